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

    readonly List<Collider> hits = new();

    static readonly Comparison<Collider> simIdOrder = static (x, y) => x.simId.CompareTo(y.simId);

    void FindTriggerPairs()
    {
        triggerRecords.Clear();
        if (triggers.Count == 0 && pairList.Count == 0) return;
        // Each trigger's rigid body once per step (a walk up the hierarchy), for its own test and as a candidate.
        for (int i = 0; i < triggers.Count; i++)
        {
            SyncOwnBody(triggers[i]);
            triggers[i].triggerBody = SimulatedRigidbody(triggers[i]);
        }

        var tree = world.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.shape!;
            var tb = trigger.ownBody!;
            var triggerRb = trigger.triggerBody;
            var box = shape.WorldBoundingBox;
            hits.Clear();
            if (triggerRb is null)
            {
                // A trigger of its own (the dead area, as wide as the sea) pairs only with what a rigid body
                // carries: those are looked at directly instead of listing the whole tree under its box.
                for (int b = 0; b < bodies.Count; b++)
                {
                    var members = bodies[b].members;
                    for (int m = 0; m < members.Count; m++) Consider(trigger, triggerRb, in box, members[m]);
                }
                for (int t = 0; t < triggers.Count; t++)
                    if (triggers[t].triggerBody is not null) Consider(trigger, triggerRb, in box, triggers[t]);
            }
            else
            {
                candidates.Clear();
                tree.Query(candidates, in box);
                for (int k = 0; k < candidates.Count; k++)
                    if (candidates[k] is IColliderShape { owner: var o } && o.shape == candidates[k]) Consider(trigger, triggerRb, in box, o);
                candidates.Clear();
            }
            // Few survive the cheap tests: they are put in simulation order, and only then measured exactly.
            if (hits.Count > 1) hits.Sort(simIdOrder);
            for (int k = 0; k < hits.Count; k++)
            {
                var o = hits[k];
                var key = new TriggerPair(trigger, o);
                if (nextPairs.Contains(key)) continue;
                var ob = o.host?.body ?? o.ownBody!;
                var otherShape = o.shape!;
                var ta = tb.Orientation; var tp = tb.Position;
                var oa = ob.Orientation; var op = ob.Position;
                if (!NarrowPhase.Overlap(in shape, in otherShape, in ta, in oa, in tp, in op)) continue;
                nextPairs.Add(key);
                nextPairList.Add(key);
            }
        }
        hits.Clear();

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

    /// <summary>Keeps a candidate for the exact test when it may pair with the trigger and their exact boxes meet.</summary>
    void Consider(Collider trigger, Rigidbody? triggerRb, in JBoundingBox box, Collider o)
    {
        if (o == trigger || o.shape is not { } otherShape) return;
        var otherRb = o.host ?? (o.simTrigger ? o.triggerBody : null);
        if (triggerRb is null && otherRb is null) return;
        if (triggerRb is not null && triggerRb == otherRb) return;
        if ((o.host?.body ?? o.ownBody) is null) return;
        if (!LayersCollide(trigger, o)) return;
        // The tree lists by enlarged boxes: the exact boxes first, the exact overlap only if they meet.
        var otherBox = otherShape.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in box, in otherBox)) return;
        hits.Add(o);
    }

    static Rigidbody? SimulatedRigidbody(Collider c)
    {
        var rb = c.attachedRigidbody;
        return rb is { body: not null } ? rb : null;
    }
}
