using System.Diagnostics;
using System.Globalization;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// The desktop host in a real window, as child processes under the current display: process start to the first
/// presented frame with the title on it (fresh data directory each run, capped at 60 fps), and autoplayed matches
/// without the frame cap at each window size and rendering level: frames per second, P99 frame time, bytes
/// allocated per frame and gen-0 collections, over the frames of matches (the host's --stats line). Levels and
/// sizes are interleaved round by round, so a change of machine load falls on all of them alike.
/// Needs a built host (dotnet build -c Release src/Korvalo.Desktop) and a display (xvfb-run for a virtual one).
/// </summary>
public sealed class WindowScenario : IScenario
{
    public string Name => "window";
    public string Description => "desktop host in a window: first drawn title frame, uncapped match fps per size and level [--runs N] [--rounds N] [--matches N] [--sizes WxH,...] [--levels low,middle,high]";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: DISPLAY is not set; this scenario opens real windows. Run it under a virtual display, e.g.\n" +
                "  xvfb-run -a -s \"-screen 0 1200x2000x24\" dotnet run -c Release --project bench/Korvalo.Bench -- window");
            return 2;
        }
        string? host = FindHost();
        if (host is null)
        {
            Console.Error.WriteLine("window: the desktop host is not built; run: dotnet build -c Release src/Korvalo.Desktop");
            return 2;
        }
        int runs = Option(args, "--runs", 5);
        int rounds = Option(args, "--rounds", 3);
        int matches = Option(args, "--matches", 1);
        var sizes = Text(args, "--sizes", "540x960,1080x1920").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var levels = Text(args, "--levels", "low,middle,high").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Console.WriteLine($"window: {host}");
        Console.WriteLine($"load before: {Load()}");
        Console.WriteLine();

        string playHost = FindPlayHost()!;
        Console.WriteLine($"first frame: {playHost}");
        var first = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var stats = RunHost(playHost, "--window", "540x960", "--frames", "240", "--quality", "high");
            if (stats is null) return 1;
            if (stats.Value.firstTitleFrameMs is not { } ms)
            {
                Console.Error.WriteLine("window: the host's stats line has no first title frame");
                return 1;
            }
            first.Add(ms);
        }
        double firstMedian = Stats.Median([.. first]);
        Console.WriteLine($"first drawn title frame, 540x960, {runs} fresh processes (ms after process start)");
        Console.WriteLine($"  median {firstMedian,7:F0}   min {first.Min(),7:F0}   max {first.Max(),7:F0}");
        Console.WriteLine();

        var results = new Dictionary<(string size, string level), List<HostStats>>();
        for (int round = 0; round < rounds; round++)
            foreach (var size in sizes)
                foreach (var level in levels)
                {
                    var stats = RunHost(host, "--window", size, "--quality", level, "--uncapped", "--autoplay",
                        "--matches", matches.ToString(CultureInfo.InvariantCulture), "--seed", (7 + round).ToString(CultureInfo.InvariantCulture));
                    if (stats is null) return 1;
                    if (!results.TryGetValue((size, level), out var list)) results[(size, level)] = list = new();
                    list.Add(stats.Value);
                }

        Console.WriteLine($"autoplayed matches, no frame cap, {rounds} rounds of {matches} match(es) per size and level, interleaved;");
        Console.WriteLine("medians over the rounds of each run's figures over its match frames");
        // The processor time of all threads per frame (the rasteriser's included) moves far less with the
        // machine's load than the frame's wall time: on a shared machine it is the figure to compare.
        Console.WriteLine("  window      level     fps   frame ms   p99 ms   cpu ms   B/frame   gen0   match frames");
        var figures = new List<(string, object)> { ("firstFrameMedianMs", firstMedian) };
        foreach (var ((size, level), list) in results)
        {
            double fps = Stats.Median(list.Select(r => r.fps).ToArray());
            double frame = Stats.Median(list.Select(r => r.frameMs).ToArray());
            double p99 = Stats.Median(list.Select(r => r.frameP99Ms).ToArray());
            double cpu = Stats.Median(list.Select(r => r.cpuMsPerFrame).ToArray());
            double bytes = Stats.Median(list.Select(r => r.bytesPerFrame).ToArray());
            int gen0 = list.Sum(r => r.gen0);
            int frames = list.Sum(r => r.matchFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {size,-10}  {level,-7} {fps,5:F1} {frame,10:F2} {p99,8:F1} {cpu,8:F1} {bytes,9:F0} {gen0,6} {frames,14}"));
            figures.Add(($"fps_{level}_{size}", fps));
            figures.Add(($"p99Ms_{level}_{size}", p99));
            figures.Add(($"cpuMsPerFrame_{level}_{size}", cpu));
            figures.Add(($"bytesPerFrame_{level}_{size}", bytes));
        }
        Console.WriteLine();
        Console.WriteLine($"load after: {Load()}");
        BenchJson.Line("window", figures.ToArray());
        return 0;
    }

    internal readonly record struct HostStats(double fps, double frameMs, double frameP99Ms, double bytesPerFrame, int gen0, int matchFrames, double? firstTitleFrameMs, double cpuMsPerFrame = 0);

    /// <summary>The last line of the host's standard output that is its stats line.</summary>
    static HostStats? ParseStats(string output)
    {
        foreach (var line in output.Split('\n').Reverse())
        {
            if (!line.StartsWith("{\"frames\":", StringComparison.Ordinal)) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            return new HostStats(r.GetProperty("fps").GetDouble(), r.GetProperty("frameMs").GetDouble(),
                r.GetProperty("frameP99Ms").GetDouble(), r.GetProperty("bytesPerFrame").GetDouble(),
                r.GetProperty("gen0").GetInt32(), r.GetProperty("matchFrames").GetInt32(),
                r.TryGetProperty("firstTitleFrameMs", out var f) ? f.GetDouble() : null,
                r.TryGetProperty("cpuMsPerFrame", out var c) ? c.GetDouble() : 0);
        }
        return null;
    }

    /// <summary>Runs the host with a fresh data directory and --stats; its stats, or null.</summary>
    internal static HostStats? RunHost(string host, params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "korvalo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(host);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            // A region without consent rules: no dialog stands over the title.
            psi.ArgumentList.Add("--region");
            psi.ArgumentList.Add("US");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--stats");
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine("window: the host did not finish in 10 minutes");
                return null;
            }
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"window: the host exited with {p.ExitCode}:\n{stderr.Result}");
                return null;
            }
            var stats = ParseStats(output);
            if (stats is null) Console.Error.WriteLine("window: no stats line in the host's output:\n" + output);
            return stats;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The built host next to this repository's bench: walks up to the solution file.</summary>
    internal static string? FindHost() => FindBuilt(Path.Combine("bin", "Release", "net10.0"));

    /// <summary>The ReadyToRun copy the play command starts (built by dotnet build -c Release src/Korvalo.Desktop),
    /// else the plain build.</summary>
    static string? FindPlayHost() => FindBuilt(Path.Combine("bin", "Release", "ready")) ?? FindHost();

    static string? FindBuilt(string under)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Korvalo.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Korvalo.Desktop", under, "Korvalo.Desktop.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
