/*
 * Checks the per-stage scores: how StartStage, Fail and Success change a stage's ScoreSet, how the
 * sets are spread over key-value stores, and how plays and continues are passed on to the user
 * record. Tests act through StageScoreManager.Default and read back either with GetScoreSet or
 * straight from the stores. The sandbox gives each test its own files, and box.Restart forces the
 * next read to come from them. StoredCount.Add, which adds without leaving the range from zero to
 * the largest long, is tested here as well.
 */
using Korvalo.Tests.Storage;
using Velmora.StageSystem;
using Velmora.Storages;
using Velmora.User;

namespace Korvalo.Tests.User;

public class StageScoreManagerTests : IDisposable
{
    readonly StorageSandbox box = new();

    /// <summary>
    /// The sandbox field is initialised before this body runs, so the user record is provided
    /// inside it. The manager passes its plays on to that record.
    /// </summary>
    public StageScoreManagerTests() => UserDataManager.Provide(new UserDataManager());

    public void Dispose() => box.Dispose();

    static StageScoreManager Stages => StageScoreManager.Default;

    [Fact]
    public void A_start_and_a_fail_count_one_play_and_so_does_a_fail_alone()
    {
        Stages.StartStage(0);
        Stages.Fail(0);
        Assert.Equal((1, 0), (Stages.GetScoreSet(0)!.playCount, Stages.GetScoreSet(0)!.clearCount));

        // StartStage has already counted the first play, so the Fail after it adds none. This Fail
        // has no start before it and counts its own play, which makes 2.
        Stages.Fail(0);
        Assert.Equal(2, Stages.GetScoreSet(0)!.playCount);
        Assert.Equal(2, UserDataManager.Instance.GetTotalGames());
        Assert.Equal(2, UserDataManager.Instance.GetCurrentGames());
    }

    [Fact]
    public void A_start_and_a_success_count_one_play_and_one_clear_and_a_better_score_is_reported()
    {
        Stages.StartStage(0);
        // StartStage has created the set with a best score of 0, so 3 is reported as better. The
        // last element below shows that the start mark is cleared once the stage ends.
        Assert.True(Stages.Success(0, 3, 1));

        var set = Stages.GetScoreSet(0)!;
        Assert.Equal((1, 1, 3L, 3L, 3L, 1, 1, false),
            (set.playCount, set.clearCount, set.bestScore, set.lastScore, set.totalScore, set.lastContinueCount, set.totalContinueCount, set.isStartStageCalled));

        Stages.StartStage(0);
        // A score of 2 does not beat 3: best stays 3, last becomes 2, and the total is 3 + 2 = 5.
        Assert.False(Stages.Success(0, 2, 0));
        set = Stages.GetScoreSet(0)!;
        Assert.Equal((2, 2, 3L, 2L, 5L, 1), (set.playCount, set.clearCount, set.bestScore, set.lastScore, set.totalScore, set.totalContinueCount));
        Assert.Equal((2, 1), (UserDataManager.Instance.GetTotalGames(), UserDataManager.Instance.GetTotalContinues()));
    }

    [Fact]
    public void A_success_on_a_stage_without_a_set_creates_it_and_is_not_a_new_best()
    {
        Assert.Null(Stages.GetScoreSet(0));
        // With no earlier set there is nothing to beat, so the result is false although 5 is
        // stored as the best score.
        Assert.False(Stages.Success(0, 5, 2));

        var set = Stages.GetScoreSet(0)!;
        Assert.Equal((1, 1, 5L, 5L, 2, 2), (set.playCount, set.clearCount, set.bestScore, set.totalScore, set.lastContinueCount, set.totalContinueCount));
    }

    [Fact]
    public void Stages_live_in_one_store_per_hundred_under_their_decimal_id_and_survive_a_restart()
    {
        // A stage id is rounded down to its hundred to find the store: 0 and 3 go to Til0, 150
        // goes to Til100.
        Stages.StartStage(0);
        Stages.Success(150, 7, 0);
        Stages.Fail(3);
        box.Restart();

        Assert.True(File.Exists(box.StoreFile("Normal.Normal.Til0")));
        Assert.True(File.Exists(box.StoreFile("Normal.Normal.Til100")));
        var til0 = KeyValueStore.Get("Normal.Normal.Til0");
        Assert.Equal(["0", "3"], til0.Keys.OrderBy(k => k));
        Assert.Equal(1, til0.Get<StageScoreManager.ScoreSet>("0")!.playCount);
        Assert.Equal(7L, KeyValueStore.Get("Normal.Normal.Til100").Get<StageScoreManager.ScoreSet>("150")!.bestScore);

        var meta = KeyValueStore.Get("Normal.MetaData");
        // The failed stage 3 was played last but does not count as cleared, so both clear values
        // still name 150. The default -1 would show a missing key, as 0 is a valid stage id.
        Assert.Equal((3, 150, 150), (meta.GetInt("LastPlayStageID", -1), meta.GetInt("LastClearStageID", -1), meta.GetInt("MaxClearStageID", -1)));

        // Clearing a lower stage moves the last cleared id to 0 and leaves the highest at 150.
        StageScoreManager.Default.Success(0, 1, 0);
        Assert.Equal((0, 150), (meta.GetInt("LastClearStageID", -1), meta.GetInt("MaxClearStageID", -1)));
    }

    [Fact]
    public void Each_play_counts_from_what_the_store_holds_when_it_was_changed_or_reloaded_in_between()
    {
        var til0 = KeyValueStore.Get("Normal.Normal.Til0");
        Stages.Fail(0);
        Stages.Fail(0);
        Assert.Equal(2, Stages.GetScoreSet(0)!.playCount);

        // Changed by someone else between two plays.
        til0.Set("0", new StageScoreManager.ScoreSet { playCount = 40, clearCount = 2 });
        Stages.Fail(0);
        Assert.Equal((41, 2), (Stages.GetScoreSet(0)!.playCount, Stages.GetScoreSet(0)!.clearCount));

        // Reloaded: an unsaved change is dropped and the file's content counts.
        til0.AutoSave = false;
        til0.Set("0", new StageScoreManager.ScoreSet { playCount = 7 });
        til0.Load();
        til0.AutoSave = true;
        Stages.StartStage(0);
        Stages.Fail(0);
        Assert.Equal(42, Stages.GetScoreSet(0)!.playCount);
        box.Restart();
        // The exact text fixes the field names and their order in the stored form, on which
        // reading existing files depends. clearCount is still the 2 written from outside.
        Assert.Equal("{\"playCount\":42,\"clearCount\":2,\"lastScore\":0,\"lastContinueCount\":0,\"totalScore\":0,\"totalContinueCount\":0,\"bestScore\":0,\"isStartStageCalled\":false}",
            KeyValueStore.Get("Normal.Normal.Til0").GetString("0", ""));
    }

    // stored count, what it reads as, what a played and cleared match makes of it
    [Theory]
    [InlineData(7, 7, 8)]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Stored_counts_read_as_at_least_zero_and_stop_at_the_largest_int(int stored, int read, int afterPlay)
    {
        // The set is written as raw JSON text, so that negative numbers get into the store without
        // passing through ScoreSet.
        KeyValueStore.Get("Normal.Normal.Til0").Set("0",
            $"{{\"playCount\":{stored},\"clearCount\":{stored},\"totalContinueCount\":{stored},\"lastContinueCount\":{stored},\"totalScore\":{stored}}}");
        box.Restart();
        UserDataManager.Provide(new UserDataManager());

        var set = Stages.GetScoreSet(0)!;
        Assert.Equal((read, read, read, read, (long)read), (set.playCount, set.clearCount, set.totalContinueCount, set.lastContinueCount, set.totalScore));

        Stages.StartStage(0);
        // A stored -5 reads as 0, so one cleared play gives 1 and not -4; a count at int.MaxValue
        // stays there and does not wrap to a negative number.
        Stages.Success(0, 1, 1);
        set = Stages.GetScoreSet(0)!;
        Assert.Equal((afterPlay, afterPlay, afterPlay), (set.playCount, set.clearCount, set.totalContinueCount));
        // The total score is a long and is not held at the int limit: int.MaxValue + 1 gives
        // 2147483648.
        Assert.Equal((long)read + 1, set.totalScore);
    }

    [Theory]
    [InlineData(0L, 5L, 5L)]
    [InlineData(long.MaxValue - 1, 5L, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(3L, -5L, 0L)]
    [InlineData(0L, long.MinValue, 0L)]
    public void A_long_count_saturates_at_both_ends(long count, long delta, long sum) => Assert.Equal(sum, StoredCount.Add(count, delta));

    /// <summary>
    /// Near the top, long.MaxValue - 1 plus 5 stops at long.MaxValue; at the bottom, 3 minus 5
    /// stops at 0.
    /// </summary>
    [Fact]
    public void A_manager_that_does_not_cooperate_leaves_the_user_record_alone()
    {
        // The comparison passed in treats a lower score as better, so 4 after 9 is a new best. The
        // name "Hard" also gives this manager stores apart from those of Default.
        var other = new StageScoreManager("Hard", (best, score) => score < best, KeyValueStore.Repo, false, false);
        other.Success(0, 9, 0);
        Assert.True(other.Success(0, 4, 0));
        Assert.Equal(0, UserDataManager.Instance.GetTotalGames());
        Assert.True(File.Exists(box.StoreFile("Hard.Hard.Til0")));
    }
}
