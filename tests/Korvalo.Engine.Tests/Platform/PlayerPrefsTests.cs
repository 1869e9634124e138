/*
 * Checks that PlayerPrefs survives a restart, writes exactly the serializer's JSON and copes with
 * damaged, unreadable or unwritable files. PlayerPrefs is static, so the constructor points it at
 * a fresh directory and Dispose undoes that along with the log settings. Within a test, Unload
 * plays the restart: it drops the values in memory, and the next access loads prefs.json again.
 * Warnings and errors are caught by a log sink and checked there.
 */
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Platform;

public class PlayerPrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "korvalo-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Message)> log = new();
    readonly IDisposable sink;
    /// <summary>
    /// Field initializers run before the constructor's body, so this still gets the level from
    /// before the test.
    /// </summary>
    readonly LogLevel oldMinimum = Debug.MinimumLevel;

    public PlayerPrefsTests()
    {
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        // Comes after the path is set, so the next access loads from this test's directory.
        PlayerPrefs.Unload();
        Debug.MinimumLevel = LogLevel.Error;
        // The sink receives warnings although the minimum is Error; the tests below find them in
        // log.
        sink = Debug.AddSink((level, message) => log.Add((level, message)));
    }

    public void Dispose()
    {
        sink.Dispose();
        Debug.MinimumLevel = oldMinimum;
        PlayerPrefs.Unload();
        Application.SetPersistentDataPath(null);
        Directory.Delete(dir, recursive: true);
    }

    string PrefsFile => Path.Combine(dir, "prefs.json");

    [Fact]
    public void The_file_holds_the_bytes_the_serializer_gives_for_the_entries_after_a_shorter_save_too()
    {
        // The 5000 characters make the first save far longer than the second, so leftover bytes
        // from a reused buffer or file would show.
        var entries = new Dictionary<string, string> { ["long"] = new string('x', 5000), ["s"] = "häh \"q\" <&> 😀" };
        foreach (var (k, v) in entries) PlayerPrefs.SetString(k, v);
        PlayerPrefs.Save();
        PlayerPrefs.DeleteKey("long");
        // entries repeats each change in the same order as the preferences, because comparing
        // bytes also compares the order of the keys.
        entries.Remove("long");
        PlayerPrefs.Save();
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(entries), File.ReadAllBytes(PrefsFile));

        // Values given as UTF-8 bytes, rewritten longer and shorter in their buffer, and as a string again.
        (string Key, string Value, bool AsBytes)[] writes =
        [
            ("b64", "a+b/c==", true), ("u", "ümlaut \"😀\" \u0001 </x>", true), ("b64", new string('+', 3000), true),
            ("b64", "Q/+=", true), ("u", "plain again", false), ("s", "from bytes", true),
            ("ascii", string.Concat(Enumerable.Range(0, 128).Select(c => (char)c)) + new string('+', 400), true),
        ];
        // "b64" goes from 7 bytes to 3000 and back to 4, and is read back after each step. "ascii"
        // holds all 128 codes, and its 400 plus signs grow to 2400 bytes, as the serializer writes
        // each as a six-character escape.
        foreach (var (k, v, asBytes) in writes)
        {
            if (asBytes) PlayerPrefs.SetUtf8String(k, System.Text.Encoding.UTF8.GetBytes(v));
            else PlayerPrefs.SetString(k, v);
            entries[k] = v;
            Assert.Equal(v, PlayerPrefs.GetString(k));
        }
        PlayerPrefs.Save();
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(entries), File.ReadAllBytes(PrefsFile));
        PlayerPrefs.Unload();
        // Loaded from the file this time, so the escaped characters must also survive the way
        // back.
        Assert.Equal("Q/+=", PlayerPrefs.GetString("b64"));
    }

    [Fact]
    public void Saved_values_come_back_after_a_restart_and_a_save_leaves_only_the_file()
    {
        PlayerPrefs.SetString("s", "häh \"q\"");
        PlayerPrefs.SetInt("i", -7);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetString("n", null!);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();

        Assert.Equal("häh \"q\"", PlayerPrefs.GetString("s"));
        Assert.Equal(-7, PlayerPrefs.GetInt("i"));
        // Compared without a tolerance: the stored text must bring back the very same float.
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("f"));
        // Null is stored as an empty string, so the key exists and the default is not used.
        Assert.Equal("", PlayerPrefs.GetString("n", "default"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"a\":\"1\"")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_damaged_file_reads_as_empty_with_a_warning_and_is_kept_as_a_bad_copy(string content)
    {
        // Written before the first access, since that access is what loads the file.
        File.WriteAllText(PrefsFile, content);

        Assert.Equal("d", PlayerPrefs.GetString("a", "d"));
        // Holds for the empty file as well: zero bytes are not valid JSON and count as damage,
        // unlike a file that is missing.
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("preferences unreadable"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));

        PlayerPrefs.SetInt("a", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        // The copy still has the damaged content after a good save and another load, so neither of
        // them overwrites it.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_the_lock_holder_removes_it()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // Left by a killed save of an older build, and of this one.
        File.WriteAllText(PrefsFile + ".tmp", "{\"a\":\"2\"");
        // Both leftovers are cut-off JSON with other values, so reading either one would show as a
        // warning or a wrong number.
        File.WriteAllText(DataFile.TemporaryPath(PrefsFile), "{\"a\":\"3\"");
        PlayerPrefs.Unload();

        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.DoesNotContain(log, l => l.Level == LogLevel.Warning);

        // Has to catch both names: "prefs.json.tmp" has no leading dot, while the name from
        // TemporaryPath does.
        PlayerPrefs.RemoveTemporaryFiles();
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(DataFileTests.Kind.Pipe)]
    [InlineData(DataFileTests.Kind.Huge)]
    public void A_pipe_or_a_huge_file_in_its_place_is_not_read_but_moved_aside_and_the_next_save_writes_a_file(DataFileTests.Kind kind)
    {
        if (!DataFileTests.Make(kind, PrefsFile)) return;

        // Run on a task so that a read stuck on the pipe fails the test after 30 seconds.
        var read = Task.Run(() => PlayerPrefs.GetString("a", "d"));
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the read blocked");
        Assert.Equal("d", read.Result);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("preferences unreadable, starting empty: prefs.json cannot be read"));
        Assert.True(File.Exists(PrefsFile + ".bad"));

        PlayerPrefs.SetInt("a", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        // Shows that an ordinary file has taken the place of the pipe or the huge file.
        Assert.Equal(DataFileStatus.Read, DataFile.Read(PrefsFile, out _, out _));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_does_not_throw()
    {
        PlayerPrefs.SetInt("a", 1);
        // A directory where the file belongs makes the rename fail.
        Directory.CreateDirectory(PrefsFile);

        PlayerPrefs.Save();

        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.StartsWith("preferences not saved"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // The failed save leaves the value in memory, so the running program can go on using it.
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }
}
