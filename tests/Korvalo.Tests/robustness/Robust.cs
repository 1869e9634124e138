using System.Text.Json;
using Korvalo.Engine;
using Korvalo.Tests.Storage;
using Korvalo.TestSupport;
using Velmora.Storages;

namespace Korvalo.Tests.Robustness;

/// <summary>What the robustness cases share: playing a match, telling faults from intended diagnostics, checking the files.</summary>
internal static class Robust
{
    public const string PrefsFile = "prefs.json";

    static readonly ReferenceCipher StoreCipher = ReferenceCipher.ForStorage();

    /// <summary>Error lines a failed write is meant to leave; the exception dump that follows one of them belongs to it.</summary>
    static readonly string[] WriteFailures =
    [
        "[error] Fail to save object for key:",
        "[error] Fail to remove object for key:",
        "[error] preferences not saved:",
    ];

    /// <summary>
    /// Error lines that are not the report of a failed write: an exception that reached the engine loop, or a
    /// failure nobody planned for. (The game's own trace prints, "system.out …", are debug lines, never errors.)
    /// </summary>
    public static List<string> Faults(IReadOnlyList<string> log)
    {
        var faults = new List<string>();
        bool afterWriteFailure = false;
        foreach (var line in log)
        {
            if (!line.StartsWith("[error]"))
            {
                afterWriteFailure = false;
                continue;
            }
            bool writeFailure = Array.Exists(WriteFailures, line.StartsWith);
            if (!writeFailure && !afterWriteFailure) faults.Add(line);
            afterWriteFailure = writeFailure;
        }
        return faults;
    }

    public static void AssertNoFaults(GameHost host)
    {
        var faults = Faults(host.Log);
        Assert.True(faults.Count == 0, "faults:\n" + string.Join("\n", faults.Take(5)));
    }

    public static bool AtTitle() => StateManager.HasInstance && StateManager.Instance.NowStateIs(StateManager.Title);

    /// <summary>An autoplayed match from the title through the result and back to the title.</summary>
    public static void PlayMatch(GameHost host)
    {
        host.RunUntil(AtTitle, 10f, "title");
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Game), 20f, "match started");
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Result), 240f, "match decided");
        host.RunUntil(AtTitle, 20f, "back at the title");
    }

    /// <summary>
    /// The files the game keeps are whole: prefs.json one JSON object of texts, every store file one line of
    /// Base64 that decrypts to keys and values of equal count (but <paramref name="except"/>). Returns the store
    /// names checked.
    /// </summary>
    public static List<string> AssertFilesValid(string dataDir, string? except = null)
    {
        var prefs = Path.Combine(dataDir, PrefsFile);
        Assert.True(File.Exists(prefs), "no prefs.json");
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(prefs)))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            foreach (var p in doc.RootElement.EnumerateObject()) Assert.Equal(JsonValueKind.String, p.Value.ValueKind);
        }

        var names = new List<string>();
        var dir = Path.Combine(dataDir, ObjectStorage.DefaultDirName);
        foreach (var file in Directory.GetFiles(dir).Order())
        {
            var name = Path.GetFileName(file);
            Assert.False(name.StartsWith('.'), $"temporary file left behind: {name}");
            if (name == except) continue;
            using var doc = JsonDocument.Parse(StoreCipher.DecryptFile(file));
            var keys = doc.RootElement.GetProperty("keys");
            var values = doc.RootElement.GetProperty("values");
            Assert.Equal(keys.GetArrayLength(), values.GetArrayLength());
            names.Add(name);
        }
        return names;
    }

    /// <summary>A data directory with what one played match leaves in it (kept; the caller deletes it).</summary>
    public static string PlayedDataDirectory(int seed = 5)
    {
        var dir = NewDirectory();
        using (var host = GameHost.ForGame(seed, dir, autoplay: true)) PlayMatch(host);
        return dir;
    }

    public static string NewDirectory(string? root = null)
    {
        var dir = Path.Combine(root ?? Path.GetTempPath(), "korvalo-robust-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        foreach (var sub in Directory.GetDirectories(from)) CopyDirectory(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    /// <summary>Every file below a directory, by relative path, with its bytes.</summary>
    public static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    public static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
