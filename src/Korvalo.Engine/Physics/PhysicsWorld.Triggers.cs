using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

// Trigger pairs: which triggers overlap what after a step, compared with the step before.
public sealed partial class PhysicsWorld
{
    readonly List<TriggerRecord> triggerRecords = new();
    HashSet<TriggerPair> pairs = new(), nextPairs = new();
    List<TriggerPair> pairList = new(), nextPairList = new();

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
}
