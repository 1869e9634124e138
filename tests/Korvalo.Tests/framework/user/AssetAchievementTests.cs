/*
 * Checks how achievements are named, described, completed, unlocked and stored. Tests that need a
 * running application call Launch, which sets the clock, installs a new user record and manager,
 * runs the start-up step and logs in; play counts added afterwards reach the manager through the
 * user record. Stored state lives in the sandbox, and box.Restart followed by another Launch
 * stands for the next application start. The key, description and parameter tests need no launch
 * and work on bare Achievement objects.
 */
using Korvalo.Engine;
using Korvalo.Tests.Storage;
using Velmora;
using Velmora.Storages;
using Velmora.User;
using Op = Velmora.Calculator.CompareOperation;

namespace Korvalo.Tests.User;

public class AssetAchievementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// each case has a sandbox of its own.
    /// </summary>
    readonly StorageSandbox box = new();
    static readonly DateTime Day1 = new(2025, 5, 1, 9, 0, 0);

    public void Dispose() => box.Dispose();

    static Achievement Make(AchievementType type, int value, Op op = Op.GreaterThanOrEqualTo, string param = "") =>
        new() { type = type, value = value, compare = op, paramName = param };

    /// <summary>An application start with this list: user record, start-up step, login.</summary>
    static AchievementManager Launch(DateTime at, params AchievementBase[] list)
    {
        // The clock must be set before the login, because the login day is taken from it and
        // decides whether a day is counted.
        Clock.Set(() => at);
        UserDataManager.Provide(new UserDataManager());
        var manager = new AchievementManager();
        // The entries go in before StartUp and Login, since those two steps can already unlock
        // them: StartUp from stored keys, Login from the day count.
        manager.achievements.AddRange(list);
        AchievementManager.Provide(manager);
        AchievementManager.StartUp();
        UserDataManager.Login();
        return AchievementManager.Instance;
    }

    [Theory]
    [InlineData(AchievementType.TotalGames, "", Op.GreaterThanOrEqualTo, 3, "TotalGames_GTE_3")]
    [InlineData(AchievementType.ContinuousLoginDays, "x", Op.Equal, 7, "ContinuousLoginDays_EQ_7")]
    [InlineData(AchievementType.BestExtensionParam, "coins", Op.Greater, 10, "BestExtensionParam_coins_GT_10")]
    [InlineData(AchievementType.TotalExtensionParam, "gems", Op.LessThanOrEqualTo, 0, "TotalExtensionParam_gems_LTE_0")]
    public void The_key_is_built_from_type_parameter_comparison_and_threshold_and_cached(AchievementType type, string param, Op op, int value, string key)
    {
        // For the first row the key is TotalGames_GTE_3. After value becomes 4 the cached key is
        // still returned, and only a refresh builds it again from the current fields.
        var a = Make(type, value, op, param);
        Assert.Equal(key, a.GetKey());
        a.value = value + 1;
        Assert.Equal(key, a.GetKey());
        Assert.NotEqual(key, a.GetKey(refresh: true));
    }

    [Theory]
    [InlineData(AchievementType.TotalGames, "Play 5 times")]
    [InlineData(AchievementType.TotalLoginDays, "Play 5 days in total")]
    [InlineData(AchievementType.ContinuousLoginDays, "Play 5 consecutive days")]
    [InlineData(AchievementType.BestScore, "Score 5 points in a game")]
    [InlineData(AchievementType.TotalScore, "Score 5 points in total")]
    [InlineData(AchievementType.TotalContinueTimes, "Continue 5 times in total")]
    [InlineData(AchievementType.BestExtensionParam, "Complete 5 coins in a game")]
    [InlineData(AchievementType.TotalExtensionParam, "Complete 5 coins in total")]
    public void Descriptions_by_type(AchievementType type, string text)
    {
        // The parameter "coins" is given for all types, so the rows also show that it appears in
        // the text of the two extension types alone.
        var a = Make(type, 5, param: "coins");
        Assert.Equal(text, a.GetDescription());
        a.isUsedSpecialDescription = true;
        a.howToUnlockText = "Find the key";
        Assert.Equal("Find the key", a.GetDescription());
    }

    [Fact]
    public void Parameter_achievements_are_completed_only_by_their_own_parameter()
    {
        var a = Make(AchievementType.TotalExtensionParam, 10, param: "coins");
        Assert.True(a.IsCompleted(10, "coins"));
        Assert.False(a.IsCompleted(10, "gems"));
        Assert.False(a.IsCompleted(9, "coins"));
        // A type without a parameter ignores the name passed in, so 11 against a threshold of 10
        // completes whatever the name is.
        Assert.True(Make(AchievementType.TotalGames, 10).IsCompleted(11, "anything"));
    }

    [Fact]
    public void Login_and_game_counts_unlock_entries_which_stay_unlocked_and_open_their_skins()
    {
        var days2 = Make(AchievementType.TotalLoginDays, 2);
        var games2 = Make(AchievementType.TotalGames, 2);
        var unlocked = new List<string>();
        var m = Launch(Day1, days2, games2);
        // Subscribed after Launch, so the list holds what the play counts unlock and nothing from
        // the start-up or the login.
        m.OnAchievementUnlocked += list => unlocked.AddRange(list.Select(a => a.GetKey()));
        var skin = new Skin { Achievement = games2 };
        Assert.False(days2.IsUnlocked || games2.IsUnlocked || skin.IsAvailable());
        Assert.Equal("0/2", games2.GetRatioText());

        // One game of two gives the ratio 0.5 and leaves the entry locked; the second game reaches
        // the threshold and unlocks the entry and its skin together.
        UserDataManager.Instance.IncrementGamePlayCount(1);
        Assert.Equal(0.5f, games2.GetRatio());
        UserDataManager.Instance.IncrementGamePlayCount(1);
        Assert.True(games2.IsUnlocked && skin.IsAvailable());
        Assert.Equal(1f, games2.GetRatio());
        Assert.Equal(["TotalGames_GTE_2"], unlocked);

        // The next day's start unlocks the login entry; the game entry comes back from storage.
        box.Restart();
        var d2 = Make(AchievementType.TotalLoginDays, 2);
        var g2 = Make(AchievementType.TotalGames, 2);
        m = Launch(Day1.AddDays(1), d2, g2);
        Assert.True(g2.IsUnlocked);
        Assert.True(d2.IsUnlocked);
        // The order is that of unlocking: the game key was stored on the first day, and the login
        // key is appended on the second.
        Assert.Equal(["TotalGames_GTE_2", "TotalLoginDays_GTE_2"], m.Data.UnlockedAchievementKeys);
    }

    [Fact]
    public void The_record_is_written_only_when_a_check_unlocks_something_new()
    {
        var games2 = Make(AchievementType.TotalGames, 2);
        var heard = new List<int>();
        var m = Launch(Day1, games2);
        m.OnAchievementUnlocked += list => heard.Add(list.Count);
        // Taken out behind the manager's back: only a write brings it back.
        IOUtility.EncryptedPrefs.DeleteEncryptedKey(AchievementManager.AchievementDataKey);

        UserDataManager.Instance.IncrementGamePlayCount(1);
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey(AchievementManager.AchievementDataKey));
        Assert.Empty(heard);

        UserDataManager.Instance.IncrementGamePlayCount(1);
        Assert.Equal([1], heard);
        Assert.Equal(["TotalGames_GTE_2"],
            IOUtility.EncryptedPrefs.LoadEncryptedObject<AchievementManager.AchievementData>(AchievementManager.AchievementDataKey)!.UnlockedAchievementKeys);

        // Already unlocked: later games, and an unlock of nothing or of a key already kept, write nothing.
        IOUtility.EncryptedPrefs.DeleteEncryptedKey(AchievementManager.AchievementDataKey);
        UserDataManager.Instance.IncrementGamePlayCount(1);
        m.UnlockAchievement([]);
        m.UnlockAchievement([Make(AchievementType.TotalGames, 2)]);
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey(AchievementManager.AchievementDataKey));
        // The event is raised by direct UnlockAchievement calls even when nothing is new: 1 from
        // the second game, 0 from the empty list, 1 from the key already kept. The third game adds
        // no entry, because its check finds nothing left to unlock.
        Assert.Equal([1, 0, 1], heard);
    }

    [Fact]
    public void Missing_entries_and_unknown_stored_keys_are_passed_over()
    {
        IOUtility.EncryptedPrefs.SaveEncryptedObject(AchievementManager.AchievementDataKey,
            new AchievementManager.AchievementData { UnlockedAchievementKeys = ["Gone_GTE_1", "TotalGames_GTE_5"] });
        // The restart drops the state in memory, so the Launch below has to take the keys from the
        // record just saved.
        box.Restart();
        var five = Make(AchievementType.TotalGames, 5);
        // The null stands before the real entry, so a start-up that stopped at it would leave five
        // locked.
        var m = Launch(Day1, null!, five);
        Assert.True(five.IsUnlocked); // from storage: no game has been played
        Assert.Equal(0, UserDataManager.Instance.GetTotalGames());
        Assert.Equal(0f, Make(AchievementType.BestScore, 0).GetRatio()); // a zero threshold reads as an empty gauge
        // A key without a matching entry stays in the record, so an achievement removed from the
        // list does not lose its stored unlock.
        Assert.Contains("Gone_GTE_1", m.Data.UnlockedAchievementKeys);
    }
}
