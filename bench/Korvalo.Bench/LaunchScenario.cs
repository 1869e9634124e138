using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvalo.Bench;

/// <summary>
/// How long a player waits for the title: each way of starting the game is launched as a fresh process under the
/// current display, and the wall time from the launch to the host's "first title frame presented" line is taken
/// (so the SDK's build check of <c>dotnet run</c> is in its figure), beside the host's own figure from its process
/// start. The ways run in turns, round after round, so that load on the machine falls on all of them alike.
/// Needs a display, the built host, and for the release an unpacked tarball (scripts/release.sh OUTDIR).
/// </summary>
public sealed partial class LaunchScenario : IScenario
{
    public string Name => "launch";
    public string Description => "start to the first drawn title frame: dotnet run, the built dll, the packaged release [--runs N] [--release DIR]";

    sealed record Way(string Label, string File, string[] Prefix, bool WithoutSdk);

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("launch: DISPLAY is not set; run it under a virtual display, e.g.\n" +
                "  xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Korvalo.Bench -- launch --release DIR");
            return 2;
        }
        string? repo = FindRepository();
        if (repo is null)
        {
            Console.Error.WriteLine("launch: cannot find the repository (Korvalo.sln) above the bench");
            return 2;
        }
        int runs = Option(args, "--runs", 5);
        string? release = StringOption(args, "--release");
        string dll = Path.Combine(repo, "src", "Korvalo.Desktop", "bin", "Release", "net10.0", "Korvalo.Desktop.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("launch: the desktop host is not built; run: dotnet build -c Release src/Korvalo.Desktop");
            return 2;
        }
        var ways = new List<Way>
        {
            new("dotnet run -c Release", "dotnet", ["run", "-c", "Release", "--project", Path.Combine(repo, "src", "Korvalo.Desktop"), "--"], false),
            new("dotnet Korvalo.Desktop.dll", "dotnet", [dll], false),
        };
        if (release is not null)
        {
            string launcher = Path.Combine(Path.GetFullPath(release), "korvalo");
            if (!File.Exists(launcher))
            {
                Console.Error.WriteLine($"launch: no korvalo launcher in {release} (unpack the tarball that scripts/release.sh makes)");
                return 2;
            }
            ways.Add(new("release korvalo (R2R)", launcher, [], true));
        }

        Console.WriteLine($"launch: {runs} rounds; load before: {Load()}");
        var wall = ways.Select(_ => new List<double>()).ToArray();
        var inProcess = ways.Select(_ => new List<double>()).ToArray();
        // One unmeasured round first: the first dotnet run after a build refreshes its caches.
        for (int round = -1; round < runs; round++)
        {
            for (int w = 0; w < ways.Count; w++)
            {
                var result = Launch(ways[w]);
                if (result is null) return 1;
                if (round < 0) continue;
                wall[w].Add(result.Value.wallMs);
                inProcess[w].Add(result.Value.hostMs);
            }
        }
        Console.WriteLine();
        Console.WriteLine($"first drawn title frame, 540x960, {runs} fresh processes each (ms)");
        Console.WriteLine("  started with                    launch → frame (median  min  max)   host's process start → frame (median)");
        for (int w = 0; w < ways.Count; w++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {ways[w].Label,-30} {Stats.Median([.. wall[w]]),10:F0} {wall[w].Min(),6:F0} {wall[w].Max(),6:F0} {Stats.Median([.. inProcess[w]]),22:F0}"));
        }
        Console.WriteLine($"load after: {Load()}");
        var figures = new List<(string, object)> { ("runs", runs) };
        for (int w = 0; w < ways.Count; w++)
        {
            // A key from the way's label: its letters and digits, words joined in camel case.
            var words = new string(ways[w].Label.Select(ch => char.IsLetterOrDigit(ch) ? ch : ' ').ToArray()).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string key = string.Concat(words.Select((x, i) => i == 0 ? x.ToLowerInvariant() : char.ToUpperInvariant(x[0]) + x[1..]));
            figures.Add((key + "MedianMs", Stats.Median([.. wall[w]])));
        }
        BenchJson.Line("launch", figures.ToArray());
        return 0;
    }

    /// <summary>Starts one way with a fresh data directory; the wall and the host's figures, or null on a failure.</summary>
    static (double wallMs, double hostMs)? Launch(Way way)
    {
        string data = Path.Combine(Path.GetTempPath(), "korvalo-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo(way.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in way.Prefix) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--data-dir", data, "--region", "US", "--window", "540x960", "--frames", "30", "--quality", "high", "--stats" }) psi.ArgumentList.Add(a);
            if (way.WithoutSdk) psi.Environment.Remove("DOTNET_ROOT");
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            double wallMs = -1, hostMs = -1;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (wallMs >= 0) continue;
                var m = FirstFrameLine().Match(line);
                if (!m.Success) continue;
                wallMs = clock.Elapsed.TotalMilliseconds;
                hostMs = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"launch: {way.Label} did not finish in 2 minutes");
                return null;
            }
            if (p.ExitCode != 0 || wallMs < 0)
            {
                Console.Error.WriteLine($"launch: {way.Label} exited with {p.ExitCode} without a first-title-frame line:\n{stderr.Result}");
                return null;
            }
            return (wallMs, hostMs);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvalo.sln"))) return dir.FullName;
        return null;
    }

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    [GeneratedRegex(@"stats: first title frame presented (\d+) ms")]
    private static partial Regex FirstFrameLine();
}
