/*
 * Checks the geometry of Transform: how world poses compose through parents, what reparenting
 * keeps, which way the Euler axes turn, and how bad input is refused. Expected vectors are worked
 * out by hand and compared through Near, which allows for rounding. The axes have +Z as forward,
 * +X as right and +Y as up.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        using var host = new GameHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position); // forward of a yaw-90 parent is +X, scaled by 2
        Near(new Vector3(1, 0, 0), child.forward);

        // Keeping the world pose means rewriting the local values: with no parent left to scale
        // it, the child's own scale becomes 2.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.localScale);

        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(10, 0, -24), child.position); // local values kept: (12,0,0) scaled by 2, +X turned to -Z
    }

    [Fact]
    public void Euler_angles_round_trip_and_follow_the_platform_axes()
    {
        // A pitch of 30 lies within ±90 degrees, where the angles can be read back unambiguously.
        var q = Quaternion.Euler(30, 135, 10);
        var e = q.eulerAngles;
        Assert.Equal(30, e.X, 3);
        Assert.Equal(135, e.Y, 3);
        Assert.Equal(10, e.Z, 3);
        Near(new Vector3(1, 0, 0), Quaternion.Euler(0, 90, 0) * Vector3.forward);
        // Positive pitch tips forward down, and positive roll, below, lifts right towards up.
        Near(new Vector3(0, -1, 0), Quaternion.Euler(90, 0, 0) * Vector3.forward);
        Near(new Vector3(0, 1, 0), Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    [Fact]
    public void Misuse_fails_at_the_call_and_leaves_the_scene_intact()
    {
        using var host = new GameHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var c = new GameObject("c", b).transform;
        // Making c the parent of its own ancestor would close a loop, so the call throws before
        // changing either link.
        var ex = Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Contains("descendant", ex.Message);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);

        a.position = new Vector3(1, 2, 3);
        Assert.Throws<ArgumentException>(() => a.position = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentException>(() => a.localScale = new Vector3(0, float.PositiveInfinity, 0));
        Assert.Throws<ArgumentException>(() => a.rotation = new Quaternion(float.NaN, 0, 0, 1));
        // The rejected assignments must leave the earlier position whole, and the step after this
        // shows that the scene can still run a frame.
        Assert.Equal(new Vector3(1, 2, 3), a.position);
        host.Step();
    }

    [Fact]
    public void LookAt_turns_forward_toward_the_target()
    {
        using var host = new GameHost();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.forward);
        // From (1, 0, 1) this target lies four units along -X at equal height, so the turn is pure
        // yaw and up stays +Y.
        t.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
    }
}
