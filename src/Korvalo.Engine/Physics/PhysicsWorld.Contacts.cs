using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

// Contacts recorded inside the world's step, and the callbacks delivered after it.
public sealed partial class PhysicsWorld
{
    readonly List<CollisionRecord> collisions = new();
    readonly Collision message = new();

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
}
