using System.Diagnostics;
using Korvalo.Engine;
using Velmora.Storages;
using Xunit.Abstractions;
using Crash = Korvalo.StoreCrash.Program;

namespace Korvalo.Tests.Storage;

/// <summary>
/// Kills a process that saves the store and the preferences in a loop at random moments, and checks after each
/// kill that both still read and hold one whole version, never older than the last one seen. Set
/// KORVALO_CRASH_KILLS to run more kills than the default.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_store_and_preferences()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("KORVALO_CRASH_KILLS"), out var n) ? n : 20;
        using var box = new StorageSandbox();
        var rng = new System.Random(7);
        var child = Path.Combine(AppContext.BaseDirectory, "Korvalo.StoreCrash.dll");
        int lastVersion = -1;

        for (int i = 0; i < kills; i++)
        {
            RunAndKill(child, box.DataDir, rng.Next(0, 40_000));

            box.Restart();
            box.ClearLog();
            var store = KeyValueStore.Get(Crash.StoreName);
            int version = store.GetInt("version", -1);
            Assert.True(version >= lastVersion && version >= 0, $"kill {i}: version {version} after {lastVersion}");
            Assert.Equal(Crash.KeyCount + 1, store.Keys.Count);
            for (int k = 0; k < Crash.KeyCount; k++) Assert.Equal(Crash.ValueOf(version, k), store.GetString("k" + k, ""));

            int prefsVersion = PlayerPrefs.GetInt("version", -1);
            Assert.True(prefsVersion == version || prefsVersion == version - 1, $"kill {i}: preferences at {prefsVersion}, store at {version}");
            Assert.Equal(Crash.ValueOf(prefsVersion, 0), PlayerPrefs.GetString("blob"));
            Assert.DoesNotContain(box.Log, l => l.Level >= LogLevel.Warning);
            lastVersion = version;
        }
        output.WriteLine($"{kills} kills, {lastVersion + 1} versions written; every kill left one whole version");
    }

    static void RunAndKill(string child, string dataDir, int delayMicroseconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dataDir);
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLine();
        Assert.True(line == "ready", $"child said '{line}'");

        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMicroseconds < delayMicroseconds) Thread.SpinWait(50);
        process.Kill();
        process.WaitForExit();
    }
}
