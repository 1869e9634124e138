/*
 * Follows bodies and colliders as they leave and re-enter the simulation: deactivated, disabled,
 * destroyed, added at run time or reparented. The tests watch three things after each change: the
 * scene's body count, what a ray hits, and which callbacks a ContactLog recorded. A table of
 * invalid calls also checks that bad values are refused at the call without disturbing the body.
 * Count checks are mostly made relative to a baseline taken after the first step, and further
 * steps run before the new count is read.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void An_inactive_body_neither_moves_collides_triggers_nor_is_hit_and_comes_back_at_its_transform()
    {
        Rigidbody ball = null!;
        ContactLog area = null!, log = null!;
        using var host = Host(_ =>
        {
            area = TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 2, 2), "Area").AddComponent<ContactLog>();
            ball = Ball(new Vector3(0, 8, 0));
            log = ball.gameObject.AddComponent<ContactLog>();
            Floor(40, "Floor");
        });
        host.Step();
        ball.gameObject.SetActive(false);
        host.Step(60); // would have fallen through the area onto the floor
        Assert.Equal(8f, ball.transform.position.Y, 0.01f);
        Assert.Empty(area.events);
        Assert.Empty(log.events);
        // The ray spans y = 10 down to 5, so an active ball with its top at 8.5 would be hit. The
        // trigger box is no candidate, because rays skip triggers by default.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), Vector3.down, out var hit, 5f));

        // Moved while inactive: it comes back there, at rest, and simulates again.
        ball.transform.position = new Vector3(3, 2, 0);
        ball.gameObject.SetActive(true);
        // No step runs between SetActive and this ray, so the body must be back in the queries at
        // once, at the pose written while it was inactive.
        Assert.True(PhysicsApi.Raycast(new Vector3(3, 10, 0), Vector3.down, out hit, 20f));
        Assert.Same(ball, hit.rigidbody);
        Assert.Equal(Vector3.Zero, ball.velocity);
        host.RunSeconds(1.5f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.51f);
        // A single entry shows that the landing was reported once and that the area, which spans x
        // = -1 to 1, was not entered by the ball coming down at x = 3.
        Assert.Equal(new[] { ("collision", "Floor") }, log.events);
    }

    [Fact]
    public void Disabled_colliders_and_rigid_bodies_leave_the_simulation()
    {
        Rigidbody ball = null!;
        BoxCollider areaBox = null!;
        ContactLog log = null!;
        using var host = Host(_ =>
        {
            var area = TriggerBox(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "Area");
            areaBox = area.GetComponent<BoxCollider>()!;
            ball = Ball(new Vector3(0, 5, 0));
            ball.isKinematic = true;
            log = ball.gameObject.AddComponent<ContactLog>();
        });
        host.Step();
        // Baseline with the area and the ball both present; each later removal of one of them must
        // lower it by exactly one.
        int all = host.Scene.Physics.bodyCount;
        areaBox.enabled = false;
        // Puts the ball in the middle of the area while its collider is off, so the overlap
        // already exists when the collider is enabled again.
        ball.MovePosition(Vector3.Zero);
        host.Step(2);
        Assert.Empty(log.events);
        Assert.Equal(all - 1, host.Scene.Physics.bodyCount);

        areaBox.enabled = true;
        host.Step();
        // Enabling a collider around a body that is already inside raises an enter, although
        // nothing moved.
        Assert.Equal(new[] { ("enter", "Area") }, log.events);

        // Without its rigid body the ball is out: no body, no exit, no ray hit; enabling it re-enters.
        ball.enabled = false;
        host.Step();
        Assert.Equal(all - 1, host.Scene.Physics.bodyCount);
        // Runs along -Z at y = 0.2, straight through where the ball sits. The area around it is a
        // trigger and cannot be the hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.2f, 3), Vector3.back, 10f));
        ball.enabled = true;
        host.Step();
        Assert.Equal(new[] { ("enter", "Area"), ("enter", "Area") }, log.events);
    }

    [Fact]
    public void A_collider_added_or_removed_at_run_time_rebuilds_its_body_and_keeps_the_velocity()
    {
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            ball = Ball(new Vector3(0, 10, 0));
            // Without gravity the velocity stays exactly (1, 0, 0), so the comparisons below need
            // no tolerance.
            ball.useGravity = false;
            ball.velocity = new Vector3(1, 0, 0);
        });
        host.Step();
        var extra = ball.gameObject.AddComponent<BoxCollider>();
        // The box reaches 2 units to each side and the sphere only 0.5, so a ray at x + 1.8 can
        // meet nothing but the box.
        extra.size = new Vector3(4, 0.2f, 0.2f);
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), ball.velocity);
        Assert.True(PhysicsApi.Raycast(ball.transform.position + new Vector3(1.8f, 5, 0), Vector3.down, 10f));
        GameObject.Destroy(extra);
        host.Step(2);
        Assert.False(PhysicsApi.Raycast(ball.transform.position + new Vector3(1.8f, 5, 0), Vector3.down, 10f));
        Assert.Equal(new Vector3(1, 0, 0), ball.velocity);
    }

    [Fact]
    public void Destroying_a_body_twice_is_harmless_and_removes_it_once()
    {
        Rigidbody a = null!;
        using var host = Host(_ =>
        {
            Floor();
            a = Ball(new Vector3(0, 3, 0), name: "a");
            Ball(new Vector3(3, 3, 0), name: "b");
        });
        host.Step();
        // The floor counts as a body too: floor, a and b make three.
        Assert.Equal(3, host.Scene.Physics.bodyCount);
        GameObject.Destroy(a.gameObject);
        GameObject.Destroy(a.gameObject);
        // Mixes deactivation and reactivation with repeated Destroy calls, before and after the
        // step that processes them. The count may still drop only once, from 3 to 2, and nothing
        // may be logged as an error.
        a.gameObject.SetActive(false);
        host.Step();
        GameObject.Destroy(a.gameObject);
        a.gameObject.SetActive(true);
        host.Step(5);
        Assert.Equal(2, host.Scene.Physics.bodyCount);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        host.Scene.Dispose();
        Assert.Equal(0, host.Scene.Physics.bodyCount);
        _ = a.velocity; // still readable after the scene ended
    }

    /// <summary>
    /// Pairs a label, shown when the position check fails, with one invalid call. The collider
    /// entries rely on the body coming from Ball, which gives it a SphereCollider; default is the
    /// all-zero quaternion, which describes no rotation.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> Misuse => new()
    {
        { "NaN velocity", rb => rb.velocity = new Vector3(float.NaN, 0, 0) },
        { "infinite angular velocity", rb => rb.angularVelocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "NaN force", rb => rb.AddForce(new Vector3(0, float.NaN, 0), ForceMode.Acceleration) },
        { "NaN move", rb => rb.MovePosition(new Vector3(float.NaN, 0, 0)) },
        { "zero rotation", rb => rb.MoveRotation(default) },
        { "NaN position", rb => rb.position = new Vector3(0, 0, float.NaN) },
        { "zero mass", rb => rb.mass = 0 },
        { "negative drag", rb => rb.drag = -1 },
        { "negative radius", rb => rb.GetComponent<SphereCollider>()!.radius = -1 },
        { "NaN centre", rb => rb.GetComponent<SphereCollider>()!.center = new Vector3(float.NaN, 0, 0) },
        { "NaN gravity", _ => PhysicsApi.gravity = new Vector3(0, float.NaN, 0) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_fails_at_the_call_and_leaves_the_body_intact(string what, Action<Rigidbody> misuse)
    {
        Rigidbody ball = null!;
        using var host = Host(_ => ball = Ball(new Vector3(0, 10, 0)));
        host.Step(3);
        var v = ball.velocity;
        var p = ball.transform.position;
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => misuse(ball));
        Assert.Equal(v, ball.velocity);
        host.Step();
        // A further step shows that no bad value was stored: the height is still finite, and the
        // ball still falls, so gravity survived as well.
        Assert.True(float.IsFinite(ball.transform.position.Y) && ball.transform.position.Y < p.Y, what);
        Assert.Equal(1f, ball.mass);
    }
}

/// <summary>
/// Checks that the parent chain decides which body a collider belongs to, and that the assignment
/// follows SetParent in both directions while the collider keeps its world position.
/// </summary>
public class ReparentingTests
{
    [Fact]
    public void A_collider_parented_under_a_body_joins_it_and_one_taken_out_becomes_static()
    {
        Rigidbody body = null!;
        GameObject crate = null!;
        using var host = Host(_ =>
        {
            body = Ball(new Vector3(0, 10, 0), name: "body");
            body.useGravity = false;
            crate = new GameObject("crate");
            crate.transform.position = new Vector3(5, 10, 0);
            crate.AddComponent<BoxCollider>();
        });
        host.Step();
        int all = host.Scene.Physics.bodyCount;
        // Passing true keeps the world pose, so the crate stays at x = 5 and becomes an off-centre
        // shape of the body.
        crate.transform.SetParent(body.transform, true);
        host.Step(2);
        Assert.Equal(all - 1, host.Scene.Physics.bodyCount); // one body now, with both shapes
        body.velocity = new Vector3(0, 1, 0);
        host.Step(10);
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 20, 0), Vector3.down, out var hit, 20f));
        Assert.Same(body, hit.rigidbody);
        // Ten steps at 1 unit/s lift the body by 0.2, and the crate's top lies 0.5 above its
        // centre: 10.7.
        Assert.Equal(10f + 0.2f + 0.5f, hit.point.Y, 0.01f);

        crate.transform.SetParent(null, true);
        body.velocity = Vector3.Zero;
        host.Step(2);
        Assert.Equal(all, host.Scene.Physics.bodyCount);
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 20, 0), Vector3.down, out hit, 20f));
        // The crate is still hit in the same column but reports no rigid body, so it is static
        // again.
        Assert.Null(hit.rigidbody);
    }
}
