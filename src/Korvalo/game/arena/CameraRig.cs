/// <summary>
/// Follows its target at a fixed direction and at a distance that grows with the target's scale, so a character
/// that grows after kills stays in frame. Moves the object it is on; only the position follows.
/// </summary>
public sealed class CameraRig : Component
{
    public Transform? Target;

    /// <summary>How strongly the distance depends on the target's scale; below 1 for a non-zero distance.</summary>
    public float ratioBySize = 1f;

    /// <summary>Unit direction from the target to the rig.</summary>
    public Vector3 defaultDir;
    public float defaultDistance;
    public float currentDistance;

    bool measured;

    // The kick: a shake along a direction that dies away within about a quarter second.
    Vector3 kickDirection;
    float kickStrength, kickStart = float.NegativeInfinity;
    public const float KickSeconds = 0.28f;
    const float KickWobblesPerSecond = 11f;

    /// <summary>A short shake of the view along <paramref name="direction"/>, <paramref name="strength"/> units at most.</summary>
    public void Kick(Vector3 direction, float strength)
    {
        kickDirection = direction;
        kickStrength = strength;
        kickStart = Time.time;
    }

    // Measured on the game clock, so a kick given while the rig is off is over by the time it is back.
    float kickTime => Time.time - kickStart;

    /// <summary>Where the kick puts the view now, beside where it follows.</summary>
    public Vector3 kickOffset
    {
        get
        {
            // A kick given in a physics step may stamp a time a step ahead of the frame's.
            float t = kickTime;
            if (t < -0.1f || t >= KickSeconds) return Vector3.Zero;
            t = MathF.Max(t, 0f);
            float fade = 1f - t / KickSeconds;
            return kickDirection * (kickStrength * fade * fade * MathF.Cos(t * KickWobblesPerSecond * 2f * MathF.PI));
        }
    }

    public void ChangeTarget(Transform? newTarget) => Target = newTarget;

    // The first enabled frame: the direction and base distance are measured once, from wherever the rig and its
    // target stand, and kept for every later match.
    protected override void Start() => Measure();

    protected override void LateUpdate()
    {
        if (!measured && !Measure()) return;
        var target = Target;
        if (target is null || target.isDestroyed) return;
        currentDistance = defaultDistance * (ratioBySize * target.localScale.X + 1f);
        transform.position = target.position + defaultDir * currentDistance + kickOffset;
    }

    bool Measure()
    {
        if (measured) return true;
        var target = Target;
        if (target is null || target.isDestroyed) return false;
        var offset = transform.position - target.position;
        float length = offset.Length();
        defaultDistance = length * (1f - ratioBySize);
        defaultDir = length > 0f ? offset / length : Vector3.UnitZ * -1f;
        currentDistance = defaultDistance;
        measured = true;
        return true;
    }
}
