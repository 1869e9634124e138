/*
 * Pins down how experience, ranks and statistics are computed, granted and stored. The table tests
 * call static functions of ScoreManager; the rest play matches in a ScoreScene, whose Score gives
 * the live values. A scene must reach the title before a match can be played, PlayToResult ends it
 * with a chosen placing and kill count, and Leave goes back so that another can start. Persistence
 * is checked by restarting the scene or by reading the store by its keys.
 */
using R3;
using Korvalo.Engine;
using Korvalo.Tests.Game.Settings;
using Velmora.StageSystem;
using Velmora.Storages;
using static Korvalo.Tests.Game.Progress.ScoreScene;

namespace Korvalo.Tests.Game.Progress;

public class ScoreManagerTests
{
    // ---- tables ----

    [Fact]
    public void The_rank_table_has_22_ranks_whose_bounds_are_the_running_sum()
    {
        // Each bound is the previous one plus that rank's requirement: 10, then 10 + 50 = 60, up
        // to 27380 + 99999999 = 100027379.
        int[] bounds = [10, 60, 140, 260, 430, 680, 980, 1480, 2080, 2580, 3180, 3980, 4980, 6180, 7580, 9080, 10680,
            12380, 15380, 19380, 27380, 100027379];
        Assert.Equal(bounds, ScoreManager.totalRequireExp);
        Assert.Equal(22, ScoreManager.requireExp.Count);
        Assert.Equal(99999999, ScoreManager.requireExp[21]);
    }

    /// <summary>
    /// The rank is the number of bounds that the experience has reached, so 9 is rank 0 and exactly
    /// 10 is rank 1. It is held at 21: reaching the last bound, or int.MaxValue, does not yield an
    /// index past the table.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(9, 0)] [InlineData(10, 1)] [InlineData(59, 1)] [InlineData(60, 2)]
    [InlineData(139, 2)] [InlineData(140, 3)] [InlineData(259, 3)] [InlineData(260, 4)] [InlineData(429, 4)]
    [InlineData(430, 5)] [InlineData(679, 5)] [InlineData(680, 6)] [InlineData(979, 6)] [InlineData(980, 7)]
    [InlineData(1479, 7)] [InlineData(1480, 8)] [InlineData(2079, 8)] [InlineData(2080, 9)] [InlineData(2579, 9)]
    [InlineData(2580, 10)] [InlineData(3179, 10)] [InlineData(3180, 11)] [InlineData(3979, 11)] [InlineData(3980, 12)]
    [InlineData(4979, 12)] [InlineData(4980, 13)] [InlineData(6179, 13)] [InlineData(6180, 14)] [InlineData(7579, 14)]
    [InlineData(7580, 15)] [InlineData(9079, 15)] [InlineData(9080, 16)] [InlineData(10679, 16)] [InlineData(10680, 17)]
    [InlineData(12379, 17)] [InlineData(12380, 18)] [InlineData(15379, 18)] [InlineData(15380, 19)] [InlineData(19379, 19)]
    [InlineData(19380, 20)] [InlineData(27379, 20)] [InlineData(27380, 21)] [InlineData(100027379, 21)]
    [InlineData(int.MaxValue, 21)]
    public void Rank_boundaries(int exp, int rank) => Assert.Equal(rank, ScoreManager.RankOfExp(exp));

    /// <summary>
    /// Three ranks share a name: rank / 3 selects it and rank % 3 + 1 is the tier, so 8 is the
    /// third gold. Rank 21 lies beyond the seven names and gets an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, "bronze", 1)] [InlineData(1, "bronze", 2)] [InlineData(2, "bronze", 3)] [InlineData(3, "silver", 1)]
    [InlineData(8, "gold", 3)] [InlineData(9, "diamond", 1)] [InlineData(14, "expert", 3)] [InlineData(15, "master", 1)]
    [InlineData(18, "legend", 1)] [InlineData(20, "legend", 3)] [InlineData(21, "", 1)]
    public void Rank_titles(int rank, string name, int tier)
    {
        Assert.Equal(name, ScoreManager.RankName(rank));
        Assert.Equal(tier, ScoreManager.RankTier(rank));
    }

    /// <summary>
    /// The bonus is 100, 50, 30 and 20 for the first four places and shrinks to 1 from 9th on.
    /// Placing 0 is paid like a first place: 100 + 10 + 10 = 120 with one kill. For 2 kills at 8th
    /// place the sum is 3 + 20 + 10 = 33.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 140)]
    [InlineData(0, 2, 60)]
    [InlineData(2, 8, 3 + 20 + 10)]
    [InlineData(4, 9, 1 + 40 + 10)]
    [InlineData(0, 25, 11)]
    [InlineData(1, 0, 120)]
    [InlineData(0, 3, 40)]
    [InlineData(0, 7, 15)]
    public void Experience_is_the_placing_bonus_plus_10_per_kill_plus_10(int kills, int order, int exp) =>
        Assert.Equal(exp, ScoreManager.CalcExp(kills, order));

    // ---- matches of known outcome ----

    [Theory]
    [InlineData(3, 1, 2, 130, 2)]
    [InlineData(3, 1, 0, 110, 2)]
    [InlineData(3, 2, 1, 70, 2)]
    [InlineData(3, 4, 0, 30, 1)]
    [InlineData(5, 3, 2, 60, 2)]
    [InlineData(7, 8, 0, 13, 1)]
    [InlineData(9, 8, 2, 33, 1)]
    [InlineData(9, 10, 0, 11, 1)]
    public void A_match_grants_experience_from_its_placing_and_kills(int enemies, int placing, int kills, int exp, int rank)
    {
        using var s = Boot(enemies);
        s.Match.ToTitle();
        s.PlayToResult(placing, kills);

        // Starting from empty progress, totals equal the values of this one match. With 130 points
        // the bounds 10 and 60 are passed but not 140, hence rank 2, while prevRank keeps the rank
        // held before the grant.
        Assert.Equal(placing, Score.playerOrder);
        Assert.Equal(kills, Score.KillPerOneGame);
        Assert.Equal(kills, Score.TotalKillCount);
        Assert.Equal(exp, Score.currentExp);
        Assert.Equal(exp, Score.Exp);
        Assert.Equal(rank, Score.Rank);
        Assert.Equal(0, Score.prevRank);
        Assert.Equal(placing == 1 ? 1 : 0, Score.TopCount);
        Assert.Equal(placing, Score.BestOrder);
        Assert.Contains($"[info] add exp : 0 -({exp})> {exp}", s.Match.Host.Log);
    }

    [Fact]
    public void The_elimination_order_runs_from_the_first_fallen_to_the_winner_and_each_character_enters_once()
    {
        using var s = Boot(enemies: 3);
        var announced = new List<BallHolderController>();
        // Subscribed before the match starts, so that the first elimination is heard too.
        Score.OnAddPlayerName += announced.Add;
        s.Match.ToTitle();
        s.PlayToResult(placing: 3, kills: 1);

        var bots = s.Rules.ActiveEnemies.ToArray();
        Assert.Equal(2, bots.Length);
        s.Match.Drop(bots[0]);
        // The last bot standing is declared winner and enters last.
        Assert.Equal(4, Score.OrderOfName.Count);
        // Index 0 is the bot that the player killed. The player entered second of four, which
        // makes the placing 4 - 1 = 3.
        Assert.Same(s.Player, Score.OrderOfName[1]);
        Assert.Same(bots[0], Score.OrderOfName[2]);
        Assert.Same(bots[1], Score.OrderOfName[3]);
        Assert.Equal(Score.OrderOfName, announced);

        // A second entry for the same character is ignored: nothing is announced and the placing
        // stays.
        Score.AddPlayerToOrder(s.Player);
        Assert.Equal(4, announced.Count);
        Assert.Equal(3, Score.playerOrder);
    }

    [Fact]
    public void Only_the_players_kills_count()
    {
        using var s = Boot(enemies: 3);
        s.Match.ToTitle();
        s.ToGame();
        var bots = s.Rules.ActiveEnemies.ToArray();
        // The hit names bots[1] as the attacker, so the fall that follows is not credited to the
        // player.
        bots[0].OnHitBySnowBall(System.Numerics.Vector3.Zero, 10f, bots[1]);
        s.Match.Drop(bots[0]);
        Assert.Equal(0, Score.KillPerOneGame);
        s.Kill(bots[1]);
        Assert.Equal(1, Score.KillPerOneGame);
        Assert.Equal(1, Score.TotalKillCount);
    }

    [Fact]
    public void A_won_match_counts_one_first_place_however_many_bonus_grants_follow()
    {
        using var s = Boot(enemies: 3);
        var counts = new List<int>();
        // A subscriber gets the current value at once, which explains the leading 0 in the
        // expected list. After that it hears changes alone, so bonus grants add no entries.
        Score.RPTopCount.Subscribe(v => counts.Add(v));
        s.Match.ToTitle();
        s.PlayToResult(placing: 1, kills: 0);
        Assert.Equal(1, Score.TopCount);

        // Double experience on the result screen, then a roulette reward of three times.
        Assert.Equal(110, Score.AddExtExp(2));
        // Both bonuses work from the match's 110 points and not from the raised total: 110 + 110 +
        // 220 = 440, which passes the bound 430 and gives rank 5.
        MatchScene_ShiftTo(StateManager.RouletteUI, s);
        Assert.Equal(220, Score.AddExtExp(3));
        Assert.Equal(1, Score.TopCount);
        Assert.Equal(440, Score.Exp);
        Assert.Equal(5, Score.Rank);
        s.Leave();
        Assert.Equal(1, KeyValueStore.Get(ScoreManager.StoreName).GetInt(ScoreManager.Keys.topCount, -1));

        s.PlayToResult(placing: 2, kills: 0);
        Assert.Equal(60, Score.AddExtExp(2));
        s.Leave();
        s.PlayToResult(placing: 1, kills: 1);
        Assert.Equal(120, Score.AddExtExp(2));
        Assert.Equal(2, Score.TopCount);
        Assert.Equal([0, 1, 2], counts);
    }

    [Fact]
    public void Bonus_experience_is_stored_before_the_player_leaves_the_result_screens()
    {
        using var s = Boot(enemies: 3);
        s.Match.ToTitle();
        s.PlayToResult(placing: 2, kills: 0);
        // This is the live store, not a copy read back from disk. The default of -1 tells a
        // missing key from a stored 0.
        var store = KeyValueStore.Get(ScoreManager.StoreName);
        int granted = store.GetInt(ScoreManager.Keys.exp, -1);
        Assert.True(Score.AddExtExp(2) > 0);
        MatchScene_ShiftTo(StateManager.RouletteUI, s);
        Assert.True(Score.AddExtExp(3) > 0);
        // No Back yet: the game may be closed right here.
        Assert.True(Score.Exp > granted);
        Assert.Equal(Score.Exp, store.GetInt(ScoreManager.Keys.exp, -1));
        Assert.Equal(Score.Rank, store.GetInt(ScoreManager.Keys.rank, -1));
    }

    static void MatchScene_ShiftTo(StateManager.State state, ScoreScene s)
    {
        // The step after the shift lets the new state take hold before the caller grants anything
        // in it.
        StateManager.Instance.ShiftTo(state);
        s.Match.Host.Step();
        Assert.True(s.Match.Is(state));
    }

    /// <summary>
    /// The gain is (mul - 1) * matchExp from a multiplier of 2 upwards, so 2.5 on 100 adds 150.
    /// Anything lower, negative or NaN adds 0 instead of taking experience away.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 100, 0)]
    [InlineData(1.99f, 100, 0)]
    [InlineData(2f, 100, 100)]
    [InlineData(2.5f, 100, 150)]
    [InlineData(3f, 100, 200)]
    [InlineData(3f, 0, 0)]
    [InlineData(0f, 100, 0)]
    [InlineData(-4f, 100, 0)]
    [InlineData(float.NaN, 100, 0)]
    public void Bonus_experience_is_the_multiplier_minus_one_times_the_match_experience(float mul, int matchExp, int added)
    {
        using var s = Boot();
        s.Match.ToTitle();
        Score.currentExp = matchExp;
        Assert.Equal(added, Score.AddExtExp(mul));
        Assert.Equal(added, Score.Exp);
    }

    /// <summary>
    /// A multiplier of 2 adds exactly the grant. From 50, a grant of 100 leads to 150 and passes
    /// the bounds 60 and 140, so the rank goes from 1 to 3. Near the top the sum stops at
    /// int.MaxValue instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 1, 10, 1)]
    [InlineData(50, 1, 100, 150, 3)]
    [InlineData(120, 3, 45, 165, 3)]
    [InlineData(27379, 20, 1, 27380, 21)]
    [InlineData(100027378, 21, 5, 100027383, 21)]
    [InlineData(int.MaxValue - 10, 21, 100, int.MaxValue, 21)]
    public void A_grant_raises_the_rank_by_as_many_ranks_as_it_passes(int fromExp, int fromRank, int grant, int toExp, int toRank)
    {
        using var s = Boot();
        s.StartWith((ScoreManager.Keys.exp, fromExp), (ScoreManager.Keys.rank, fromRank));
        var ranks = new List<int>();
        Score.RPRank.Subscribe(v => ranks.Add(v));
        Score.currentExp = grant;
        Score.AddExtExp(2);

        Assert.Equal(toExp, Score.Exp);
        Assert.Equal(toRank, Score.Rank);
        // A jump over several ranks is published once, with the final rank; with no change, the
        // starting value is the sole entry.
        Assert.Equal(fromRank == toRank ? [fromRank] : new[] { fromRank, toRank }, ranks);
        Assert.Contains($"[info] add exp : {fromExp} -({grant})> {toExp}", s.Match.Host.Log);
    }

    // ---- persistence ----

    [Fact]
    public void A_fresh_install_has_no_progress()
    {
        using var s = Boot();
        s.Match.ToTitle();
        Assert.Equal((0, 0, 0, 0, 0, 0, 0f), (Score.Exp, Score.Rank, Score.TopCount, Score.TotalKillCount, Score.BestOrder,
            Score.PlayCount, Score.MaxSnowballSizeRate));
        s.ToGame();
        // A play is counted when the match begins, not when it ends.
        Assert.Equal(1, Score.PlayCount);
    }

    [Fact]
    public void Statistics_are_saved_in_the_progress_store_and_loaded_at_the_next_start()
    {
        using var s = Boot(enemies: 3);
        s.Match.ToTitle();
        s.ToGame();
        s.Player.heldBall!.Size = 3f;
        s.Match.Host.Step();
        float bigRatio = Score.MaxSnowballSizeRate;
        Assert.Equal(3f / s.Player.transform.localScale.Y, bigRatio, 4);
        var bots = s.Rules.ActiveEnemies.ToArray();
        s.Kill(bots[0]);
        s.Kill(bots[1]);
        s.Match.Drop(bots[2]);
        StateManager.Instance.ShiftTo(StateManager.Result);
        s.Match.Host.Step();
        s.Leave();

        var disk = SettingsScene.OnDisk(ScoreManager.StoreName);
        // Key names are written out here because saved progress depends on them; a renamed key
        // would lose what players already have.
        Assert.Equal(130, disk.GetInt("Exp", -1));
        Assert.Equal(2, disk.GetInt("Rank", -1));
        Assert.Equal(1, disk.GetInt("BestOrder", -1));
        Assert.Equal(1, disk.GetInt("orderCount", -1));
        Assert.Equal(2, disk.GetInt("totalKillCount", -1));
        // The ball may have reached a larger ratio after the reading above, so the record is at
        // least that value.
        Assert.True(disk.GetFloat("ballSizeRate", -1f) >= bigRatio);
        float storedRatio = disk.GetFloat("ballSizeRate", -1f);

        s.Restart();
        Assert.Equal((130, 2, 1, 2, 1), (Score.Exp, Score.Rank, Score.TopCount, Score.TotalKillCount, Score.BestOrder));
        Assert.Equal(storedRatio, Score.MaxSnowballSizeRate);
        Assert.Equal(1, Score.PlayCount);

        // A worse match: the best placing and the snowball record stay, the counters add up.
        s.PlayToResult(placing: 3, kills: 1);
        // During a match the property follows that match alone, so it can lie below the record.
        // The store keeps the larger value, which comes back after the restart.
        Assert.True(Score.MaxSnowballSizeRate < storedRatio);
        s.Leave();
        s.Restart();
        Assert.Equal(1, Score.BestOrder);
        Assert.Equal(storedRatio, Score.MaxSnowballSizeRate);
        Assert.Equal(3, Score.TotalKillCount);
        // 3rd place with one kill: 30 + 10 + 10 = 50.
        Assert.Equal(130 + 50, Score.Exp);
        Assert.Equal(2, Score.PlayCount);
    }

    [Fact]
    public void The_best_placing_is_written_by_the_first_finished_match_and_then_only_by_a_better_one()
    {
        using var s = Boot(enemies: 5);
        s.Match.ToTitle();
        s.PlayToResult(placing: 4, kills: 0);
        // The value is 0 until a match is finished and stands for no placing yet, so 4 has to
        // replace it although 0 is smaller. After that, 5 is ignored and 2 is taken.
        Assert.Equal(4, Score.BestOrder);
        s.Leave();
        s.PlayToResult(placing: 5, kills: 0);
        Assert.Equal(4, Score.BestOrder);
        s.Leave();
        s.PlayToResult(placing: 2, kills: 0);
        s.Leave();
        Assert.Equal(2, SettingsScene.OnDisk(ScoreManager.StoreName).GetInt("BestOrder", -1));
    }

    [Fact]
    public void Each_match_is_reported_to_the_stage_statistics()
    {
        using var s = Boot(enemies: 3);
        s.Match.ToTitle();
        s.PlayToResult(placing: 1, kills: 2, lifeSavers: 2);
        var set = StageScoreManager.Default.GetScoreSet(0)!;
        // The last score is the kill count. The continue count is of life savers used up, so two
        // carried but untouched give 0, while the next match spends one and reports 1.
        Assert.Equal((1, 1, 2L, 0), (set.playCount, set.clearCount, set.lastScore, set.lastContinueCount));
        s.Leave();

        s.ToGame(lifeSavers: 1);
        s.Match.Drop(s.Player);
        // The remaining bots are dropped once the rescue has ended, so the player is back in play
        // when the match is decided.
        s.Match.Host.RunUntil(() => !s.Player.IsRescued, 5f, "rescue over");
        foreach (var bot in s.Rules.ActiveEnemies.ToArray()) s.Match.Drop(bot);
        StateManager.Instance.ShiftTo(StateManager.Result);
        s.Match.Host.Step();
        set = StageScoreManager.Default.GetScoreSet(0)!;
        Assert.Equal((2, 2, 0L, 1), (set.playCount, set.clearCount, set.lastScore, set.lastContinueCount));
        s.Leave();

        s.PlayToResult(placing: 2, kills: 0);
        set = StageScoreManager.Default.GetScoreSet(0)!;
        Assert.Equal((3, 2), (set.playCount, set.clearCount));
        Assert.Equal(3, Score.PlayCount);
    }

    [Fact]
    public void Deleting_the_progress_clears_the_store_and_keeps_memory_until_the_next_start()
    {
        using var s = Boot();
        s.Match.ToTitle();
        s.PlayToResult(placing: 1, kills: 0);
        s.Leave();
        Score.DeleteData();
        // Deleting empties the store but leaves the running values alone; the zeros appear when
        // the next start loads from it.
        Assert.Equal(110, Score.Exp);
        s.Restart();
        Assert.Equal((0, 0, 0, 0), (Score.Exp, Score.Rank, Score.TopCount, Score.BestOrder));
    }
}
