using System.Numerics;

namespace Korvalo.Engine;

public enum LightType { Directional }

/// <summary>Sun shadows: none, hard-edged (one depth sample) or soft (filtered).</summary>
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The sun: a directional light shining along its transform's forward axis, so its rotation alone sets the
/// direction. The host lights the scene with <see cref="RenderSettings.sun"/>, else the first enabled light.
/// </summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public LightShadows shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (none) to 1 (no sun at all in them).</summary>
    public float shadowStrength { get; set; } = 1f;

    /// <summary>The direction light travels in world space (unit length).</summary>
    public Vector3 direction => Vector3.Normalize(transform.forward);

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>The light the host draws with: the scene's sun when it is enabled, else the first enabled light.</summary>
    public static Light? active
    {
        get
        {
            var sun = RenderSettings.sun;
            if (sun is { isActiveAndEnabled: true }) return sun;
            var list = RenderRegistry.lights;
            return list.Count == 0 ? null : list[0];
        }
    }
}

/// <summary>Scene-wide lighting: ambient colour, the sun, and optional linear distance fog.</summary>
public static class RenderSettings
{
    sealed class State
    {
        // The platform's default ambient grey.
        public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
        public Light? sun;
        public bool fog;
        public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public float fogStartDistance;
        public float fogEndDistance = 300f;
    }

    static State S => EngineContext.Local<State>();

    /// <summary>Light that reaches every surface from all around (multiplies the surface colour).</summary>
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }

    /// <summary>The light treated as the sun; null: the first enabled light.</summary>
    public static Light? sun { get => S.sun; set => S.sun = value; }

    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    /// <summary>Distance from the camera where fog starts, and where it is complete.</summary>
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
}
