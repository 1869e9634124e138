using System.Text;
using System.Text.Json;
using Korvalo.Tests.Storage;
using Korvalo.TestSupport;
using Velmora.RemoteConfig;
using Velmora.Storages;

namespace Korvalo.Tests.Robustness;

/// <summary>A data directory after an autoplayed match that wrote every store (an achievement among them), copied for every case.</summary>
public sealed class PlayedData : IDisposable
{
    public string Template { get; } = Robust.NewDirectory();

    /// <summary>Matches the template holds.</summary>
    public int PlayCount { get; }

    /// <summary>The feature flags of a boot without a remote configuration file.</summary>
    public string DefaultFlags { get; }

    public PlayedData()
    {
        using (var host = GameHost.ForGame(5, Template, autoplay: true))
        {
            Robust.PlayMatch(host);
            PlayCount = 1;
            // Whether the match earned an achievement depends on how it went: one is granted if not.
            var first = SnowballAchievement.Instance.achievements[0];
            if (!File.Exists(Path.Combine(Template, ObjectStorage.DefaultDirName, DamagedFileTests.AchievementStore))) first.Achieve();
            host.RunUntil(Robust.AtTitle, 5f, "title");
        }
        var dir = Robust.NewDirectory();
        using (var host = GameHost.ForGame(1, dir))
        {
            host.RunUntil(Robust.AtTitle, 10f, "title");
            DefaultFlags = DamagedFileTests.Flags();
        }
        Robust.TryDelete(dir);
    }

    public string Copy()
    {
        var dir = Robust.NewDirectory();
        Robust.CopyDirectory(Template, dir);
        return dir;
    }

    public void Dispose() => Robust.TryDelete(Template);
}

/// <summary>
/// prefs.json, remote-config.json and the store files damaged in the ways disks, crashes, old builds and hand edits
/// leave them: the game boots to the title, keeps what the other files hold, plays a match and leaves valid files.
/// </summary>
public class DamagedFileTests(PlayedData played) : IClassFixture<PlayedData>
{
    const int FiftyMegabytes = 50 * 1024 * 1024;
    public const string AchievementStore = "__VelmoraCommonAchievement.__Default";
    const string StageStore = "Normal.Normal.Til0";
    int Played => played.PlayCount;

    public static string Flags()
    {
        var s = SettingManager.Instance;
        return $"bounce={s.EnableSnowballBounce} break={s.EnableBreakField} lifeSaver={s.EnablePrevLifeSaverReward} collect={s.EnableCollectName} "
            + $"matching={s.EnableMatchingUI} killCam={s.EnableKillCameraResult} interstitial={s.IntersticialSec}";
    }

    static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Boots over the directory, checks the title, plays one match, and returns the log of the boot and the match.</summary>
    static IReadOnlyList<string> BootAndPlay(string dir, int expectedPlayCount)
    {
        using var host = GameHost.ForGame(7, dir, autoplay: true);
        host.RunUntil(Robust.AtTitle, 10f, "title");
        Assert.Equal(expectedPlayCount, ScoreManager.Instance.PlayCount);
        Robust.PlayMatch(host);
        Assert.Equal(expectedPlayCount + 1, ScoreManager.Instance.PlayCount);
        Robust.AssertNoFaults(host);
        return host.Log.ToList();
    }

    /// <summary>
    /// A restart over the mended files reads every one of them without a warning, but for the warnings that
    /// <paramref name="allowed"/> accepts and the two-line warning of a store left damaged.
    /// </summary>
    static void RebootsCleanly(string dir, int expectedPlayCount, Func<string, bool>? allowed = null, string? damagedStore = null)
    {
        using var host = GameHost.ForGame(8, dir);
        host.RunUntil(Robust.AtTitle, 10f, "title");
        Assert.Equal(expectedPlayCount, ScoreManager.Instance.PlayCount);
        var warnings = new List<string>();
        bool afterDamaged = false;
        foreach (var line in host.Log)
        {
            bool damagedLine = damagedStore is not null && line == "[warn] Fail to parse json for key:" + damagedStore;
            if (line.StartsWith("[warn]") && !damagedLine && !afterDamaged && !(allowed?.Invoke(line) ?? false)) warnings.Add(line);
            afterDamaged = damagedLine;
        }
        Assert.True(warnings.Count == 0, "warnings after the files were mended:\n" + string.Join("\n", warnings.Take(5)));
    }

    // ---- prefs.json ----

    public enum PrefsDamage { RandomBytes, TruncatedJson, JsonArray, WrongValueTypes, FiftyMegabytesOfNoise, FiftyMegabyteValue }

    static byte[] DamagePrefs(PrefsDamage damage, byte[] good) => damage switch
    {
        PrefsDamage.RandomBytes => RandomBytes(4096, 1),
        PrefsDamage.TruncatedJson => good[..(good.Length / 2)],
        PrefsDamage.JsonArray => "[\"UserData\", 1, {\"a\": 2}, null]"u8.ToArray(),
        PrefsDamage.WrongValueTypes => WrongTypes(good),
        PrefsDamage.FiftyMegabytesOfNoise => RandomBytes(FiftyMegabytes, 2),
        _ => WithHugeValue(good),
    };

    // The same keys with values of every JSON kind but text.
    static byte[] WrongTypes(byte[] good)
    {
        using var doc = JsonDocument.Parse(good);
        string[] kinds = ["42", "true", "null", "[1,2]", "{\"a\":\"b\"}", "-1e999"];
        var sb = new StringBuilder("{");
        int i = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(p.Name)).Append(':').Append(kinds[i++ % kinds.Length]);
        }
        return Encoding.UTF8.GetBytes(sb.Append('}').ToString());
    }

    // Every entry intact plus one unknown entry of 50 MB.
    static byte[] WithHugeValue(byte[] good)
    {
        var text = Encoding.UTF8.GetString(good);
        return Encoding.UTF8.GetBytes(text[..^1] + ",\"left by something else\":\"" + new string('x', FiftyMegabytes) + "\"}");
    }

    [Theory]
    [InlineData(PrefsDamage.RandomBytes)]
    [InlineData(PrefsDamage.TruncatedJson)]
    [InlineData(PrefsDamage.JsonArray)]
    [InlineData(PrefsDamage.WrongValueTypes)]
    [InlineData(PrefsDamage.FiftyMegabytesOfNoise)]
    [InlineData(PrefsDamage.FiftyMegabyteValue)]
    public void A_damaged_prefs_file_is_set_aside_and_the_game_plays_on_what_the_stores_hold(PrefsDamage damage)
    {
        var dir = played.Copy();
        try
        {
            var prefs = Path.Combine(dir, Robust.PrefsFile);
            var damaged = DamagePrefs(damage, File.ReadAllBytes(prefs));
            File.WriteAllBytes(prefs, damaged);

            var log = BootAndPlay(dir, expectedPlayCount: Played);

            bool unreadable = damage is not (PrefsDamage.WrongValueTypes or PrefsDamage.FiftyMegabyteValue);
            if (unreadable)
            {
                Assert.Contains(log, l => l.StartsWith("[warn] preferences unreadable, starting empty"));
                // What the damaged file held stays beside it for a later look.
                Assert.True(File.ReadAllBytes(prefs + ".bad").AsSpan().SequenceEqual(damaged));
            }
            if (damage == PrefsDamage.WrongValueTypes) Assert.Contains(log, l => l.StartsWith("[warn] Fail to decrypt preference:"));
            Robust.AssertFilesValid(dir);
            RebootsCleanly(dir, expectedPlayCount: Played + 1);
        }
        finally { Robust.TryDelete(dir); }
    }

    static readonly ReferenceCipher PrefsCipher = ReferenceCipher.ForPrefs();

    /// <summary>
    /// Shape → the decrypted texts it puts under the game's own entries: what a hand edit, an old build or another
    /// program might leave. Each shape goes into every entry it fits at once.
    /// </summary>
    static readonly Dictionary<string, Dictionary<string, string>> Shapes = new()
    {
        ["null"] = Everywhere("null"),
        ["a list"] = Everywhere("[]"),
        ["a text"] = Everywhere("\"text\""),
        ["torn JSON"] = Everywhere("{\"a\":"),
        ["members of the wrong type"] = new()
        {
            ["UserData"] = "{\"TotalGames\":\"many\",\"VirtualCoins\":{\"gold\":null}}",
            ["SkinDataKey"] = "{\"Selected\":[1,2]}",
            ["AchievementDataKey"] = "{\"UnlockedAchievementKeys\":\"all\"}",
            ["consent"] = "{\"ConsentToNorvent\":\"yes\"}",
            ["Vibration"] = "maybe",
        },
        ["missing and null members"] = new()
        {
            ["UserData"] = "{\"ExtensionKeys\":null,\"ExtensionBestValues\":null,\"VirtualCoins\":null,\"FirstLoginDate\":null,\"LastLoginDate\":null}",
            ["SkinDataKey"] = "{\"Selected\":null,\"Used\":null}",
            ["AchievementDataKey"] = "{\"UnlockedAchievementKeys\":null}",
            ["consent"] = "{}",
            ["Vibration"] = "",
        },
        ["values out of range"] = new()
        {
            ["UserData"] = "{\"TotalGames\":2147483647,\"ContinuousLoginDays\":-5,\"FirstLoginDate\":\"yesterday\",\"LastLoginDate\":\"9999-12-31T00:00:00\","
                + "\"ExtensionKeys\":[\"a\",\"b\"],\"ExtensionBestValues\":[],\"ExtensionTotalValues\":[1,2,3]}",
            ["SkinDataKey"] = "{\"Selected\":[null,\"\",\"no.such.skin\",\".\"],\"Used\":[null,\"..\"]}",
            ["AchievementDataKey"] = "{\"UnlockedAchievementKeys\":[null,\"\",\"x\"]}",
            ["consent"] = "{\"IsSensitiveRegionForNorvent\":7,\"ConsentToNorvent\":-1,\"IsSensitiveRegionForAdNetwork\":99}",
            ["Vibration"] = "2",
        },
    };

    static Dictionary<string, string> Everywhere(string value) => new()
    {
        ["UserData"] = value, ["SkinDataKey"] = value, ["AchievementDataKey"] = value, ["consent"] = value, ["Vibration"] = value,
    };

    public static TheoryData<string> ShapeNames() => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Preference_entries_of_the_wrong_shape_read_as_their_defaults_and_the_game_plays(string shape)
    {
        var dir = played.Copy();
        try
        {
            var prefs = Path.Combine(dir, Robust.PrefsFile);
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(prefs))!;
            foreach (var (entry, value) in Shapes[shape]) entries[PrefsCipher.Encrypt(entry)] = PrefsCipher.Encrypt(value);
            // The plain language entry too, with a text that is no language code.
            entries["LangSettingByUser"] = Shapes[shape]["UserData"];
            File.WriteAllText(prefs, JsonSerializer.Serialize(entries));

            var log = BootAndPlay(dir, expectedPlayCount: Played);
            // The entries were read (not passed over): the torn ones were each reported.
            if (shape == "torn JSON")
                foreach (var entry in new[] { "UserData", "SkinDataKey", "AchievementDataKey", "consent" })
                    Assert.Contains("[warn] Fail to parse json for preference:" + entry, log);
            Robust.AssertFilesValid(dir);
        }
        finally { Robust.TryDelete(dir); }
    }

    // ---- things that are not files ----

    public enum NotAFile { Pipe, Huge }

    public static TheoryData<string, NotAFile> NotAFileCases()
    {
        var data = new TheoryData<string, NotAFile>();
        string[] files = [FileRemoteConfigService.FileName, Robust.PrefsFile, Path.Combine(ObjectStorage.DefaultDirName, ScoreManager.StoreName),
            Path.Combine(ObjectStorage.DefaultDirName, StageStore)];
        foreach (var file in files)
            foreach (var kind in Enum.GetValues<NotAFile>())
                data.Add(file, kind);
        return data;
    }

    /// <summary>
    /// A named pipe (which blocks whoever opens it until a writer comes) or a 1.2 GB file (sparse, so it takes no
    /// room) where a data file belongs: it is not read, the warning says it cannot be read, and the game plays.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAFileCases))]
    public void A_pipe_or_a_huge_file_in_place_of_a_data_file_is_not_read_and_the_game_plays(string file, NotAFile kind)
    {
        var dir = played.Copy();
        try
        {
            var path = Path.Combine(dir, file);
            File.Delete(path);
            if (kind == NotAFile.Pipe)
            {
                if (!MakePipe(path)) return;
            }
            else using (var f = new FileStream(path, FileMode.Create)) f.SetLength(1_200_000_000);
            bool remote = file == FileRemoteConfigService.FileName;
            string expectedWarning = remote ? "[warn] " + FileRemoteConfigService.FileName + " cannot be read, every value keeps its default: "
                : file == Robust.PrefsFile ? "[warn] preferences unreadable, starting empty: prefs.json cannot be read: "
                : "[warn] Fail to parse json for key:" + Path.GetFileName(file);
            int before = file.EndsWith(StageStore) ? 0 : Played;

            // On a thread of its own: a read that blocks fails the case instead of hanging the run.
            var run = Task.Run(() => BootAndPlay(dir, expectedPlayCount: before));
            Assert.True(run.Wait(TimeSpan.FromMinutes(3)), "the game hung");
            var log = run.Result;

            Assert.Contains(log, l => l.StartsWith(expectedWarning));
            if (remote) Assert.Equal(kind == NotAFile.Pipe ? 0 : 1_200_000_000, new FileInfo(path).Length);
            Robust.AssertFilesValid(dir);
            RebootsCleanly(dir, expectedPlayCount: before + 1, allowed: l => remote && l.StartsWith(expectedWarning));
        }
        finally { Robust.TryDelete(dir); }
    }

    static bool MakePipe(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var psi = new System.Diagnostics.ProcessStartInfo("mkfifo") { UseShellExecute = false };
        psi.ArgumentList.Add(path);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    // ---- counts out of range ----

    static string StoreJson(params (string Key, string Value)[] pairs) =>
        JsonSerializer.Serialize(new { keys = pairs.Select(p => p.Key), values = pairs.Select(p => p.Value) });

    /// <summary>
    /// Every stored count (matches in the stage store, experience, rank, best placing, first places and kills in
    /// "DefaultKVS", games, login days and continues in the user record) set to one value: what a hand edit leaves,
    /// or what a count that wrapped at the largest int once wrote.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Stored_counts_out_of_range_read_within_range_and_the_game_plays(int stored)
    {
        var dir = played.Copy();
        try
        {
            var storeDir = Path.Combine(dir, ObjectStorage.DefaultDirName);
            string n = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(storeDir, StageStore),
                Cipher.Encrypt(StoreJson(("0", $"{{\"playCount\":{n},\"clearCount\":{n},\"totalContinueCount\":{n},\"isStartStageCalled\":false}}"))));
            File.WriteAllText(Path.Combine(storeDir, ScoreManager.StoreName), Cipher.Encrypt(StoreJson(
                (ScoreManager.Keys.exp, n), (ScoreManager.Keys.rank, n), (ScoreManager.Keys.bestOrder, n),
                (ScoreManager.Keys.topCount, n), (ScoreManager.Keys.totalKill, n), (ScoreManager.Keys.ballSizeRate, "NaN"),
                // A negative life saver count reads as none; a large one is left out (the player could not fall).
                (ScoreManager.Keys.lifeSaver, stored < 0 ? n : "1"))));
            var prefs = Path.Combine(dir, Robust.PrefsFile);
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(prefs))!;
            entries[PrefsCipher.Encrypt("UserData")] = PrefsCipher.Encrypt(
                $"{{\"TotalGames\":{n},\"TotalLoginDays\":{n},\"ContinuousLoginDays\":{n},\"TotalContinues\":{n}}}");
            File.WriteAllText(prefs, JsonSerializer.Serialize(entries));
            int read = Math.Max(stored, 0);

            using var host = GameHost.ForGame(7, dir, autoplay: true);
            host.RunUntil(Robust.AtTitle, 10f, "title");
            var score = ScoreManager.Instance;
            Assert.Equal(read, score.PlayCount);
            Assert.Equal((read, Math.Min(read, ScoreManager.LastRank), read, read, read, 0f),
                (score.Exp, score.Rank, score.BestOrder, score.TopCount, score.TotalKillCount, score.MaxSnowballSizeRate));
            Assert.Equal(stored < 0 ? 0 : 1, GameRuleController.Instance.player.LifeCount);
            Robust.PlayMatch(host);
            Robust.AssertNoFaults(host);
            // One match more, or the count stays at the largest int instead of wrapping negative.
            int after = stored == int.MaxValue ? int.MaxValue : 1;
            Assert.Equal(after, score.PlayCount);
            Assert.True(score.Exp >= read && score.TopCount >= read && score.TotalKillCount >= read, $"exp {score.Exp}, firsts {score.TopCount}, kills {score.TotalKillCount}");
            var user = Velmora.User.UserDataManager.Instance;
            Assert.Equal(after, user.GetTotalGames());
            Assert.True(user.GetTotalLoginDays() >= 0 && user.GetContinuousLoginDays() >= 0 && user.GetTotalContinues() >= 0);
            Robust.AssertFilesValid(dir);
        }
        finally { Robust.TryDelete(dir); }
    }

    // ---- remote-config.json ----

    public enum RemoteDamage { RandomBytes, TruncatedJson, JsonArray, NullRoot, TooDeep, FiftyMegabytes, WrongTypes, UnknownKeys }

    static byte[] DamageRemote(RemoteDamage damage) => damage switch
    {
        RemoteDamage.RandomBytes => RandomBytes(4096, 3),
        RemoteDamage.TruncatedJson => "{ \"enable_break_field\": true, \"intersticial_sec\": 4"u8.ToArray(),
        RemoteDamage.JsonArray => "[ { \"enable_break_field\": true } ]"u8.ToArray(),
        RemoteDamage.NullRoot => "null"u8.ToArray(),
        RemoteDamage.TooDeep => Encoding.UTF8.GetBytes("{\"enable_break_field\":" + new string('[', 5000) + new string(']', 5000) + "}"),
        RemoteDamage.FiftyMegabytes => RandomBytes(FiftyMegabytes, 4),
        RemoteDamage.WrongTypes => Encoding.UTF8.GetBytes("""
            {
              "enable_snowball_bounce": "true", "enable_break_field": 1, "enable_prev_life_saver_reward": null,
              "enable_collect_name": [false], "enable_matching_ui": { "value": false }, "enable_kill_camera_result": "no",
              "intersticial_sec": 1e40
            }
            """),
        _ => Encoding.UTF8.GetBytes("""
            { "enable_everything": true, "": 1, "intersticial_sec ": 5, "ENABLE_BREAK_FIELD": true, "nested": { "enable_break_field": true },
              "enable_snowball_bounce_": false, "\u0000": "x", "intersticial_sec": 2147483648 }
            """),
    };

    [Theory]
    [InlineData(RemoteDamage.RandomBytes)]
    [InlineData(RemoteDamage.TruncatedJson)]
    [InlineData(RemoteDamage.JsonArray)]
    [InlineData(RemoteDamage.NullRoot)]
    [InlineData(RemoteDamage.TooDeep)]
    [InlineData(RemoteDamage.FiftyMegabytes)]
    [InlineData(RemoteDamage.WrongTypes)]
    [InlineData(RemoteDamage.UnknownKeys)]
    public void A_damaged_remote_configuration_leaves_every_flag_at_its_default_and_the_game_plays(RemoteDamage damage)
    {
        var dir = played.Copy();
        try
        {
            var file = Path.Combine(dir, FileRemoteConfigService.FileName);
            var content = DamageRemote(damage);
            File.WriteAllBytes(file, content);

            string flags = "";
            var log = new List<string>();
            using (var host = GameHost.ForGame(7, dir, autoplay: true))
            {
                host.RunUntil(Robust.AtTitle, 10f, "title");
                flags = Flags();
                Robust.PlayMatch(host);
                Robust.AssertNoFaults(host);
                log.AddRange(host.Log);
            }

            Assert.Equal(played.DefaultFlags, flags);
            Assert.Contains(log, l => l.StartsWith("[warn] " + FileRemoteConfigService.FileName) || l.StartsWith("[warn] remote config:"));
            // The file is the operator's: the game reads it and leaves it as it was.
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(content));
            Robust.AssertFilesValid(dir);
            RebootsCleanly(dir, expectedPlayCount: Played + 1, allowed: l => l.StartsWith("[warn] " + FileRemoteConfigService.FileName) || l.StartsWith("[warn] remote config:"));
        }
        finally { Robust.TryDelete(dir); }
    }

    // ---- store files ----

    public enum StoreDamage { RandomBytes, Truncated, Empty, OtherKey, NotAStore }

    static readonly ReferenceCipher Cipher = ReferenceCipher.ForStorage();

    static byte[] DamageStore(StoreDamage damage, byte[] good) => damage switch
    {
        StoreDamage.RandomBytes => RandomBytes(300, 5),
        StoreDamage.Truncated => good[..(good.Length / 2)],
        StoreDamage.Empty => [],
        StoreDamage.OtherKey => Encoding.UTF8.GetBytes(new ReferenceCipher("another pass phrase!", "ObjectStorage").Encrypt(Cipher.Decrypt(Encoding.UTF8.GetString(good)))),
        _ => Encoding.UTF8.GetBytes(Cipher.Encrypt("{\"keys\":[\"Exp\",\"Exp\"],\"values\":[\"1\",\"2\"]}")),
    };

    public static TheoryData<string, StoreDamage> StoreCases()
    {
        var data = new TheoryData<string, StoreDamage>();
        string[] stores = [ScoreManager.StoreName, SettingManager.StoreName, "Normal.MetaData", StageStore, AchievementStore];
        foreach (var store in stores)
            foreach (var damage in Enum.GetValues<StoreDamage>())
                data.Add(store, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_damaged_store_file_loads_empty_with_a_warning_and_the_game_plays_and_writes_it_anew(string store, StoreDamage damage)
    {
        var dir = played.Copy();
        try
        {
            var file = Path.Combine(dir, ObjectStorage.DefaultDirName, store);
            var damaged = DamageStore(damage, File.ReadAllBytes(file));
            File.WriteAllBytes(file, damaged);
            // The stage statistics count the matches: with their file damaged the count starts again.
            int before = store == StageStore ? 0 : Played;

            var log = BootAndPlay(dir, expectedPlayCount: before);

            Assert.Contains(log, l => l == "[warn] Fail to parse json for key:" + store);
            // A store the match had nothing to write to (no achievement earned) is left as it was, bytes and all,
            // until the game next writes it; every other file is whole.
            bool rewritten = !File.ReadAllBytes(file).AsSpan().SequenceEqual(damaged);
            var valid = Robust.AssertFilesValid(dir, rewritten ? null : store);
            if (rewritten) Assert.Contains(store, valid);
            RebootsCleanly(dir, expectedPlayCount: before + 1, damagedStore: rewritten ? null : store);
        }
        finally { Robust.TryDelete(dir); }
    }
}
