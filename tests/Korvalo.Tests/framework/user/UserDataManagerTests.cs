/*
 * Checks the user record: login days and streaks, games, continues, the install date and the
 * stored form. Launch stands for one application start, restarting the sandbox, setting the clock,
 * providing a new manager and logging in; calling it with later or earlier times plays through a
 * user's history. Tests of damaged, old or extreme records write the stored text themselves before
 * a launch reads it. The last tests compare the bytes written with an independent decryption and
 * with the general JSON serializer.
 */
using System.Globalization;
using Korvalo.Engine;
using Korvalo.Tests.Storage;
using Velmora.Storages;
using Velmora.User;

namespace Korvalo.Tests.User;

public class UserDataManagerTests : IDisposable
{
    readonly StorageSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>One application start at the given local time: a fresh process state, then the start-up login.</summary>
    bool Launch(DateTime at)
    {
        // The order matters: the restart comes first so that the new manager reads storage and not
        // leftover state, and the clock is set before Login takes the day from it.
        box.Restart();
        Clock.Set(() => at);
        UserDataManager.Provide(new UserDataManager());
        return UserDataManager.Login();
    }

    static UserDataManager Users => UserDataManager.Instance;

    static readonly DateTime Day1 = new(2025, 3, 10, 9, 0, 0);

    /// <summary>
    /// Calendar days count, not spans of 24 hours: 14 hours after 09:00 is 23:00 on the same day,
    /// and 15 is midnight, a new day one hour later. In the gap case days 1, 2 and 4 give a total
    /// of 3 and a streak of 1. A login on an earlier date counts nothing but becomes the last
    /// login, so in the final case day 2 follows day 1 and makes the streak 2.
    /// </summary>
    public static TheoryData<string, int[], bool[], int, int> Sequences => new()
    {
        // name, launch offsets in hours from day 1 09:00, what each Login returned, total and continuous days after.
        { "first launch", [0], [true], 1, 1 },
        { "twice the same day", [0, 14], [true, false], 1, 1 },
        { "just before and after midnight", [14, 15], [true, true], 2, 2 },
        { "three days in a row", [0, 24, 48], [true, true, true], 3, 3 },
        { "a gap of two days resets the streak", [0, 24, 72], [true, true, true], 3, 1 },
        { "date goes backwards", [48, 0], [true, false], 1, 1 },
        { "backwards, then the day after the earlier date", [48, 0, 24], [true, false, true], 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Login_counts_each_new_calendar_day_and_the_streak(string name, int[] hours, bool[] counted, int total, int continuous)
    {
        // The message names the sequence and the launch, because a bare comparison of two booleans
        // would not show which step went wrong.
        for (int i = 0; i < hours.Length; i++)
            Assert.True(counted[i] == Launch(Day1.AddHours(hours[i])), $"{name}: launch {i}");
        Assert.Equal((total, continuous), (Users.GetTotalLoginDays(), Users.GetContinuousLoginDays()));
    }

    [Fact]
    public void The_login_runs_the_achievement_login_check()
    {
        int checks = 0;
        // Launch cannot be used here, as it logs in before the counter could be attached.
        box.Restart();
        Clock.Set(() => Day1);
        UserDataManager.Provide(new UserDataManager());
        UserDataManager.LoginAchievementCheck = () => checks++;
        UserDataManager.Login();
        // The second login falls on the same day and counts no new day, yet the check runs again.
        UserDataManager.Login();
        Assert.Equal(2, checks);
    }

    [Fact]
    public void Games_and_continues_are_stored_and_games_since_start_up_are_not()
    {
        Launch(Day1);
        int gameChecks = 0;
        UserDataManager.GameAchievementCheck = () => gameChecks++;
        Users.IncrementGamePlayCount(2);
        Users.IncrementContinueCount(1);
        Users.IncrementGamePlayCount(0);
        Assert.Equal(2, gameChecks);

        // An hour later is still the same day, so this start shows what storage kept: games and
        // continues come back, while the games since start-up begin at 0 again.
        Launch(Day1.AddHours(1));
        Assert.Equal((2, 1, 0), (Users.GetTotalGames(), Users.GetTotalContinues(), Users.GetCurrentGames()));
        Assert.Equal((0, 0, 0, 0), (Users.GetBestScore(), Users.GetTotalScore(), Users.GetBestValue("x"), Users.GetTotalValue("x")));
    }

    [Fact]
    public void A_negative_increment_is_an_error_and_changes_nothing()
    {
        Launch(Day1);
        Users.IncrementGamePlayCount(1);

        Users.IncrementGamePlayCount(-1);
        Users.IncrementContinueCount(-2);

        // A refused call logs an error and returns without throwing. The game added before it is
        // still there in both counts, so nothing was subtracted.
        Assert.Equal(2, box.Log.Count(l => l.Level == LogLevel.Error && l.Message == "Must greater than 0"));
        Assert.Equal((1, 0, 1), (Users.GetTotalGames(), Users.GetTotalContinues(), Users.GetCurrentGames()));
    }

    // stored count, what it reads as, what one more login day, game and continue make of it
    [Theory]
    [InlineData(4, 4, 5)]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MinValue, 0, 1)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Stored_counts_read_as_at_least_zero_and_stop_at_the_largest_int(int stored, int read, int after)
    {
        // Written as text, so that negative numbers reach storage. The last login is set to day 1,
        // which lets the launch on day 2 continue the streak, and the key "x" has its values at
        // the same index in the two value lists.
        IOUtility.EncryptedPrefs.SaveEncryptedString("UserData",
            $"{{\"TotalGames\":{stored},\"TotalLoginDays\":{stored},\"ContinuousLoginDays\":{stored},\"TotalContinues\":{stored},\"BestScore\":{stored},\"TotalScore\":{stored},"
            + $"\"FirstLoginDate\":\"{UserDataManager.FormatDate(Day1)}\",\"LastLoginDate\":\"{UserDataManager.FormatDate(Day1)}\",\"ExtensionKeys\":[\"x\"],\"ExtensionBestValues\":[{stored}],\"ExtensionTotalValues\":[{stored}]}}");
        box.Restart();
        Clock.Set(() => Day1.AddHours(1));
        UserDataManager.Provide(new UserDataManager());
        // Read before any login, so the numbers are the stored ones brought into range and not yet
        // increased.
        Assert.Equal((read, read, read, read, read, read, read, read),
            (Users.GetTotalGames(), Users.GetTotalLoginDays(), Users.GetContinuousLoginDays(), Users.GetTotalContinues(),
             Users.GetBestScore(), Users.GetTotalScore(), Users.GetBestValue("x"), Users.GetTotalValue("x")));

        Assert.True(Launch(Day1.AddDays(1)));
        Users.IncrementGamePlayCount(1);
        Users.IncrementContinueCount(1);
        // A stored -5 counts as 0 and becomes 1; int.MaxValue stays as it is, where a plain
        // addition would wrap to a negative number.
        Assert.Equal((after, after, after, after), (Users.GetTotalGames(), Users.GetTotalLoginDays(), Users.GetContinuousLoginDays(), Users.GetTotalContinues()));
    }

    [Fact]
    public void The_install_date_is_the_first_start_and_survives_a_change_of_locale()
    {
        // The record is written under one culture and read under another, which works only if the
        // stored dates do not depend on the culture.
        StorageSandbox.WithCulture("de-DE", () => Launch(Day1));
        StorageSandbox.WithCulture("en-US", () =>
        {
            Launch(Day1.AddDays(3).AddHours(2));
            // Three days and two hours are 3 * 24 + 2 = 74 hours from the first start. The days
            // between had no login, so the total is 2 and the streak 1.
            Assert.Equal(TimeSpan.FromHours(74), Users.GetTimeSpanFromInstall());
            Assert.Equal((2, 1), (Users.GetTotalLoginDays(), Users.GetContinuousLoginDays()));
        });
    }

    [Fact]
    public void A_record_with_dates_in_the_devices_culture_still_reads()
    {
        var de = CultureInfo.GetCultureInfo("de-DE");
        StorageSandbox.WithCulture("de-DE", () =>
        {
            // These dates are in the German form, with the day before the month, not in the form
            // FormatDate writes. Reading has to accept both, or the install date and the streak
            // would be lost. The last login is day 2, so the launch on day 3 makes both day counts
            // 3.
            IOUtility.EncryptedPrefs.SaveEncryptedString("UserData",
                $"{{\"TotalGames\":4,\"TotalLoginDays\":2,\"ContinuousLoginDays\":2,\"FirstLoginDate\":\"{Day1.ToString(de)}\",\"LastLoginDate\":\"{Day1.AddDays(1).ToString(de)}\"}}");
            Assert.True(Launch(Day1.AddDays(2)));
            Assert.Equal((4, 3, 3), (Users.GetTotalGames(), Users.GetTotalLoginDays(), Users.GetContinuousLoginDays()));
            Assert.Equal(TimeSpan.FromDays(2), Users.GetTimeSpanFromInstall());
        });
    }

    [Fact]
    public void An_unreadable_record_gives_a_new_one_and_ResetData_deletes_it()
    {
        // The key has to be the encrypted name under which the record is looked up; the value is
        // plain text that cannot be decrypted to a record. The launch then counts as a first one.
        PlayerPrefs.SetString(ReferenceCipher.ForPrefs().Encrypt("UserData"), "damaged");
        Assert.True(Launch(Day1));
        Assert.Equal(1, Users.GetTotalLoginDays());

        Users.ResetData();
        Assert.False(IOUtility.EncryptedPrefs.HasEncryptedKey("UserData"));
        // The reset also clears the values in memory, so the old day count is gone without a
        // restart.
        Assert.Equal(0, Users.GetTotalLoginDays());
    }

    [Fact]
    public void The_record_is_the_encrypted_json_of_its_fields()
    {
        Launch(Day1);
        // Key and value go through the reference cipher and not through EncryptedPrefs, so an
        // error made alike in its writing and its reading would still show.
        var json = ReferenceCipher.ForPrefs().Decrypt(PlayerPrefs.GetString(ReferenceCipher.ForPrefs().Encrypt("UserData")));
        Assert.StartsWith("{\"TotalGames\":0,\"TotalLoginDays\":1,\"ContinuousLoginDays\":1,\"FirstLoginDate\":\"2025-03-10T09:00:00.0000000\",\"LastLoginDate\":\"2025-03-10T09:00:00.0000000\",", json);
    }

    /// <summary>
    /// Adds a field the base record does not have, to show that saving does not drop what a
    /// subclass holds.
    /// </summary>
    public sealed class WiderRecord : UserDataManager.UserData
    {
        public int Gems = 4;
    }

    /// <summary>
    /// The filled record holds what a writer can easily get wrong: quotes, a backslash, a control
    /// character, text outside ASCII, an empty key, negative numbers and lists of unequal length.
    /// The next one has null strings, lists and a null list item.
    /// </summary>
    public static TheoryData<string, UserDataManager.UserData> Records => new()
    {
        { "new", new UserDataManager.UserData() },
        { "filled", new UserDataManager.UserData
            {
                TotalGames = int.MaxValue, TotalLoginDays = 3, ContinuousLoginDays = -2, BestScore = 17, TotalScore = 170, TotalContinues = 1,
                FirstLoginDate = "10/03/2025 09:00:00", LastLoginDate = "q\"uote\\ <&> ü 😀 \u0001",
                ExtensionKeys = ["coins", "日本", ""], ExtensionBestValues = [1, -5], ExtensionTotalValues = [0, 0, 9],
                VirtualCoins = new() { ["gold"] = 12, ["\"odd\" key"] = -1 },
            } },
        { "nulls", new UserDataManager.UserData
            {
                FirstLoginDate = null!, LastLoginDate = null!, ExtensionKeys = ["a", null!], ExtensionBestValues = null!,
                ExtensionTotalValues = null!, VirtualCoins = null!,
            } },
        // A wider record is left to the serializer.
        { "subclass", new WiderRecord { TotalGames = 2 } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_is_saved_as_the_bytes_the_serializer_gives(string name, UserDataManager.UserData record)
    {
        // The runtime type is passed because serialising as UserData would leave out the members
        // the subclass adds. The comparison is exact, so spacing, escaping and field order must
        // agree as well.
        var expected = System.Text.Json.JsonSerializer.Serialize(record, record.GetType(), StorageJson.Options);
        Assert.True(expected.Length > 0, name);
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(StorageJson.SerializeToUtf8(record)));
    }
}
