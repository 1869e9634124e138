using System.Numerics;
using Jitter2.Dynamics;

namespace Korvalo.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: velocity += F / mass × fixedDeltaTime.</summary>
    Force = 0,
    /// <summary>An instant push: velocity += J / mass.</summary>
    Impulse = 1,
    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over one physics step, whatever the mass: velocity += a × fixedDeltaTime.</summary>
    Acceleration = 5,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are the colliders on this object and its children (down to another rigid
/// body). The transform and the body stay in step both ways: a pose the game writes to the transform moves the
/// body at the next physics step (a teleport), and after each step the body's pose is written to the transform.
/// <para>
/// Defaults: mass 1, gravity on, no drag (the underlying engine's per-step damping is switched off, so bodies
/// keep their speed like plain rigid bodies). All force modes change the velocity at the call, so a force added
/// in FixedUpdate acts in the step that follows.
/// </para>
/// <para>
/// Kinematic bodies move only when told: <see cref="MovePosition"/> and <see cref="MoveRotation"/> reach their
/// target at the next step, pushing dynamic bodies on the way; gravity and forces do not act on them and
/// velocity writes are ignored. On a dynamic body the two moves are teleports that keep the velocity.
/// </para>
/// <para>
/// A body of an inactive object or a disabled rigid body leaves the simulation, with its colliders; it comes
/// back at the transform's pose, at rest unless the game sets a velocity after re-activating it.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    bool kinematic, gravity = true;
    float massValue = 1f, dragValue, angularDragValue;
    RigidbodyConstraints constraintFlags;

    // ---- simulation state, owned by PhysicsWorld ------------------------------------------------------------

    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal readonly List<Collider> members = new(1);
    internal bool pending;
    internal Vector3 storedVelocity, storedAngularVelocity;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation = Quaternion.Identity;
    internal bool hasMoveTarget, hasRotationTarget, forceWriteBack;
    internal bool moved;                    // pose written by a move; contacts and tree entries follow before the step
    internal Jitter2.LinearMath.JVector moveFrom; // where the body stood before this step's moves
    internal Vector3 moveTarget;
    internal Quaternion rotationTarget = Quaternion.Identity;
    internal Action<Arbiter>? beginHandler;
    internal RigidBody? spareBody;          // kept, without shapes, while out of the simulation (a pooled object)

    protected override void OnEnable()
    {
        world = gameObject.scene.physics;
        world.MarkPending(this);
    }

    protected override void OnDisable() => world?.MarkPending(this);

    // An object destroyed while out of the simulation still holds its kept body: the world lets it go.
    protected override void OnDestroy()
    {
        if (spareBody is not null) world?.MarkPending(this);
    }

    /// <summary>True: moved only by MovePosition/MoveRotation and transform writes, never by forces or contacts.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            hasMoveTarget = hasRotationTarget = false;
            storedVelocity = storedAngularVelocity = Vector3.Zero;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            if (!value) body.SetMassInertia(massValue);
            body.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            if (gravity == value) return;
            gravity = value;
            if (value && body is { IsActive: false }) body.SetActivationState(true);
        }
    }

    /// <summary>Mass in kilograms (inertia follows the colliders' shapes). Must be positive.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(mass), value, "mass must be positive and finite");
            massValue = value;
            body?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag per second (0: none). Velocity is scaled by 1 / (1 + drag × step) each step.</summary>
    public float drag
    {
        get => dragValue;
        set { RequireDrag(value, nameof(drag)); dragValue = value; ApplyDamping(); }
    }

    /// <summary>Angular drag per second (0: none).</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set { RequireDrag(value, nameof(angularDrag)); angularDragValue = value; ApplyDamping(); }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintFlags;
        set
        {
            constraintFlags = value;
            if (body is not null) body.AllowedMotion = AllowedMotion(value);
        }
    }

    /// <summary>Stops all turning by the simulation (characters stay upright); MoveRotation still turns the body.</summary>
    public bool freezeRotation
    {
        get => (constraintFlags & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintFlags | RigidbodyConstraints.FreezeRotation : constraintFlags & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World velocity. Writes are refused with NaN or infinity, and ignored on kinematic bodies.</summary>
    public Vector3 velocity
    {
        get => body is null ? storedVelocity : body.Velocity.ToNumerics();
        set
        {
            RequireFinite(value, nameof(velocity));
            if (kinematic) return;
            if (body is null) storedVelocity = value;
            else body.Velocity = value.ToJitter();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? storedAngularVelocity : body.AngularVelocity.ToNumerics();
        set
        {
            RequireFinite(value, nameof(angularVelocity));
            if (kinematic) return;
            if (body is null) storedAngularVelocity = value;
            else body.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>The body's position (the transform's while it is out of the simulation). Setting teleports.</summary>
    public Vector3 position
    {
        get => body is null ? transform.position : body.Position.ToNumerics();
        set
        {
            RequireFinite(value, nameof(position));
            if (body is null) { transform.position = value; return; }
            body.Position = value.ToJitter();
            forceWriteBack = true;
        }
    }

    /// <summary>The body's rotation (the transform's while it is out of the simulation). Setting teleports.</summary>
    public Quaternion rotation
    {
        get => body is null ? transform.rotation : Quaternion.Normalize(body.Orientation.ToNumerics());
        set
        {
            var q = RequireRotation(value, nameof(rotation));
            if (body is null) { transform.rotation = q; return; }
            body.Orientation = q.ToJitter();
            forceWriteBack = true;
        }
    }

    /// <summary>Kinematic: reach <paramref name="target"/> at the next step. Dynamic: teleport there, keeping the velocity.</summary>
    public void MovePosition(Vector3 target)
    {
        RequireFinite(target, nameof(target));
        if (body is null) { transform.position = target; return; }
        if (kinematic)
        {
            moveTarget = target;
            hasMoveTarget = true;
        }
        else
        {
            if (world is null || !world.MoveAwake(this, body, target.ToJitter(), body.Orientation, false)) body.Position = target.ToJitter();
            forceWriteBack = true;
        }
    }

    /// <summary>Kinematic: reach <paramref name="target"/> at the next step. Dynamic: turn there at once.</summary>
    public void MoveRotation(Quaternion target)
    {
        var q = RequireRotation(target, nameof(target));
        if (body is null) { transform.rotation = q; return; }
        if (kinematic)
        {
            rotationTarget = q;
            hasRotationTarget = true;
        }
        else
        {
            if (world is null || !world.MoveAwake(this, body, body.Position, q.ToJitter(), true)) body.Orientation = q.ToJitter();
            forceWriteBack = true;
        }
    }

    /// <summary>
    /// Changes the velocity now according to <paramref name="mode"/> (Acceleration and Force act over one
    /// <see cref="Time.fixedDeltaTime"/>). Ignored on kinematic bodies and while the body is inactive.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (kinematic || !isActiveAndEnabled || force == Vector3.Zero) return;
        Vector3 dv = mode switch
        {
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.VelocityChange => force,
            ForceMode.Impulse => force / massValue,
            ForceMode.Force => force * (Time.fixedDeltaTime / massValue),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        if (body is null) storedVelocity += dv;
        else body.Velocity += dv.ToJitter();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping() => body is { IsActive: false };

    /// <summary>Puts the body to rest at the next step (contacts or moves wake it).</summary>
    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp() => body?.SetActivationState(true);

    internal void ApplyDamping()
    {
        if (body is null) return;
        float dt = Time.fixedDeltaTime;
        body.Damping = (1f - 1f / (1f + dragValue * dt), 1f - 1f / (1f + angularDragValue * dt));
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    static void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}", what);
    }

    static Quaternion RequireRotation(Quaternion q, string what)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"{what} must be a finite, non-zero rotation, got {q}", what);
        return Quaternion.Normalize(q);
    }

    static void RequireDrag(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentOutOfRangeException(what, v, "drag must be finite and not negative");
    }
}
