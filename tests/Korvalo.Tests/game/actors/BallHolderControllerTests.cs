/*
 * Tests of how a character holds, shoots and receives snowballs, steers, lands, falls, is rescued
 * and earns kills, run inside a simulated scene. Each builds its characters in the scene callback,
 * which is why the locals start as null!, and then walks the shared state manager to the state it
 * needs. After that it steps simulated time and checks the character, its body, its events and the
 * object pools. Waits are chosen to end just before or just after a delay, so changing a delay in
 * the controller means changing these numbers too.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

public class BallHolderControllerTests
{
    /// <summary>
    /// The limit is inclusive: 0.59 keeps the ball in hand, while exactly 0.6 lets it go.
    /// </summary>
    [Theory]
    [InlineData(0.59f, true, false)]
    [InlineData(0.6f, false, true)]
    [InlineData(0.61f, false, true)]
    [InlineData(1.5f, false, true)]
    public void A_shot_releases_only_a_held_ball_of_at_least_0_6(float size, bool refused, bool released)
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero));
        host.WalkTo(S.Game);
        var ball = host.GiveBall(c, size);

        // CanShoot answers true when the shot is refused, the reverse of what its name suggests,
        // so it is compared with refused and not with released.
        Assert.Equal(refused, c.CanShoot());
        c.Shoot();

        Assert.Equal(released, c.heldBall is null);
        if (released)
        {
            // A released ball accelerates along the character's facing, leaves its anchor and
            // falls under gravity. Its growth ratio rises to 0.3 from the 0.2 a fresh held ball
            // has, and the owner stays set because a later hit is credited through it.
            AssertNear(c.transform.forward, ball.AccelDirection);
            Assert.Equal(0.3f, ball.SizeUpRatio);
            Assert.Null(ball.HolderAnchor);
            Assert.True(ball.Body!.useGravity);
            Assert.Same(c, ball.owner);
        }
        else
        {
            // A refused shot must leave the ball in hand and give it no push at all.
            Assert.Same(ball, c.heldBall);
            Assert.Equal(Vector3.Zero, ball.AccelDirection);
        }
    }

    [Fact]
    public void Without_a_ball_a_shot_is_refused()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero));
        host.WalkTo(S.Game);
        // Empty hands count as a refusal as well, so true is expected here, and Shoot must cope
        // with there being no ball.
        Assert.True(c.CanShoot());
        c.Shoot();
        Assert.Null(c.heldBall);
    }

    [Fact]
    public void During_the_count_down_a_shot_releases_nothing_and_the_new_ball_it_schedules_comes_to_nothing()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero));
        host.WalkTo(S.CountDown);
        var ball = host.GiveBall(c, 0.7f);

        c.Shoot();
        // One second is well past the half-second delay of a new ball, so one that was going to
        // arrive would be there by now.
        host.RunSeconds(1f);

        Assert.Same(ball, c.heldBall);
        Assert.Equal(Vector3.Zero, ball.AccelDirection);
        var pool = PoolManager.Instance.snowballPool;
        // Balls created minus balls lying in the pool gives the balls in use. The single one is
        // the ball still held, so the scheduled ball took nothing out of the pool for good.
        Assert.Equal(1, pool.CreatedCount - pool.Count);
    }

    [Fact]
    public void The_first_ball_of_a_match_arrives_half_a_second_after_SetSnowBall_at_size_0_6()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero, driven: false));
        host.WalkTo(S.CountDown);
        c.SetSnowBall();
        // The two waits bracket the delay: nothing after 0.45 s, a ball by 0.55 s.
        host.RunSeconds(0.45f);
        Assert.Null(c.heldBall);
        host.RunSeconds(0.1f);
        Assert.NotNull(c.heldBall);
        Assert.Equal(0.6f, c.heldBall!.Size);
        Assert.Equal(0.2f, c.heldBall.SizeUpRatio);
        Assert.Same(c, c.heldBall.owner);
    }

    [Fact]
    public void No_ball_is_made_on_the_title_screen()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero, driven: false));
        host.WalkTo(S.Title);
        c.SetSnowBall();
        // Twice the usual half-second delay, so a ball that was merely late would still be caught.
        host.RunSeconds(1f);
        Assert.Null(c.heldBall);
    }

    // Steering: s = (x·|x|, y·|y|, z); with RotateSensitivity 1 the character faces s and moves by
    // s · k · MoveSensitivity · ((scale − 1) · 0.2 + 1), k = 2 empty-handed or 1 + 0.2 / (size + 0.2).
    [Theory]
    [InlineData(0.5f, 0.5f, -1f, 1f, 0.25f, 0.5f, 2f)]
    [InlineData(-1f, 0f, -1f, 1f, -1f, 0f, 2f)]
    [InlineData(0f, 1f, 0.6f, 1f, 0f, 1f, 1.25f)]
    [InlineData(0f, 1f, 0.6f, 2f, 0f, 1f, 1.25f * 1.2f)]
    [InlineData(0f, 1f, 1.8f, 1f, 0f, 1f, 1.1f)]
    public void Steering_squares_the_sideways_stick_and_scales_the_step(float x, float z, float ballSize, float scale,
        float sx, float sz, float factor)
    {
        // Worked rows: stick (0.5, 0.5) gives s = (0.25, 0, 0.5), since x is squared with its sign
        // kept and z is not. A ball of 0.6 gives k = 1 + 0.2 / 0.8 = 1.25, and one of 1.8 gives 1
        // + 0.2 / 2 = 1.1. Scale 2 multiplies the step by (2 − 1) · 0.2 + 1 = 1.2.
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero, driven: false));
        host.WalkTo(S.Game);
        // A negative size in the data stands for empty hands, where k is 2.
        SnowBall? ball = ballSize > 0f ? host.GiveBall(c, ballSize) : null;
        c.MoveSensitivity = 1f;
        c.RotateSensitivity = 1f;
        c.transform.localScale = Vector3.One * scale;
        host.Step();
        c.Stick().Set(new Vector3(x, 0f, z));
        var body = c.GetComponent<Rigidbody>()!;
        // Position and ball size are read after the step above, so whatever that step changes is
        // not counted as part of the one steering update under test.
        var p0 = body.position;
        float size0 = ball?.Size ?? 0f;

        // Called directly, so that exactly one update lies between the two readings of the
        // position.
        c.UpdatePosition();

        var s = new Vector3(sx, 0f, sz);
        AssertNear(s * factor, body.position - p0);
        // The rotation applied to +z is the facing. It is compared with s normalised, because the
        // length of s affects the step and not the direction.
        AssertNear(Vector3.Normalize(s), body.rotation * Vector3.UnitZ);
        if (ball is not null)
        {
            // The held ball grows by the distance, weighted by the holder's size.
            float d = (s * factor).Length() * ((scale - 1f) * 0.5f + 1f);
            // For a ball of 0.6 and scale 1 the step is 1.25 long, so the ball grows by 0.2 · 1.25
            // / 0.7, about 0.357. At scale 2 the step is 1.5 and its weight 1.5, so d = 2.25 and
            // the growth is about 0.643. The divisor makes big balls grow more slowly.
            Assert.Equal(size0 + 0.2f * d / (size0 + 0.1f), ball.Size, 4);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)] // a bot fleeing from a character higher or lower than itself
    public void A_stick_turned_right_round_turns_the_character_about_the_vertical_and_keeps_it_on_the_ground(float y)
    {
        // The bots' edge avoidance turns the stick by two quarter turns between two steps near an edge. The turn
        // from facing to exactly the opposite went over the top: the character pitched up and, moving along its
        // facing, climbed out of the arena for minutes.
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero));
        host.WalkTo(S.Game);
        c.Stick().Set(new Vector3(0f, 0f, 0.5f));
        host.RunSeconds(1f);
        // The opposite direction is taken from the facing actually reached, so that the new stick
        // points exactly backwards, the case in which the axis of the turn is not determined by
        // the two directions.
        var facing = c.transform.forward;
        c.Stick().Set(new Vector3(-facing.X, y, -facing.Z) * 0.5f);
        // Two steps look at the character early in the turn, where a pitch would show as a
        // vertical part of the facing. The check after another second covers the end of the turn.
        host.Step(2);
        Assert.InRange(c.transform.forward.Y, -1e-3f, 1e-3f);
        host.RunSeconds(1f);
        Assert.InRange(c.transform.forward.Y, -1e-3f, 1e-3f);
        Assert.InRange(c.transform.position.Y, -0.1f, 0.1f);
        // A dot product under −0.99 puts the new facing within about 8° of straight back, so a
        // character that merely stayed level without turning does not pass.
        Assert.True(Vector3.Dot(c.transform.forward, facing) < -0.99f, "turned round");
    }

    [Fact]
    public void A_zero_stick_keeps_the_facing_and_the_place()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero, driven: false));
        host.WalkTo(S.Game);
        var body = c.GetComponent<Rigidbody>()!;
        var p0 = body.position;
        var r0 = body.rotation;
        // No stick has been set, so there is no direction to face. Position and rotation are
        // compared exactly, which lets not even a small drift through.
        c.UpdatePosition();
        Assert.Equal(p0, body.position);
        Assert.Equal(r0, body.rotation);
    }

    [Fact]
    public void Landing_is_reported_once_and_a_ball_waits_for_ground()
    {
        // Both start 3 units up and so in the air: one has no ball scheduled, the other gets one
        // while falling.
        BallHolderController plain = null!, pending = null!;
        using var host = Host(_ =>
        {
            plain = Character("Plain", new Vector3(-2f, 3f, 0f));
            pending = Character("Pending", new Vector3(2f, 3f, 0f));
        });
        int landings = 0;
        plain.OnLanding += () => landings++;
        host.WalkTo(S.Game);
        host.Step(3);
        Assert.False(plain.IsStanding);

        // A ball scheduled in the air does not arrive before the ground.
        pending.MakeSnowBall(0f, 0.5f);
        // Longer than the 0.5 s delay given above, so the delay has run out and the missing ground
        // is what still holds the ball back.
        host.RunSeconds(0.6f);
        Assert.False(pending.IsStanding);
        Assert.Null(pending.heldBall);

        host.RunUntil(() => plain.IsStanding, 5f, "landing");
        Assert.Equal(1, landings);
        // The delay is long over, so the waiting ball arrives within two steps of touching the
        // ground.
        host.Step(2);
        Assert.NotNull(pending.heldBall);
        // Landing empty-handed brings one half a second later.
        Assert.Null(plain.heldBall);
        // With the two steps above this is still short of half a second after landing; the next
        // 0.2 s goes past it.
        host.RunSeconds(0.4f);
        Assert.Null(plain.heldBall);
        host.RunSeconds(0.2f);
        // A ball that follows a landing starts at size 0, unlike the first ball of a match, which
        // starts at 0.6.
        Assert.Equal(0f, plain.heldBall!.Size);
        // Another second on the ground shows that the event marks the moment of touching down and
        // is not repeated while standing.
        host.RunSeconds(1f);
        Assert.Equal(1, landings);
    }

    [Theory]
    [InlineData(1f, 0.39f, false)]
    [InlineData(1f, 0.4f, true)]
    [InlineData(2f, 0.79f, false)]
    [InlineData(2f, 0.8f, true)]
    public void A_hit_is_felt_from_0_4_times_the_character_scale(float scale, float ballSize, bool felt)
    {
        // The limit is 0.4 times the scale and is inclusive: at scale 2 it is 0.8, so 0.79 goes
        // unnoticed and 0.8 is felt. A grown character shrugs off balls that would move a small
        // one.
        BallHolderController victim = null!, thrower = null!;
        using var host = Host(_ =>
        {
            victim = Character("Victim", Vector3.Zero, driven: false);
            thrower = Character("Thrower", new Vector3(5f, 0f, 0f), driven: false);
        });
        host.WalkTo(S.Game);
        victim.transform.localScale = Vector3.One * scale;
        var held = host.GiveBall(victim, 1f);
        host.Step();
        var body = victim.GetComponent<Rigidbody>()!;
        var v0 = body.velocity;
        var jumps = new List<Vector3>();
        victim.OnJumping += jumps.Add;
        // Taken before the hit, because a felt hit takes one effect out of this pool.
        int blowOut = PoolManager.Instance.blowEffectPool.Count;

        var knock = new Vector3(100f, 70f, 0f);
        victim.OnHitBySnowBall(knock, ballSize, thrower);

        if (felt)
        {
            // The velocity is read without a step in between, so the push must act within the
            // call. It adds the knock times one fixed time step, while the event reports the knock
            // itself.
            AssertNear(v0 + knock * Time.fixedDeltaTime, body.velocity);
            Assert.Equal(new[] { knock }, jumps);
            Assert.Same(thrower, victim.lastBlowPlayer);
            Assert.Null(victim.heldBall);
            // A felt hit also costs the victim the ball in its hands, which goes back to the pool
            // and is not dropped.
            Assert.True(PoolManager.Instance.snowballPool.Contains(held));
            Assert.Equal(blowOut - 1, PoolManager.Instance.blowEffectPool.Count);
        }
        else
        {
            Assert.Equal(v0, body.velocity);
            Assert.Empty(jumps);
            // An unfelt hit must not name a last hitter either, or a later fall would be credited
            // to someone whose ball did nothing.
            Assert.Null(victim.lastBlowPlayer);
            Assert.Same(held, victim.heldBall);
        }
    }

    [Fact]
    public void A_thrown_ball_knocks_its_target_back_and_the_fall_credits_the_thrower()
    {
        BallHolderController thrower = null!, victim = null!;
        // The victim stands near the edge, the thrower 4 units inside, facing it along +x.
        using var host = Host(_ =>
        {
            thrower = Character("Thrower", new Vector3(FieldHalfSize - 6f, 0f, 0f));
            victim = Character("Victim", new Vector3(FieldHalfSize - 1.5f, 0f, 0f));
        });
        var jumps = new List<Vector3>();
        victim.OnJumping += jumps.Add;
        int hits = 0, dead = 0;
        var kills = new List<int>();
        thrower.OnHitSnowballToPlayer += () => hits++;
        thrower.OnKillPlayer += kills.Add;
        victim.OnDead += () => dead++;
        host.WalkTo(S.Game);
        // A yaw of 90° turns +z to +x, towards the victim, and the shot follows the facing.
        thrower.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var ball = host.GiveBall(thrower, 1f);
        host.Step();

        thrower.Shoot();
        ball.SizeUpRatio = 0f; // keep it at size 1 on its way
        host.RunUntil(() => jumps.Count > 0, 2f, "the hit");

        // Size 1 straight along x: (1, 0.7, 0) · 750 · 2.
        AssertNear(new Vector3(1500f, 1050f, 0f), jumps[0], 40f);
        // The contact must be counted a single time for the thrower, and the victim must remember
        // who threw, since the kill further down depends on it.
        Assert.Equal(1, hits);
        Assert.Same(thrower, victim.lastBlowPlayer);
        Assert.True(PoolManager.Instance.snowballPool.Contains(ball));
        // The ball goes back to the pool without an owner, so its next use cannot be credited to
        // this thrower.
        Assert.Null(ball.owner);
        Assert.True(victim.GetComponent<Rigidbody>()!.velocity.X > 20f);

        host.RunUntil(() => victim.isDead, 6f, "the fall");
        Assert.Equal(1, dead);
        // The event carries the number of kills the victim had, here 0, and not the killer's own
        // total, which is 1.
        Assert.Equal(new[] { 0 }, kills);
        Assert.Equal(1, thrower.killCount);
        // The growth is not read at the moment of death; half a second gives it time to finish.
        host.RunSeconds(0.5f);
        // The victim had no kills: the thrower grows by 0.5.
        Assert.Equal(1.5f, thrower.transform.localScale.X, 3);
    }

    [Fact]
    public void A_kill_grows_the_killer_by_half_a_step_more_per_kill_of_the_victim()
    {
        // The killer grows by 0.5 plus 0.5 for each kill the victim had. The victim first kills
        // two characters without kills and goes from 1 to 2. Its own death then gives the killer
        // 0.5 + 2 · 0.5 = 1.5, from 1 to 2.5.
        BallHolderController killer = null!, victim = null!, first = null!, second = null!;
        using var host = Host(_ =>
        {
            killer = Character("Killer", new Vector3(-3f, 0f, 0f));
            victim = Character("Victim", new Vector3(3f, 0f, 0f));
            // Off the field: they fall at once, the second a little later.
            first = Character("First", new Vector3(FieldHalfSize + 3f, 0f, 0f));
            second = Character("Second", new Vector3(FieldHalfSize + 3f, 3f, 4f));
        });
        var kills = new List<int>();
        killer.OnKillPlayer += kills.Add;
        host.WalkTo(S.Game);
        // A hit with no knock moves nobody. At size 1 it is above the limit, so it does register
        // the last hitter, which is all the credit needs.
        first.OnHitBySnowBall(Vector3.Zero, 1f, victim);
        second.OnHitBySnowBall(Vector3.Zero, 1f, victim);
        host.RunUntil(() => second.isDead, 8f, "both falls");
        host.RunSeconds(0.5f);
        // Two victims without kills: +0.5 each.
        Assert.Equal(2, victim.killCount);
        Assert.Equal(2f, victim.transform.localScale.X, 3);

        victim.OnHitBySnowBall(Vector3.Zero, 1f, killer);
        // Moving the victim off the field by hand replaces the push; the fall is credited to the
        // last hitter whatever brought it about.
        victim.transform.position = new Vector3(FieldHalfSize + 3f, 0f, -4f);
        host.RunUntil(() => victim.isDead, 5f, "the victim's fall");
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { 2 }, kills);
        Assert.Equal(1, killer.killCount);
        Assert.Equal(2.5f, killer.transform.localScale.X, 3);
    }

    [Fact]
    public void With_a_life_the_fall_is_a_rescue_to_the_centre_and_the_next_fall_is_death()
    {
        BallHolderController c = null!;
        // Off the field, above the dead area.
        using var host = Host(_ => c = Character("A", new Vector3(FieldHalfSize + 3f, 0f, 0f)));
        int dead = 0;
        c.OnDead += () => dead++;
        c.LifeCount = 1;
        host.WalkTo(S.Game);

        host.RunUntil(() => c.IsRescued, 5f, "the rescue");
        // The life is spent when the rescue begins and not when it ends.
        Assert.Equal(0, c.LifeCount);
        // While being carried the body is kinematic, so gravity does not pull it down.
        Assert.True(c.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(c.RescueObject!.gameObject.activeSelf);
        // The rescue lasts about 2.3 s: still going at 2.25, over by 2.35.
        host.RunSeconds(2.25f);
        Assert.True(c.IsRescued);
        host.RunSeconds(0.1f);
        Assert.False(c.IsRescued);
        // The tolerance leaves room for the first moments of falling, which begin on release 4
        // units above the centre.
        AssertNear(new Vector3(0f, 4f, 0f), c.transform.position, 0.2f);
        Assert.False(c.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(0, dead);
        Assert.False(c.isDead);

        // Dropped onto the field; pushed off again, it dies.
        host.RunUntil(() => c.IsStanding, 5f, "landing");
        // No life is left by now, so the same fall that led to a rescue leads to death.
        c.transform.position = new Vector3(FieldHalfSize + 3f, 0f, 0f);
        host.RunUntil(() => c.isDead, 5f, "the second fall");
        Assert.Equal(1, dead);
    }

    [Fact]
    public void Without_a_life_the_fall_is_death_raised_once()
    {
        BallHolderController c = null!;
        // The scene is built by hand here because it needs a second dead area below the first.
        using var host = new GameHost(scene =>
        {
            States();
            Pools();
            Floor();
            // Two dead-area volumes one under the other: the falling character enters both.
            DeadArea(DeadAreaTop, 1f);
            DeadArea(DeadAreaTop - 2f, 1f);
            c = Character("A", new Vector3(FieldHalfSize + 3f, 0f, 0f));
        });
        int dead = 0;
        c.OnDead += () => dead++;
        host.WalkTo(S.Game);
        host.RunUntil(() => c.isDead, 5f, "the fall");
        // The second area lies 2 below the first, so the character has to fall on past it;
        // stopping at the first death would never test the second entry.
        host.RunUntil(() => c.transform.position.Y < DeadAreaTop - 4f, 10f, "falling through both");
        Assert.Equal(1, dead);
        Assert.False(c.IsRescued);
    }

    [Fact]
    public void Characters_that_meet_are_pushed_apart()
    {
        BallHolderController a = null!, b = null!;
        using var host = Host(_ =>
        {
            // Bodies touching, each inside the other's push trigger.
            a = Character("A", new Vector3(-0.5f, 0f, 0f));
            b = Character("B", new Vector3(0.5f, 0f, 0f));
        });
        host.WalkTo(S.Game);
        host.RunSeconds(0.5f);
        // They start 1 unit apart with no stick set, so a gap above 1.5 comes from the push. The
        // difference is signed: they must also part to their own sides and not swap places.
        Assert.True(b.transform.position.X - a.transform.position.X > 1.5f);
    }

    [Fact]
    public void The_count_down_resets_death_and_kills_and_initAttitude_places_at_the_origin()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", new Vector3(FieldHalfSize + 3f, 0f, 0f)));
        host.WalkTo(S.Game);
        host.RunUntil(() => c.isDead, 5f, "the fall");
        S.Instance.ShiftTo(S.LosePlayer);
        // The defeat moves on to the result by itself after a while, so the test waits for it
        // before going back.
        host.RunUntil(() => S.Instance.NowStateIs(S.Result), 2f);
        S.Instance.ShiftTo(S.Back);
        S.Instance.ShiftTo(S.Matching);
        // An enlarged scale gives initAttitude something to undo; at the usual size the check on
        // the scale below would prove nothing.
        c.transform.localScale = Vector3.One * 3f;
        S.Instance.ShiftTo(S.CountDown);
        c.initAttitude();

        Assert.False(c.isDead);
        Assert.Equal(0, c.killCount);
        // No step has run since the placement, so standing must be set by the reset itself and not
        // wait for a contact with the floor.
        Assert.True(c.IsStanding);
        Assert.Equal(Vector3.Zero, c.transform.position);
        Assert.Equal(Vector3.One * c.DefScale, c.transform.localScale);
        // Yaw 135°: +z turned past +x.
        AssertNear(Vector3.Normalize(new Vector3(1f, 0f, -1f)), c.transform.forward);
    }

    [Fact]
    public void A_ball_pending_when_a_match_ends_does_not_replace_the_first_ball_of_the_next()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", new Vector3(FieldHalfSize + 3f, 0f, 0f)));
        host.WalkTo(S.Game);
        // Falling off the field: a new ball is scheduled but waits for ground that never comes.
        c.MakeSnowBall(0f, 0.5f);
        host.RunUntil(() => c.isDead, 5f, "the fall");
        S.Instance.ShiftTo(S.LosePlayer);
        host.RunUntil(() => S.Instance.NowStateIs(S.Result), 2f);
        S.Instance.ShiftTo(S.Back);
        // A step between the matches gives anything still pending a chance to run on the way.
        host.Step();
        S.Instance.ShiftTo(S.Matching);
        S.Instance.ShiftTo(S.CountDown);
        c.initAttitude();
        c.SetSnowBall();

        // The old ball's delay ran out long ago and there is ground again, so if it were still
        // pending it would turn up in this short wait.
        host.RunSeconds(0.2f);
        Assert.Null(c.heldBall);
        host.RunSeconds(0.4f);
        // The size tells the two balls apart: the first ball of a match has 0.6, the one left over
        // would have come with 0.
        Assert.Equal(0.6f, c.heldBall!.Size);
    }

    [Fact]
    public void Back_returns_the_held_ball_to_the_pool()
    {
        BallHolderController c = null!;
        using var host = Host(_ => c = Character("A", Vector3.Zero));
        host.WalkTo(S.Game);
        var ball = host.GiveBall(c, 1f);
        S.Instance.ShiftTo(S.Success);
        S.Instance.ShiftTo(S.Result);
        S.Instance.ShiftTo(S.Back);
        // No step is run after the shift, so the ball must be given back while the change of state
        // is being handled. Back also passes straight on to the title.
        Assert.Null(c.heldBall);
        Assert.True(PoolManager.Instance.snowballPool.Contains(ball));
        Assert.True(S.Instance.NowStateIs(S.Title));
    }

    [Fact]
    public void A_destroyed_character_is_let_go_by_the_states_it_listened_to_and_lets_go_of_its_last_hitter()
    {
        // Bots are made for each match and destroyed after it; the states live on. Held by their streams, every
        // bot of every match stayed in memory and was still reset and cleaned up at each count-down and back.
        // A removed bot also held the bot that hit it last, so one live reference held a chain of past matches.
        BallHolderController survivor = null!;
        using var host = Host(_ => survivor = Character("Survivor", new Vector3(-100f, 50f, 0f)));
        host.WalkTo(S.Matching);
        var hitter = MakeAndDestroy(host, survivor);
        host.Step(2);
        // Entering the count-down notifies the listeners that remain, after the two characters
        // have been destroyed and with the survivor still subscribed.
        S.Instance.ShiftTo(S.CountDown);
        // The first collection finds what is unreachable, the wait lets finalizers run, and the
        // second collection frees what those had kept.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(hitter.IsAlive);
    }

    // Out of line so that no local of the test keeps the characters reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference MakeAndDestroy(GameHost host, BallHolderController survivor)
    {
        // Far from the field: no contact, so the physics' last contact message holds none of them either.
        var bot = Character("Bot", new Vector3(100f, 50f, 0f));
        var hitter = Character("Hitter", new Vector3(100f, 50f, 10f));
        host.Step(2); // started: subscribed to the states
        // This makes the chain survivor to bot to hitter; the hitter can be collected once the bot
        // lets go of its end.
        bot.OnHitBySnowBall(Vector3.Zero, 1f, hitter);
        survivor.OnHitBySnowBall(Vector3.Zero, 1f, bot);
        Korvalo.Engine.GameObject.Destroy(bot.gameObject);
        Korvalo.Engine.GameObject.Destroy(hitter.gameObject);
        // The survivor still names the removed bot as its last hitter (that one is held by design); the hitter is
        // reachable only through the bot's own last-hitter field and the state streams.
        host.Step();
        // A weak reference lets the caller ask whether the hitter is still alive without keeping
        // it so.
        return new WeakReference(hitter);
    }
}
