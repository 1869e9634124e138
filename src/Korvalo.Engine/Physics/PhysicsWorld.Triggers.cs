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
    // The pairs of the last step and of this one, in the order they were found, and their keys sorted for lookups
    // (a hash set of them was cleared every step, its whole table, and grew with the crowd).
    List<TriggerPair> pairList = new(), nextPairList = new();
    long[] pairKeys = new long[64], nextPairKeys = new long[64];

    // ---- triggers ---------------------------------------------------------------------------------------------

    // Sized with the crowd (see WarmIslands), so that a busier step than any before allocates nothing.
    void WarmTriggerPairs(int room)
    {
        pairList.EnsureCapacity(room);
        nextPairList.EnsureCapacity(room);
        if (pairKeys.Length < room) pairKeys = new long[room];
        if (nextPairKeys.Length < room) nextPairKeys = new long[room];
        triggerRecords.EnsureCapacity(2 * room);
        hits.EnsureCapacity(room);
        candidates.EnsureCapacity(room);
        int colliders = room + statics.Count + triggers.Count;
        if (sweepItems.Length < colliders)
        {
            sweepItems = new Collider[colliders];
            sweepLow = new float[colliders];
        }
        if (sweepKeys.Length < 2 * room)
        {
            sweepKeys = new long[2 * room];
            sweepOthers = new Collider[2 * room];
        }
        if (sweepStart.Length < room + 1) sweepStart = new int[room + 1];
    }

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
        public long key => ((long)idA << 32) | (uint)idB;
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
            triggers[i].triggerIndex = i;
        }

        SweepForTriggers();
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
                for (int k = sweepStart[i]; k < sweepStart[i + 1]; k++) Consider(trigger, triggerRb, in box, sweepOthers[k]);
            }
            // Few survive the cheap tests: they are put in simulation order, and only then measured exactly.
            if (hits.Count > 1) hits.Sort(simIdOrder);
            for (int k = 0; k < hits.Count; k++)
            {
                var o = hits[k];
                // Two triggers meet in both one's tests and the other's, with the same answer: the earlier one's counts.
                if (o.simTrigger && o.triggerIndex < i && o.ownBody is not null) continue;
                var key = new TriggerPair(trigger, o);
                var ob = o.host?.body ?? o.ownBody!;
                var otherShape = o.shape!;
                if (!RoundOverlap(shape, tb, otherShape, ob, out bool overlap))
                {
                    var ta = tb.Orientation; var tp = tb.Position;
                    var oa = ob.Orientation; var op = ob.Position;
                    overlap = NarrowPhase.Overlap(in shape, in otherShape, in ta, in oa, in tp, in op);
                }
                if (!overlap) continue;
                nextPairList.Add(key);
            }
        }
        hits.Clear();

        int count = nextPairList.Count;
        if (nextPairKeys.Length < count) nextPairKeys = new long[Math.Max(count, 2 * nextPairKeys.Length)];
        for (int i = 0; i < count; i++) nextPairKeys[i] = nextPairList[i].key;
        Array.Sort(nextPairKeys, 0, count);
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (Array.BinarySearch(nextPairKeys, 0, count, p.key) >= 0 || !p.stillSimulated) continue;
            triggerRecords.Add(new TriggerRecord(p.a, p.b, p.idA, false));
            triggerRecords.Add(new TriggerRecord(p.b, p.a, p.idB, false));
        }
        for (int i = 0; i < count; i++)
        {
            var p = nextPairList[i];
            if (Array.BinarySearch(pairKeys, 0, pairList.Count, p.key) >= 0) continue;
            triggerRecords.Add(new TriggerRecord(p.a, p.b, p.idA, true));
            triggerRecords.Add(new TriggerRecord(p.b, p.a, p.idB, true));
        }
        Array.Clear(sweepOthers, 0, sweepCount);
        (pairKeys, nextPairKeys) = (nextPairKeys, pairKeys);
        (pairList, nextPairList) = (nextPairList, pairList);
        nextPairList.Clear();
    }

    // The sweep: every collider's exact box in order of its low x, and what each trigger's box meets, by trigger.
    Collider[] sweepItems = new Collider[64];
    float[] sweepLow = new float[64];
    long[] sweepKeys = new long[64];
    Collider[] sweepOthers = new Collider[64];
    int[] sweepStart = new int[65];
    int sweepCount;

    /// <summary>
    /// What the triggers that ride on rigid bodies (the characters' push spheres) may meet, in one sweep along x
    /// over every collider's exact box instead of a tree query per trigger: for trigger i, sweepOthers from
    /// sweepStart[i] to sweepStart[i + 1], each collider once, in simulation order. Triggers of their own (the dead
    /// area) are in the sweep as what a push sphere meets, and keep their direct look at the rigid bodies.
    /// </summary>
    void SweepForTriggers()
    {
        int n = 0;
        for (int i = 0; i < statics.Count; i++) if (statics[i].shape is not null) AddToSweep(statics[i], ref n);
        for (int b = 0; b < bodies.Count; b++)
        {
            var members = bodies[b].members;
            for (int m = 0; m < members.Count; m++) if (members[m].shape is not null) AddToSweep(members[m], ref n);
        }
        for (int i = 0; i < triggers.Count; i++) AddToSweep(triggers[i], ref n);
        Array.Sort(sweepLow, sweepItems, 0, n);

        sweepCount = 0;
        for (int i = 0; i < n; i++)
        {
            var a = sweepItems[i];
            var boxA = a.shape!.WorldBoundingBox;
            bool aRides = a.simTrigger && a.triggerBody is not null;
            for (int j = i + 1; j < n && sweepLow[j] <= boxA.Max.X; j++)
            {
                var b = sweepItems[j];
                bool bRides = b.simTrigger && b.triggerBody is not null;
                if (!aRides && !bRides) continue;
                var boxB = b.shape!.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in boxA, in boxB)) continue;
                if (aRides) AddMeeting(a, b);
                if (bRides) AddMeeting(b, a);
            }
        }
        // Grouped by trigger, each group in simulation order.
        Array.Sort(sweepKeys, sweepOthers, 0, sweepCount);
        if (sweepStart.Length < triggers.Count + 1) sweepStart = new int[2 * triggers.Count + 1];
        int k = 0;
        for (int t = 0; t <= triggers.Count; t++)
        {
            while (k < sweepCount && (int)(sweepKeys[k] >> 32) < t) k++;
            sweepStart[t] = k;
        }
        Array.Clear(sweepItems, 0, n);
    }

    void AddToSweep(Collider c, ref int n)
    {
        if (n == sweepItems.Length)
        {
            Array.Resize(ref sweepItems, 2 * n);
            Array.Resize(ref sweepLow, 2 * n);
        }
        sweepItems[n] = c;
        sweepLow[n] = c.shape!.WorldBoundingBox.Min.X;
        n++;
    }

    void AddMeeting(Collider trigger, Collider other)
    {
        if (sweepCount == sweepKeys.Length)
        {
            Array.Resize(ref sweepKeys, 2 * sweepCount);
            Array.Resize(ref sweepOthers, 2 * sweepCount);
        }
        sweepKeys[sweepCount] = ((long)trigger.triggerIndex << 32) | (uint)other.simId;
        sweepOthers[sweepCount] = other;
        sweepCount++;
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

    /// <summary>
    /// Spheres and capsules (the characters' push spheres against bodies and one another) overlap when their core
    /// segments come within the sum of their radii; the general test costs several times more. False when a
    /// shape is of another kind.
    /// </summary>
    internal static bool RoundOverlap(RigidBodyShape a, RigidBody ab, RigidBodyShape b, RigidBody bb, out bool overlap)
    {
        overlap = false;
        if (!Core(a, ab, out var a0, out var a1, out float ra) || !Core(b, bb, out var b0, out var b1, out float rb)) return false;
        float r = ra + rb;
        overlap = SegmentDistanceSquared(a0, a1, b0, b1) <= r * r;
        return true;
    }

    /// <summary>The world segment (a point for a sphere) and radius of a sphere or capsule shape.</summary>
    static bool Core(RigidBodyShape shape, RigidBody body, out Vector3 p0, out Vector3 p1, out float radius)
    {
        var core = shape is TransformedShape placed ? placed.OriginalShape : shape;
        if (core is not (SphereShape or CapsuleShape))
        {
            p0 = p1 = default;
            radius = 0f;
            return false;
        }
        ExactContacts.Segment(shape, body, out p0, out p1, out radius);
        return true;
    }

    /// <summary>Squared distance between segments p0–p1 and q0–q1 (either may be a point).</summary>
    static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p0 + d1 * s - (q0 + d2 * t)).LengthSquared();
    }

    static Rigidbody? SimulatedRigidbody(Collider c)
    {
        var rb = c.attachedRigidbody;
        return rb is { body: not null } ? rb : null;
    }
}
