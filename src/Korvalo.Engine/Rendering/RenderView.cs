using System.Runtime.InteropServices;

namespace Korvalo.Engine;

/// <summary>
/// The host's read-only view of what to draw this frame: the enabled renderers, effects and lights, in the
/// order they became so (a component joins on enable and leaves on disable). The spans look straight at the
/// engine's lists, without a copy; take them in the host's draw step and keep none across frames, since the
/// scene changes the lists between draws. The camera is <see cref="Camera.main"/>, the sun
/// <see cref="Light.active"/>, the lighting <see cref="RenderSettings"/>, the UI <see cref="UI.CollectDrawList"/>.
/// </summary>
public static class RenderView
{
    public static ReadOnlySpan<MeshRenderer> meshRenderers => CollectionsMarshal.AsSpan(RenderRegistry.meshRenderers);
    public static ReadOnlySpan<TrailRenderer> trails => CollectionsMarshal.AsSpan(RenderRegistry.trails);
    public static ReadOnlySpan<ParticleSystem> particleSystems => CollectionsMarshal.AsSpan(RenderRegistry.particleSystems);
    public static ReadOnlySpan<Light> lights => CollectionsMarshal.AsSpan(RenderRegistry.lights);
}
