/*
 * Takes a body out of the simulation by deactivating its object and checks what remains when it
 * returns or is destroyed meanwhile. One test repeats the round trip with a new place and scale,
 * looking for leftover velocity, contacts or shape size. The other compares the body count of the
 * underlying physics world before and after, to show that a destroyed object does not leave its
 * body behind.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

/// <summary>A body that leaves the simulation with its object (a pooled object) and comes back, again and again.</summary>
public class PooledBodyTests
{
    [Fact]
    public void A_body_back_from_its_pool_starts_fresh_each_time_at_its_new_pose_and_size()
    {
        Rigidbody ball = null!;
        ContactLog log = null!;
        using var host = Host(_ =>
        {
            Floor(40, "Floor");
            ball = Ball(new Vector3(0, 0.5f, 0));
            log = ball.gameObject.AddComponent<ContactLog>();
        });
        host.RunSeconds(0.5f);
        for (int round = 1; round <= 3; round++)
        {
            // Leaves while resting on the floor and pushed sideways.
            ball.velocity = new Vector3(6f, 0f, 0f);
            ball.angularVelocity = new Vector3(0f, 0f, 9f);
            ball.gameObject.SetActive(false);
            host.Step(3);
            // The ray ends at y = 0.6: low enough to hit a ball whose top is at 1, too short to
            // reach the floor at 0.
            Assert.False(PhysicsApi.Raycast(new Vector3(ball.transform.position.X, 10, 0), Vector3.down, out _, 9.4f));

            // Back elsewhere, bigger each round, in mid-air.
            float radius = 0.5f * (1f + round * 0.5f);
            var at = new Vector3(-5f * round, 4f, 2f);
            ball.transform.position = at;
            // The collider's own radius stays 0.5 and only the scale grows: 1.5, 2 and 2.5 give
            // radii of 0.75, 1 and 1.25.
            ball.transform.localScale = Vector3.One * (radius / 0.5f);
            ball.gameObject.SetActive(true);
            host.Step();
            Assert.Equal(0f, ball.velocity.X, 0.001f);
            Assert.Equal(Vector3.Zero, ball.angularVelocity);
            Assert.True(PhysicsApi.Raycast(at + new Vector3(0, 10, 0), Vector3.down, out var hit, 20f));
            Assert.Same(ball, hit.rigidbody);
            // The tolerance covers the few millimetres the ball has already fallen in the one step
            // since its return.
            Assert.Equal(at.Y + radius, hit.point.Y, 0.05f);

            // Falls (no contact kept from before) and rests on its new radius, reporting the landing again.
            host.RunSeconds(2f);
            Assert.Equal(radius, ball.position.Y, 0.02f);
            Assert.Equal(-5f * round, ball.position.X, 0.05f);
            // The ball touched the floor once before the loop, and each round adds one landing, so
            // round 1 expects 2.
            Assert.Equal(round + 1, log.Count("collision"));
        }
    }

    [Fact]
    public void An_object_destroyed_while_in_its_pool_lets_its_kept_body_go()
    {
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            Floor();
            ball = Ball(new Vector3(0, 3, 0));
        });
        host.Step();
        var world = host.Scene.Physics.jitterWorld;
        // Taken as a baseline, so the check does not depend on what else the physics world holds.
        int withBall = world.RigidBodies.Count;
        ball.gameObject.SetActive(false);
        host.Step();
        GameObject.Destroy(ball.gameObject);
        host.Step(2);
        Assert.Equal(withBall - 1, world.RigidBodies.Count);
        // Only the floor is left.
        Assert.Equal(1, host.Scene.Physics.bodyCount);
    }
}
