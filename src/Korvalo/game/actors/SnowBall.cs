/// <summary>
/// The weapon: a pooled physics ball held in front of a character, growing as it rolls, released to roll on by
/// itself, and crashed when it hits a character, loses against another snowball or falls into the dead area.
/// Its size decides how fast it grows, which ball wins a collision, and how hard a hit knocks a character back.
/// </summary>
public sealed class SnowBall : Component
{
    /// <summary>Current size; the ball's uniform scale always equals it.</summary>
    public float Size { get; set; }

    /// <summary>Growth rate: 0.2 while held, 0.3 once released.</summary>
    public float SizeUpRatio { get; set; }

    /// <summary>Direction of self-propulsion; zero while held.</summary>
    public Vector3 AccelDirection { get; set; }

    /// <summary>The character that made the ball; kept after release so its hits are credited, cleared by a crash.</summary>
    public BallHolderController? owner { get; private set; }

    /// <summary>The hold point the ball follows while held.</summary>
    public Transform? HolderAnchor;

    /// <summary>Distance moved per physics step while self-propelled.</summary>
    public float speed = 0.28f;
    public Transform? modelTransform;
    public Transform? mainCamera;

    // The model is a sphere of unit diameter at size 1.
    const float RollRadius = 0.5f;

    Vector3 prevPos;
    Rigidbody? rigid;
    bool isInited;
    AudioLoop rolling;

    internal Rigidbody? Body => rigid ??= GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        if (!isInited)
        {
            isInited = true;
            // Every ball still in play is collected when the title screen returns.
            StateManager.Title.OnStart.Subscribe(_ =>
            {
                if (gameObject.activeSelf) ReturnToPool();
            }).AddTo(this);
        }
        prevPos = transform.position;
        AccelDirection = Vector3.Zero;
        var body = Body;
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        transform.rotation = Quaternion.Identity;
    }

    /// <summary>Makes the ball the held ball of <paramref name="owner"/> at <paramref name="anchor"/>.</summary>
    public void Init(BallHolderController owner, Transform anchor, float size)
    {
        this.owner = owner;
        Move(anchor);
        prevPos = anchor.position;
        Size = size;
        transform.localScale = Vector3.One * size;
        HolderAnchor = anchor;
        Audio.StopLoop(ref rolling);
        rolling = Audio.StartLoop(Sfx.Id(SoundCue.Roll), transform.position, 0f);
    }

    protected override void OnDisable() => Audio.StopLoop(ref rolling);

    /// <summary>The rolling crunch follows the ball: louder as it moves faster and grows, deeper as it grows.</summary>
    void UpdateRolling(float moved)
    {
        if (!rolling.IsValid) return;
        float speed = moved / Time.fixedDeltaTime;
        // 10 units a second is a character's run and about a released ball's pace (0.28 a step).
        float pace = Mathf.Clamp01(speed / 10f);
        // A bed under the other effects: at most about half as loud as a hit.
        float gain = pace * Mathf.Clamp(0.2f + 0.18f * Size, 0.2f, 0.6f);
        float pitch = Mathf.Clamp(1.3f - 0.2f * Size, 0.55f, 1.3f) * (0.85f + 0.15f * pace);
        Audio.SetLoop(rolling, transform.position, gain, pitch);
    }

    /// <summary>Copies the position and rotation of <paramref name="holder"/>.</summary>
    public void Move(Transform holder)
    {
        transform.SetPositionAndRotation(holder.position, holder.rotation);
    }

    /// <summary>Grows by a rolled distance: small balls fast, big ones slowly.</summary>
    public void UpdateSize(float distance)
    {
        Size += SizeUpRatio * distance / (Size + 0.1f);
        transform.localScale = Vector3.One * Size;
    }

    protected override void FixedUpdate()
    {
        prevPos = transform.position;
        if (HolderAnchor is not null)
        {
            if (HolderAnchor.isDestroyed) HolderAnchor = null;
            else Move(HolderAnchor);
        }
        if (AccelDirection.LengthSquared() > 0f)
        {
            var from = transform.position;
            var to = from + AccelDirection * speed;
            transform.position = to;
            UpdateSize((to - from).Length());
        }

        var delta = transform.position - prevPos;
        float moved = delta.Length();
        UpdateRolling(moved);
        if (modelTransform is not null && moved > 0f && Size > 0f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, delta);
            // Rolling without slipping: the turn is the distance over the drawn radius (half the size). Straight up
            // or down there is no rolling axis.
            if (axis.LengthSquared() > 1e-12f) modelTransform.Rotate(axis, moved / (RollRadius * Size) * Mathf.Rad2Deg, Space.World);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A ball that already crashed in this step takes no further contacts.
        if (!gameObject.activeInHierarchy) return;
        var other = collision.gameObject;
        if (other.CompareTag("SnowBall"))
        {
            var otherBall = other.GetComponentInParent<SnowBall>();
            if (otherBall is not null && otherBall != this) HitSnowball(otherBall, collision);
        }
        else if (other.CompareTag("Player"))
        {
            OnHitPlayer(other);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!gameObject.activeInHierarchy) return;
        if (other.CompareTag("DeadArea"))
        {
            Sfx.PlayAt(SoundCue.Splash, transform.position, Mathf.Clamp(0.25f * Size, 0.15f, 0.6f), 1.4f);
            HitEffects.Splash(transform.position, 0.4f * Size);
            Crash();
        }
    }

    void HitSnowball(SnowBall other, Collision collision)
    {
        // Both balls report the meeting in the same step: each sounds half of it, the two add up sample for sample.
        Sfx.PlayAt(SoundCue.Crash, transform.position, 0.5f * Mathf.Clamp(0.5f + 0.2f * (Size + other.Size), 0.5f, 1f));
        // One spray for the meeting, where the two touch: thrown by the ball further down x (then z).
        var here = transform.position;
        var there = other.transform.position;
        if (here.X < there.X || (here.X == there.X && here.Z <= there.Z))
            HitEffects.Spray((here + there) * 0.5f + new Vector3(0f, 0.25f * (Size + other.Size), 0f), MathF.Max(Size, other.Size));
        var holder = Owner;
        holder?.HitSnowballToSnowball();

        if (SnowBallSettings.EnableSnowballBounce())
        {
            if (other.Size / Size > 1.5f) AttackedDirectlyBySnowball();
            else if (Size / other.Size > 1.5f) { }
            else Bound(collision);
        }
        else
        {
            float diff = Size - other.Size;
            if (diff < -0.2f) AttackedDirectlyBySnowball();
            else if (diff > 0.2f) { }
            else AttackedDirectlyBySnowball();
        }
    }

    /// <summary>The ball lost a snowball collision: its holder lets go, then it crashes.</summary>
    public void AttackedDirectlyBySnowball()
    {
        Owner?.OnDestroyOwnsBall(this);
        Crash();
    }

    /// <summary>Bounces off another snowball and leaves its holder's hands.</summary>
    public void Bound(Collision collision)
    {
        var n = -collision.relativeVelocity;
        n.Y = 0f;
        n = n.normalized;
        var kick = new Vector3(n.X, 1.3f, n.Z);
        var body = Body;
        body?.AddForce(kick * 400f, ForceMode.Acceleration);
        if (AccelDirection.Length() < 0.1f) AccelDirection = kick;
        if (body is not null) body.useGravity = true;
        var normal = collision.normal.normalized;
        if (normal != Vector3.Zero) AccelDirection = Vector3.Reflect(AccelDirection, normal);
        Sfx.PlayAt(SoundCue.Bounce, transform.position, 0.8f, Mathf.Clamp(1.2f - 0.15f * Size, 0.7f, 1.2f));
        Owner?.OnDestroyOwnsBall(this);
        HolderAnchor = null;

        var fx = PoolManager.Instance.crashEffectPool.Rent();
        fx.transform.position = EffectPoint() - CameraForward() * transform.localScale.X;
        fx.transform.localScale = Vector3.One * (0.3f * transform.localScale.X);
        fx.Play(0.7f, PoolManager.Instance.crashEffectPool, null);
    }

    void OnHitPlayer(GameObject other)
    {
        var holder = Owner;
        if (holder is not null)
        {
            var victim = other.GetComponentInParent<BallHolderController>();
            // Its own thrower: the ball rolls on untouched.
            if (victim == holder) return;
            if (victim is not null)
            {
                var dir = (victim.transform.position - (transform.position + transform.forward * 0.5f)).normalized;
                var knock = new Vector3(dir.X, (MathF.Abs(dir.X) + MathF.Abs(dir.Z)) * 0.7f, dir.Z) * (750f * (Size + 1f));
                victim.OnHitBySnowBall(knock, Size, holder);
                holder.HitSnowballToEnemy();
            }
        }
        Crash();
    }

    /// <summary>Shows the crash effect and returns the ball to its pool; its holder, if any, gets a new one scheduled.</summary>
    public void Crash()
    {
        // Already back in the pool (two contacts in one step): nothing left to crash.
        if (!gameObject.activeSelf) return;
        var pools = PoolManager.Instance;
        var fx = pools.crashEffectPool.Rent();
        fx.transform.position = EffectPoint() - CameraForward();
        fx.transform.localScale = Vector3.One * (0.3f * transform.localScale.X);
        fx.Play(0.7f, pools.crashEffectPool, null);

        ReturnToPool();
        Owner?.OnDestroyOwnsBall(this);
        owner = null;
    }

    void ReturnToPool() => PoolManager.Instance.snowballPool.Return(this);

    // A destroyed holder (a bot removed after its fall) counts as none.
    BallHolderController? Owner => owner is { isDestroyed: false } ? owner : null;

    Vector3 EffectPoint() => transform.childCount > 0 ? transform.GetChild(0).position : transform.position;

    Vector3 CameraForward()
    {
        var cam = mainCamera ?? Camera.main?.transform;
        return cam is null ? Vector3.Zero : cam.forward;
    }
}
