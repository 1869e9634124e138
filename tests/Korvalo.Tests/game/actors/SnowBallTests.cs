/*
 * Plays snowballs through growth, rolling, collisions, throws and falls in a hosted match. A test
 * walks the host to the Game state, brings balls into play through Roll or by giving them to a
 * character, steps the host and then reads position, size, owner or pool membership. Being back in
 * the snowball pool is how a crashed or cleared ball is recognised. The bounce flag is static and
 * shared between tests, so Dispose puts it back to false.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

public class SnowBallTests : IDisposable
{
    public void Dispose() => SnowBallSettings.EnableSnowballBounce = static () => false;

    /// <summary>A loose ball rolling on its own along <paramref name="direction"/> at a fixed size (no growth).</summary>
    static SnowBall Roll(Vector3 position, Vector3 direction, float size)
    {
        var ball = PoolManager.Instance.snowballPool.Rent();
        ball.transform.position = position;
        ball.Size = size;
        ball.transform.localScale = Vector3.One * size;
        // A ratio of zero keeps the size at the value given above; a test that wants growth sets
        // the ratio after this returns.
        ball.SizeUpRatio = 0f;
        // This direction is what drives the ball, so passing a zero vector leaves it resting where
        // it is placed.
        ball.AccelDirection = direction;
        ball.Body!.useGravity = true;
        return ball;
    }

    [Fact]
    public void Growth_adds_the_ratio_times_the_distance_over_size_plus_a_tenth()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var ball = PoolManager.Instance.snowballPool.Rent();
        ball.Size = 0.6f;
        ball.SizeUpRatio = 0.2f;
        ball.UpdateSize(1f);
        // The divisor uses the size before growth: 0.2 * 1 / (0.6 + 0.1) is about 0.286, which
        // takes the ball to about 0.886.
        Assert.Equal(0.6f + 0.2f / 0.7f, ball.Size, 5);
        Assert.Equal(Vector3.One * ball.Size, ball.transform.localScale);
    }

    [Fact]
    public void A_released_ball_rolls_its_speed_each_step_and_its_model_turns_with_it()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var ball = Roll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 1f);
        // The measurement starts from a ball that is already rolling, so its start does not count.
        host.Step(3);
        var model = ball.modelTransform!;
        var q0 = model.rotation;
        float x0 = ball.transform.position.X;
        host.Step(3); // 0.05 s: two or three physics steps
        float dx = ball.transform.position.X - x0;
        // Frames and physics steps do not line up, so the step count is worked back from the
        // distance: 0.56 gives 2, 0.84 gives 3. Rounding would hide a wrong speed, so the distance
        // is then compared with the whole multiple.
        int steps = (int)MathF.Round(dx / 0.28f);
        Assert.InRange(steps, 2, 3);
        Assert.Equal(steps * 0.28f, dx, 3);
        // Rolling without slipping: 0.28 over the radius (half the size) per step, 32.1° at size 1.
        Assert.Equal(steps * 0.28f / (0.5f * ball.Size) * Mathf.Rad2Deg, Quaternion.Angle(q0, model.rotation), 1);
    }

    [Fact]
    public void A_rolling_ball_grows_at_the_released_rate()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var ball = Roll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 1f);
        ball.SizeUpRatio = 0.3f;
        host.Step(3);
        float size = ball.Size;
        float x0 = ball.transform.position.X;
        host.Step(3);
        int steps = (int)MathF.Round((ball.transform.position.X - x0) / 0.28f);
        // The growth is replayed step by step because each gain enlarges the next divisor. From
        // size 1 the first step adds 0.084 / 1.1, about 0.076, and the second 0.084 / 1.176, about
        // 0.071.
        for (int i = 0; i < steps; i++) size += 0.3f * 0.28f / (size + 0.1f);
        Assert.Equal(size, ball.Size, 3);
    }

    // Each ball runs the rules for itself. Off: the smaller by more than 0.2 is crushed, similar balls both crash.
    // On: a ball is crushed by one over 1.5 times its size, similar ones bounce.
    [Theory]
    [InlineData(false, 1.0f, 1.15f, "crash", "crash")]
    [InlineData(false, 1.0f, 1.3f, "crash", "roll")]
    [InlineData(false, 1.3f, 1.0f, "roll", "crash")]
    [InlineData(true, 1.0f, 1.4f, "bounce", "bounce")]
    [InlineData(true, 1.0f, 1.6f, "crash", "roll")]
    [InlineData(true, 1.6f, 1.0f, "roll", "crash")]
    public void Snowball_collisions_follow_the_size_rules_of_the_bounce_flag(bool bounce, float sizeA, float sizeB,
        string expectA, string expectB)
    {
        // With the flag off, 1.0 against 1.3 differs by 0.3, so the smaller crashes and the bigger
        // rolls on, while 1.15 is close enough for both to crash. With it on, 1.4 times the size
        // still bounces and 1.6 times crushes.
        using var host = Host();
        SnowBallSettings.EnableSnowballBounce = () => bounce;
        host.WalkTo(S.Game);
        // Balls draw forward from their pivot: line up their centres on the x axis.
        var a = Roll(new Vector3(-3f, 0f, -0.5f * sizeA), Vector3.UnitX, sizeA);
        var b = Roll(new Vector3(3f, 0f, -0.5f * sizeB), -Vector3.UnitX, sizeB);
        var pool = PoolManager.Instance.snowballPool;
        // Counted before the collision, since each effect rented from the pool lowers this number.
        int crashEffectsIdle = PoolManager.Instance.crashEffectPool.Count;

        // The wait ends at the first sign of contact from either ball: a return to the pool or a
        // heading that no longer points at the other.
        host.RunUntil(() => pool.Contains(a) || pool.Contains(b) || a.AccelDirection.X <= 0f || b.AccelDirection.X >= 0f,
            2f, "the collision");
        // One more step lets the other ball's own handling finish before both outcomes are read.
        host.Step();

        string Outcome(SnowBall ball, Vector3 heading)
        {
            // The pool is asked first, because the direction of a returned ball no longer says how
            // it met the other.
            if (pool.Contains(ball)) return "crash";
            return Vector3.Dot(ball.AccelDirection, heading) > 0f ? "roll" : "bounce";
        }
        Assert.Equal(expectA, Outcome(a, Vector3.UnitX));
        Assert.Equal(expectB, Outcome(b, -Vector3.UnitX));
        // A bounce costs an effect just as a crash does; only a ball that rolls on takes none.
        int effects = (expectA == "roll" ? 0 : 1) + (expectB == "roll" ? 0 : 1);
        Assert.Equal(crashEffectsIdle - effects, PoolManager.Instance.crashEffectPool.Count);
    }

    [Fact]
    public void A_held_ball_crushed_by_a_bigger_one_is_replaced_for_its_holder_and_both_owners_hear_of_it()
    {
        // Both are assigned in the callback given to Host, which has run by the time the handlers
        // are attached below.
        BallHolderController holder = null!, thrower = null!;
        using var host = Host(_ =>
        {
            holder = Character("Holder", new Vector3(3f, 0f, 0f));
            thrower = Character("Thrower", new Vector3(-3f, 0f, 0f));
        });
        int holderHeard = 0, throwerHeard = 0;
        holder.OnHitSnowballToSnowball += () => holderHeard++;
        thrower.OnHitSnowballToSnowball += () => throwerHeard++;
        host.WalkTo(S.Game);
        // The two are turned to face each other along the x axis, so the shot runs straight at the
        // held ball.
        holder.transform.rotation = Quaternion.Euler(0f, -90f, 0f);
        thrower.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var small = host.GiveBall(holder, 0.6f);
        var big = host.GiveBall(thrower, 2f);
        host.Step();
        thrower.Shoot();
        // Set after the shot so that the released ball stays at size 2 on its way.
        big.SizeUpRatio = 0f;

        host.RunUntil(() => PoolManager.Instance.snowballPool.Contains(small), 2f, "the crush");
        Assert.False(PoolManager.Instance.snowballPool.Contains(big));
        // Taken away before it reaches the holder too.
        PoolManager.Instance.snowballPool.Return(big);
        Assert.Null(holder.heldBall);
        Assert.Equal(1, holderHeard);
        Assert.Equal(1, throwerHeard);
        // The replacement comes with a delay: the hand is empty right after the crush, and within
        // 0.6 s it holds a new ball of size 0.
        host.RunSeconds(0.6f);
        Assert.Equal(0f, holder.heldBall!.Size);
        Assert.Same(holder, holder.heldBall.owner);
    }

    [Fact]
    public void A_thrown_ball_rolling_into_its_own_thrower_passes_on()
    {
        BallHolderController thrower = null!;
        using var host = Host(_ => thrower = Character("Thrower", Vector3.Zero));
        host.WalkTo(S.Game);
        var ball = host.GiveBall(thrower, 1f);
        int jumps = 0;
        thrower.OnJumping += _ => jumps++;
        host.Step();
        thrower.Shoot();
        // Turned around, straight back through its thrower.
        ball.AccelDirection = -ball.AccelDirection;
        host.RunSeconds(0.3f);
        Assert.False(PoolManager.Instance.snowballPool.Contains(ball));
        Assert.Equal(0, jumps);
        Assert.Same(thrower, ball.owner);
    }

    [Fact]
    public void A_ball_falling_into_the_dead_area_crashes_and_every_ball_in_play_goes_back_at_the_title()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var pool = PoolManager.Instance.snowballPool;
        // Starting one unit inside the edge and heading outward, this ball soon leaves the field,
        // while the one below rests at the centre and stays in play.
        var falling = Roll(new Vector3(FieldHalfSize - 1f, 0f, 0f), Vector3.UnitX, 1f);
        var resting = Roll(new Vector3(0f, 0f, 0f), Vector3.Zero, 1f);
        host.RunUntil(() => pool.Contains(falling), 3f, "the fall");
        Assert.False(pool.Contains(resting));

        S.Instance.ShiftTo(S.LosePlayer);
        host.RunUntil(() => S.Instance.NowStateIs(S.Result), 2f);
        S.Instance.ShiftTo(S.Back);
        // No step runs after the shift to Back, so the ball must be returned during the state
        // change itself.
        Assert.True(pool.Contains(resting));
        Assert.False(resting.gameObject.activeSelf);
    }

    [Fact]
    public void A_rented_ball_starts_still_and_unturned()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var pool = PoolManager.Instance.snowballPool;
        // Starting in the air with a heading and a turn gives the ball motion and rotation that
        // renting must clear.
        var ball = Roll(new Vector3(0f, 3f, 0f), Vector3.UnitX, 1f);
        ball.transform.rotation = Quaternion.Euler(0f, 40f, 0f);
        host.RunSeconds(0.3f);
        pool.Return(ball);
        var again = pool.Rent();
        // Getting the same instance back makes the checks below apply to a reused ball and not a
        // fresh one.
        Assert.Same(ball, again);
        Assert.Equal(Vector3.Zero, again.AccelDirection);
        Assert.Equal(Vector3.Zero, again.Body!.velocity);
        Assert.Equal(Quaternion.Identity, again.transform.rotation);
    }
}
