/// <summary>
/// A pooled wheel trail: follows an anchor while attached; cast off, it stays where it is, its points fade, and
/// it returns to its pool after the cast-off time.
/// </summary>
public sealed class TrailForPool : Component
{
    /// <summary>Attached trails never time out.</summary>
    const float AttachedDeleteTime = 1e8f;

    public ComponentPool<TrailForPool>? pool;
    public TrailRenderer? trail;
    public Transform? target;
    public float lifetime;
    public float deleteTime = AttachedDeleteTime;
    bool isFirstStart = true;

    /// <summary>The trail's start width.</summary>
    public float startWidth
    {
        get => trail?.startWidth ?? 0f;
        set { if (trail is not null) trail.startWidth = value; }
    }

    /// <summary>How long the trail's points live; 0 clears the trail.</summary>
    public float time
    {
        get => trail?.time ?? 0f;
        set { if (trail is not null) trail.time = value; }
    }

    protected override void OnEnable()
    {
        if (!isFirstStart) return;
        isFirstStart = false;
        trail ??= GetComponent<TrailRenderer>();
        StateManager.Result.OnEnd.Subscribe(_ =>
        {
            time = 0f;
            ReturnToPool();
        }).AddTo(this);
        StateManager.Game.OnStart.Subscribe(_ => time = 5f).AddTo(this);
    }

    /// <summary>Attaches the trail to <paramref name="anchor"/> with a point lifetime of <paramref name="lifetime"/> seconds.</summary>
    public void Init(float lifetime, Transform? anchor, ComponentPool<TrailForPool>? pool)
    {
        trail ??= GetComponent<TrailRenderer>();
        deleteTime = AttachedDeleteTime;
        time = lifetime;
        this.lifetime = 0f;
        this.pool = pool;
        target = anchor;
    }

    /// <summary>Lets the trail go: it stops following and returns to its pool after <paramref name="deletetime"/> seconds.</summary>
    public void CastOffTrail(float deletetime)
    {
        target = null;
        deleteTime = deletetime;
        lifetime = 0f;
    }

    protected override void Update()
    {
        if (lifetime > deleteTime)
        {
            time = 0f;
            if (pool is not null)
            {
                ReturnToPool();
                return;
            }
        }
        lifetime += Time.deltaTime;
        if (target is not null)
        {
            if (target.isDestroyed) target = null;
            else transform.position = target.position;
        }
    }

    // Asked at every result end, also by trails that are already back: only a trail that is out goes back.
    void ReturnToPool()
    {
        if (pool is null || !gameObject.activeSelf) return;
        pool.Return(this);
    }
}
