/*
 * Checks the match rules, from bot creation to the winner, on a small scene that is stepped by
 * hand. Each test boots a MatchScene, walks the state machine to the phase it needs, drops
 * characters into the dead area or places them for a throw, and then reads the rules, the bots' AI
 * and the event order. Phase order matters: bots are created at Matching, placed at CountDown and
 * move from Game on, so ranks and difficulty have to be set before the phase that uses them. Time
 * passes only through the host's steps, and a fixed seed makes each random draw repeatable.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using R3;
using AiType = AIInputWrapper.AiType;

namespace Korvalo.Tests.Game.Flow;

public class GameRuleControllerTests
{
    /// <summary>Records the rule events and the states' starts in one sequence.</summary>
    sealed class Journal
    {
        public readonly List<string> Lines = new();

        /// <summary>
        /// Subscribes when constructed, so earlier events are missing from Lines. Since rule events
        /// and state starts share one list, the order of the lines shows which notification ran
        /// first, even when all of them happen inside one fall.
        /// </summary>
        public Journal(MatchScene m)
        {
            m.Rules.OnDeadPlayer += c => Lines.Add("dead " + c.name);
            m.Rules.OnWonPlayer += c => Lines.Add("won " + c.name);
            StateManager.Success.OnStart.Subscribe(_ => Lines.Add("Success"));
            StateManager.LosePlayer.OnStart.Subscribe(_ => Lines.Add("Lose"));
        }
    }

    /// <summary>
    /// Brings a match to the Game state and names the bots by their starting index. The names stay
    /// with the bots while the list closes up after a fall: once bot0 of two is out,
    /// ActiveEnemies[0] is bot1.
    /// </summary>
    static MatchScene Match(int enemies, int seed = 1)
    {
        var m = MatchScene.Boot(enemies, seed);
        m.ToGame();
        var bots = m.Rules.ActiveEnemies;
        for (int i = 0; i < bots.Count; i++) bots[i].name = "bot" + i;
        m.Player.name = "player";
        return m;
    }

    [Fact]
    public void Bots_are_created_hidden_with_distinct_nicknames_and_placed_at_the_countdown()
    {
        using var m = MatchScene.Boot(enemies: 9);
        m.ToTitle();
        MatchScene.States.ShiftTo(StateManager.Matching);
        var bots = m.Rules.ActiveEnemies;
        Assert.Equal(9, bots.Count);
        // The count includes the player: 9 bots + 1 = 10.
        Assert.Equal(10, m.Rules.nowPlayerCount);
        Assert.Equal(10, m.Rules.PlayerNum);
        Assert.All(bots, b => Assert.False(b.gameObject.activeSelf));
        Assert.All(bots, b => Assert.False(b.GetComponent<Rigidbody>()!.useGravity));
        Assert.All(bots, b => Assert.Contains(b.PlayerName, Nicknames.List));
        Assert.Equal(9, bots.Select(b => b.PlayerName).Distinct().Count());
        // The table is shuffled: the bots do not simply take its first entries.
        Assert.NotEqual(Nicknames.List.Take(9), bots.Select(b => b.PlayerName));

        m.Host.Step();
        MatchScene.States.ShiftTo(StateManager.CountDown);
        var spawns = m.Fields.currentField!.SpawnPoints;
        foreach (var b in bots)
        {
            Assert.True(b.gameObject.activeInHierarchy);
            Assert.True(b.GetComponent<Rigidbody>()!.useGravity);
            Assert.Same(m.Rules.transform, b.transform.parent);
            Assert.Equal(0f, b.transform.position.Y);
            // Height is left out, so this is the distance on the ground to the closest spawn
            // point. A bot may stand up to 4 units away from its point, and the extra 0.001
            // absorbs rounding.
            float nearest = spawns.Min(s => Flat(s.position - b.transform.position).Length());
            Assert.True(nearest <= 4.001f, $"{b.PlayerName} is {nearest} from every spawn point");
        }
        // First snowballs half a second after the placement.
        m.Host.RunSeconds(0.45f);
        Assert.All(bots, b => Assert.Null(b.heldBall));
        // 0.45 + 0.2 = 0.65 seconds, so the two checks enclose the half second from both sides.
        m.Host.RunSeconds(0.2f);
        Assert.All(bots, b => Assert.Equal(0.6f, b.heldBall!.Size, 3));
    }

    /// <summary>
    /// The expected bounds follow the player's rank from 10 below to 9 above, cut to the table's 0
    /// to 21. Rank 12 gives 2 to 21, while rank 21 gives 11 to 21 because 30 is past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9)]
    [InlineData(3, 0, 12)]
    [InlineData(12, 2, 21)]
    [InlineData(21, 11, 21)]
    public void Bot_ranks_lie_near_the_players_within_the_rank_table(int playerRank, int low, int high)
    {
        // Sixty bots give enough draws to demand a spread of half the range: for rank 12 that is
        // (21 - 2) / 2 = 9 in integer division.
        using var m = MatchScene.Boot(enemies: 60);
        // Has to be replaced before the shift to Matching, because the bots receive their ranks
        // when they are created there.
        MatchLinks.PlayerRank = () => playerRank;
        m.ToTitle();
        MatchScene.States.ShiftTo(StateManager.Matching);
        var ranks = m.Rules.ActiveEnemies.Select(b => b.Rank).ToList();
        Assert.All(ranks, r => Assert.InRange(r, low, high));
        // Spread over the range, not a constant.
        Assert.True(ranks.Max() - ranks.Min() >= (high - low) / 2, string.Join(",", ranks));
        Assert.Equal(playerRank, m.Player.Rank);
    }

    [Fact]
    public void With_five_bots_and_three_spawn_points_the_points_are_reused_in_turn()
    {
        using var m = MatchScene.Boot(enemies: 5, fields: p => [FieldFixtures.Flat(p, spawnPoints: 3)]);
        m.ToCountDown();
        var spawns = m.Fields.currentField!.SpawnPoints;
        // Maps a bot to the index of its nearest spawn point on the ground. This holds as long as
        // the points lie far enough apart that a bot's offset from its own point does not bring it
        // closer to another.
        int PointOf(BallHolderController b) =>
            Array.IndexOf(spawns, spawns.MinBy(s => Flat(s.position - b.transform.position).Length()));
        var at = m.Rules.ActiveEnemies.Select(PointOf).ToArray();
        // The points are handed out in turn, so bot 3 returns to the point of bot 0 and bot 4 to
        // that of bot 1.
        Assert.Equal(at[0], at[3]);
        Assert.Equal(at[1], at[4]);
        Assert.Equal(3, at.Take(3).Distinct().Count());
        // Sharing a point must not mean sharing a position, or two bots would stand inside each
        // other.
        Assert.NotEqual(m.Rules.ActiveEnemies[0].transform.position, m.Rules.ActiveEnemies[3].transform.position);
    }

    [Fact]
    public void Player_alive_and_three_bots_left_one_falls_the_other_two_attack_and_it_disappears_two_seconds_later()
    {
        using var m = Match(3);
        var log = new Journal(m);
        // Kept in a variable because the fall takes the bot out of ActiveEnemies, while its object
        // is still checked two seconds later.
        var fallen = m.Rules.ActiveEnemies[1];
        m.Drop(fallen);
        Assert.Equal(new[] { "dead bot1" }, log.Lines);
        Assert.Equal(2, m.Rules.ActiveEnemies.Count);
        Assert.All(m.Rules.ActiveEnemies, b => Assert.Equal(AiType.AttackPlayer, m.AiOf(b)));
        Assert.Equal(3, m.Rules.nowPlayerCount);
        // 1.9 and then 2.1 seconds after the fall enclose the two-second delay before the object
        // is destroyed.
        m.Host.RunSeconds(1.9f);
        Assert.False(fallen.isDestroyed);
        m.Host.RunSeconds(0.2f);
        Assert.True(fallen.isDestroyed);
    }

    [Fact]
    public void The_last_bot_falling_shifts_to_Success_before_the_player_is_announced_winner()
    {
        using var m = Match(1);
        var log = new Journal(m);
        m.Drop(m.Rules.ActiveEnemies[0]);
        // The winner event comes after the Success start handlers have run, so a handler of
        // OnWonPlayer already finds Success as the current state.
        Assert.Equal(new[] { "dead bot0", "Success", "won player" }, log.Lines);
        Assert.True(m.Is(StateManager.Success));
        Assert.Empty(m.Rules.ActiveEnemies);
    }

    [Fact]
    public void Player_falling_with_two_bots_left_loses_then_the_last_bot_standing_wins_and_stays()
    {
        using var m = Match(2);
        var log = new Journal(m);
        m.Drop(m.Player);
        Assert.True(m.Is(StateManager.LosePlayer));
        // For the player the state shift comes before the death event, so a handler of
        // OnDeadPlayer already sees LosePlayer.
        Assert.Equal(new[] { "Lose", "dead player" }, log.Lines);
        // With the player gone there is no one for AttackPlayer to go after, so the remaining bots
        // are switched to wandering.
        Assert.All(m.Rules.ActiveEnemies, b => Assert.Equal(AiType.RandomWalk, m.AiOf(b)));

        m.Drop(m.Rules.ActiveEnemies[0]);
        Assert.Equal(new[] { "Lose", "dead player", "dead bot0", "won bot1" }, log.Lines);
        Assert.Equal(AiType.Stay, m.AiOf(m.Rules.ActiveEnemies[0]));
        // Three started and two fell; the winner stays in both the count and the list.
        Assert.Equal(1, m.Rules.nowPlayerCount);
    }

    [Fact]
    public void Player_falling_with_one_bot_left_makes_that_bot_winner_in_the_same_call()
    {
        using var m = Match(1);
        var log = new Journal(m);
        m.Drop(m.Player);
        // The player's fall leaves one character standing, which decides the match at once. Both
        // events therefore come from the same fall, the death first.
        Assert.Equal(new[] { "Lose", "dead player", "won bot0" }, log.Lines);
        Assert.Equal(AiType.Stay, m.AiOf(m.Rules.ActiveEnemies[0]));
        // LosePlayer moves on to Result after one second. The bot's win does not divert this path
        // to Success.
        m.Host.RunSeconds(1.1f);
        Assert.True(m.Is(StateManager.Result));
    }

    [Fact]
    public void Falls_after_the_match_is_decided_change_nothing()
    {
        using var m = Match(1);
        m.Drop(m.Player);
        // Attached after the player's fall, so the lines of the deciding fall are not in it and
        // anything recorded comes from the second drop.
        var log = new Journal(m);
        var last = m.Rules.ActiveEnemies[0];
        // Drop returns when the character's own death flag, life count or rescue flag changes, so
        // the empty journal means that the rules ignored a fall which did take place.
        m.Drop(last);
        Assert.Empty(log.Lines);
        Assert.Same(last, Assert.Single(m.Rules.ActiveEnemies));
        // Longer than the two seconds after which a fallen bot is destroyed during an open match,
        // so a removal that was scheduled by mistake would show here.
        m.Host.RunSeconds(2.5f);
        Assert.False(last.isDestroyed);
    }

    [Fact]
    public void Eliminations_count_down_and_give_the_players_placing_in_order()
    {
        using var m = Match(4);
        var order = new List<BallHolderController>();
        // Collects the fallen in the order of their announcement, so a character's index equals
        // the number of those who fell before it.
        m.Rules.OnDeadPlayer += order.Add;
        m.Drop(m.Rules.ActiveEnemies[2]);
        m.Drop(m.Rules.ActiveEnemies[0]);
        Assert.Equal(3, m.Rules.nowPlayerCount);
        m.Drop(m.Player);
        // First out takes placing PlayerNum, the next PlayerNum - 1: the player went third of five.
        Assert.Equal(3, m.Rules.PlayerNum - order.IndexOf(m.Player));
        Assert.Equal(2, m.Rules.nowPlayerCount);
        // The remaining bots go on fighting after the defeat, and their falls are still announced.
        m.Host.RunSeconds(1.1f);
        // Waits for Result first, to show that a fall is still counted and announced after the
        // state has left Game.
        Assert.True(m.Is(StateManager.Result));
        m.Drop(m.Rules.ActiveEnemies[0]);
        Assert.Equal(4, order.Count);
        Assert.Equal(1, m.Rules.nowPlayerCount);
    }

    [Fact]
    public void Bots_move_during_the_match_but_not_during_the_countdown()
    {
        using var m = MatchScene.Boot(enemies: 3, seed: 4);
        m.ToCountDown();
        // Gives the bots a second to land and come to rest, so the positions taken next are not
        // disturbed by the placement itself.
        m.Host.RunSeconds(1f);
        var before = m.Rules.ActiveEnemies.Select(b => Flat(b.transform.position)).ToList();
        m.Host.RunSeconds(1.5f);
        for (int i = 0; i < before.Count; i++)
            Assert.True((Flat(m.Rules.ActiveEnemies[i].transform.position) - before[i]).Length() < 0.05f);
        MatchScene.States.ShiftTo(StateManager.Game);
        m.Host.RunSeconds(3f);
        // Pairs each bot with its earlier position by list index, which holds while no bot leaves
        // the list during these three seconds. One bot moving more than a unit is enough, since a
        // bot may also stand still for a while.
        Assert.Contains(m.Rules.ActiveEnemies, b => (Flat(b.transform.position) - before[m.Rules.ActiveEnemies.ToList().IndexOf(b)]).Length() > 1f);
    }

    [Fact]
    public void The_title_clears_the_bots_of_the_last_match()
    {
        using var m = Match(3);
        m.Drop(m.Player);
        // Copied so that the bots can still be checked after the rules have let go of them.
        var bots = m.Rules.ActiveEnemies.ToList();
        m.Host.RunSeconds(1.1f);
        // Back passes on to Title within this same call, so the next line can expect Title without
        // a step.
        MatchScene.States.ShiftTo(StateManager.Back);
        Assert.True(m.Is(StateManager.Title));
        Assert.Empty(m.Rules.ActiveEnemies);
        m.Host.Step();
        Assert.All(bots, b => Assert.True(b.isDestroyed));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Bots_start_as_RandomWalk_or_AttackPlayer_and_a_lone_bot_attacks(int enemies)
    {
        var seen = new HashSet<AiType?>();
        // One match with a single seed may show just one kind of AI, so the kinds are gathered
        // over eight seeds before they are compared.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var m = MatchScene.Boot(enemies, seed);
            m.ToCountDown();
            m.Host.Step(2);
            foreach (var b in m.Rules.ActiveEnemies) seen.Add(m.AiOf(b));
        }
        // A set promises no order, so the kinds are sorted by name before the comparison, which
        // puts AttackPlayer ahead of RandomWalk.
        if (enemies == 1) Assert.Equal(new AiType?[] { AiType.AttackPlayer }, seen);
        else Assert.Equal(new AiType?[] { AiType.AttackPlayer, AiType.RandomWalk }, seen.OrderBy(s => s!.Value.ToString()));
    }

    /// <summary>
    /// The Easy counts fit a quarter of the bots rounded to the nearest whole, with at least one: 9
    /// / 4 = 2.25 gives 2, 6 / 4 = 1.5 gives 2, and 1 / 4 still gives 1. A perMatch of -1 means
    /// that no fixed count is expected.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Easy, 9, 2)]
    [InlineData(Difficulty.Easy, 6, 2)]
    [InlineData(Difficulty.Easy, 3, 1)]
    [InlineData(Difficulty.Easy, 1, 1)] // a lone bot attacks at any difficulty
    [InlineData(Difficulty.Normal, 9, -1)] // each bot's own coin: about half, a different count match to match
    public void At_Easy_a_quarter_of_the_bots_go_for_the_player_from_the_start_and_at_Normal_about_half(Difficulty difficulty, int enemies, int perMatch)
    {
        var counts = new HashSet<int>();
        var chosen = new HashSet<string>();
        int attackers = 0;
        const int Matches = 8;
        for (int seed = 1; seed <= Matches; seed++)
        {
            using var m = MatchScene.Boot(enemies, seed);
            // Set before the countdown, because the starting AI is read two steps after it and
            // depends on the difficulty.
            m.Rules.difficulty = difficulty;
            m.ToCountDown();
            m.Host.Step(2);
            var bots = m.Rules.ActiveEnemies;
            Assert.All(bots, b => Assert.Contains(m.AiOf(b), new AiType?[] { AiType.AttackPlayer, AiType.RandomWalk }));
            var attacking = Enumerable.Range(0, bots.Count).Where(i => m.AiOf(bots[i]) == AiType.AttackPlayer).ToArray();
            counts.Add(attacking.Length);
            // The indices joined to a text identify the group of attackers, so the set grows only
            // when a different group is drawn.
            chosen.Add(string.Join(",", attacking));
            attackers += attacking.Length;
        }
        if (perMatch >= 0)
        {
            // Counts is a set, so equality with one element proves that all eight matches had the
            // same number of attackers.
            Assert.Equal([perMatch], counts);
            // Which bots attack is drawn anew for every match.
            if (perMatch < enemies) Assert.True(chosen.Count > 1, string.Join(" | ", chosen));
        }
        else
        {
            // Nine bots in 8 matches make 72 draws, so between 26 and 46 attackers pass. The
            // varying count checked next rules out a fixed half per match.
            Assert.InRange(attackers / (double)(Matches * enemies), 0.35, 0.65);
            Assert.True(counts.Count > 1);
        }
    }

    [Theory]
    // difficulty, seconds after "Go" when the ball is thrown, whether the target is the player, whether it is knocked
    [InlineData(Difficulty.Easy, 1f, true, false)]
    [InlineData(Difficulty.Easy, GameRuleController.EasyGraceSeconds - 0.6f, true, false)]
    [InlineData(Difficulty.Easy, GameRuleController.EasyGraceSeconds + 0.1f, true, true)]
    [InlineData(Difficulty.Normal, 1f, true, true)]
    [InlineData(Difficulty.Easy, 1f, false, true)] // only the player is shielded
    public void At_Easy_snowballs_do_not_knock_the_player_in_the_first_seconds(Difficulty difficulty, float thrownAt, bool atPlayer, bool knocked)
    {
        using var m = MatchScene.Boot(enemies: 2, seed: 3, fields: p => [FieldFixtures.Flat(p)]);
        m.Rules.difficulty = difficulty;
        m.ToGame();
        var bots = m.Rules.ActiveEnemies;
        // Bots that stay put neither walk out of the line of fire nor chase the target, so the
        // single throw below accounts for the movement measured.
        foreach (var b in bots) b.GetComponent<AIInputWrapper>()!.ChangeAI(AiType.Stay);
        var thrower = bots[0];
        var target = atPlayer ? m.Player : bots[1];
        var bystander = atPlayer ? bots[1] : m.Player;
        // The wait is split so that the characters are in place half a second before the throw:
        // for 1 second it is 0.5 here and 0.5 after the placement.
        m.Host.RunSeconds(thrownAt - 0.5f);
        // The bystander goes far to the side, while the target stands 5 units straight ahead of
        // the thrower, so the ball can meet just the one under test.
        Put(bystander, new Vector3(-8f, 0f, -8f));
        Put(target, new Vector3(0f, 0f, 5f));
        Put(thrower, Vector3.Zero);
        m.Host.RunSeconds(0.5f);
        var at = target.transform.position;
        // A fixed size makes the push the same in each case, however large the ball has become by
        // then.
        thrower.heldBall!.Size = 1.5f;
        // Taken before Shoot so that the ball can be followed in flight; its object turning
        // inactive marks the end of that flight.
        var ball = thrower.heldBall;
        thrower.Shoot();
        m.Host.RunUntil(() => !ball.gameObject.activeSelf, 2f, "the ball to reach its target");
        m.Host.RunSeconds(0.5f);
        // The half second before this gives a knocked target time to slide. The wide gap between
        // 0.3 and 3 units keeps a small nudge from passing as a knock.
        float moved = Vector3.Distance(Flat(at), Flat(target.transform.position));
        if (knocked) Assert.True(moved > 3f, $"moved {moved}");
        else Assert.True(moved < 0.3f, $"moved {moved}");
    }

    [Theory]
    // difficulty, seconds after "Go", whether the bubble shows
    [InlineData(Difficulty.Easy, 0.5f, true)]
    [InlineData(Difficulty.Easy, GameRuleController.EasyGraceSeconds - 0.3f, true)] // fading, still there
    [InlineData(Difficulty.Easy, GameRuleController.EasyGraceSeconds + 0.3f, false)]
    [InlineData(Difficulty.Normal, 0.5f, false)]
    [InlineData(Difficulty.Normal, GameRuleController.EasyGraceSeconds + 0.3f, false)]
    public void The_grace_bubble_shows_while_the_player_cannot_be_knocked(Difficulty difficulty, float after, bool shown)
    {
        using var m = MatchScene.Boot(enemies: 2, seed: 3, fields: p => [FieldFixtures.Flat(p)]);
        m.Rules.difficulty = difficulty;
        var bubble = m.Player.gameObject.AddComponent<GraceBubble>(); // the game's player carries one
        // Lets the new component start before it is asked, so the check below reads its state
        // outside a match.
        m.Host.Step();
        Assert.False(bubble.isShowing, "before the match");
        m.ToGame();
        m.Host.RunSeconds(after);
        Assert.Equal(shown, bubble.isShowing);
        // The bubble must agree with the rule that does the shielding, or players would see
        // protection that they do not have.
        Assert.Equal(shown, m.Rules.Shields(m.Player));
    }

    /// <summary>
    /// Clears the velocity as well, or motion from before the move would carry the character away
    /// from its new place. The identity rotation makes a thrower face along positive Z.
    /// </summary>
    static void Put(BallHolderController c, Vector3 at)
    {
        c.transform.position = at;
        c.transform.rotation = Quaternion.Identity;
        c.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Drops the height so that distances are measured on the ground: (3, 2, 4) becomes (3, 0, 4),
    /// with length 5.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
