using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

// The one place that reads and writes both sides: transforms to bodies before the step, bodies to transforms after it,
// and shapes that follow a collider's scale and its pose under its body.
public sealed partial class PhysicsWorld
{
    /// <summary>Rigid bodies follow the poses the game gave their transforms; their shapes follow scale changes.</summary>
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
                if (!MoveAwake(rb, body, p.ToJitter(), r.ToJitter(), r != rb.syncedRotation))
                {
                    body.Position = p.ToJitter();
                    body.Orientation = r.ToJitter();
                }
                rb.syncedPosition = p;
                rb.syncedRotation = r;
                rb.forceWriteBack = true;
            }
            if (rb.moved) FinishMove(rb, body);
            bool resized = false;
            var members = rb.members;
            for (int m = 0; m < members.Count; m++) resized |= SyncMemberGeometry(rb, members[m]);
            if (resized)
            {
                if (!rb.isKinematic) body.SetMassInertia(rb.mass);
                if (!body.IsActive) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Static colliders (and, outside a step, triggers) follow transforms that changed.</summary>
    void SyncStatics(bool triggersToo)
    {
        for (int i = 0; i < statics.Count; i++) SyncOwnBody(statics[i]);
        if (triggersToo)
            for (int i = 0; i < triggers.Count; i++) SyncOwnBody(triggers[i]);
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

    // ---- geometry ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves an awake body to a pose the game gave it. The body's pose setters take every shape out of the
    /// broad-phase tree and put it back, some microseconds each, for every character and snowball in every step.
    /// Instead the pose is written now and, before the next step, each shape's tree entry is refreshed, which
    /// re-inserts it only when it left its node's enlarged box: a jump still meets its new neighbours in that step,
    /// as after the setters (queries in between see the body's new pose only where its old tree box covers it). A body
    /// the simulation may turn needs the setter's inertia update for a new orientation, and a sleeping body its
    /// wake-up: those take the setters. False when the caller must use them.
    /// </summary>
    internal bool MoveAwake(Rigidbody rb, RigidBody body, in JVector position, in JQuaternion orientation, bool turned)
    {
        if (!body.IsActive) return false;
        if (turned && !rb.isKinematic && (rb.constraints & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation) return false;
        ref var data = ref body.Data;
        if (!rb.moved) rb.moveFrom = data.Position;
        data.Position = position;
        data.Orientation = orientation;
        // A character turns and moves in the same step: what the move changes beyond the pose is done once, before
        // the step (FinishMove).
        rb.moved = true;
        return true;
    }

    /// <summary>
    /// As the setters do after a move: the cached contacts go (the step measures them afresh at the new pose),
    /// and the tree learns of the new boxes, so a jump meets what lies at its new place in this step.
    /// </summary>
    void FinishMove(Rigidbody rb, RigidBody body)
    {
        rb.moved = false;
        body.ClearContactCache();
        var move = body.Data.Position - rb.moveFrom;
        var members = rb.members;
        for (int m = 0; m < members.Count; m++)
            if (members[m].shape is { } shape) RefreshTreeEntry(shape, in move);
    }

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
        // Most static colliders (the ground) never move: their pose and scale are read again only after a change.
        if (t.poseVersion == c.syncedPoseVersion && !c.geometryDirty) return;
        c.syncedPoseVersion = t.poseVersion;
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
        var move = (p - c.syncedPosition).ToJitter();
        c.treeMargin = MovingStaticMargin;
        if (c.simTrigger)
        {
            // Only a sphere query that lists triggers reads a trigger's tree entry (its pairs are kept out of the
            // pair set, the trigger tests sweep the exact boxes, rays skip triggers): the entry waits for one.
            shape.UpdateWorldBoundingBox(0f);
            triggerEntriesStale = true;
            return;
        }
        RefreshTreeEntry(shape, in move);
        if (jump) body.ClearContactCache();
        var connected = body.Connections;
        for (int i = 0; i < connected.Count; i++)
        {
            var other = connected[i];
            if (!other.IsActive && other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>
    /// Updates a shape's box; re-inserts it in the broad-phase tree only when it left its node's box. The tree's
    /// own re-insertion gives the node exactly the shape's box, so a body the game moves a little every step left
    /// it again at once and was taken out and put back (a walk of the tree each way) in nearly every step. It is
    /// given <see cref="TreeSlack"/> around its box and, ahead along <paramref name="move"/> (this step's
    /// displacement), <see cref="TreeLeadSteps"/> more steps of the same. Nodes still hold their shapes, so
    /// queries stay exact, and the pairs a node keeps still cover everything its shape can touch.
    /// </summary>
    void RefreshTreeEntry(RigidBodyShape shape, in JVector move = default)
    {
        shape.UpdateWorldBoundingBox(0f);
        var tree = world.DynamicTree;
        var box = shape.WorldBoundingBox;
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        if (node >= 0 && tree.Nodes[node].ExpandedBox.Contains(in box)) return;
        if (scene.stepProfile is { } profile) profile.reinserts++;
        if (shape is not IColliderShape { owner: var owner })
        {
            tree.Update(shape);
            return;
        }
        float kept = owner.treeMargin;
        owner.treeMargin = MathF.Max(kept, TreeSlack);
        // A jump (a respawn, a pooled object placed anew) says nothing of the next steps.
        owner.treeLead = move.LengthSquared() <= MaxLeadMove * MaxLeadMove ? move * TreeLeadSteps : JVector.Zero;
        try { tree.Update(shape); }
        finally
        {
            owner.treeMargin = kept;
            owner.treeLead = JVector.Zero;
        }
    }

    /// <summary>Room around a moved shape's box in its re-inserted tree node.</summary>
    internal const float TreeSlack = 0.35f;

    /// <summary>Steps of its last move a re-inserted node reaches ahead of a moving shape.</summary>
    internal const float TreeLeadSteps = 8f;

    /// <summary>The longest step taken for a walk rather than a jump.</summary>
    const float MaxLeadMove = 0.5f;

    bool triggerEntriesStale;

    /// <summary>Brings moved triggers' tree entries up to date before a tree query that may list them.</summary>
    void RefreshTriggerEntries()
    {
        if (!triggerEntriesStale) return;
        triggerEntriesStale = false;
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].shape is { } shape) RefreshTreeEntry(shape);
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
}
