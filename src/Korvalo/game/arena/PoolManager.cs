/// <summary>
/// Keeps one pool per kind of gameplay object (snowballs, crash and blow effects, wheel trails) and fills them in
/// advance when the scene starts, so a running match creates no objects. All instances live under this object.
/// </summary>
public sealed class PoolManager : SingletonBehaviour<PoolManager>
{
    public Prefab<SnowBall>? snowballTemplate;
    public Prefab<ParticleForPool>? snowballCrashEffectTemplate;
    public Prefab<ParticleForPool>? blowEffectTemplate;
    public Prefab<TrailForPool>? wheelTrailTemplate;
    /// <summary>Optional: the impact on a hit character, the spray of crashing snowballs, the splash in the sea.</summary>
    public Prefab<ParticleForPool>? impactEffectTemplate, sprayEffectTemplate, splashEffectTemplate;

    /// <summary>Height of the sea's surface, where splashes show (none known: −∞).</summary>
    public float waterLevel = float.NegativeInfinity;

    /// <summary>Characters in a match, bots and player (the match rules' PlayerNum); sizes the preloads.</summary>
    public int PlayerNum = 1;

    public ComponentPool<SnowBall> snowballPool { get; private set; } = null!;
    public ComponentPool<ParticleForPool> crashEffectPool { get; private set; } = null!;
    public ComponentPool<ParticleForPool> blowEffectPool { get; private set; } = null!;
    public ComponentPool<TrailForPool> wheelTrailPool { get; private set; } = null!;
    public ComponentPool<ParticleForPool>? impactEffectPool { get; private set; }
    public ComponentPool<ParticleForPool>? sprayEffectPool { get; private set; }
    public ComponentPool<ParticleForPool>? splashEffectPool { get; private set; }

    // Preloads per character: what one character can have out at once in a busy match.
    public const int SnowballsPerPlayer = 3;
    public const int CrashEffectsPerPlayer = 5;
    public const int BlowEffectsPerPlayer = 3;
    // Two attached, and two more for each hit in the last 6 s while the cast-off pair fades: busy matches
    // reached 7.5 a character.
    public const int WheelTrailsPerPlayer = 10;
    public const int ImpactEffectsPerPlayer = 2;
    public const int SprayEffectsPerPlayer = 2;
    public const int SplashEffectsPerPlayer = 1;

    protected override void Awake()
    {
        snowballPool = new ComponentPool<SnowBall>(Required(snowballTemplate, nameof(snowballTemplate)), transform);
        crashEffectPool = new ComponentPool<ParticleForPool>(Required(snowballCrashEffectTemplate, nameof(snowballCrashEffectTemplate)), transform);
        blowEffectPool = new ComponentPool<ParticleForPool>(Required(blowEffectTemplate, nameof(blowEffectTemplate)), transform);
        wheelTrailPool = new ComponentPool<TrailForPool>(Required(wheelTrailTemplate, nameof(wheelTrailTemplate)), transform);

        // Not awaited: a rent before a preload ends creates on demand.
        StartCoroutine(snowballPool.Preload(PlayerNum * SnowballsPerPlayer));
        StartCoroutine(crashEffectPool.Preload(PlayerNum * CrashEffectsPerPlayer));
        StartCoroutine(blowEffectPool.Preload(PlayerNum * BlowEffectsPerPlayer));
        StartCoroutine(wheelTrailPool.Preload(PlayerNum * WheelTrailsPerPlayer));
        impactEffectPool = Optional(impactEffectTemplate, PlayerNum * ImpactEffectsPerPlayer);
        sprayEffectPool = Optional(sprayEffectTemplate, PlayerNum * SprayEffectsPerPlayer);
        // Balls fall into the sea too: two a character.
        splashEffectPool = Optional(splashEffectTemplate, PlayerNum * (SplashEffectsPerPlayer + 2));
    }

    ComponentPool<ParticleForPool>? Optional(Prefab<ParticleForPool>? template, int preload)
    {
        if (template is null) return null;
        var pool = new ComponentPool<ParticleForPool>(template, transform);
        StartCoroutine(pool.Preload(preload));
        return pool;
    }

    static Prefab<T> Required<T>(Prefab<T>? template, string field) where T : Component =>
        template ?? throw new InvalidOperationException($"PoolManager.{field} is not set");
}
