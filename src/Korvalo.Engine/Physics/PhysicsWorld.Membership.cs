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
    int warmIslandSize = 8, warmBodyCount = 8;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(World world);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> IslandBodies(Island island);

    void WarmIslands()
    {
        int grownTo = warmIslandSize;
        while (warmIslandSize < bodies.Count) warmIslandSize *= 2;
        while (warmBodyCount < world.RigidBodies.Count) warmBodyCount *= 2;
        WarmTriggerPairs(ArbiterRoom(warmIslandSize));
        if (reserveMissing) return;
        try
        {
            var pool = IslandPool(world);
            // Islands made before this (by the library, with small sets) keep being reused and merged into.
            int held = Math.Min(warmIslandSize, 64);
            foreach (var island in pool) IslandBodies(island).EnsureCapacity(held);
            foreach (var island in world.Islands) IslandBodies(island).EnsureCapacity(held);
            if (warmIslandSize > grownTo)
            {
                for (int i = 0; i < warmIslandSize; i++)
                {
                    var island = new Island();
                    IslandBodies(island).EnsureCapacity(warmIslandSize);
                    pool.Push(island);
                }
            }
            // Every body, the field's pieces too, takes an island: when the pool runs dry the library makes small
            // ones mid-match.
            while (pool.Count < warmBodyCount)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(held);
                pool.Push(island);
            }
            // Islands come back to the pool as a crowd merges: room for all of them at once.
            pool.EnsureCapacity(pool.Count + world.Islands.Count + warmBodyCount);
            WarmArbiters(ArbiterRoom(warmIslandSize));
            WarmSearches(warmIslandSize);
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].body is { } body) Reserve(body, MovingRoom, moving: true);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or InvalidCastException)
        {
            reserveMissing = true;
        }
    }

    // Contacts the crowd may hold at once: a body on two or three pieces of ground, balls and others around it.
    internal static int ArbiterRoom(int movingBodies) => 3 * movingBodies;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPool(World world);

    // Fields of the library's internal types, which an accessor cannot name: read by reflection, once per
    // warming (never per step).
    const System.Reflection.BindingFlags Inner = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    static object Inside(object owner, string field) =>
        owner.GetType().GetField(field, Inner)?.GetValue(owner) ?? throw new MissingFieldException(owner.GetType().Name, field);

    // The library's contact table is split into shards, each a dictionary that starts small and grows whenever a
    // shard first holds more pairs than before, which happened mid-match on frames that differed from run to run.
    // Its pool of contact objects and the list the solver sorts contacts into grow the same way. Sized here, with
    // the islands; capacity changes no order (entries keep their insertion order), so the simulation is the same.
    void WarmArbiters(int room)
    {
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Inside(Inside(world, "arbiters"), "dictionaries");
        int perShard = 2 * room / shards.Length + 8;
        foreach (var shard in shards) shard.EnsureCapacity(perShard);

        var pool = ArbiterPool(world);
        pool.EnsureCapacity(2 * room);
        while (pool.Count < room) pool.Push(new Arbiter());

        var sorted = Inside(world, "sortedContacts");
        var capacity = sorted.GetType().GetProperty(nameof(List<int>.Capacity)) ?? throw new MissingMemberException(sorted.GetType().Name, nameof(List<int>.Capacity));
        if (capacity.GetValue(sorted) is int now && now < 2 * room) capacity.SetValue(sorted, 2 * room);
    }

    // The library's island split and merge walk bodies through lists and queues of the thread, grown on use.
    static void WarmSearches(int room)
    {
        var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw new TypeLoadException("IslandHelper");
        const System.Reflection.BindingFlags Shared = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic;
        foreach (var name in SearchLists)
        {
            var field = helper.GetField(name, Shared) ?? throw new MissingFieldException(helper.Name, name);
            switch (field.GetValue(null))
            {
                case List<RigidBody> list: list.EnsureCapacity(room); break;
                case Queue<RigidBody> queue: queue.EnsureCapacity(room); break;
                case null when field.FieldType == typeof(List<RigidBody>): field.SetValue(null, new List<RigidBody>(room)); break;
                case null when field.FieldType == typeof(Queue<RigidBody>): field.SetValue(null, new Queue<RigidBody>(room)); break;
            }
        }
    }

    static readonly string[] SearchLists = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    // In a crowd of a hundred a character may touch more than 16 others at once.
    int MovingRoom => warmIslandSize >= 64 ? 2 * MovingContacts : MovingContacts;

    static void Reserve(RigidBody body, int contacts, bool moving)
    {
        if (reserveMissing) return;
        try
        {
            ContactSet(body).EnsureCapacity(contacts);
            var connections = ConnectionList(body);
            if (moving && connections.Capacity < contacts) connections.Capacity = contacts;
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
            Reserve(body, MovingRoom, moving: true);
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
        Reserve(body, StaticContacts, moving: false);
        if (world.RigidBodies.Count > warmBodyCount) WarmIslands();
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
