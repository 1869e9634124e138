/// <summary>
/// A pooled particle effect: played for a set time, optionally following a target, then it returns itself to
/// the pool it was rented from.
/// </summary>
public sealed class ParticleForPool : Component
{
    public ComponentPool<ParticleForPool>? pool;
    /// <summary>The systems restarted by <see cref="Play"/>; an empty first slot is filled with the object's own.</summary>
    public ParticleSystem?[] particles = new ParticleSystem?[1];
    public Transform? target;
    public float time;
    public float deleteTime;
    bool isFirstStart = true;

    protected override void OnEnable()
    {
        if (!isFirstStart) return;
        isFirstStart = false;
        FillParticles();
        StateManager.Title.OnStart.Subscribe(_ => ReturnToPool()).AddTo(this);
    }

    /// <summary>Restarts the effect and returns it to <paramref name="pool"/> once <paramref name="deleteTime"/> seconds have passed.</summary>
    public void Play(float deleteTime, ComponentPool<ParticleForPool>? pool, Transform? target)
    {
        FillParticles();
        time = 0f;
        this.deleteTime = deleteTime;
        this.pool = pool;
        this.target = target;
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p is null) continue;
            // From the beginning, at the new place: what the last play left is cleared.
            p.Stop(clear: true);
            p.Play();
        }
    }

    protected override void Update()
    {
        if (time > deleteTime && pool is not null)
        {
            ReturnToPool();
            return;
        }
        time += Time.deltaTime;
        if (target is not null)
        {
            if (target.isDestroyed) target = null;
            else transform.position = target.position;
        }
    }

    // Asked at every title start, also by effects that are already back: only an effect that is out goes back.
    void ReturnToPool()
    {
        if (pool is null || !gameObject.activeSelf) return;
        pool.Return(this);
    }

    void FillParticles()
    {
        if (particles.Length == 0) particles = new ParticleSystem?[1];
        particles[0] ??= GetComponent<ParticleSystem>();
    }
}
