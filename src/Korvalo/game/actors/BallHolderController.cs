using System.Collections;

/// <summary>
/// The character, player and bot alike: steers toward its input, rolls a snowball in front of it that grows as it
/// goes, throws it on request, is knocked back by hits, is carried back by the claw while it has lives, and
/// otherwise dies in the dead area, crediting the kill to whoever hit it last. It grows with every kill.
/// Who drives it each physics step (<see cref="_FixedUpdate"/>) is decided elsewhere: the player's feedback
/// component during the match, the match rules for bots.
/// </summary>
public sealed class BallHolderController : Component
{
    /// <summary>Smallest held snowball a shot releases.</summary>
    public const float MinShootSize = 0.6f;

    public string PlayerName { get; set; } = "";
    public int Rank { get; set; }

    /// <summary>True from the fatal fall until the next count-down.</summary>
    public bool isDead { get; private set; }
    public int killCount { get; private set; }

    int lifeCount;

    /// <summary>Rescues left; <see cref="OnLifeCountChanged"/> tells of every change.</summary>
    public int LifeCount
    {
        get => lifeCount;
        set
        {
            if (lifeCount == value) return;
            lifeCount = value;
            OnLifeCountChanged?.Invoke(value);
        }
    }

    /// <summary>The new <see cref="LifeCount"/>, after each change (the player's is kept with the progress).</summary>
    public event Action<int>? OnLifeCountChanged;

    public SnowBall? heldBall { get; private set; }

    BallHolderController? lastBlow;

    /// <summary>The character whose snowball hit this one last (accepted hits); a destroyed one counts as none.</summary>
    public BallHolderController? lastBlowPlayer => lastBlow is { isDestroyed: false } ? lastBlow : null;

    /// <summary>Where this character stood when the last accepted hit struck it (the origin before any hit).</summary>
    public Vector3 lastBlowPosition { get; private set; }

    /// <summary>Falls into the dead area with no life left, right after <see cref="isDead"/> is set.</summary>
    public event Action? OnDead;
    /// <summary>An accepted snowball hit, with the knock-back force.</summary>
    public event Action<Vector3>? OnJumping;
    /// <summary>The ground check finds ground after a step without it.</summary>
    public event Action? OnLanding;
    /// <summary>A character died whose last hit came from this one; carries the victim's kill count.</summary>
    public event Action<int>? OnKillPlayer;
    /// <summary>This character's snowball hit another character (accepted or not).</summary>
    public event Action? OnHitSnowballToPlayer;
    /// <summary>This character's snowball ran into another snowball.</summary>
    public event Action? OnHitSnowballToSnowball;

    /// <summary>The steering source: the swipe stick for the player, an AI wrapper for bots (or for autoplay).</summary>
    public ISnowBallInput? input;
    /// <summary>Its transform is where the held snowball sits.</summary>
    public Transform? snowBallHoldPos;
    public float MoveSensitivity = 1f;
    public float RotateSensitivity = 1f;
    public float DefScale = 1f;
    public RescueArm? RescueObject;

    Rigidbody? rigid;
    bool isStanding = true;
    bool isRescued;
    int onGroundConditionLayerMask;
    bool maskReady;
    Coroutine? snowballMakingReserve;
    // Making routines started before the last clean-up end without making a ball.
    int makingEpoch;

    /// <summary>The handle of the snowball-making routine started last.</summary>
    public Coroutine? SnowballMakingReserve => snowballMakingReserve;

    public bool IsStanding => isStanding;
    public bool IsRescued => isRescued;

    Rigidbody Body => rigid ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException($"character '{name}' has no rigid body");

    // Several making routines may wait at once (shots, hits and landings while in the air or carried back: up to
    // nine in busy matches of 115): their records and handles are made with the character, so that its first ones
    // in a match allocate nothing.
    const int PreparedMakings = 10;

    protected override void Awake()
    {
        rescued = Rescued;
        grown = Grown;
        for (int i = 0; i < PreparedMakings; i++)
        {
            var making = new MakingRoutine(this);
            making.handle = Coroutine.Prepared(this, PreparedMakings + 2);
            makings.Add(making);
        }
    }

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        BuildGroundMask();
        StateManager.CountDown.OnStart.Subscribe(_ =>
        {
            isDead = false;
            isStanding = true;
            killCount = 0;
        }).AddTo(this);
        OnKillPlayer += GrowOnKill;
        StateManager.Back.OnStart.Subscribe(_ => CleanUp()).AddTo(this);
    }

    // Bots are made for one match and destroyed after it; the states outlive them (the subscriptions end with the
    // component). The last hitter is let go too: each removed bot otherwise held the one that hit it, a chain
    // reaching back over past matches.
    protected override void OnDestroy() => lastBlow = null;

    void BuildGroundMask()
    {
        onGroundConditionLayerMask = LayerMask.GetMask("FieldCollider");
        maskReady = true;
    }

    /// <summary>One physics step of a driven character: ground check, then steering and movement.</summary>
    public void _FixedUpdate()
    {
        UpdateStatus();
        UpdatePosition();
    }

    /// <summary>The ground check: a short ray down against the field.</summary>
    public void UpdateStatus()
    {
        // Driven before its first frame (possible for a bot placed and stepped in one go): build the mask now.
        if (!maskReady) BuildGroundMask();
        bool hit = Physics.Raycast(transform.position + Vector3.UnitY * 0.1f, -Vector3.UnitY, 0.2f, onGroundConditionLayerMask);
        if (hit && !isStanding)
        {
            OnLanding?.Invoke();
            if (heldBall is null) MakeSnowBall(0f, 0.5f);
        }
        isStanding = hit;
    }

    /// <summary>Turns toward the input and moves; a held snowball grows by the distance covered.</summary>
    public void UpdatePosition()
    {
        if (isRescued) return;
        var ball = heldBall;
        float k = ball is not null ? 1f + 0.2f / (ball.Size + 0.2f) : 2f;

        var d = input is null ? Vector3.Zero : input.Direction;
        var s = new Vector3(d.X * MathF.Abs(d.X), d.Y * MathF.Abs(d.Y), d.Z);
        if (s.LengthSquared() == 0f) return;

        var body = Body;
        var v = TurnOnGround(transform.forward, s, RotateSensitivity);
        body.MoveRotation(Quaternion.LookRotation(v, Vector3.UnitY));

        // The body's own position: a move of a dynamic body reaches the transform only after the step.
        var p0 = body.position;
        float scale = transform.localScale.X;
        body.MovePosition(p0 + v * (k * MoveSensitivity) * ((scale - 1f) * 0.2f + 1f));
        if (ball is not null)
        {
            float moved = Vector3.Distance(body.position, p0);
            ball.UpdateSize(moved * ((scale - 1f) * 0.5f + 1f));
        }
    }

    /// <summary>
    /// The slerp from the facing toward the stick, taken about the vertical: the heading turns by the fraction of
    /// the angle between them and the length moves from 1 toward the stick's by the same fraction. A 3D slerp toward
    /// a stick right behind the character (two quarter turns of a bot's edge avoidance within one step) or with a
    /// trace of height (a bot fleeing from a character above it) went over the top: the character pitched up and,
    /// moving along its facing, climbed out of the arena for minutes.
    /// </summary>
    static Vector3 TurnOnGround(Vector3 forward, Vector3 stick, float t)
    {
        t = Mathf.Clamp01(t);
        float from = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        float to = MathF.Atan2(stick.X, stick.Z) * Mathf.Rad2Deg;
        float heading = (from + Mathf.DeltaAngle(from, to) * t) * Mathf.Deg2Rad;
        float length = 1f + (new Vector2(stick.X, stick.Z).Length() - 1f) * t;
        return new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * length;
    }

    /// <summary>The player's first snowball of a match: size 0.6 after half a second.</summary>
    public void SetSnowBall() => MakeSnowBall(0.6f, 0.5f);

    /// <summary>
    /// Starts the snowball-making routine and keeps its handle: after <paramref name="delayTime"/> seconds, once
    /// standing, the character gets a snowball of <paramref name="size"/> unless it already holds one.
    /// </summary>
    public Coroutine? MakeSnowBall(float size, float delayTime)
    {
        if (isDestroyed || !gameObject.activeInHierarchy) return null;
        // Making routines start on every shot, hit and landing: each runs on a record of its own taken from the
        // ended ones (several may be pending at once), so a match allocates none after its first few.
        MakingRoutine? making = null;
        for (int i = 0; i < makings.Count; i++)
            if (makings[i].handle is not { isRunning: true } && !makings[i].starting) { making = makings[i]; break; }
        if (making is null)
        {
            making = new MakingRoutine(this);
            makings.Add(making);
        }
        making.Begin(size, delayTime, makingEpoch);
        making.starting = true;
        try { making.handle = StartCoroutine(making, making.handle); }
        finally { making.starting = false; }
        snowballMakingReserve = making.handle;
        return snowballMakingReserve;
    }

    readonly List<MakingRoutine> makings = new(PreparedMakings + 2);

    /// <summary>The making routine's steps, after its wait and once standing: make the ball unless that is moot.</summary>
    void FinishMaking(float size, int epoch)
    {
        if (epoch != makingEpoch || heldBall is not null) return;
        if (StateIs(StateManager.Title) || StateIs(StateManager.SkinUI) || StateIs(StateManager.SettingUI)) return;
        var anchor = snowBallHoldPos ?? transform;
        var ball = PoolManager.Instance.snowballPool.Rent();
        heldBall = ball;
        ball.Init(this, anchor, size);
        ball.SizeUpRatio = 0.2f;
    }

    /// <summary>
    /// The timed snowball-making routine <c>_MakeSnowBall(size, delayTime)</c>, written out so that it can run again:
    /// wait <c>delayTime</c> seconds, then one frame at a time until standing, then make the ball.
    /// </summary>
    sealed class MakingRoutine(BallHolderController holder) : IEnumerator
    {
        float size, delay;
        int epoch, step;
        public Coroutine? handle;
        public bool starting;

        public object? Current { get; private set; }

        public void Begin(float size, float delay, int epoch)
        {
            this.size = size;
            this.delay = delay;
            this.epoch = epoch;
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = WaitForSeconds.Shared(delay);
                    return true;
                case 1:
                    Current = null;
                    if (!holder.isStanding) return true;
                    step = 2;
                    holder.FinishMaking(size, epoch);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    /// <summary>Position at the origin, facing yaw 135°, scale <see cref="DefScale"/>.</summary>
    public void initAttitude()
    {
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Euler(0f, 135f, 0f);
        transform.localScale = Vector3.One * DefScale;
    }

    /// <summary>True when a shot would be refused: no held snowball, or one smaller than 0.6.</summary>
    public bool CanShoot() => heldBall is null || heldBall.Size < MinShootSize;

    /// <summary>The shot request of inputs and AIs.</summary>
    public void Shoot()
    {
        if (CanShoot()) return;
        ShootSnowBall();
        MakeSnowBall(0f, 0.5f);
    }

    void ShootSnowBall()
    {
        var ball = heldBall;
        if (StateIs(StateManager.CountDown) || ball is null) return;
        ball.AccelDirection = transform.forward.normalized;
        var body = ball.Body;
        if (body is not null) body.useGravity = true;
        ball.SizeUpRatio = 0.3f;
        ball.HolderAnchor = null;
        heldBall = null;
        // Bigger balls leave with a deeper, fuller whoosh.
        Sfx.PlayAt(SoundCue.Throw, transform.position, Mathf.Clamp(0.5f + 0.25f * ball.Size, 0.5f, 1f), Mathf.Clamp(1.25f - 0.2f * ball.Size, 0.7f, 1.2f));
    }

    /// <summary>Called by a snowball leaving this character's hands.</summary>
    public void OnDestroyOwnsBall(SnowBall destroiedBall)
    {
        if (heldBall != destroiedBall) return;
        heldBall = null;
        MakeSnowBall(0f, 0.5f);
    }

    /// <summary>Called by a snowball that hits this character; balls below 0.4 × its scale are ignored.</summary>
    public void OnHitBySnowBall(Vector3 shotDir, float snowballSize, BallHolderController blowPlayer)
    {
        if (snowballSize < 0.4f * transform.localScale.X) return;
        if (GameRuleController.HasInstance && GameRuleController.Instance.Shields(this))
        {
            // It bursts on the grace bubble: snow spray where they meet, no knock and no flash.
            var bubble = GetComponent<GraceBubble>();
            HitEffects.Spray(bubble?.SurfacePoint(shotDir) ?? transform.position, snowballSize);
            bubble?.Ping();
            return;
        }
        Body.AddForce(shotDir, ForceMode.Acceleration);
        OnJumping?.Invoke(shotDir);
        // Loudness by the knock's force: a size-0.6 ball knocks about 1700, a size-2 one about 3200.
        float force = shotDir.Length();
        Sfx.PlayAt(SoundCue.Hit, transform.position, Mathf.Clamp(force / 3200f, 0.3f, 1f), Mathf.Clamp(1.2f - force / 8000f, 0.75f, 1.15f));

        var pools = PoolManager.Instance;
        var fx = pools.blowEffectPool.Rent();
        fx.transform.position = transform.position;
        fx.Play(1.6f, pools.blowEffectPool, transform);

        var ball = heldBall;
        if (ball is not null)
        {
            heldBall = null;
            ball.Crash();
            MakeSnowBall(0f, 1.5f);
        }
        lastBlow = blowPlayer;
        lastBlowPosition = transform.position;
    }

    public void HitSnowballToEnemy() => OnHitSnowballToPlayer?.Invoke();

    public void HitSnowballToSnowball() => OnHitSnowballToSnowball?.Invoke();

    /// <summary>Destroys the character's scene object.</summary>
    public void Destroy() => Destroy(gameObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("DeadArea")) EnterDeadArea();
        else if (other.CompareTag("Player"))
        {
            // One push per meeting: a character's push trigger reports the other's solid body; the reports of
            // the other's trigger (against this body and this trigger) would push again.
            if (other.isTrigger || other.GetComponentInParent<BallHolderController>() == this) return;
            Body.AddForce((transform.position - other.transform.position) * 100f, ForceMode.Acceleration);
        }
    }

    void EnterDeadArea()
    {
        if (isRescued) return;
        // Dead already: a second dead-area contact must not count a second elimination.
        if (isDead) return;
        Sfx.PlayAt(SoundCue.Splash, transform.position, 1f, Mathf.Clamp(1.1f - 0.1f * transform.localScale.X, 0.7f, 1f));
        HitEffects.Splash(transform.position, transform.localScale.X);
        if (LifeCount > 0)
        {
            Rescue();
            return;
        }
        lastBlowPlayer?.OnKillPlayer?.Invoke(killCount);
        isDead = true;
        OnDead?.Invoke();
    }

    void Rescue()
    {
        LifeCount--;
        isRescued = true;
        var body = Body;
        body.isKinematic = true;
        // Pooled: the handles are not kept (the transform's DOKill still finds them).
        transform.DOMoveX(0f, 2f).AddTo(this).SetDelay(0.3f).SetEase(Ease.InOutQuint);
        transform.DOMoveZ(0f, 2f).AddTo(this).SetDelay(0.3f).SetEase(Ease.InOutQuint);
        transform.DOMoveY(4f, 2f).AddTo(this).SetDelay(0.3f).SetEase(Ease.OutQuad).OnComplete(rescued);
        RescueObject?.Rescue();
        GetComponent<HitReaction>()?.SinkUntilLifted();
    }

    // Completion callbacks made with the character, not per rescue or kill.
    Action? rescued, grown;

    void Rescued()
    {
        Body.isKinematic = false;
        isRescued = false;
        RescueObject?.Bye();
    }

    // Own OnKillPlayer listener: one more kill, and a size step that grows with the victim's own kills.
    void GrowOnKill(int victimKillCount)
    {
        killCount++;
        // Each further kill of the match rings a step higher.
        Sfx.PlayAt(SoundCue.Kill, transform.position, 1f, MathF.Pow(2f, Math.Min(killCount - 1, 8) / 12f));
        float target = (victimKillCount + 1) * 0.5f + transform.localScale.X;
        transform.DOScale(target, 0.3f).AddTo(this).SetEase(Ease.OutBack).OnComplete(grown);
    }

    void Grown() => transform.position += Vector3.UnitY * 0.01f;

    void CleanUp()
    {
        try
        {
            // Pending making routines of this match must not hand out a ball in the next one.
            makingEpoch++;
            // Back shifts on to Title inside its own start, and every ball returns itself at Title start, so the
            // held ball may already be in the pool here: let go of it in either case.
            var ball = heldBall;
            if (ball is not null)
            {
                if (ball.gameObject.activeSelf) PoolManager.Instance.snowballPool.Return(ball);
                heldBall = null;
            }
            if (!isDead && snowballMakingReserve is not null) StopCoroutine(snowballMakingReserve);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    static bool StateIs(StateManager.State state) => StateManager.HasInstance && StateManager.Instance.NowStateIs(state);
}
