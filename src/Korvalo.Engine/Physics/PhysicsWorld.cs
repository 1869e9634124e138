using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

/// <summary>
/// The scene's rigid-body simulation, one per <see cref="Scene"/>, stepped by the loop once per fixed step after
/// every FixedUpdate. A step, in order:
/// <list type="number">
/// <item>activation changes since the last step are applied (bodies created, rebuilt or removed; the body of an
/// object that goes inactive is kept, without its shapes, for its return);</item>
/// <item>poses the game wrote to transforms move their bodies (static colliders only when their transform
/// changed; triggers wait for step 5); awake bodies the game moved drop their cached contacts and refresh their broad-phase entries; shapes
/// follow scale changes; kinematic moves become velocities for this step; gravity is added to awake dynamic
/// bodies;</item>
/// <item>the underlying world steps once, single-threaded, in its deterministic solve mode; pairs of spheres and
/// capsules, and spheres on boxes and prisms, get their contacts in closed form from the pair filter
/// (<see cref="ExactContacts"/>), the rest from the world's general test;</item>
/// <item>kinematic bodies are put exactly on their targets; every moved body's pose is written to its transform;</item>
/// <item>triggers follow their transforms and are tested against everything they overlap;</item>
/// <item>callbacks run on the main thread: OnCollisionEnter for each new contact (both sides, contacts ordered
/// by the colliders' entry into the simulation), then OnTriggerExit, then OnTriggerEnter (both sides of each
/// pair).</item>
/// </list>
/// Callbacks reach every enabled component of the receiving collider's object, and of its rigid body's object
/// when that is another one, whose type overrides them. A receiver deactivated or destroyed by an earlier
/// callback of the same step gets nothing more; the other side of a contact is reported even if it went away.
/// <para>
/// Triggers (the underlying engine has none): every trigger is a static body kept out of contact pairing by the
/// broad-phase filter; after each step its box is looked up in the broad-phase tree (a trigger without a rigid
/// body looks at the rigid bodies' colliders instead) and each candidate is tested with an exact overlap, in the
/// order the candidates entered the simulation; the set of overlapping pairs is
/// compared with the last step's. A pair counts only when at least one side belongs to a rigid body, and never
/// between colliders of the same body. Leaving the simulation drops a pair silently; coming back reports a new
/// entry.
/// </para>
/// <para>
/// The parts live in partial files along the step: this one (the world and the step), Mirror (the one place
/// that reads and writes both transforms and bodies), Membership (entering and leaving), Contacts (recording and
/// delivery), Triggers, Queries (rays, overlaps, layers).
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly Scene scene;
    readonly World world;

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> triggers = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Collider> gather = new();
    readonly List<Collider> formerMembers = new();
    readonly List<Rigidbody> spares = new();

    readonly List<IDynamicTreeProxy> candidates = new();

    readonly int[] layerMasks = new int[32];
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    int rayMask;

    int nextSimId;
    bool disposed, reconciling;
    Vector3 gravityValue = new(0f, -9.81f, 0f);

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Extra contact points per new contact: the game's bodies are upright capsules and spheres on flat ground
            // and on each other, which one point per contact (kept over steps) holds as well, at half the narrow phase.
            EnableAuxiliaryContactPoints = false,
            // Gravity is added by this class so that it acts in the step it is switched on (the world's own
            // force accumulator lags one step) and so Physics.gravity changes act at once.
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        // A trigger never pairs for contacts (its overlaps are looked up after the step), and whether a shape is a
        // trigger is fixed for its life in the tree: its pairs are kept out of the tree's pair set, where the
        // characters' push spheres in a crowd made most of the pairs the narrow phase walked and filtered out.
        world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b)
            && !(a is IColliderShape { owner.simTrigger: true } || b is IColliderShape { owner.simTrigger: true });
        Array.Fill(layerMasks, ~0);
        rayPre = RayPre;
        rayPost = RayPost;
        WarmNarrowPhase();
    }

    // The library's deep-penetration solver makes its working heap (about 35 KB) on its first use on a thread,
    // which fell into the first match of a process: one deep overlap of a box and a sphere makes it here, on the
    // thread that steps the world.
    static void WarmNarrowPhase()
    {
        var box = new BoxShape(1f);
        var ball = new SphereShape(1f);
        var q = JQuaternion.Identity;
        var at = JVector.Zero;
        var off = new JVector(0.3f, 0.2f, 0.1f);
        NarrowPhase.MprEpa(in box, in ball, in q, in q, in at, in off, out _, out _, out _, out _, 0f);
    }

    /// <summary>Gravity for every dynamic body with useGravity.</summary>
    public Vector3 gravity
    {
        get => gravityValue;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"gravity must be finite, got {value}", nameof(gravity));
            gravityValue = value;
        }
    }

    /// <summary>Bodies currently simulated (rigid bodies, static colliders, triggers).</summary>
    public int bodyCount => bodies.Count + statics.Count + triggers.Count;

    internal World jitterWorld => world;

    /// <summary>Dynamic bodies awake now (what a bare world of the same work would step).</summary>
    internal int MovingBodyCount()
    {
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].isKinematic && bodies[i].body is { IsActive: true }) n++;
        return n;
    }

    // ---- the step ---------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        var profile = scene.stepProfile;
        Reconcile();
        profile?.Lap(StepProfile.Phase.Reconcile);
        SyncPoses();
        profile?.Lap(StepProfile.Phase.Poses);
        // Triggers are left out before a step: they take no part in it, and the trigger tests after it place them
        // anyway (a character's push sphere moved twice a step).
        SyncStatics(triggersToo: false);
        profile?.Lap(StepProfile.Phase.Statics);
        ApplyMotion(dt);
        profile?.Lap(StepProfile.Phase.Motion);

        collisions.Clear();
        world.Step(dt, false);
        if (profile is not null)
        {
            profile.Lap(StepProfile.Phase.World);
            var timings = world.DebugTimings;
            for (int i = 0; i < timings.Length && i < profile.worldMs.Length; i++) profile.worldMs[i] += timings[i];
        }

        WriteBack();
        profile?.Lap(StepProfile.Phase.WriteBack);
        FindTriggerPairs();
        profile?.Lap(StepProfile.Phase.Triggers);
        Deliver();
        profile?.Lap(StepProfile.Phase.Deliver);
    }

    /// <summary>Applies pending activation changes and transform moves without stepping.</summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        Reconcile();
        SyncPoses();
        SyncStatics(triggersToo: true);
    }

    void ApplyMotion(float dt)
    {
        var g = (gravityValue * dt).ToJitter();
        bool hasGravity = gravityValue != Vector3.Zero;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.isKinematic)
            {
                if (rb.hasMoveTarget) body.Velocity = ((rb.moveTarget - body.Position.ToNumerics()) / dt).ToJitter();
                if (rb.hasRotationTarget) body.AngularVelocity = AngularVelocityTo(body.Orientation.ToNumerics(), rb.rotationTarget, dt).ToJitter();
            }
            else if (hasGravity && rb.useGravity && body.IsActive)
            {
                body.Velocity += g;
            }
        }
    }

    static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return axis * (2f / dt);
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Releases the underlying world; components keep their last values and leave the simulation.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies)
        {
            foreach (var c in rb.members) { c.host = null; c.shape = c.core = null; c.simId = 0; }
            rb.members.Clear();
            rb.body = null;
        }
        foreach (var rb in spares) rb.spareBody = null;
        spares.Clear();
        foreach (var c in statics) { c.ownBody = null; c.shape = c.core = null; c.simId = 0; }
        foreach (var c in triggers) { c.ownBody = null; c.shape = c.core = null; c.simId = 0; }
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        pendingBodies.Clear();
        pendingColliders.Clear();
        pairList.Clear();
        collisions.Clear();
        triggerRecords.Clear();
        world.Dispose();
    }
}
