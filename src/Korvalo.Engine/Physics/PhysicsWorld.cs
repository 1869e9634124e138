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
/// <item>poses the game wrote to transforms move their bodies; shapes follow scale changes; kinematic moves
/// become velocities for this step; gravity is added to awake dynamic bodies;</item>
/// <item>the underlying world steps once, single-threaded, in its deterministic solve mode;</item>
/// <item>kinematic bodies are put exactly on their targets; every moved body's pose is written to its transform;</item>
/// <item>triggers are tested against everything they overlap;</item>
/// <item>callbacks run on the main thread: OnCollisionEnter for each new contact (both sides, contacts ordered
/// by the colliders' entry into the simulation), then OnTriggerExit, then OnTriggerEnter (both sides of each
/// pair).</item>
/// </list>
/// Callbacks reach every enabled component of the receiving collider's object, and of its rigid body's object
/// when that is another one, whose type overrides them. A receiver deactivated or destroyed by an earlier
/// callback of the same step gets nothing more; the other side of a contact is reported even if it went away.
/// <para>
/// Triggers (the underlying engine has none): every trigger is a static body kept out of contact pairing by the
/// broad-phase filter; after each step its box is looked up in the broad-phase tree and each candidate is tested
/// with an exact overlap, in the order the candidates entered the simulation; the set of overlapping pairs is
/// compared with the last step's. A pair counts only when at least one side belongs to a rigid body, and never
/// between colliders of the same body. Leaving the simulation drops a pair silently; coming back reports a new
/// entry.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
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

    readonly List<CollisionRecord> collisions = new();
    readonly List<TriggerRecord> triggerRecords = new();
    HashSet<TriggerPair> pairs = new(), nextPairs = new();
    List<TriggerPair> pairList = new(), nextPairList = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly Collision message = new();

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
            // Gravity is added by this class so that it acts in the step it is switched on (the world's own
            // force accumulator lags one step) and so Physics.gravity changes act at once.
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(layerMasks, ~0);
        rayPre = RayPre;
        rayPost = RayPost;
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

    // ---- the step ---------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        Reconcile();
        SyncPoses();
        ApplyMotion(dt);

        collisions.Clear();
        world.Step(dt, false);

        WriteBack();
        FindTriggerPairs();
        Deliver();
    }

    /// <summary>Applies pending activation changes and transform moves without stepping.</summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        Reconcile();
        SyncPoses();
    }

    void SyncPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            var t = rb.transform;
            var p = t.position;
            var r = t.rotation;
            if (p != rb.syncedPosition || r != rb.syncedRotation)
            {
                // The game moved the transform: it wins over the body.
                body.Position = p.ToJitter();
                body.Orientation = r.ToJitter();
                rb.syncedPosition = p;
                rb.syncedRotation = r;
                rb.forceWriteBack = true;
            }
            bool resized = false;
            var members = rb.members;
            for (int m = 0; m < members.Count; m++) resized |= SyncMemberGeometry(rb, members[m]);
            if (resized)
            {
                if (!rb.isKinematic) body.SetMassInertia(rb.mass);
                if (!body.IsActive) body.SetActivationState(true);
            }
        }
        for (int i = 0; i < statics.Count; i++) SyncOwnBody(statics[i]);
        for (int i = 0; i < triggers.Count; i++) SyncOwnBody(triggers[i]);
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

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            if (rb.isKinematic && (rb.hasMoveTarget || rb.hasRotationTarget))
            {
                // Land exactly on the targets and stop: the velocity only carried the body through this step.
                if (rb.hasMoveTarget) body.Position = rb.moveTarget.ToJitter();
                if (rb.hasRotationTarget) body.Orientation = rb.rotationTarget.ToJitter();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.hasMoveTarget = rb.hasRotationTarget = false;
                rb.forceWriteBack = true;
            }
            if (!body.IsActive && !rb.forceWriteBack) continue;
            rb.forceWriteBack = false;
            var p = body.Position.ToNumerics();
            var r = body.Orientation.ToNumerics();
            if (!IsFinite(p) || !IsFinite(r) || r.LengthSquared() < 1e-12f)
            {
                // Never let a blown-up body poison the scene: put it back where it was, at rest.
                Debug.LogError($"physics: body of '{rb.gameObject.name}' left the finite range; reset to its last pose");
                body.Position = rb.syncedPosition.ToJitter();
                body.Orientation = rb.syncedRotation.ToJitter();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            var t = rb.transform;
            t.SetPositionAndRotation(p, r);
            rb.syncedPosition = t.position;
            rb.syncedRotation = t.rotation;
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

    // ---- geometry ---------------------------------------------------------------------------------------------

    /// <summary>Resizes or re-places a body's shape when its scale or its pose under the body changed.</summary>
    bool SyncMemberGeometry(Rigidbody rb, Collider c)
    {
        var ct = c.transform;
        var scale = ct.lossyScale;
        var relPos = Vector3.Zero;
        var relRot = Quaternion.Identity;
        if (c.gameObject != rb.gameObject && !RelativePose(ct, rb.transform, out relPos, out relRot))
        {
            MarkPending(c); // moved out from under its body: it belongs elsewhere from the next reconcile
            return false;
        }
        if (scale == c.builtScale && relPos == c.builtRelPosition && relRot == c.builtRelRotation && !c.geometryDirty) return false;
        Resize(c, scale, relPos, relRot);
        // A resized shape only recomputes its own box; the broad phase would learn of it at the end of the step,
        // after this step's contacts were found from whatever stale pairs it still happened to hold. While the
        // new box stays inside the tree's enlarged box for it (a snowball growing a little each step), the pairs
        // it holds already cover it.
        RefreshTreeEntry(c.shape!);
        return true;
    }

    void SyncOwnBody(Collider c)
    {
        var body = c.ownBody!;
        var t = c.transform;
        if (t.parent != c.builtParent && !c.isTrigger) MarkPending(c); // re-parented: it may belong to a rigid body now
        var p = t.position;
        var r = t.rotation;
        var s = t.lossyScale;
        bool resized = s != c.builtScale || c.geometryDirty;
        if (resized) Resize(c, s, Vector3.Zero, Quaternion.Identity);
        if (resized || p != c.syncedPosition || r != c.syncedRotation)
        {
            MoveStatic(c, body, p, r);
            c.syncedPosition = p;
            c.syncedRotation = r;
        }
    }

    /// <summary>
    /// Moves a static body. The body's own pose setters take its shape out of the broad-phase tree and put it
    /// back on every call, some microseconds each, which for a shrinking field was most of a step. Instead a
    /// static body that moves gets a tree box with a margin (<see cref="IColliderShape"/>); while its shape stays
    /// inside that box it keeps its node and its candidate pairs, as moving bodies do in the tree, and its cached
    /// contacts, which the next step re-measures as for a kinematic body. Tree queries, ray casts included, stay
    /// exact: every node's box still holds its shape. A jump drops the cached contacts, as the setters would; what
    /// rests on the body wakes.
    /// </summary>
    void MoveStatic(Collider c, RigidBody body, Vector3 p, Quaternion r)
    {
        var shape = c.shape!;
        ref var data = ref body.Data;
        bool jump = Vector3.DistanceSquared(p, c.syncedPosition) > MovingStaticMargin * MovingStaticMargin || r != c.syncedRotation;
        data.Position = p.ToJitter();
        data.Orientation = r.ToJitter();
        c.treeMargin = MovingStaticMargin;
        RefreshTreeEntry(shape);
        if (jump) body.ClearContactCache();
        var connected = body.Connections;
        for (int i = 0; i < connected.Count; i++)
        {
            var other = connected[i];
            if (!other.IsActive && other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>Updates a shape's box; re-inserts it in the broad-phase tree only when it left its node's box.</summary>
    void RefreshTreeEntry(RigidBodyShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        var tree = world.DynamicTree;
        var box = shape.WorldBoundingBox;
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(in box)) tree.Update(shape);
    }

    /// <summary>Tree-box margin of a static body that moves: the tree's own margin for moving bodies.</summary>
    internal const float MovingStaticMargin = DynamicTree.ExpandEps;

    /// <summary>
    /// Pose of a collider's transform in the (unscaled) frame of its rigid body's transform, from local values
    /// only, so that it stays bit-identical while nothing between the two moves. False when the collider is no
    /// longer below the body.
    /// </summary>
    static bool RelativePose(Transform ct, Transform bodyTransform, out Vector3 position, out Quaternion rotation)
    {
        var p = Vector3.Zero;
        var r = Quaternion.Identity;
        var t = ct;
        for (; t is not null && t != bodyTransform; t = t.parent)
        {
            p = t.localPosition + Vector3.Transform(t.localScale * p, t.localRotation);
            r = t.localRotation * r;
        }
        position = bodyTransform.lossyScale * p;
        rotation = Quaternion.Normalize(r);
        return t is not null;
    }

    static bool NeedsOffset(Collider c, bool child) => child || c.center != Vector3.Zero || c.axisRotation != Quaternion.Identity;

    static void Placement(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot, out JVector translation, out JMatrix rotation)
    {
        translation = (relPos + Vector3.Transform(c.center * scale, relRot)).ToJitter();
        rotation = (relRot * c.axisRotation).ToJitterMatrix();
    }

    static RigidBodyShape BuildShape(Collider c, Vector3 scale, bool child, Vector3 relPos, Quaternion relRot)
    {
        bool offset = NeedsOffset(c, child);
        if (c.spareCore is { } spareCore && c.spareShape is { RigidBody: null } spareShape && spareShape is OffsetColliderShape == offset)
        {
            // Back from a kept body: the same shape objects, resized and placed for now.
            c.spareShape = c.spareCore = null;
            c.core = spareCore;
            c.shape = spareShape;
            Resize(c, scale, relPos, relRot);
            return spareShape;
        }
        c.spareShape = c.spareCore = null;
        var core = c.CreateCore(scale);
        c.core = core;
        c.shape = core;
        if (offset)
        {
            Placement(c, scale, relPos, relRot, out var t, out var m);
            c.shape = new OffsetColliderShape(c, core, in t, in m);
        }
        c.builtScale = scale;
        c.builtRelPosition = relPos;
        c.builtRelRotation = relRot;
        c.geometryDirty = false;
        return c.shape;
    }

    static void Resize(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        c.ResizeCore(c.core!, scale);
        if (c.shape is OffsetColliderShape o)
        {
            Placement(c, scale, relPos, relRot, out var t, out var m);
            o.Translation = t;
            o.Transformation = m;
        }
        c.builtScale = scale;
        c.builtRelPosition = relPos;
        c.builtRelRotation = relRot;
        c.geometryDirty = false;
    }

    // ---- entering and leaving the simulation ------------------------------------------------------------------

    internal void MarkPending(Rigidbody rb)
    {
        if (disposed || rb.pending) return;
        rb.pending = true;
        pendingBodies.Add(rb);
    }

    internal void MarkPending(Collider c)
    {
        if (disposed || c.pending) return;
        c.pending = true;
        pendingColliders.Add(c);
    }

    enum Placing { None, Own, Host }

    static Placing Desired(Collider c, out Rigidbody? rb)
    {
        rb = null;
        if (!Enabled(c)) return Placing.None;
        if (c.isTrigger) return Placing.Own;
        rb = c.attachedRigidbody;
        if (rb is null) return Placing.Own;
        return Enabled(rb) ? Placing.Host : Placing.None;
    }

    // OnEnable has run and OnDisable has not: a query made from inside an activation sees only what has woken.
    static bool Enabled(Component c) => c.enableCalled && c.isActiveAndEnabled;

    void Reconcile()
    {
        if (reconciling) return;
        reconciling = true;
        try
        {
            while (pendingColliders.Count > 0 || pendingBodies.Count > 0)
            {
                // Index loops: reconciling one entry may queue more, handled in the same pass.
                for (int i = 0; i < pendingColliders.Count; i++)
                    if (pendingColliders[i].pending) ReconcileCollider(pendingColliders[i]);
                pendingColliders.Clear();
                for (int i = 0; i < pendingBodies.Count; i++)
                    if (pendingBodies[i].pending) ReconcileBody(pendingBodies[i]);
                pendingBodies.Clear();
            }
        }
        finally { reconciling = false; }
    }

    void ReconcileCollider(Collider c)
    {
        c.pending = false;
        var want = Desired(c, out var rb);
        if (c.host is { } host)
        {
            if (want == Placing.Host && rb == host && !c.rebuildRequested) return;
            ReconcileBody(host); // rebuilds the host without this collider, or with its new shape
            if (c.host is not null) { c.rebuildRequested = false; return; }
        }
        if (c.ownBody is not null)
        {
            if (want == Placing.Own && !c.rebuildRequested && c.simTrigger == c.isTrigger)
            {
                c.builtParent = c.transform.parent;
                return;
            }
            RemoveOwnBody(c);
        }
        c.rebuildRequested = false;
        if (want == Placing.Own) CreateOwnBody(c);
        else if (want == Placing.Host) MarkPending(rb!); // the body is (re)built with every collider it owns
    }

    void ReconcileBody(Rigidbody rb)
    {
        rb.pending = false;
        if (rb.isDestroyed) ReleaseSpare(rb);
        bool want = Enabled(rb);
        formerMembers.Clear();
        formerMembers.AddRange(rb.members);
        if (rb.body is { } old)
        {
            if (want && !rb.isKinematic)
            {
                rb.storedVelocity = old.Velocity.ToNumerics();
                rb.storedAngularVelocity = old.AngularVelocity.ToNumerics();
            }
            else if (!want)
            {
                rb.storedVelocity = rb.storedAngularVelocity = Vector3.Zero;
            }
            RemoveBody(rb);
        }
        if (want) CreateBody(rb);
        for (int i = 0; i < formerMembers.Count; i++)
        {
            var c = formerMembers[i];
            if (c.host == rb) continue;
            c.simId = 0;
            MarkPending(c); // it may belong elsewhere now (a trigger, a static body)
        }
        formerMembers.Clear();
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var body = rb.spareBody;
        bool reused = body is not null;
        if (body is null)
        {
            body = world.CreateRigidBody();
            body.Tag = rb;
            body.AffectedByGravity = false;
        }
        else
        {
            rb.spareBody = null;
            spares.Remove(rb);
        }
        rb.world = this;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Position = t.position.ToJitter();
        body.Orientation = t.rotation.ToJitter();
        rb.body = body;
        rb.ApplyDamping();

        gather.Clear();
        rb.gameObject.GetComponentsInChildren(gather);
        for (int i = 0; i < gather.Count; i++)
        {
            var c = gather[i];
            if (Desired(c, out var owner) != Placing.Host || owner != rb) continue;
            if (c.ownBody is not null) RemoveOwnBody(c);
            bool child = c.gameObject != rb.gameObject;
            var relPos = Vector3.Zero;
            var relRot = Quaternion.Identity;
            if (child) RelativePose(c.transform, t, out relPos, out relRot);
            body.AddShape(BuildShape(c, c.transform.lossyScale, child, relPos, relRot), MassInertiaUpdateMode.Preserve);
            c.host = rb;
            c.world = this;
            c.simTrigger = false;
            c.rebuildRequested = false;
            if (c.simId == 0) c.simId = ++nextSimId;
            rb.members.Add(c);
        }
        gather.Clear();

        body.SetMassInertia(rb.mass);
        body.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
        if (!rb.isKinematic)
        {
            body.Velocity = rb.storedVelocity.ToJitter();
            body.AngularVelocity = rb.storedAngularVelocity.ToJitter();
        }
        rb.storedVelocity = rb.storedAngularVelocity = Vector3.Zero;
        if (reused) body.SetActivationState(true);
        else
        {
            rb.beginHandler ??= ContactHandler(rb);
            body.BeginCollide += rb.beginHandler;
        }
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
        rb.hasMoveTarget = rb.hasRotationTarget = false;
        rb.forceWriteBack = false;
        bodies.Add(rb);
    }

    /// <summary>
    /// Takes a body out of the simulation. A destroyed one leaves the world; any other (an object going back to
    /// its pool) is kept for its return: its shapes come off (with their contacts and broad-phase entries) and it
    /// rests as a static body with nothing to collide with, so coming back allocates nothing. The underlying
    /// world cannot take a removed body back.
    /// </summary>
    void RemoveBody(Rigidbody rb)
    {
        var body = rb.body!;
        rb.body = null; // before anything can throw: a body is removed exactly once
        bodies.Remove(rb);
        var members = rb.members;
        bool keep = !rb.isDestroyed;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (keep && c.shape is { } shape)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (!c.isDestroyed)
                {
                    c.spareShape = shape;
                    c.spareCore = c.core;
                }
            }
            c.host = null;
            c.shape = c.core = null;
        }
        members.Clear();
        rb.hasMoveTarget = rb.hasRotationTarget = false;
        if (keep)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
            rb.spareBody = body;
            spares.Add(rb);
        }
        else
        {
            body.BeginCollide -= rb.beginHandler;
            world.Remove(body);
        }
    }

    void ReleaseSpare(Rigidbody rb)
    {
        if (rb.spareBody is not { } spare) return;
        rb.spareBody = null;
        spares.Remove(rb);
        spare.BeginCollide -= rb.beginHandler;
        world.Remove(spare);
    }

    void CreateOwnBody(Collider c)
    {
        var t = c.transform;
        var p = t.position;
        var r = t.rotation;
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = p.ToJitter();
        body.Orientation = r.ToJitter();
        body.AddShape(BuildShape(c, t.lossyScale, false, Vector3.Zero, Quaternion.Identity), MassInertiaUpdateMode.Preserve);
        c.ownBody = body;
        c.world = this;
        c.treeMargin = 0f;
        c.builtParent = t.parent;
        c.simTrigger = c.isTrigger;
        c.simId = ++nextSimId;
        c.syncedPosition = p;
        c.syncedRotation = r;
        if (c.simTrigger) triggers.Add(c);
        else
        {
            statics.Add(c);
            c.beginHandler ??= ContactHandler(c);
            body.BeginCollide += c.beginHandler;
        }
    }

    void RemoveOwnBody(Collider c)
    {
        var body = c.ownBody!;
        c.ownBody = null;
        if (c.simTrigger) triggers.Remove(c);
        else
        {
            statics.Remove(c);
            body.BeginCollide -= c.beginHandler;
        }
        world.Remove(body);
        c.shape = c.core = null;
        c.simId = 0;
    }

    // ---- contacts ---------------------------------------------------------------------------------------------

    record struct CollisionRecord(Collider self, Collider other, int selfId, int otherId, Vector3 relativeVelocity, Vector3 normal, Vector3 point);

    // The world raises new contacts in the order of its pair hash set, whose hashing is seeded per process; our
    // own ids give an order that a seeded run repeats in any process. Both sides of a contact stay together.
    static readonly Comparison<CollisionRecord> collisionOrder = static (x, y) =>
    {
        int c = Math.Min(x.selfId, x.otherId).CompareTo(Math.Min(y.selfId, y.otherId));
        if (c == 0) c = Math.Max(x.selfId, x.otherId).CompareTo(Math.Max(y.selfId, y.otherId));
        return c != 0 ? c : x.selfId.CompareTo(y.selfId);
    };

    // Made once per component, outside the methods that build bodies: a lambda there would give those methods a
    // closure object on every call, used or not.
    Action<Arbiter> ContactHandler(Rigidbody rb) => a => OnBeginCollide(rb.body, a);
    Action<Arbiter> ContactHandler(Collider c) => a => OnBeginCollide(c.ownBody, a);

    // Runs inside the world's step, on this thread: record only; game code runs after the step.
    void OnBeginCollide(RigidBody? self, Arbiter a)
    {
        if (self is null) return;
        var other = a.Body1 == self ? a.Body2 : a.Body1;
        ref ContactData d = ref a.Handle.Data;
        var selfCollider = FindCollider(self, d.Key.Key1) ?? FindCollider(self, d.Key.Key2);
        var otherCollider = FindCollider(other, d.Key.Key1) ?? FindCollider(other, d.Key.Key2);
        if (selfCollider is null || otherCollider is null) return;

        uint valid = d.UsageMask & 0xFu;
        ref ContactData.Contact c = ref d.Contact0;
        if ((valid & 1u) == 0)
        {
            if ((valid & 2u) != 0) c = ref d.Contact1;
            else if ((valid & 4u) != 0) c = ref d.Contact2;
            else if ((valid & 8u) != 0) c = ref d.Contact3;
        }
        // The world's normal points from Body1 to Body2; report it toward the receiver.
        var n = c.Normal.ToNumerics();
        if (a.Body1 == self) n = -n;
        var point = (a.Body1.Position + c.RelativePosition1).ToNumerics();
        var relative = (other.Velocity - self.Velocity).ToNumerics();
        collisions.Add(new CollisionRecord(selfCollider, otherCollider, selfCollider.simId, otherCollider.simId, relative, n, point));
    }

    static Collider? FindCollider(RigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c:
                return c.shape is { } s && s.ShapeId == shapeId ? c : null;
            case Rigidbody rb:
                var members = rb.members;
                for (int i = 0; i < members.Count; i++)
                    if (members[i].shape is { } ms && ms.ShapeId == shapeId) return members[i];
                return null;
            default:
                return null;
        }
    }

    // ---- triggers ---------------------------------------------------------------------------------------------

    readonly record struct TriggerPair
    {
        public readonly Collider a, b;
        public readonly int idA, idB;

        public TriggerPair(Collider x, Collider y)
        {
            if (x.simId <= y.simId) { a = x; b = y; }
            else { a = y; b = x; }
            idA = a.simId;
            idB = b.simId;
        }

        public bool Equals(TriggerPair other) => idA == other.idA && idB == other.idB;
        public override int GetHashCode() => HashCode.Combine(idA, idB);
        public bool stillSimulated => a.simId == idA && b.simId == idB;
    }

    // The tree's shape, and so the order a query lists its entries in, follows the order bodies woke in, which
    // the world takes from sets hashed by object identity (different in every process): use our own ids.
    static readonly Comparison<IDynamicTreeProxy> candidateOrder = static (x, y) => SimId(x).CompareTo(SimId(y));

    static int SimId(IDynamicTreeProxy p) => p is IColliderShape { owner: var o } ? o.simId : 0;

    record struct TriggerRecord(Collider self, Collider other, int selfId, bool enter);

    void FindTriggerPairs()
    {
        triggerRecords.Clear();
        if (triggers.Count == 0 && pairList.Count == 0) return;
        for (int i = 0; i < triggers.Count; i++) SyncOwnBody(triggers[i]);

        var tree = world.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.shape!;
            var tb = trigger.ownBody!;
            var triggerRb = SimulatedRigidbody(trigger);
            candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(candidates, in box);
            if (candidates.Count > 1) candidates.Sort(candidateOrder);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape { owner: var o } || o == trigger || o.shape != candidates[k]) continue;
                var otherRb = o.host ?? (o.simTrigger ? SimulatedRigidbody(o) : null);
                if (triggerRb is null && otherRb is null) continue;
                if (triggerRb is not null && triggerRb == otherRb) continue;
                if (!LayersCollide(trigger, o)) continue;
                var key = new TriggerPair(trigger, o);
                if (nextPairs.Contains(key)) continue;
                var ob = o.host?.body ?? o.ownBody;
                if (ob is null) continue;
                var otherShape = o.shape!;
                // The tree lists by enlarged boxes: the exact boxes first, the exact overlap only if they meet.
                var otherBox = otherShape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in otherBox)) continue;
                var ta = tb.Orientation; var tp = tb.Position;
                var oa = ob.Orientation; var op = ob.Position;
                if (!NarrowPhase.Overlap(in shape, in otherShape, in ta, in oa, in tp, in op)) continue;
                nextPairs.Add(key);
                nextPairList.Add(key);
            }
        }
        candidates.Clear();

        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (nextPairs.Contains(p) || !p.stillSimulated) continue;
            triggerRecords.Add(new TriggerRecord(p.a, p.b, p.idA, false));
            triggerRecords.Add(new TriggerRecord(p.b, p.a, p.idB, false));
        }
        for (int i = 0; i < nextPairList.Count; i++)
        {
            var p = nextPairList[i];
            if (pairs.Contains(p)) continue;
            triggerRecords.Add(new TriggerRecord(p.a, p.b, p.idA, true));
            triggerRecords.Add(new TriggerRecord(p.b, p.a, p.idB, true));
        }
        (pairs, nextPairs) = (nextPairs, pairs);
        (pairList, nextPairList) = (nextPairList, pairList);
        nextPairs.Clear();
        nextPairList.Clear();
    }

    static Rigidbody? SimulatedRigidbody(Collider c)
    {
        var rb = c.attachedRigidbody;
        return rb is { body: not null } ? rb : null;
    }

    // ---- delivery ---------------------------------------------------------------------------------------------

    void Deliver()
    {
        // Callbacks may start another delivery only through a new step, which cannot happen from here; the
        // lists are walked by index so records stay valid whatever the callbacks do to the scene.
        if (collisions.Count > 1) collisions.Sort(collisionOrder);
        for (int i = 0; i < collisions.Count; i++)
        {
            var r = collisions[i];
            if (!StillReceiving(r.self, r.selfId)) continue;
            message.Set(r.self, r.other, r.relativeVelocity, r.normal, r.point);
            DeliverTo(r.self, Callbacks.Collision, null, message);
        }
        collisions.Clear();
        for (int i = 0; i < triggerRecords.Count; i++)
        {
            var r = triggerRecords[i];
            if (!StillReceiving(r.self, r.selfId)) continue;
            DeliverTo(r.self, Callbacks.Trigger, r.other, null, r.enter);
        }
        triggerRecords.Clear();
    }

    static bool StillReceiving(Collider c, int simId) => c.simId == simId && c.isActiveAndEnabled && !c.isDestroyed;

    static void DeliverTo(Collider receiver, Callbacks kind, Collider? other, Collision? collision, bool enter = true)
    {
        var go = receiver.gameObject;
        DeliverToObject(go, kind, other, collision, enter);
        var rb = receiver.host ?? (receiver.simTrigger ? receiver.attachedRigidbody : null);
        if (rb is not null && rb.gameObject != go && !rb.isDestroyed) DeliverToObject(rb.gameObject, kind, other, collision, enter);
    }

    static void DeliverToObject(GameObject go, Callbacks kind, Collider? other, Collision? collision, bool enter)
    {
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & kind) == 0 || !c.isActiveAndEnabled || c.isDestroyed) continue;
            try
            {
                if (collision is not null) c.OnCollisionEnter(collision);
                else if (enter) c.OnTriggerEnter(other!);
                else c.OnTriggerExit(other!);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- layers -----------------------------------------------------------------------------------------------

    internal void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        RequireLayer(layer1, nameof(layer1));
        RequireLayer(layer2, nameof(layer2));
        if (ignore)
        {
            layerMasks[layer1] &= ~(1 << layer2);
            layerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerMasks[layer1] |= 1 << layer2;
            layerMasks[layer2] |= 1 << layer1;
        }
    }

    internal bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        RequireLayer(layer1, nameof(layer1));
        RequireLayer(layer2, nameof(layer2));
        return (layerMasks[layer1] & (1 << layer2)) == 0;
    }

    static void RequireLayer(int layer, string what)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(what, layer, "layers are 0..31");
    }

    bool LayersCollide(Collider a, Collider b) => (layerMasks[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0;

    /// <summary>Keeps triggers out of contact pairing and applies the layer matrix.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.owner;
            var b = sb.owner;
            if (a.simTrigger || b.simTrigger) return false;
            return owner.LayersCollide(a, b);
        }
    }

    // ---- queries ----------------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        if (!IsFinite(origin)) throw new ArgumentException($"ray origin must be finite, got {origin}", nameof(origin));
        if (!IsFinite(direction)) throw new ArgumentException($"ray direction must be finite, got {direction}", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maxDistance must not be NaN", nameof(maxDistance));
        hit = default;
        float length = direction.Length();
        if (disposed || length < 1e-12f || maxDistance <= 0f) return false;
        Reconcile();
        var dir = direction / length;
        rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal.ToNumerics());
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { owner: var c } && !c.simTrigger && (rayMask & (1 << c.gameObject.layer)) != 0;

    // A ray starting inside a shape reports it at distance 0 with no normal: skip it, as the caster's own body.
    static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsFinite(center)) throw new ArgumentException($"center must be finite, got {center}", nameof(center));
        if (!float.IsFinite(radius) || radius < 0f) throw new ArgumentException($"radius must be finite and not negative, got {radius}", nameof(radius));
        results.Clear();
        if (disposed) return 0;
        Reconcile();
        var c = center.ToJitter();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        if (candidates.Count > 1) candidates.Sort(candidateOrder);
        var probe = new SphereSupport(MathF.Max(radius, Collider.MinExtent));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape { owner: var o } || o.shape != candidates[i]) continue;
            if (o.simTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << o.gameObject.layer)) == 0) continue;
            var ob = o.host?.body ?? o.ownBody;
            if (ob is null) continue;
            var shape = o.shape!;
            var oa = ob.Orientation; var op = ob.Position;
            if (NarrowPhase.Overlap(in probe, in shape, in identity, in oa, in c, in op)) results.Add(o);
        }
        candidates.Clear();
        return results.Count;
    }

    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float len = direction.Length();
            result = len > 1e-12f ? direction * (radius / len) : new JVector(radius, 0, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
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
        pairs.Clear();
        pairList.Clear();
        collisions.Clear();
        triggerRecords.Clear();
        world.Dispose();
    }
}
