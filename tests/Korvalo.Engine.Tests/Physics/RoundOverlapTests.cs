/*
 * Compares PhysicsWorld.RoundOverlap with Jitter's NarrowPhase.Overlap on 4000 random pairs of
 * spheres and capsules, and checks that it declines a pair that includes a box. RoundOverlap
 * returns whether it could handle the pair; the overlap answer itself comes in the out parameter.
 * Make builds the shapes, the main test puts each on a body of its own, and NearBoundary picks out
 * pairs too close to touching to compare. Each round removes its two bodies on both ways out, so
 * pairs don't pile up in the shared world.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Physics;

/// <summary>The triggers' shortcut for spheres and capsules agrees with the general overlap test.</summary>
public class RoundOverlapTests
{
    /// <summary>
    /// Takes kind 0 to 3: even is a sphere, odd a capsule, and from 2 up the shape is wrapped in a
    /// TransformedShape. Kind 3 is thus a capsule moved off the origin and turned.
    /// </summary>
    static RigidBodyShape Make(int kind, System.Random rng)
    {
        RigidBodyShape core = kind % 2 == 0 ? new SphereShape(0.2f + (float)rng.NextDouble()) : new CapsuleShape(0.2f + (float)rng.NextDouble() * 0.6f, 0.1f + (float)rng.NextDouble() * 2f);
        if (kind < 2) return core;
        // Placed off the body's origin and turned, as a collider's centre and axis do.
        var t = new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() - 0.5f);
        var q = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f);
        return new TransformedShape(core, t, JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W)));
    }

    [Fact]
    public void Spheres_and_capsules_placed_and_turned_overlap_exactly_when_the_general_test_says_so()
    {
        // The fixed seed gives the same pairs on each run, so a failure can be repeated. Adding or
        // reordering a draw changes the pairs after it.
        var rng = new System.Random(5);
        using var world = new World();
        int agreed = 0, overlapping = 0, checkedPairs = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = Make(rng.Next(4), rng);
            var b = Make(rng.Next(4), rng);
            var ba = world.CreateRigidBody();
            var bb = world.CreateRigidBody();
            ba.AddShape(a);
            bb.AddShape(b);
            ba.Position = new JVector((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f);
            var q = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f);
            bb.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            Assert.True(PhysicsWorld.RoundOverlap(a, ba, b, bb, out bool quick));
            // Copied to locals because an explicit in argument needs a variable, not a property.
            var oa = ba.Orientation; var pa = ba.Position; var ob = bb.Orientation; var pb = bb.Position;
            bool general = NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
            // Touching within a hair may go either way: compare only clear cases.
            if (NearBoundary(a, ba, b, bb)) { world.Remove(ba); world.Remove(bb); continue; }
            checkedPairs++;
            if (quick == general) agreed++;
            if (general) overlapping++;
            world.Remove(ba);
            world.Remove(bb);
        }
        Assert.Equal(checkedPairs, agreed);
        // Guards against a hollow pass: with 3900 clear pairs, between 390 and 3510 must overlap.
        Assert.InRange(overlapping, checkedPairs / 10, checkedPairs * 9 / 10); // both outcomes well represented
    }

    // Shrunk and grown by a millimetre the answer must not change for the pair to count as clear.
    static bool NearBoundary(RigidBodyShape a, RigidBody ba, RigidBodyShape b, RigidBody bb)
    {
        var far = ba.Position;
        var dir = bb.Position - ba.Position;
        float len = dir.Length();
        // Without a distance between the bodies there is no direction to step along, and the
        // division below would blow up.
        if (len < 1e-6f) return false;
        // Always a millimetre long: at a distance of 2 the factor is 0.0005, and 2 · 0.0005 =
        // 0.001.
        var step = dir * (0.001f / len);
        ba.Position = far + step;
        PhysicsWorld.RoundOverlap(a, ba, b, bb, out bool closer);
        ba.Position = far - step;
        PhysicsWorld.RoundOverlap(a, ba, b, bb, out bool farther);
        ba.Position = far;
        return closer != farther;
    }

    [Fact]
    public void Another_kind_of_shape_is_left_to_the_general_test()
    {
        using var world = new World();
        var box = new BoxShape(1f);
        var ball = new SphereShape(1f);
        var b1 = world.CreateRigidBody();
        var b2 = world.CreateRigidBody();
        b1.AddShape(box);
        b2.AddShape(ball);
        // Tried in both orders, so the box has to be noticed as first and as second shape.
        Assert.False(PhysicsWorld.RoundOverlap(box, b1, ball, b2, out _));
        Assert.False(PhysicsWorld.RoundOverlap(ball, b2, box, b1, out _));
    }
}
