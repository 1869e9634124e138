/*
 * Checks the computer-controlled players: how a behaviour is chosen, when it decides, where it
 * steers, when it shoots and how it turns away from edges. Duel boots a match with one bot put on
 * Stay, Install swaps in a probe subclass, and the test then calls single decisions and reads the
 * stick from input.Direction. The edge tests build a bare host holding just a bot and a few ground
 * tiles. Seeds are fixed, but results stay random within limits, so many assertions use ranges,
 * averages or sets of allowed answers.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Korvalo.Tests.Game.Match;
using AiType = AIInputWrapper.AiType;

namespace Korvalo.Tests.Game.Actors;

public class AIControllerTests
{
    /// <summary>The RandomWalk behaviour with its decisions, shots and probes callable one at a time.</summary>
    sealed class WalkProbe : AIControllerRandomWalk
    {
        /// <summary>
        /// Counts the calls to the overridden UpdateAiStatus, which still runs the base decision,
        /// so timing and effect can be checked together.
        /// </summary>
        public int Decisions;
        public float Timer { get => timer; set => timer = value; }
        public float Interval { get => UpdateIntervalTime; set => UpdateIntervalTime = value; }
        public void Think() => ThoughtShooting();
        public void Avoid() => AvoidFalling();
        protected override void UpdateAiStatus() { Decisions++; base.UpdateAiStatus(); }
    }

    /// <summary>
    /// Makes the protected decision and shooting steps of the attacker callable, so a test does not
    /// have to wait for the interval to run out.
    /// </summary>
    sealed class AttackProbe : AIControllerAttackPlayer
    {
        public float Interval => UpdateIntervalTime;
        public void Decide() => UpdateAiStatus();
        public void Think() => ThoughtShooting();
    }

    /// <summary>A match on a flat field with one bot holding a snowball of the given size, its own AI replaced.</summary>
    static (MatchScene m, BallHolderController bot, AIInputWrapper input) Duel(float ballSize, int seed = 3)
    {
        // The flat field takes edges and slopes out of the match, and the seed makes a run
        // repeatable.
        var m = MatchScene.Boot(enemies: 1, seed, fields: p => [FieldFixtures.Flat(p)]);
        m.ToGame();
        var bot = m.Rules.ActiveEnemies[0];
        Assert.NotNull(bot.heldBall);
        bot.heldBall!.Size = ballSize;
        var input = bot.GetComponent<AIInputWrapper>()!;
        // Stay replaces the behaviour the bot started with, which could otherwise move it or shoot
        // the ball before the test begins.
        input.ChangeAI(AiType.Stay);
        m.Host.Step();
        // The scene passes to the caller, which has to dispose it; the tests do so with using.
        return (m, bot, input);
    }

    static T Install<T>(AIInputWrapper input, BallHolderController bot) where T : AIControllerRandomWalk, new()
    {
        var ai = new T();
        // Init runs before the behaviour is assigned, so no frame can update one that lacks its
        // input, its bot or the layer mask for ground probes.
        ai.Init(input, bot, LayerMask.GetMask("FieldCollider"));
        input.ai = ai;
        return ai;
    }

    /// <summary>
    /// Sets the transform directly, without walking. The yaw is in degrees: 0 faces +z and 90 faces
    /// +x.
    /// </summary>
    static void Place(BallHolderController c, Vector3 at, float yaw = 0f)
    {
        c.transform.position = at;
        c.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
    }

    [Fact]
    public void Random_picks_RandomWalk_or_AttackPlayer_never_Stay_and_every_choice_starts_the_behaviour_afresh()
    {
        var (m, bot, input) = Duel(0.6f);
        using var _ = m;
        var kinds = new HashSet<Type>();
        var intervals = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // Part of an interval gone, so a kept clock would show.
            if (i % 20 == 0) m.Host.Step(20);
            input.ChangeAI(AiType.Random);
            kinds.Add(input.ai!.GetType());
            Assert.Equal(0f, input.ai.Elapsed);
            Assert.InRange(input.ai.UpdateIntervalTime, 1f, 2.5f);
            intervals.Add(input.ai.UpdateIntervalTime);
        }
        // An interval drawn once and reused would give a single value here; 200 draws leave ample
        // room for repeats.
        Assert.True(intervals.Count > 100, "each change draws a new interval");
        Assert.Equal(new[] { typeof(AIControllerAttackPlayer), typeof(AIControllerRandomWalk) }, kinds.OrderBy(k => k.Name));
    }

    [Fact]
    public void A_decision_comes_when_the_interval_is_up_and_the_rest_of_the_time_carries_over()
    {
        var (m, bot, input) = Duel(0.6f);
        using var _ = m;
        var ai = Install<WalkProbe>(input, bot);
        // Half a second is 30 frames at 60 per second. The test looks after 29 and after 31,
        // because rounding could move the decision to either side of the exact frame.
        ai.Interval = 0.5f;
        m.Host.Step(29);
        Assert.Equal(0, ai.Decisions);
        m.Host.Step(2);
        Assert.Equal(1, ai.Decisions);
        // The decision drew a new interval and kept the overshoot.
        Assert.InRange(ai.Interval, 0.7f, 2.5f);
        // The timer keeps the time beyond the interval, at most about two frames here, so
        // decisions do not drift later with each round.
        Assert.InRange(ai.Timer, 0f, 2f / 60f);
        var stick = input.Direction;
        Assert.Equal(0f, stick.Y);
        // The stick lies flat and has a length from 0.2 to 1; the small margin absorbs rounding.
        Assert.InRange(stick.Length(), 0.2f - 1e-4f, 1f + 1e-4f);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(4f, false)]
    public void With_a_small_ball_an_attacker_flees_a_near_player_and_wanders_otherwise(float distance, bool flees)
    {
        var (m, bot, input) = Duel(1.4f);
        using var _ = m;
        var ai = Install<AttackProbe>(input, bot);
        Place(m.Player, new Vector3(0f, 0f, 0f));
        // The bot stands on the +x side of the player, so fleeing means a stick along +x and a dot
        // product near 1. At distance 2 that must hold for all decisions, at 4 for none in
        // particular.
        Place(bot, new Vector3(distance, 0f, 0f));
        var dots = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            ai.Decide();
            dots.Add(Vector3.Dot(Vector3.Normalize(input.Direction), Vector3.UnitX));
            Assert.InRange(ai.Interval, flees ? 1f : 0.7f, 2.5f);
        }
        if (flees)
        {
            Assert.All(dots, d => Assert.True(d > 0.95f, $"stick not away from the player: {d}"));
            Assert.Equal(1f, input.Direction.Length(), 3);
        }
        else Assert.True(dots.Average() < 0.5f, $"wandering bot kept heading away: {dots.Average()}");
    }

    [Fact]
    public void Without_a_ball_an_attacker_wanders()
    {
        var (m, bot, input) = Duel(1f);
        using var _ = m;
        var ai = Install<AttackProbe>(input, bot);
        // Losing the ball must switch off fleeing as well: the player is put at distance 1, closer
        // than the 2 at which a bot with a small ball flees.
        bot.heldBall!.Crash();
        Assert.Null(bot.heldBall);
        Place(m.Player, Vector3.Zero);
        Place(bot, new Vector3(1f, 0f, 0f));
        var dots = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            ai.Decide();
            Assert.InRange(input.Direction.Length(), 0.2f - 1e-4f, 1f + 1e-4f);
            dots.Add(Vector3.Dot(Vector3.Normalize(input.Direction), Vector3.UnitX));
        }
        Assert.True(dots.Average() < 0.5f);
    }

    [Fact]
    public void With_a_big_ball_an_attacker_heads_for_the_player_and_shoots_only_when_facing_it()
    {
        var (m, bot, input) = Duel(2.6f);
        using var _ = m;
        var ai = Install<AttackProbe>(input, bot);
        // The raised player shows that height is left out of the direction. From (3, 4) to (0, 0)
        // in x and z is (-3, -4), which divided by its length 5 gives the expected (-0.6, -0.8).
        Place(m.Player, new Vector3(0f, 1.5f, 0f));
        Place(bot, new Vector3(3f, 0f, 4f), yaw: 90f); // facing +x, away from the player
        for (int i = 0; i < 10; i++)
        {
            ai.Decide();
            // The interval is shorter than a wanderer's, so the bot corrects its course towards a
            // moving player more often.
            Assert.InRange(ai.Interval, 0.1f, 0.7f);
            Assert.True(Vector3.Distance(new Vector3(-0.6f, 0f, -0.8f), input.Direction) < 1e-4f, input.Direction.ToString());
        }
        var ball = bot.heldBall;
        ai.Think();
        Assert.Same(ball, bot.heldBall);
        // The decisions above left at most 0.7, so a value from 1 upwards must have been drawn by
        // the shooting step, although no shot was made.
        Assert.InRange(ai.Interval, 1f, 2.5f);

        // Facing the player within about 18 degrees: yaw toward (-0.6, -0.8) is about 216.9; 15 off still shoots.
        Place(m.Player, Vector3.Zero);
        Place(bot, new Vector3(3f, 0f, 4f), yaw: 216.87f + 15f);
        // This time the angle is small enough, and the released ball leaves heldBall null.
        ai.Think();
        Assert.Null(bot.heldBall);
        Assert.InRange(ai.Interval, 1f, 2.5f);
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(2.6f, true)]
    public void A_wanderer_shoots_only_a_ball_above_its_random_threshold(float size, bool shoots)
    {
        var (m, bot, input) = Duel(size);
        using var _ = m;
        var ai = Install<WalkProbe>(input, bot);
        var ball = bot.heldBall;
        // The threshold is drawn anew, so one refusal proves little. A ball of 2.6 has to go
        // within 50 tries, while one of 1.0 must survive them all.
        for (int i = 0; i < 50 && bot.heldBall is not null; i++) ai.Think();
        Assert.Equal(shoots, bot.heldBall is null);
        if (!shoots) Assert.Same(ball, bot.heldBall);
    }

    [Fact]
    public void A_staying_bot_holds_its_stick_at_zero_and_does_not_move()
    {
        var (m, bot, input) = Duel(1f);
        using var _ = m;
        input.ChangeAI(AiType.RandomWalk);
        // The bot walks for a second first, so that Stay has a stick to set back to zero and does
        // not merely find it there.
        m.Host.RunSeconds(1f);
        input.ChangeAI(AiType.Stay);
        m.Host.Step();
        Assert.Equal(Vector3.Zero, input.Direction);
        // Position and facing are taken after the change to Stay, so movement from the walk before
        // it is not counted; a drift below 0.05 in two seconds is allowed.
        var at = bot.transform.position;
        var facing = bot.transform.forward;
        m.Host.RunSeconds(2f);
        Assert.Equal(Vector3.Zero, input.Direction);
        Assert.True(Vector3.Distance(at, bot.transform.position) < 0.05f);
        Assert.True(Vector3.Distance(facing, bot.transform.forward) < 1e-3f);
    }

    // ---- edge avoidance ----

    /// <summary>Ground tiles under the probe points of a bot at the origin facing +z with its stick along +z.</summary>
    public enum Probe { NearF, NearL, NearR, FarF, FarL, FarR }

    /// <summary>
    /// The spots are in x and z, with Y of the vector holding the world z. They fit a bot at the
    /// origin facing +z and have to move if that pose changes.
    /// </summary>
    static readonly Dictionary<Probe, Vector2> probeSpots = new()
    {
        [Probe.NearF] = new(0f, 5f), [Probe.NearL] = new(-3f, 2f), [Probe.NearR] = new(3f, 2f),
        [Probe.FarF] = new(0f, 10f), [Probe.FarL] = new(-6f, 7f), [Probe.FarR] = new(6f, 7f),
    };

    /// <summary>
    /// Components of a stick turned by 5 degrees, about 0.087 to the side and 0.996 ahead.
    /// </summary>
    static readonly float sin5 = MathF.Sin(5f * MathF.PI / 180f), cos5 = MathF.Cos(5f * MathF.PI / 180f);

    /// <summary>
    /// With ground at both near sides but not ahead, the stick makes a quarter turn to either side
    /// and the clock restarts. With NearL alone a 5 degree turn is added to the quarter turn, so
    /// (-1, 0) in x and z becomes (-cos5, sin5). With no ground at all the stick goes to the bot's
    /// right and the clock runs on. FarF alone, or both far sides together, keep it straight.
    /// </summary>
    public static TheoryData<Probe[], Vector3[], bool> EdgeCases => new()
    {
        // ground under the probes, the possible sticks afterwards, whether the decision clock restarts
        { [Probe.NearF, Probe.NearL, Probe.NearR], [new(0, 0, 1)], false },
        { [Probe.NearL, Probe.NearR], [new(-1, 0, 0), new(1, 0, 0)], true },
        { [Probe.NearF, Probe.NearL], [new(sin5, 0, cos5)], false },
        { [Probe.NearF, Probe.NearR], [new(sin5, 0, cos5)], false },
        { [Probe.NearL], [new(-cos5, 0, sin5), new(cos5, 0, -sin5)], true },
        { [], [new(1, 0, 0)], false },
        { [Probe.FarL], [new(sin5, 0, cos5)], false },
        { [Probe.FarR], [new(-sin5, 0, cos5)], false },
        { [Probe.FarF], [new(0, 0, 1)], false },
        { [Probe.FarL, Probe.FarR], [new(0, 0, 1)], false },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void The_edge_probes_turn_the_stick_away_from_empty_space(Probe[] ground, Vector3[] expected, bool restarts)
    {
        using var host = new GameHost(_ =>
        {
            foreach (var p in ground)
            {
                var tile = new GameObject("Tile " + p) { layer = LayerMask.NameToLayer("FieldCollider") };
                // The centre at -0.5 with a height of 1 puts the top of the tile at 0, and the
                // width of 0.8 keeps each tile under a single probe point.
                tile.transform.position = new Vector3(probeSpots[p].X, -0.5f, probeSpots[p].Y);
                tile.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1f, 0.8f);
            }
            var bot = ActorTemplates.CreateCharacter("Bot");
            // There may be no ground under the bot itself, so it is made kinematic to stop it
            // falling before the probes are cast.
            bot.GetComponent<Rigidbody>()!.isKinematic = true;
            bot.input = bot.gameObject.AddComponent<AIInputWrapper>();
        });
        host.Step(2);
        var input = host.Scene.FindObjectOfType<AIInputWrapper>()!;
        var bot = input.character!;
        // The expected sticks are written in world axes, which is right only while the bot has not
        // been turned.
        Assert.Equal(Vector3.UnitX, bot.transform.right);
        var ai = Install<WalkProbe>(input, bot);
        // 0.3 is neither zero nor a full interval, so a restarted clock (0) can be told from one
        // left alone (0.3).
        ai.Timer = 0.3f;
        input.Direction = Vector3.UnitZ;
        ai.Avoid();
        // Where the side is drawn at random the list holds both answers, and either is accepted.
        Assert.Contains(expected, e => Vector3.Distance(e, input.Direction) < 1e-4f);
        Assert.Equal(restarts ? 0f : 0.3f, ai.Timer);
    }

    [Fact]
    public void A_zero_stick_is_left_alone_by_the_probes()
    {
        using var host = new GameHost(_ =>
        {
            var bot = ActorTemplates.CreateCharacter("Bot");
            bot.GetComponent<Rigidbody>()!.isKinematic = true;
            bot.input = bot.gameObject.AddComponent<AIInputWrapper>();
        });
        host.Step(2);
        var input = host.Scene.FindObjectOfType<AIInputWrapper>()!;
        var ai = Install<WalkProbe>(input, input.character!);
        // There is no ground in this scene, where a stick along +z would be turned to +x. A stick
        // at zero has no direction to probe and must stay zero.
        input.Direction = Vector3.Zero;
        ai.Avoid();
        Assert.Equal(Vector3.Zero, input.Direction);
    }

    [Fact]
    public void Both_sides_taking_random_turns_over_empty_space_happen()
    {
        // The quarter turn over a missing forward probe goes either way.
        var sides = new HashSet<float>();
        // One seed gives one side, so several hosts are booted. Twelve fair draws would all fall
        // on one side about once in 2048 runs, and as the seeds are fixed the result is the same
        // each time.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var host = new GameHost(_ =>
            {
                foreach (var p in new[] { Probe.NearL, Probe.NearR })
                {
                    var tile = new GameObject("Tile") { layer = LayerMask.NameToLayer("FieldCollider") };
                    tile.transform.position = new Vector3(probeSpots[p].X, -0.5f, probeSpots[p].Y);
                    tile.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1f, 0.8f);
                }
                var bot = ActorTemplates.CreateCharacter("Bot");
                bot.GetComponent<Rigidbody>()!.isKinematic = true;
                bot.input = bot.gameObject.AddComponent<AIInputWrapper>();
            }, seed);
            host.Step(2);
            var input = host.Scene.FindObjectOfType<AIInputWrapper>()!;
            var ai = Install<WalkProbe>(input, input.character!);
            input.Direction = Vector3.UnitZ;
            ai.Avoid();
            // Rounding turns values such as 0.99999 into exactly 1, so the set holds one element
            // for each side.
            sides.Add(MathF.Round(input.Direction.X));
        }
        Assert.Equal(new[] { -1f, 1f }, sides.OrderBy(x => x));
    }
}
