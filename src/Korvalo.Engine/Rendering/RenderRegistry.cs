namespace Korvalo.Engine;

/// <summary>
/// What the host draws this frame: every renderer, light and effect that is enabled on an active object, in the
/// order they became so. Components join on enable and leave on disable; the lists are never walked while the
/// scene changes them (the host draws in its own step of the frame).
/// </summary>
internal static class RenderRegistry
{
    /// <summary>One scene's lists (see <see cref="EngineContext"/>).</summary>
    internal sealed class Lists
    {
        public readonly List<MeshRenderer> meshRenderers = new();
        public readonly List<TrailRenderer> trails = new();
        public readonly List<ParticleSystem> particleSystems = new();
        public readonly List<Light> lights = new();
        internal int meshRoom, trailRoom, particleRoom, lightRoom;
    }

    /// <summary>
    /// Keeps room in the lists for every renderer, trail, effect and light that exists (counted in when added to
    /// an object, out when destroyed), so that one enabled mid-match never grows a list.
    /// </summary>
    internal static void Reserve(Lists l, Component c, int change)
    {
        switch (c)
        {
            case MeshRenderer: Grow(l.meshRenderers, l.meshRoom += change); break;
            case TrailRenderer: Grow(l.trails, l.trailRoom += change); break;
            case ParticleSystem: Grow(l.particleSystems, l.particleRoom += change); break;
            case Light: Grow(l.lights, l.lightRoom += change); break;
        }
    }

    static void Grow<T>(List<T> list, int room)
    {
        if (list.Capacity < room) list.EnsureCapacity(room);
    }

    static Lists L => EngineContext.Current.render;

    public static List<MeshRenderer> meshRenderers => L.meshRenderers;
    public static List<TrailRenderer> trails => L.trails;
    public static List<ParticleSystem> particleSystems => L.particleSystems;
    public static List<Light> lights => L.lights;

    public static void Add(MeshRenderer r) { if (!meshRenderers.Contains(r)) meshRenderers.Add(r); }
    public static void Remove(MeshRenderer r) => meshRenderers.Remove(r);
    public static void Add(TrailRenderer r) { if (!trails.Contains(r)) trails.Add(r); }
    public static void Remove(TrailRenderer r) => trails.Remove(r);
    public static void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    public static void Remove(ParticleSystem p) => particleSystems.Remove(p);
    public static void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    public static void Remove(Light l) => lights.Remove(l);
}
