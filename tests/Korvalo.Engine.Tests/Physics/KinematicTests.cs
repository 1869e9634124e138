/*
 * Drives rigid bodies directly, through MovePosition, MoveRotation, transform writes, the
 * kinematic switch and rotation constraints, and checks the pose and velocity that result. The
 * tests build a small scene through the shared fixture, advance it by whole physics steps of 0.02
 * s, and compare against values worked out by hand from gravity and step length. Bodies are
 * created inside the build callback, so the null! locals are filled before the first step.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;

namespace Korvalo.Engine.Tests.Physics;

public class KinematicTests
{
    [Fact]
    public void MovePosition_and_MoveRotation_reach_the_target_at_the_next_step()
    {
        Rigidbody k = null!;
        using var host = Host(_ =>
        {
            k = Ball(new Vector3(0, 3, 0));
            k.isKinematic = true;
        });
        host.Step();
        var target = new Vector3(1, 3.5f, -2);
        var turn = Quaternion.Euler(0, 90, 0);
        k.MovePosition(target);
        k.MoveRotation(turn);
        // MovePosition on a kinematic body only sets a target. The transform must still show the
        // old place until a step has run.
        Assert.Equal(new Vector3(0, 3, 0), k.transform.position);
        host.Step();
        Assert.Equal(target, k.transform.position);
        // The dot product of two unit quaternions nears 1 when they describe the same turn, which
        // leaves room for rounding where exact equality would not.
        Assert.True(Quaternion.Dot(turn, k.transform.rotation) > 0.99999f);
        Assert.Equal(Vector3.Zero, k.velocity);
        host.Step(10);
        Assert.Equal(target, k.transform.position); // no gravity, no drift
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one()
    {
        Rigidbody pusher = null!, ball = null!;
        using var host = Host(_ =>
        {
            Floor();
            ball = Ball(new Vector3(0, 0.5f, 0), name: "ball");
            var go = new GameObject("pusher");
            go.transform.position = new Vector3(-2, 0.5f, 0);
            go.AddComponent<BoxCollider>();
            pusher = go.AddComponent<Rigidbody>();
            pusher.isKinematic = true;
            // Advances from the current position in each fixed update, so 60 steps of 0.05 add 3
            // units and take the pusher from x = -2 to about 1.
            go.AddComponent<FixedAction>().action = _ => pusher.MovePosition(pusher.position + new Vector3(0.05f, 0, 0));
        });
        host.Step(60);
        Assert.InRange(pusher.transform.position.X, 0.9f, 1.1f);
        // Half the box (0.5) plus the ball's radius (0.5) puts the centres 1 apart when touching;
        // 0.9 tolerates a slight overlap.
        Assert.True(ball.transform.position.X > pusher.transform.position.X + 0.9f, $"ball at {ball.transform.position}, pusher at {pusher.transform.position}");
    }

    [Fact]
    public void A_dynamic_MovePosition_teleports_and_keeps_the_velocity()
    {
        Rigidbody ball = null!;
        using var host = Host(_ => ball = Ball(new Vector3(0, 10, 0)));
        host.Step(5);
        var v = ball.velocity;
        ball.MovePosition(new Vector3(3, 20, 0));
        Assert.Equal(new Vector3(3, 20, 0), ball.position);
        host.Step();
        Assert.Equal(3f, ball.transform.position.X);
        // Gravity is added to the velocity before the position moves, so the step uses the
        // velocity from before the teleport plus one step of -9.81 * 0.02.
        Assert.Equal(20f + (v.Y - 9.81f * Step) * Step, ball.transform.position.Y, 1e-4f);
    }

    [Fact]
    public void A_transform_written_by_the_game_moves_the_body_and_switching_to_kinematic_holds_it()
    {
        Rigidbody ball = null!;
        using var host = Host(_ => ball = Ball(new Vector3(0, 10, 0)));
        host.Step(5);
        ball.transform.position = new Vector3(-4, 30, 1);
        host.Step();
        Assert.Equal(-4f, ball.transform.position.X);
        // Six steps of gravity give about 1.18 units/s at most, or 0.024 units in this step, so Y
        // stays just below 30.
        Assert.InRange(ball.transform.position.Y, 29f, 30f);

        ball.isKinematic = true;
        var held = ball.transform.position;
        host.Step(10);
        Assert.Equal(held, ball.transform.position);
        ball.isKinematic = false;
        host.Step();
        // One step from rest gives -0.1962. Any speed kept from before the kinematic phase would
        // show up here.
        Assert.Equal(-9.81f * Step, ball.velocity.Y, 1e-4f); // falls from rest
    }

    [Fact]
    public void FreezeRotation_keeps_a_body_upright_and_per_axis_flags_let_it_turn_about_y()
    {
        Rigidbody upright = null!, yaw = null!;
        using var host = Host(_ =>
        {
            upright = Ball(new Vector3(0, 10, 0), name: "upright");
            upright.freezeRotation = true;
            yaw = Ball(new Vector3(5, 10, 0), name: "yaw");
            yaw.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        });
        host.Step();
        upright.angularVelocity = new Vector3(3, 3, 3);
        yaw.angularVelocity = new Vector3(3, 3, 3);
        host.Step(10);
        Assert.Equal(Quaternion.Identity, upright.transform.rotation);
        var up = yaw.transform.up;
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.9999f, $"up {up}");
        // Ten steps at 3 rad/s turn about 0.6 rad, for which the dot product is cos(0.3), about
        // 0.955; no turn at all would give 1.
        Assert.True(Quaternion.Dot(Quaternion.Identity, yaw.transform.rotation) < 0.99f, "yaw did not turn");
        Assert.True(upright.freezeRotation);
    }
}
