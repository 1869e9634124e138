using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

// Entering and leaving the simulation: activation changes queued by the components, applied before each step and query.
public sealed partial class PhysicsWorld
{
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

    // A new Jitter2 body starts with empty contact and connection sets that grow as it meets others; the bots
    // and the field's pieces are new bodies in every match, so their growth fell into the match. Sized here,
    // when the body is made. The sets' order does not depend on their capacity, so the simulation is the same.
    const int MovingContacts = 16, StaticContacts = 32;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionList(RigidBody body);

    static bool reserveMissing;

    // Jitter2 keeps islands in a pool whose body sets grow as islands merge, so a crowd kept growing them in
    // match after match. Whenever the moving bodies pass a new power of two, as many islands with sets of that
    // size go into the pool (used first): islands then rarely outgrow their sets.
    int warmIslandSize = 8;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(World world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> IslandBodies(Island island);

    void WarmIslands()
    {
        while (warmIslandSize < bodies.Count) warmIslandSize *= 2;
        if (reserveMissing) return;
        try
        {
            var pool = IslandPool(world);
            for (int i = 0; i < warmIslandSize; i++)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(warmIslandSize);
                pool.Push(island);
            }
        }
        catch (MissingFieldException)
        {
            reserveMissing = true;
        }
    }

    static void Reserve(RigidBody body, int contacts)
    {
        if (reserveMissing) return;
        try
        {
            ContactSet(body).EnsureCapacity(contacts);
            if (contacts == MovingContacts) ConnectionList(body).Capacity = contacts;
        }
        catch (MissingFieldException)
        {
            // Another library version: its sets grow as they always did.
            reserveMissing = true;
        }
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var body = rb.spareBody;
        bool reused = body is not null;
        if (body is null)
        {
            body = world.CreateRigidBody();
            Reserve(body, MovingContacts);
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
        rb.forceWriteBack = rb.moved = false;
        bodies.Add(rb);
        memberLayersStale = true;
        if (bodies.Count > warmIslandSize) WarmIslands();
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
        memberLayersStale = true;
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
        rb.hasMoveTarget = rb.hasRotationTarget = rb.moved = false;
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
        Reserve(body, StaticContacts);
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
        c.syncedPoseVersion = t.poseVersion;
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
}
