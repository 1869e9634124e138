/// <summary>
/// Brings a skin model to life: its wheels roll by the distance travelled over their radius, its feet swing in
/// step with the pace, and the model squashes on a landing and stretches on a hit, springing back to its rest
/// scale. Only the model's own transforms move: the character's body, colliders and forces are never touched, so
/// how a character plays does not change. Works unattached too (the title copy, the skin screen's previews).
/// </summary>
public sealed class SkinMotion : Component
{
    /// <summary>Ground covered per step of one foot.</summary>
    public const float StrideLength = 0.7f;
    /// <summary>Swing of a foot each way at a full pace, in degrees.</summary>
    public const float FootSwing = 32f;
    /// <summary>The pace (units a second) at which the feet swing fully.</summary>
    public const float FullPace = 5f;
    /// <summary>How long a squash or stretch lasts before the model is exactly at its rest scale again.</summary>
    public const float SquashSeconds = 0.6f;
    // Falls slower than this (units a second) end without a squash.
    const float MinLandingSpeed = 2f;
    // A move longer than this in one frame is a placement (a new match, a rescue), not a roll.
    const float JumpDistance = 1.5f;
    // The squash's spring: one wobble every 0.28 s, fading by e every 0.12 s.
    const float SquashPeriod = 0.28f;
    const float SquashFade = 0.12f;

    readonly List<Transform> wheels = new();
    readonly List<float> wheelRadii = new();
    readonly List<float> wheelAngles = new();
    readonly List<Transform> feet = new();
    readonly List<int> footSides = new();

    Vector3 last;
    bool hasLast;
    float pace, stepPhase, fallSpeed;
    float squashAmount, squashTime;
    bool squashing;
    Vector3 restScale = Vector3.One;

    public int wheelCount => wheels.Count;
    public int footCount => feet.Count;

    /// <summary>True while a squash or stretch is playing.</summary>
    public bool isSquashing => squashing;

    public void AddWheel(Transform wheel, float radius)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "a wheel has a positive radius");
        wheels.Add(wheel);
        wheelRadii.Add(radius);
        wheelAngles.Add(0f);
    }

    public void AddFoot(Transform foot, int side)
    {
        ArgumentNullException.ThrowIfNull(foot);
        feet.Add(foot);
        footSides.Add(side < 0 ? -1 : 1);
    }

    /// <summary>The turn of wheel <paramref name="index"/> so far, in radians (forward positive).</summary>
    public float WheelAngle(int index) => wheelAngles[index];

    protected override void OnEnable()
    {
        hasLast = false;
        StopSquash();
    }

    protected override void OnDisable() => StopSquash();

    /// <summary>A hit: the model stretches up and thins, more for a harder knock (the knock-back's length).</summary>
    public void Hit(float knock)
    {
        // A size-0.6 ball knocks about 1700, a size-2 one about 3200.
        StartSquash(-Mathf.Clamp(knock / 3200f * 0.24f, 0.1f, 0.26f));
    }

    /// <summary>A landing: the model squashes flat and wide, more after a faster fall; stepping over a seam of the
    /// field (the ground check losing the floor for a step) is no landing to show.</summary>
    public void Land()
    {
        if (fallSpeed < MinLandingSpeed) return;
        StartSquash(Mathf.Clamp(fallSpeed / 12f * 0.22f, 0.08f, 0.24f));
    }

    void StartSquash(float amount)
    {
        if (!gameObject.activeInHierarchy) return;
        // The scale between squashes is the rest scale (the title's pop-in may have set it).
        if (!squashing) restScale = transform.localScale;
        squashAmount = amount;
        squashTime = 0f;
        squashing = true;
        ApplySquash(amount);
    }

    void StopSquash()
    {
        if (squashing) transform.localScale = restScale;
        squashing = false;
        squashTime = 0f;
    }

    protected override void LateUpdate() => Advance(Time.deltaTime);

    /// <summary>One frame of motion: reads how far the model went since the last frame and moves the parts.</summary>
    public void Advance(float dt)
    {
        var position = transform.position;
        if (!hasLast) { last = position; hasLast = true; }
        var delta = position - last;
        last = position;
        float scale = MathF.Max(transform.lossyScale.Y, 1e-3f);

        var flat = new Vector3(delta.X, 0f, delta.Z);
        float distance = flat.Length();
        if (distance > JumpDistance * scale) { distance = 0f; flat = Vector3.Zero; delta = Vector3.Zero; }

        var forward = transform.forward;
        forward.Y = 0f;
        float along = forward.LengthSquared() > 1e-8f ? Vector3.Dot(flat, Vector3.Normalize(forward)) : 0f;

        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (wheel.isDestroyed) continue;
            // Rolling without slipping: the turn is the distance over the wheel's radius as drawn.
            float angle = Mathf.Repeat(wheelAngles[i] + along / (wheelRadii[i] * scale), MathF.Tau);
            wheelAngles[i] = angle;
            wheel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        }

        if (dt > 0f)
        {
            float speed = distance / dt / scale;
            // Eased so a single uneven frame does not jolt the feet.
            pace += (speed - pace) * Mathf.Clamp01(dt * 10f);
            float vy = delta.Y / dt;
            fallSpeed = MathF.Max(-vy, fallSpeed - 60f * dt);
            if (fallSpeed < 0f) fallSpeed = 0f;
        }
        if (feet.Count > 0)
        {
            stepPhase = Mathf.Repeat(stepPhase + distance / scale / StrideLength * MathF.PI, MathF.Tau);
            float swing = FootSwing * Mathf.Clamp01(pace / FullPace);
            for (int i = 0; i < feet.Count; i++)
            {
                var foot = feet[i];
                if (foot.isDestroyed) continue;
                float degrees = swing * MathF.Sin(stepPhase + (footSides[i] > 0 ? MathF.PI : 0f));
                foot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);
            }
        }

        if (squashing)
        {
            squashTime += dt;
            if (squashTime >= SquashSeconds) StopSquash();
            else ApplySquash(squashAmount * MathF.Exp(-squashTime / SquashFade) * MathF.Cos(MathF.Tau * squashTime / SquashPeriod));
        }
    }

    // Positive flattens and widens, negative stretches and thins; the volume stays about the same. The model
    // stands on its origin, so the feet stay on the ground.
    void ApplySquash(float v)
    {
        float across = 1f + 0.5f * v;
        transform.localScale = new Vector3(restScale.X * across, restScale.Y * (1f - v), restScale.Z * across);
    }
}
