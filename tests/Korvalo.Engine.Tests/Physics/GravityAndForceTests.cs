/*
 * Checks how gravity and AddForce change a body's velocity and position over fixed steps. Each
 * test creates its balls in the Host callback, keeps them in captured locals, advances the scene
 * through host and compares the result with a value worked out from the step length.
 */
using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;

namespace Korvalo.Engine.Tests.Physics;

public class GravityAndForceTests
{
    [Fact]
    public void A_dropped_sphere_falls_half_g_t_squared_in_one_second()
    {
        Rigidbody ball = null!;
        using var host = Host(_ => ball = Ball(new Vector3(0, 100, 0)));
        host.RunSeconds(1f);

        float fallen = 100f - ball.transform.position.Y;
        // Semi-implicit Euler over n = 50 steps falls g·dt²·n(n+1)/2 = 5.003 against the exact 4.905.
        float n = 1f / Step;
        // Velocity is updated before position, so step k moves the ball by k·g·dt², and summing k
        // from 1 to n gives n(n+1)/2.
        float euler = 9.81f * Step * Step * n * (n + 1) / 2f;
        Assert.Equal(euler, fallen, 0.01f);
        Assert.InRange(fallen, 0.5f * 9.81f, 0.5f * 9.81f * 1.03f);
        Assert.Equal(-9.81f, ball.velocity.Y, 0.01f);
    }

    [Fact]
    public void Gravity_switches_act_in_the_next_step()
    {
        Rigidbody floating = null!, kinematic = null!, dropped = null!;
        using var host = Host(_ =>
        {
            floating = Ball(new Vector3(0, 10, 0), name: "floating");
            floating.useGravity = false;
            kinematic = Ball(new Vector3(5, 10, 0), name: "kinematic");
            kinematic.isKinematic = true;
            dropped = Ball(new Vector3(10, 10, 0), name: "dropped");
        });
        host.Step(10);
        // Compared without a tolerance: a body free of gravity must not drift at all in ten steps.
        Assert.Equal(10f, floating.transform.position.Y);
        Assert.Equal(10f, kinematic.transform.position.Y);

        floating.useGravity = true;
        host.Step();
        // Starting from rest, one step gives -9.81 * 0.02 = -0.1962, so the earlier steps without
        // gravity must have left nothing behind.
        Assert.Equal(-9.81f * Step, floating.velocity.Y, 1e-4f);

        Engine.Physics.gravity = Vector3.Zero;
        // Already about 11 * -0.1962 = -2.16 downward; with gravity at zero it has to stay exactly
        // the same, which also rules out damping.
        var v = dropped.velocity;
        host.Step(5);
        Assert.Equal(v, dropped.velocity);
    }

    public static TheoryData<float> Masses => new() { 0.01f, 1f, 7.5f, 1000f };

    [Theory]
    [MemberData(nameof(Masses))]
    public void Acceleration_changes_velocity_by_a_times_step_whatever_the_mass(float mass)
    {
        Rigidbody ball = null!;
        var a = new Vector3(750, 300, -120);
        using var host = Host(_ =>
        {
            ball = Ball(new Vector3(0, 10, 0));
            ball.mass = mass;
            ball.useGravity = false;
            ball.gameObject.AddComponent<FixedAction>().action = self =>
            {
                // Pushes in a single step, the one run after Step(2), so the velocities before and
                // after it differ by one push plus nothing else. For this vector that is (15, 6,
                // -2.4) at a step of 0.02.
                if (Time.frameCount == 3) ball.AddForce(a, ForceMode.Acceleration);
            };
        });
        host.Step(2);
        var before = ball.velocity;
        host.Step();
        AssertClose(a * Time.fixedDeltaTime, ball.velocity - before);
        // It acts in the step right after the call: the body moved by v·dt in that step.
        host.Step();
        AssertClose(a * Time.fixedDeltaTime, ball.velocity - before);
    }

    /// <summary>
    /// For a push of 20 on mass 2 the expected changes are 0.2, 10, 20 and 0.4: Force and Impulse
    /// divide by mass, Force and Acceleration multiply by the step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 20f * 0.02f / 2f)]
    [InlineData(ForceMode.Impulse, 2f, 20f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 20f)]
    [InlineData(ForceMode.Acceleration, 2f, 20f * 0.02f)]
    public void Force_modes_scale_by_mass_and_step_as_named(ForceMode mode, float mass, float expectedDv)
    {
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            ball = Ball(new Vector3(0, 10, 0));
            ball.mass = mass;
            ball.useGravity = false;
        });
        host.Step();
        ball.AddForce(new Vector3(20, 0, 0), mode);
        // Read before any further step: AddForce called between steps shows in velocity at once,
        // and the next step then moves the body by it.
        Assert.Equal(expectedDv, ball.velocity.X, 1e-5f);
        var x = ball.transform.position.X;
        host.Step();
        Assert.Equal(x + expectedDv * Step, ball.transform.position.X, 1e-4f);
    }

    [Fact]
    public void Forces_on_kinematic_or_inactive_bodies_are_ignored()
    {
        Rigidbody kinematic = null!, inactive = null!;
        using var host = Host(_ =>
        {
            kinematic = Ball(new Vector3(0, 10, 0), name: "k");
            kinematic.isKinematic = true;
            inactive = Ball(new Vector3(5, 10, 0), name: "off");
        });
        host.Step();
        inactive.gameObject.SetActive(false);
        kinematic.AddForce(Vector3.UnitX * 100, ForceMode.VelocityChange);
        inactive.AddForce(Vector3.UnitX * 100, ForceMode.VelocityChange);
        // Setting velocity directly must not move a kinematic body either.
        kinematic.velocity = Vector3.UnitX * 100;
        host.Step(3);
        Assert.Equal(0f, kinematic.transform.position.X);
        inactive.gameObject.SetActive(true);
        host.Step();
        // Only X is checked, since gravity pulls this ball down once it is active again. Staying
        // at 5 shows that the push was dropped, not stored until reactivation.
        Assert.Equal(5f, inactive.transform.position.X);
    }

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance is absolute for expected lengths up to 1 and relative above: a length of
        // 16.3 allows about 0.0016.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");
    }
}
