using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Korvalo.Engine;

/// <summary>
/// Base of the collider shapes. A collider on an object with a <see cref="Rigidbody"/> (or below one) becomes a
/// shape of that body; without one it is a static body that follows its transform when the game moves it.
/// Shape sizes follow the transform's world scale. A trigger reports overlaps (OnTriggerEnter/Exit) and never
/// pushes anything; ray casts ignore it. A disabled collider, or one on an inactive object, leaves the
/// simulation and comes back at the transform's pose.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    Vector3 centerValue;

    // Engine colliders only: the world builds their shapes.
    private protected Collider() { }

    /// <summary>True: reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            RequestRebuild();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with it).</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            RequireFinite(value, nameof(center));
            if (centerValue == value) return;
            bool wrapChanged = (centerValue == Vector3.Zero) != (value == Vector3.Zero);
            centerValue = value;
            if (wrapChanged) RequestRebuild();
            else GeometryChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to (on this object or a parent), if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    // ---- simulation state, owned by PhysicsWorld ------------------------------------------------------------

    internal PhysicsWorld? world;
    internal RigidBodyShape? shape;        // what the world sees (the offset wrapper when there is one)
    internal RigidBodyShape? core;         // the sized primitive
    internal RigidBody? ownBody;           // static body of a collider without a rigid body, and of every trigger
    internal Rigidbody? host;              // the rigid body whose body holds the shape
    internal Transform? builtParent;       // parent when the own body was made (a re-parent is re-placed)
    internal bool simTrigger;              // isTrigger as built
    internal int simId;                    // > 0 while in the simulation
    internal bool pending, rebuildRequested, geometryDirty;
    internal Vector3 builtScale, builtRelPosition, syncedPosition;
    internal Quaternion builtRelRotation = Quaternion.Identity, syncedRotation = Quaternion.Identity;
    internal Action<Arbiter>? beginHandler;
    internal RigidBodyShape? spareShape, spareCore; // the shape it had on a kept body, reused when it comes back
    internal int triggerIndex;             // place in the world's trigger list during this step's trigger tests
    internal float treeMargin;             // grows the broad-phase box of a static body that moves
    internal Jitter2.LinearMath.JVector treeLead; // stretches it ahead, only while the world re-inserts it
    internal uint syncedPoseVersion;       // the transform's pose version the own body was last synced to
    internal Rigidbody? triggerBody;       // a trigger's simulated rigid body, found once per step

    protected override void OnEnable()
    {
        world = gameObject.scene.physics;
        world.MarkPending(this);
    }

    protected override void OnDisable() => world?.MarkPending(this);

    /// <summary>A size change: the world resizes the shape at the next step (no rebuild).</summary>
    private protected void GeometryChanged()
    {
        geometryDirty = true;
    }

    /// <summary>A change of kind or placement: the world rebuilds the shape or body.</summary>
    private protected void RequestRebuild()
    {
        if (world is null || (simId == 0 && !pending)) return;
        rebuildRequested = true;
        world.MarkPending(this);
    }

    /// <summary>The sized primitive for a world scale (axis along local Y where the shape has one).</summary>
    internal abstract RigidBodyShape CreateCore(Vector3 scale);

    internal abstract void ResizeCore(RigidBodyShape core, Vector3 scale);

    /// <summary>Rotation from the primitive's Y axis to the collider's axis.</summary>
    internal virtual Quaternion axisRotation => Quaternion.Identity;

    internal const float MinExtent = 1e-4f;

    internal static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    private protected static void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}", what);
    }

    private protected static void RequireSize(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{what} must be finite and not negative, got {v}", what);
    }

    /// <summary>Index of the axis a capsule or cylinder runs along: 0 = X, 1 = Y, 2 = Z.</summary>
    private protected static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private protected static (float along, float across) AxisScale(Vector3 scale, int direction)
    {
        float x = MathF.Abs(scale.X), y = MathF.Abs(scale.Y), z = MathF.Abs(scale.Z);
        return direction switch
        {
            0 => (x, MathF.Max(y, z)),
            2 => (z, MathF.Max(x, y)),
            _ => (y, MathF.Max(x, z)),
        };
    }
}
