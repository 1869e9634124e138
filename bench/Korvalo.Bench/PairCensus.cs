/*
 * Samples the physics world's broad-phase pairs and times narrow-phase tests on them, to show
 * which shape combinations cost the most. Each Sample call adds the pair set's size to running
 * totals and passes the tree's overlaps to Visit, which either counts a pair as filtered or
 * skipped, or times it under a key built from its two shape names. Print divides the totals by the
 * number of samples, so it belongs after the last Sample.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvalo.Engine;

namespace Korvalo.Bench;

/// <summary>
/// What the world's narrow phase sees: the broad phase's pairs by kind (shape kinds, filtered, skipped as
/// sleeping or without a dynamic side, tested), and what one exact test of each kind costs.
/// </summary>
sealed class PairCensus
{
    /// <summary>
    /// Times are in microseconds: us sums the general test's mean per pair, while exactUs sums only
    /// pairs the exact test handled, so its divisor is exact and not timed.
    /// </summary>
    sealed class Kind { public long pairs, tested, touching, exact, slow; public double us, exactUs, max; public int timed; }
    readonly Dictionary<string, Kind> kinds = new();
    long filtered, skipped, samples, slots, pairsHeld;
    World world = null!;
    PhysicsWorld physics = null!;

    public void Sample(PhysicsWorld physics)
    {
        world = physics.jitterWorld;
        this.physics = physics;
        samples++;
        var (total, held) = world.DynamicTree.HashSetInfo;
        slots += total;
        pairsHeld += held;
        // Visit changes plain counters and a dictionary without locking, so the overlaps must be
        // enumerated on one thread, hence false.
        world.DynamicTree.EnumerateOverlaps(Visit, false);
    }

    /// <summary>
    /// The longer suffix goes first: BoxColliderShape becomes Box, whereas removing Shape first
    /// would leave BoxCollider. A transformed shape takes its inner shape's name plus a plus sign,
    /// as in Box+.
    /// </summary>
    static string Name(RigidBodyShape s) => s switch
    {
        TransformedShape t => Name(t.OriginalShape) + "+",
        _ => s.GetType().Name.Replace("ColliderShape", "").Replace("Shape", ""),
    };

    void Visit(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return;
        if (a is not IColliderShape ca || b is not IColliderShape cb || !physics.MayTouch(ca.owner, cb.owner)) { filtered++; return; }
        // Orders the shapes by id before the body references are taken, so b1 and b2 stay matched
        // to sa and sb.
        if (sb.ShapeId < sa.ShapeId) (sa, sb) = (sb, sa);
        ref var b1 = ref sa.RigidBody.Data;
        ref var b2 = ref sb.RigidBody.Data;
        if ((!b1.IsActive && !b2.IsActive) || (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic)) { skipped++; return; }
        string na = Name(sa), nb = Name(sb);
        // Sorting the names gives both orders of a pair one key, so Sphere with Box also counts
        // under Box x Sphere.
        if (string.CompareOrdinal(na, nb) > 0) (na, nb) = (nb, na);
        var key = na + " x " + nb;
        if (!kinds.TryGetValue(key, out var k)) kinds[key] = k = new Kind();
        k.pairs++;
        k.tested++;
        long t0 = Stopwatch.GetTimestamp();
        bool hit = false;
        const int reps = 2;
        for (int r = 0; r < reps; r++)
            hit = NarrowPhase.MprEpa(sa, sb, b1.Orientation, b2.Orientation, b1.Position, b2.Position, out _, out _, out _, out _);
        // Mean of the repetitions: two tests taking 30 µs together give 15, which is not counted
        // as slow.
        double one = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / reps;
        k.us += one;
        k.max = Math.Max(k.max, one);
        if (one > 20) k.slow++;
        long t1 = Stopwatch.GetTimestamp();
        bool handled = false;
        for (int r = 0; r < reps; r++) handled = ExactContacts.TryContact(sa, sa.RigidBody, sb, sb.RigidBody, out _, out _, out _, out _);
        if (handled) { k.exact++; k.exactUs += (Stopwatch.GetTimestamp() - t1) * 1e6 / Stopwatch.Frequency / reps; }
        k.timed++;
        if (hit) k.touching++;
    }

    public void Print()
    {
        if (samples == 0) return;
        Console.WriteLine($"  broad-phase pair set: {pairsHeld / (double)samples:F0} pairs in {slots / (double)samples:F0} slots");
        Console.WriteLine($"  broad-phase pairs per step ({samples} samples): filtered {filtered / (double)samples:F1}, skipped (asleep / nothing dynamic) {skipped / (double)samples:F1}, tested:");
        double total = 0;
        foreach (var (name, k) in kinds.OrderByDescending(x => x.Value.us))
        {
            // Spread over samples, not tests: three 2 µs pairs in every sample make 6 µs per step.
            double perStep = k.us / samples;
            total += perStep;
            Console.WriteLine($"    {name,-28} {k.tested / (double)samples,7:F1} pairs  {k.touching / (double)samples,7:F1} touching  {k.us / Math.Max(1, k.timed),6:F2} µs each  {perStep,7:F1} µs per step; max {k.max,6:F1} µs, {k.slow} over 20 µs; exact: {(k.exact > 0 ? $"{k.exactUs / k.exact:F2} µs each" : "not handled")}");
        }
        Console.WriteLine($"    {"(all tested)",-28} {kinds.Values.Sum(k => k.tested) / (double)samples,7:F1} pairs                               {total,7:F1} µs per step");
    }
}
