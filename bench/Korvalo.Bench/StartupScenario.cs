using System.Diagnostics;
using System.Globalization;
using Korvalo.Engine;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// Start-up, headless: from process start and from the call to the game scene built (framework start-up, scene
/// composition, every object woken), its first frame run, and the title shown (the state machine's shift two
/// frames in). Each run is a fresh process, so the runtime's start and the compilation of the game's code are in
/// the figures; a second build in the same process shows what is left once the code is compiled. The window's
/// first drawn frame is the desktop host's figure, not measured here.
/// </summary>
public sealed class StartupScenario : IScenario
{
    public string Name => "startup";
    public string Description => "process start and call to the game scene built, first frame and title, headless, in fresh processes [--runs N]";

    public int Run(string[] args)
    {
        if (Array.IndexOf(args, "--child") >= 0) return Child();
        int runs = Option(args, "--runs", 10);

        var rows = new List<double[]>();
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Run as this process was: through the host with the assembly, or as the app itself.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add(Name);
            psi.ArgumentList.Add("--child");
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"run {i + 1} failed (exit {p.ExitCode}):\n{output}");
                return 1;
            }
            rows.Add(line["startup ".Length..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
        }

        string[] names =
        [
            "process start → scenario entry (runtime, host, Main)",
            "call → game scene built and woken",
            "call → first frame run",
            "call → title shown",
            "process start → first frame run",
            "second build in the same process → first frame",
        ];
        Console.WriteLine($"startup, headless, {runs} fresh processes (ms)");
        Console.WriteLine();
        Console.WriteLine("                                                      median      P99      min");
        for (int k = 0; k < names.Length; k++)
        {
            var xs = rows.Select(r => r[k]).ToArray();
            Console.WriteLine($"{names[k],-52} {Stats.Median(xs),8:F1} {Stats.Percentile(xs, 0.99),8:F1} {xs.Min(),8:F1}");
        }
        Console.WriteLine();
        Console.WriteLine("The window's first drawn frame (desktop host, GPU and font atlas included) is measured by the desktop host.");
        string[] keys = ["processToEntryMs", "sceneBuiltMs", "firstFrameMs", "titleMs", "processToFirstFrameMs", "secondBuildFirstFrameMs"];
        BenchJson.Line("startup", keys.Select((k, i) => (k, (object)Stats.Median(rows.Select(r => r[i]).ToArray()))).Prepend(("runs", (object)runs)).ToArray());
        return 0;
    }

    static int Child()
    {
        var entry = Stopwatch.GetTimestamp();
        double sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        var (_, built, firstFrame, title) = BuildAndRun();
        // Once more with the code compiled: the work itself.
        var (secondStart, _, secondFirst, _) = BuildAndRun();

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup {sinceProcessStart:F2} {Ms(built - entry):F2} {Ms(firstFrame - entry):F2} {Ms(title - entry):F2} {sinceProcessStart + Ms(firstFrame - entry):F2} {Ms(secondFirst - secondStart):F2}"));
        return 0;
    }

    /// <summary>Boots and builds the game scene as the desktop host does (no autoplay), runs frames to the title.</summary>
    static (long start, long built, long firstFrame, long title) BuildAndRun()
    {
        long start = Stopwatch.GetTimestamp();
        string data = Path.Combine(Path.GetTempPath(), "korvalo-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.SetPersistentDataPath(data);
        PlayerPrefs.Unload();
        Screen.SetSize(1080, 1920);
        Korvalo.Engine.Debug.RemoveDefaultSink();
        try
        {
            var scene = Scene.Boot(1);
            scene.Build(() => GameScene.Build(scene, new GameScene.Options { Headless = true }));
            long built = Stopwatch.GetTimestamp();
            scene.Frame(1f / 60f);
            long first = Stopwatch.GetTimestamp();
            for (int i = 0; i < 60 && !StateManager.Instance.NowStateIs(StateManager.Title); i++) scene.Frame(1f / 60f);
            long title = Stopwatch.GetTimestamp();
            scene.Dispose();
            return (start, built, first, title);
        }
        finally
        {
            PlayerPrefs.Unload();
            Application.SetPersistentDataPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
