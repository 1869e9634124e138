/*
 * Draws random shape pairs and compares ExactContacts.TryContact with the NarrowPhase routines on
 * the same poses. The builders stack up: R and Turn supply numbers and rotations, Placed may
 * offset a core shape, and Round, Solid and Standing choose what the theory pairs for each kind.
 * Two bodies only hold poses: no shape is attached to them and the world is never stepped. A
 * separate test with fixed shapes covers pairs that TryContact must decline.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Physics;

/// <summary>
/// The closed-form contacts against the world's general test: the same overlaps, the same depth, and a normal
/// and depth that really separate the pair (moved along the normal by the depth and a millimetre it no longer
/// overlaps; by a millimetre less it still does).
/// </summary>
public class ExactContactsTests
{
    static float R(System.Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// An upright turn is yaw only, so it keeps vertical axes vertical; the upper limit of 6.3 is
    /// just over 2π and covers a full circle.
    /// </summary>
    static JQuaternion Turn(System.Random rng, bool upright)
    {
        var q = upright ? Quaternion.CreateFromYawPitchRoll(R(rng, 0f, 6.3f), 0f, 0f) : Quaternion.CreateFromYawPitchRoll(R(rng, 0f, 6.3f), R(rng, 0f, 6.3f), R(rng, 0f, 6.3f));
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// Half of the shapes stay bare, so both the plain and the TransformedShape-wrapped form get
    /// tested. With upright set, the offset may only yaw the core; otherwise half of the offsets
    /// tilt it freely.
    /// </summary>
    static RigidBodyShape Placed(RigidBodyShape core, System.Random rng, bool upright = false)
    {
        if (rng.Next(2) == 0) return core;
        var t = new JVector(R(rng, -0.5f, 0.5f), R(rng, 0f, 1f), R(rng, -0.5f, 0.5f));
        return new TransformedShape(core, t, JMatrix.CreateFromQuaternion(Turn(rng, upright || rng.Next(2) == 0)));
    }

    static RigidBodyShape Round(System.Random rng) => Placed(rng.Next(2) == 0
        ? new SphereShape(R(rng, 0.2f, 1.2f))
        : new CapsuleShape(R(rng, 0.2f, 0.8f), R(rng, 0.1f, 2f)), rng);

    static RigidBodyShape Solid(System.Random rng, bool upright = false)
    {
        int kind = rng.Next(3);
        if (kind == 0) return Placed(new BoxShape(R(rng, 0.5f, 4f), R(rng, 0.2f, 2f), R(rng, 0.5f, 4f)), rng, upright);
        if (kind == 1) return Placed(new CylinderShape(R(rng, 0.2f, 2f), R(rng, 0.5f, 3f)), rng, upright);
        // A convex outline: corners around an ellipse, in either winding.
        int n = rng.Next(3, 9);
        // Next excludes its upper bound, so an outline has 3 to 8 corners.
        var prism = new PrismColliderShape(null!, n) { halfHeight = R(rng, 0.1f, 1f) };
        float rx = R(rng, 0.5f, 3f), rz = R(rng, 0.5f, 3f), start = R(rng, 0f, 6.3f), sign = rng.Next(2) == 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            float a = start + sign * i * MathF.Tau / n;
            prism.corners[i] = new Vector2(rx * MathF.Cos(a), rz * MathF.Sin(a));
        }
        // Has to follow the corner writes, since convex is read from the outline just after it.
        prism.Changed();
        Assert.True(prism.convex);
        return Placed(prism, rng, upright);
    }

    // A character's capsule: standing, off its body's origin by a centre.
    static RigidBodyShape Standing(System.Random rng)
    {
        var capsule = new CapsuleShape(R(rng, 0.2f, 0.8f), R(rng, 0.1f, 2f));
        return rng.Next(2) == 0 ? capsule : new TransformedShape(capsule, new JVector(0f, R(rng, 0f, 1f), 0f), JMatrix.Identity);
    }

    public static TheoryData<string> Kinds => new() { "round-round", "sphere-solid", "solid-sphere", "standing-solid", "solid-standing" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Contacts_agree_with_the_general_test_and_separate_the_pair(string kind)
    {
        // The seed comes from the text itself, because string hash codes differ between processes
        // and a failing pair index could not be replayed. For example, "round-round" gives 11 *
        // 7919 + 114 = 87223.
        var rng = new System.Random(kind.Length * 7919 + kind[0]);
        using var world = new World();
        var ba = world.CreateRigidBody();
        var bb = world.CreateRigidBody();
        int clear = 0, touching = 0;
        for (int i = 0; i < 3000; i++)
        {
            RigidBodyShape a, b;
            switch (kind)
            {
                case "round-round": a = Round(rng); b = Round(rng); break;
                case "sphere-solid": a = Placed(new SphereShape(R(rng, 0.2f, 1.5f)), rng); b = Solid(rng); break;
                case "solid-sphere": a = Solid(rng); b = Placed(new SphereShape(R(rng, 0.2f, 1.5f)), rng); break;
                case "standing-solid": a = Standing(rng); b = Solid(rng, upright: true); break;
                default: a = Solid(rng, upright: true); b = Standing(rng); break;
            }
            // Standing kinds yaw both bodies only; together with the upright shapes this keeps the
            // capsule vertical in the world.
            bool upright = kind.Contains("standing", StringComparison.Ordinal);
            ba.Position = new JVector(R(rng, -1.5f, 1.5f), R(rng, -1.5f, 1.5f), R(rng, -1.5f, 1.5f));
            ba.Orientation = Turn(rng, upright || rng.Next(2) == 0);
            bb.Position = JVector.Zero;
            bb.Orientation = Turn(rng, upright || rng.Next(2) == 0);

            bool general = Overlaps(a, ba, b, bb, JVector.Zero);
            // A false return means the pair was declined, not that it is apart; hit carries the
            // answer only when the call returns true. A decline is accepted only for overlapping
            // pairs, and never between two round shapes.
            if (!ExactContacts.TryContact(a, ba, b, bb, out bool hit, out var pA, out var pB, out var n))
            {
                // Only a core (or a sphere's centre) inside a solid is left to the general test.
                Assert.True(kind != "round-round" && general, $"pair {i}: left to the general test");
                continue;
            }
            // Positive when the shapes overlap: n is the direction in which B has to move to leave
            // A.
            float depth = JVector.Dot(pA - pB, n);
            if (hit && depth < 0.003f) continue; // grazing: either answer is right
            var towardA = ba.Position - bb.Position;
            // A reported miss is tried again with B moved 2 mm toward A's origin, and dropped if
            // that makes them overlap. The 1e-6 floor avoids dividing by zero when both origins
            // coincide.
            if (!hit && Overlaps(a, ba, b, bb, towardA * (0.002f / MathF.Max(towardA.Length(), 1e-6f)))) continue; // within 2 mm of touching
            clear++;
            Assert.Equal(general, hit);
            if (!hit) continue;
            touching++;
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            // Moved along the normal by the depth B clears A; a little less and it still overlaps.
            Assert.False(Overlaps(a, ba, b, bb, n * (depth + 0.002f)), $"pair {i}: not separated by depth {depth} along {n}");
            // Hits shallower than 3 mm were skipped above, so this shift stays positive: a depth
            // of 0.003 still moves B by 0.001.
            Assert.True(Overlaps(a, ba, b, bb, n * (depth - 0.002f)), $"pair {i}: separated already short of depth {depth} along {n}");
            // The general test's depth is an upper bound of the least one, which this is.
            var oa = ba.Orientation; var pa = ba.Position; var ob = bb.Orientation; var pb = bb.Position;
            NarrowPhase.MprEpa(in a, in b, in oa, in ob, in pa, in pb, out _, out _, out _, out float generalDepth);
            Assert.True(depth <= generalDepth + 0.002f, $"pair {i}: depth {depth} deeper than the general test's {generalDepth}");
        }
        // Guards against a one-sided sample: of the pairs compared, between about a tenth and nine
        // tenths must touch, or the agreement would show little.
        Assert.InRange(touching, clear / 10, clear * 9 / 10);
    }

    static bool Overlaps(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb, JVector shiftB)
    {
        // The shift enters only the query, so the bodies keep their poses for the checks that
        // follow. The locals are needed because an explicit "in" argument must be a variable, not
        // a property.
        var oa = ba.Orientation; var pa = ba.Position; var ob = bb.Orientation; var pb = bb.Position + shiftB;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    [Fact]
    public void A_capsule_not_standing_other_pairs_and_a_concave_outline_are_left_to_the_general_test()
    {
        using var world = new World();
        var ba = world.CreateRigidBody();
        var bb = world.CreateRigidBody();
        var capsule = new CapsuleShape(0.5f, 1f);
        // A tilt of 1.2 radians, about 69 degrees, takes the capsule's axis well off the vertical.
        var lying = new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationX(1.2f));
        var box = new BoxShape(1f);
        var concave = new PrismColliderShape(null!, 4);
        concave.corners[0] = new Vector2(0f, 0f);
        concave.corners[1] = new Vector2(2f, 0f);
        // This corner makes the outline concave: its coordinates sum to 1, while the line between
        // its neighbours (2, 0) and (0, 2) has x + y = 2, so it is pushed inward.
        concave.corners[2] = new Vector2(0.5f, 0.5f);
        concave.corners[3] = new Vector2(0f, 2f);
        concave.Changed();
        Assert.False(concave.convex);
        Assert.False(ExactContacts.TryContact(lying, ba, box, bb, out _, out _, out _, out _));
        Assert.False(ExactContacts.TryContact(box, ba, box, bb, out _, out _, out _, out _));
        Assert.False(ExactContacts.TryContact(new SphereShape(1f), ba, concave, bb, out _, out _, out _, out _));
    }
}
