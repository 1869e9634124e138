/// <summary>
/// The loop a tread's plates run round, in the model's side view: a straight run on top and one below, joined by
/// half circles at the front and back. <see cref="Frame"/> gives a plate's place and turn at a distance along it:
/// from the back of the top run forward, down round the front, back along the bottom, up round the back.
/// </summary>
public readonly record struct TreadLoop(float CentreY, float CentreZ, float HalfStraight, float Radius)
{
    public float Length => 4f * HalfStraight + MathF.Tau * Radius;

    public (Vector3 position, Quaternion turn) Frame(float distance)
    {
        float s = Mathf.Repeat(distance, Length);
        float straight = 2f * HalfStraight, arc = MathF.PI * Radius;
        float z, y, angle;
        if (s < straight) { z = CentreZ - HalfStraight + s; y = CentreY + Radius; angle = 0f; }
        else if (s < straight + arc)
        {
            angle = (s - straight) / Radius;
            z = CentreZ + HalfStraight + Radius * MathF.Sin(angle);
            y = CentreY + Radius * MathF.Cos(angle);
        }
        else if (s < 2f * straight + arc) { z = CentreZ + HalfStraight - (s - straight - arc); y = CentreY - Radius; angle = MathF.PI; }
        else
        {
            angle = MathF.PI + (s - 2f * straight - arc) / Radius;
            z = CentreZ - HalfStraight + Radius * MathF.Sin(angle);
            y = CentreY + Radius * MathF.Cos(angle);
        }
        // The plate's outer face (its up) points away from the loop's middle.
        return (new Vector3(0f, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle));
    }
}

/// <summary>
/// Brings a skin model to life: its wheels roll by the distance travelled over their radius, feet, skis and legs
/// step with the pace, tread plates run round their loop, a body on a stand hovers and a robe sways, and the model
/// squashes on a landing and stretches on a hit, springing back to its rest scale. Only the model's own transforms
/// move: the character's body, colliders and forces are never touched, so how a character plays does not change.
/// The parts are drawn from the model's one mesh by pose (see <see cref="PoseOn"/>). Works unattached too (the
/// title copy, the skin screen's previews).
/// </summary>
[PresentationOnly]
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
    /// <summary>How far a ski slides forward and back at a full pace.</summary>
    public const float SkiSlide = 0.12f;
    /// <summary>How far a stepping leg lifts outward at a full pace, in degrees.</summary>
    public const float LegLift = 24f;
    /// <summary>Lean of a hovering body or trail of a robe at a full pace, in degrees.</summary>
    public const float PaceLean = 8f;
    /// <summary>Side sway with the steps at a full pace, in degrees.</summary>
    public const float StepSway = 4f;
    // Falls slower than this (units a second) end without a squash.
    const float MinLandingSpeed = 2f;
    // A move longer than this in one frame is a placement (a new match, a rescue), not a roll.
    const float JumpDistance = 1.5f;
    // The squash's spring: one wobble every 0.28 s, fading by e every 0.12 s.
    const float SquashPeriod = 0.28f;
    const float SquashFade = 0.12f;
    // A hovering body's idle bob, standing still.
    const float HoverHeight = 0.035f;
    const float HoverRate = 2.4f;
    // A swaying body's idle sway (degrees) and its rate (radians a second).
    const float IdleSway = 1.2f;
    const float IdleRate = 1.7f;

    enum Kind { Wheel, Foot, Plate, Ski, Leg, Bob, Sway }

    struct Moving
    {
        public Transform transform;
        public Kind kind;
        public int part;
        public float radius, phase, angle;
        public int side;
        public TreadLoop loop;
        public Vector3 restPosition;
        public Quaternion restRotation;
        public Matrix4x4 restInverse;
    }

    Moving[] moving = new Moving[4];
    int movingCount;
    readonly List<int> wheelIndices = new();
    int feetCount;
    Matrix4x4[]? poses;

    Vector3 last;
    bool hasLast;
    float pace, stepPhase, fallSpeed, travel, hoverPhase, idlePhase;
    float squashAmount, squashTime;
    bool squashing;
    Vector3 restScale = Vector3.One;

    public int wheelCount => wheelIndices.Count;
    public int footCount => feetCount;

    /// <summary>How many parts move, of every kind.</summary>
    public int partCount => movingCount;

    /// <summary>True while a squash or stretch is playing.</summary>
    public bool isSquashing => squashing;

    /// <summary>Draws the parts from <paramref name="renderer"/>'s mesh: part k of the mesh follows the transform
    /// added with part number k. The poses are this component's, updated in place every frame.</summary>
    public void PoseOn(MeshRenderer renderer, int parts)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (parts < 0 || parts >= MeshRenderer.MaxParts) throw new ArgumentOutOfRangeException(nameof(parts));
        poses = new Matrix4x4[parts + 1];
        Array.Fill(poses, Matrix4x4.Identity);
        renderer.partPoses = poses;
    }

    /// <summary>A wheel turning about its x axis; <paramref name="part"/> is its number in the posed mesh (0: a
    /// transform with a mesh of its own).</summary>
    public void AddWheel(Transform wheel, float radius, int part = 0)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "a wheel has a positive radius");
        wheelIndices.Add(movingCount);
        Add(wheel, Kind.Wheel, part).radius = radius;
    }

    public void AddFoot(Transform foot, int side, int part = 0)
    {
        feetCount++;
        Add(foot, Kind.Foot, part).side = side < 0 ? -1 : 1;
    }

    /// <summary>A tread plate, placed at rest <paramref name="at"/> along <paramref name="loop"/>.</summary>
    public void AddPlate(Transform plate, TreadLoop loop, float at, int part = 0)
    {
        ref var m = ref Add(plate, Kind.Plate, part);
        m.loop = loop;
        m.phase = at;
    }

    public void AddSki(Transform ski, int side, int part = 0) => Add(ski, Kind.Ski, part).side = side < 0 ? -1 : 1;

    /// <summary>A leg hanging from its hip (the transform's place), stepping at <paramref name="share"/> of the cycle.</summary>
    public void AddLeg(Transform leg, float share, int part = 0) => Add(leg, Kind.Leg, part).phase = share * MathF.Tau;

    public void AddBob(Transform body, int part = 0) => Add(body, Kind.Bob, part);

    public void AddSway(Transform body, int part = 0) => Add(body, Kind.Sway, part);

    ref Moving Add(Transform transform, Kind kind, int part)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (movingCount == moving.Length) Array.Resize(ref moving, moving.Length * 2);
        var position = transform.localPosition;
        var rotation = transform.localRotation;
        Matrix4x4.Invert(Local(position, rotation), out var restInverse);
        ref var m = ref moving[movingCount++];
        m = new Moving
        {
            transform = transform, kind = kind, part = part, restPosition = position, restRotation = rotation,
            restInverse = restInverse,
        };
        return ref m;
    }

    static Matrix4x4 Local(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The turn of wheel <paramref name="index"/> so far, in radians (forward positive).</summary>
    public float WheelAngle(int index) => moving[wheelIndices[index]].angle;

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

        if (dt > 0f)
        {
            float speed = distance / dt / scale;
            // Eased so a single uneven frame does not jolt the feet.
            pace += (speed - pace) * Mathf.Clamp01(dt * 10f);
            float vy = delta.Y / dt;
            fallSpeed = MathF.Max(-vy, fallSpeed - 60f * dt);
            if (fallSpeed < 0f) fallSpeed = 0f;
            hoverPhase = Mathf.Repeat(hoverPhase + dt * HoverRate, MathF.Tau);
            idlePhase = Mathf.Repeat(idlePhase + dt * IdleRate, MathF.Tau);
        }
        stepPhase = Mathf.Repeat(stepPhase + distance / scale / StrideLength * MathF.PI, MathF.Tau);
        travel += along / scale;
        float amount = Mathf.Clamp01(pace / FullPace);

        for (int i = 0; i < movingCount; i++)
        {
            ref var m = ref moving[i];
            if (m.transform.isDestroyed) continue;
            switch (m.kind)
            {
                case Kind.Wheel:
                    // Rolling without slipping: the turn is the distance over the wheel's radius as drawn.
                    m.angle = Mathf.Repeat(m.angle + along / (m.radius * scale), MathF.Tau);
                    Place(ref m, m.restPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitX, m.angle));
                    break;
                case Kind.Foot:
                {
                    float degrees = FootSwing * amount * MathF.Sin(stepPhase + (m.side > 0 ? MathF.PI : 0f));
                    Place(ref m, m.restPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad));
                    break;
                }
                case Kind.Plate:
                {
                    // The plates move with the ground under the tread: the bottom run stays put as the model goes.
                    var (at, turn) = m.loop.Frame(m.phase + travel);
                    Place(ref m, at, turn);
                    break;
                }
                case Kind.Ski:
                {
                    float slide = SkiSlide * amount * MathF.Sin(stepPhase + (m.side > 0 ? MathF.PI : 0f));
                    Place(ref m, m.restPosition + new Vector3(0f, 0f, slide), m.restRotation);
                    break;
                }
                case Kind.Leg:
                {
                    float cycle = stepPhase + m.phase;
                    var outward = new Vector3(m.restPosition.X, 0f, m.restPosition.Z);
                    var axis = outward.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(outward, Vector3.UnitY)) : Vector3.UnitZ;
                    // Lifted outward, so the foot only ever rises off the ground.
                    float lift = LegLift * amount * MathF.Max(0f, MathF.Sin(cycle));
                    Place(ref m, m.restPosition, Quaternion.CreateFromAxisAngle(axis, lift * Mathf.Deg2Rad) * m.restRotation);
                    break;
                }
                case Kind.Bob:
                {
                    float bob = HoverHeight * (0.5f + 0.5f * MathF.Sin(hoverPhase)) + 0.5f * HoverHeight * amount * MathF.Abs(MathF.Sin(stepPhase));
                    var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PaceLean * amount * Mathf.Deg2Rad);
                    Place(ref m, m.restPosition + new Vector3(0f, bob, 0f), lean * m.restRotation);
                    break;
                }
                case Kind.Sway:
                {
                    // Hanging from above (a robe) the pace trails it back; standing on the pivot (a skier) it leans in.
                    float roll = StepSway * amount * MathF.Sin(stepPhase) + IdleSway * MathF.Sin(idlePhase);
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PaceLean * amount * Mathf.Deg2Rad)
                        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
                    Place(ref m, m.restPosition, turn * m.restRotation);
                    break;
                }
            }
        }

        if (squashing)
        {
            squashTime += dt;
            if (squashTime >= SquashSeconds) StopSquash();
            else ApplySquash(squashAmount * MathF.Exp(-squashTime / SquashFade) * MathF.Cos(MathF.Tau * squashTime / SquashPeriod));
        }
    }

    void Place(ref Moving m, Vector3 position, Quaternion rotation)
    {
        m.transform.localPosition = position;
        m.transform.localRotation = rotation;
        if (poses is not null && m.part > 0 && m.part < poses.Length) poses[m.part] = m.restInverse * Local(position, rotation);
    }

    // Positive flattens and widens, negative stretches and thins; the volume stays about the same. The model
    // stands on its origin, so the feet stay on the ground.
    void ApplySquash(float v)
    {
        float across = 1f + 0.5f * v;
        transform.localScale = new Vector3(restScale.X * across, restScale.Y * (1f - v), restScale.Z * across);
    }
}
