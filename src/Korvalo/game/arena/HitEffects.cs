/// <summary>
/// The effects that make hits readable, played from the pools at the game's events: the impact burst on a
/// character hit (sized by the knock), the snow spray of two snowballs crashing, and the splash where something
/// falls into the sea. Each effect draws its randomness from its own stream, so seeded matches play out alike
/// with or without them.
/// </summary>
public static class HitEffects
{
    /// <summary>A knock this strong gets the full-size impact; a fresh 0.6 ball knocks about 1700, a size-2 one about 3200.</summary>
    public const float FullKnock = 3200f;

    /// <summary>Effect scale of a knock: 0.6 for the weakest accepted hits up to 1.4 for the biggest balls.</summary>
    public static float KnockScale(float force) => Mathf.Clamp(0.2f + force / 2600f, 0.6f, 1.4f);

    public static void Impact(Vector3 position, float force) =>
        Play(PoolManager.HasInstance ? PoolManager.Instance.impactEffectPool : null, position, KnockScale(force), 0.6f);

    public static void Spray(Vector3 position, float size) =>
        Play(PoolManager.HasInstance ? PoolManager.Instance.sprayEffectPool : null, position, Mathf.Clamp(0.6f + 0.3f * size, 0.7f, 1.5f), 0.9f);

    /// <summary>A splash on the sea's surface above <paramref name="position"/> (at it when the pools know no sea).</summary>
    public static void Splash(Vector3 position, float scale)
    {
        if (!PoolManager.HasInstance) return;
        var pools = PoolManager.Instance;
        if (float.IsFinite(pools.waterLevel)) position.Y = pools.waterLevel;
        Play(pools.splashEffectPool, position, Mathf.Clamp(scale, 0.5f, 2f), 1.2f);
    }

    static void Play(ComponentPool<ParticleForPool>? pool, Vector3 position, float scale, float seconds)
    {
        if (pool is null) return;
        var fx = pool.Rent();
        fx.transform.position = position;
        fx.GetComponent<EffectScale>()?.Apply(scale);
        fx.Play(seconds, pool, null);
    }
}

/// <summary>
/// Sizes a pooled effect per play: every system's start speed and size are its template's times a factor (the
/// particle systems do not follow their object's scale).
/// </summary>
public sealed class EffectScale : Component
{
    ParticleSystem[] systems = [];
    ParticleRange[] speeds = [];
    ParticleRange[] sizes = [];

    // Added last in a template, after its systems: the base is taken when the pool makes the instance.
    protected override void Awake() => Capture();

    public void Apply(float scale)
    {
        if (systems.Length == 0) Capture();
        for (int i = 0; i < systems.Length; i++)
        {
            systems[i].startSpeed = new ParticleRange(speeds[i].min * scale, speeds[i].max * scale);
            systems[i].startSize = new ParticleRange(sizes[i].min * scale, sizes[i].max * scale);
        }
    }

    // Once per instance (at its first play): the template's values are the base.
    void Capture()
    {
        var found = new List<ParticleSystem>();
        GetComponentsInChildren(found, true);
        systems = found.ToArray();
        speeds = new ParticleRange[systems.Length];
        sizes = new ParticleRange[systems.Length];
        for (int i = 0; i < systems.Length; i++)
        {
            speeds[i] = systems[i].startSpeed;
            sizes[i] = systems[i].startSize;
        }
    }
}
