/*
 * Checks that saved files stay whole when the saving process dies or competes with another one.
 * Both tests launch Korvalo.StoreCrash as a child process on the sandbox's data directory and wait
 * for its "ready" line before going on. The first kills the child after a random delay and reads
 * the files back through the normal store and preferences. The second reads the raw files while
 * two children write them. Crash.ValueOf gives the value expected for a version and key, so data
 * mixed from two versions is detected.
 */
using System.Diagnostics;
using Korvalo.Engine;
using Velmora.Storages;
using Xunit.Abstractions;
using Crash = Korvalo.StoreCrash.Program;

namespace Korvalo.Tests.Storage;

/// <summary>
/// Kills a process that saves the store and the preferences in a loop at random moments, and checks after each
/// kill that both still read and hold one whole version, never older than the last one seen. KORVALO_CRASH_KILLS=N
/// (test-only) runs N kills instead of 20; docs/robustness.md has figures for longer runs.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // saves on the writer thread: still in order, each file still replaced whole
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_store_and_preferences(bool background)
    {
        // An unset or non-numeric variable gives the usual 20 kills.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("KORVALO_CRASH_KILLS"), out var n) ? n : 20;
        using var box = new StorageSandbox();
        // The fixed seed repeats the delays, not the exact point of each kill, because the child's
        // own timing varies from run to run.
        var rng = new System.Random(7);
        var child = Path.Combine(AppContext.BaseDirectory, "Korvalo.StoreCrash.dll");
        // Lower than any valid version, so the first round accepts whatever was saved. The sandbox
        // is shared by all rounds, so versions must not fall from one child to the next.
        int lastVersion = -1;

        for (int i = 0; i < kills; i++)
        {
            RunAndKill(child, box.DataDir, rng.Next(0, 40_000), background);

            box.Restart();
            // Clears earlier messages, so the check for warnings below covers only this round's
            // reads.
            box.ClearLog();
            var store = KeyValueStore.Get(Crash.StoreName);
            int version = store.GetInt("version", -1);
            // A missing version reads as -1 and fails. An equal version is allowed, as the child
            // may die before it completes another save.
            Assert.True(version >= lastVersion && version >= 0, $"kill {i}: version {version} after {lastVersion}");
            // The extra key is "version", stored beside k0, k1 and so on.
            Assert.Equal(Crash.KeyCount + 1, store.Keys.Count);
            for (int k = 0; k < Crash.KeyCount; k++) Assert.Equal(Crash.ValueOf(version, k), store.GetString("k" + k, ""));

            int prefsVersion = PlayerPrefs.GetInt("version", -1);
            // The preferences may trail the store by one version, when the kill falls between the
            // two saves. With the store at 12, they may hold 11 or 12 but not 13.
            Assert.True(prefsVersion == version || prefsVersion == version - 1, $"kill {i}: preferences at {prefsVersion}, store at {version}");
            Assert.Equal(Crash.ValueOf(prefsVersion, 0), PlayerPrefs.GetString("blob"));
            Assert.DoesNotContain(box.Log, l => l.Level >= LogLevel.Warning);
            lastVersion = version;
        }
        output.WriteLine($"{kills} kills{(background ? " (background writes)" : "")}, {lastVersion + 1} versions written; every kill left one whole version");
    }

    /// <summary>
    /// Two processes saving the same store and preferences at once (what two copies of the game on one data
    /// directory did before the lock): every read in between finds one whole version of each file.
    /// </summary>
    [Fact]
    public void Two_processes_saving_the_same_files_at_once_never_leave_a_torn_one()
    {
        const int Reads = 4000;
        using var box = new StorageSandbox();
        var child = Path.Combine(AppContext.BaseDirectory, "Korvalo.StoreCrash.dll");
        // Decrypts the file directly, so these reads bypass KeyValueStore and see just what is on
        // disk at that moment.
        var cipher = ReferenceCipher.ForStorage();
        var store = Path.Combine(box.StoreDir, Crash.StoreName);
        var prefs = Path.Combine(box.DataDir, "prefs.json");
        // Returns once the child has said "ready". The reads below count a missing file as torn,
        // so they must not begin earlier.
        using var a = StartReady(child, box.DataDir);
        using var b = StartReady(child, box.DataDir);
        var torn = new List<string>();
        try
        {
            // Stops after about five findings, which keeps the failure message readable.
            for (int i = 0; i < Reads && torn.Count < 5; i++)
            {
                if (!WholeStore(cipher, store, out var why)) torn.Add($"read {i}, store: {why}");
                if (!WholePrefs(prefs, out why)) torn.Add($"read {i}, prefs: {why}");
            }
        }
        finally
        {
            // The children are killed even if a read throws, and waited for so that neither can
            // write during the final check or the sandbox's disposal.
            a.Kill();
            b.Kill();
            a.WaitForExit();
            b.WaitForExit();
        }
        Assert.True(torn.Count == 0, string.Join("\n", torn));
        Assert.True(WholeStore(cipher, store, out var last), last);
        output.WriteLine($"{Reads} reads of each file while two processes saved them: all whole");
    }

    static bool WholeStore(ReferenceCipher cipher, string path, out string why)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(cipher.DecryptFile(path));
            var keys = doc.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToList();
            var values = doc.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetString()!).ToList();
            // Zip stops at the shorter list, so a length mismatch is caught by the counts at the
            // end. A duplicate key makes ToDictionary throw, which the catch reports as a failure.
            var map = keys.Zip(values).ToDictionary(p => p.First, p => p.Second);
            int version = int.Parse(map["version"], System.Globalization.CultureInfo.InvariantCulture);
            for (int k = 0; k < Crash.KeyCount; k++)
                if (map["k" + k] != Crash.ValueOf(version, k)) { why = $"k{k} of another version than {version}"; return false; }
            why = "";
            return keys.Count == Crash.KeyCount + 1 && values.Count == keys.Count;
        }
        catch (Exception e)
        {
            // Any exception, be it a missing file, a failed decryption or bad JSON, becomes a "not
            // whole" result with its reason instead of ending the loop.
            why = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    static bool WholePrefs(string path, out string why)
    {
        try
        {
            var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path))!;
            int version = int.Parse(map["version"], System.Globalization.CultureInfo.InvariantCulture);
            // Set before the comparison, so the text means something only when the method returns
            // false.
            why = $"blob of another version than {version}";
            return map["blob"] == Crash.ValueOf(version, 0);
        }
        catch (Exception e)
        {
            why = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    static Process StartReady(string child, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dataDir);
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // child. The empty handler throws the text away.
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine();
        // The line is null if the child exits without printing, and the assertion then fails here
        // rather than in a later read.
        Assert.True(line == "ready", $"child said '{line}'");
        return process;
    }

    static void RunAndKill(string child, string dataDir, int delayMicroseconds, bool background)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dataDir);
        if (background) psi.ArgumentList.Add("--background");
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine();
        Assert.True(line == "ready", $"child said '{line}'");

        // The delay runs from "ready", so start-up time doesn't count. Spinning is used because a
        // sleep is too coarse for steps of microseconds.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMicroseconds < delayMicroseconds) Thread.SpinWait(50);
        process.Kill();
        // Kill only requests the end. Waiting makes sure the child is gone before the caller reads
        // its files.
        process.WaitForExit();
    }
}
