using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvalo.Bench;

/// <summary>
/// The desktop host in a real window, as child processes under the current display: process start to the first
/// presented frame with the title on it (fresh data directory each run), and an autoplayed match without the frame
/// cap at each window size: frames per second and the frame split into engine work and drawing (submit and
/// present), taken only from the timing windows that lie wholly inside the match, with its gen-0 collections.
/// Needs a built host (dotnet build -c Release src/Korvalo.Desktop) and a display (xvfb-run for a virtual one).
/// </summary>
public sealed partial class WindowScenario : IScenario
{
    public string Name => "window";
    public string Description => "desktop host in a window: first drawn title frame, uncapped match fps at 540x960 and 1080x1920 [--runs N] [--matches N per size] [--sizes WxH,...]";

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
        int matches = Option(args, "--matches", 5);
        string sizes = StringOption(args, "--sizes", "540x960,1080x1920");

        Console.WriteLine($"window: {host}");
        Console.WriteLine($"load before: {Load()}");
        Console.WriteLine();

        var first = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var output = RunHost(host, "1", "--window", "540x960", "--frames", "240");
            if (output is null) return 1;
            var m = FirstFrameLine().Match(output);
            if (!m.Success)
            {
                Console.Error.WriteLine("window: no first-title-frame line in the host's output:\n" + output);
                return 1;
            }
            first.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"first drawn title frame, 540x960, {runs} fresh processes (ms after process start)");
        Console.WriteLine($"  median {Stats.Median([.. first]),7:F0}   min {first.Min(),7:F0}   max {first.Max(),7:F0}");
        Console.WriteLine();

        Console.WriteLine($"autoplayed matches, no frame cap, {matches} per window size in one process: medians over the");
        Console.WriteLine("120-frame timing windows that lie wholly inside a match (the countdown and result screens left out)");
        Console.WriteLine("  window       fps   frame ms   engine ms   draw ms (submit + present)   gen0/match   windows");
        foreach (var size in sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var output = RunHost(host, "uncapped", "--window", size, "--autoplay", "--matches", matches.ToString(CultureInfo.InvariantCulture), "--seed", "7");
            if (output is null) return 1;
            var (windows, gen0, played) = Parse(output);
            if (windows.Count == 0)
            {
                Console.Error.WriteLine($"window: no timing window inside a match at {size}:\n" + output);
                return 1;
            }
            double Med(Func<Window, double> pick) => Stats.Median(windows.Select(pick).ToArray());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {size,-10} {1000 / Med(w => w.FrameMs),5:F0} {Med(w => w.FrameMs),10:F2} {Med(w => w.EngineMs),11:F3} {Med(w => w.SubmitMs + w.PresentMs),9:F2} ({Med(w => w.SubmitMs):F2} + {Med(w => w.PresentMs):F2}) {gen0 / (double)Math.Max(1, played),17:F1} {windows.Count,9}"));
        }
        Console.WriteLine();
        Console.WriteLine($"load after: {Load()}");
        return 0;
    }

    readonly record struct Window(double FrameMs, double EngineMs, double SubmitMs, double PresentMs);

    /// <summary>The timing windows printed between a match's start and end marks (the first after a start began on
    /// the countdown and is left out), the gen-0 collections inside matches, and the matches seen.</summary>
    static (List<Window> windows, int gen0, int matches) Parse(string output)
    {
        var windows = new List<Window>();
        bool inMatch = false, straddles = false;
        int gen0 = 0, gen0Start = 0, matches = 0;
        foreach (var line in output.Split('\n'))
        {
            var mark = MarkLine().Match(line);
            if (mark.Success)
            {
                int count = int.Parse(mark.Groups[2].Value, CultureInfo.InvariantCulture);
                if (mark.Groups[1].Value == "start") { inMatch = straddles = true; gen0Start = count; }
                else if (inMatch) { inMatch = false; gen0 += count - gen0Start; matches++; }
                continue;
            }
            if (!inMatch) continue;
            var t = TimingLine().Match(line);
            if (!t.Success) continue;
            if (straddles) { straddles = false; continue; }
            windows.Add(new Window(D(t, 2), D(t, 3), D(t, 4), D(t, 5)));
        }
        return (windows, gen0, matches);
    }

    static double D(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>Runs the host with a fresh data directory and the given timing mode; its standard output, or null.</summary>
    internal static string? RunHost(string host, string timing, params string[] args)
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
            psi.Environment["KORVALO_TIMING"] = timing;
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
            return output;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The built host next to this repository's bench: walks up to the solution file.</summary>
    internal static string? FindHost()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Korvalo.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Korvalo.Desktop", "bin", "Release", "net10.0", "Korvalo.Desktop.dll");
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

    static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    [GeneratedRegex(@"timing: first title frame presented (\d+) ms")]
    internal static partial Regex FirstFrameLine();

    [GeneratedRegex(@"timing: match (start|end), gen0 (\d+)")]
    private static partial Regex MarkLine();

    [GeneratedRegex(@"timing: (\d+) frames, frame ([\d.]+) ms .*?engine ([\d.]+) ms, draw [\d.]+ ms \(submit ([\d.]+), present ([\d.]+)\)")]
    private static partial Regex TimingLine();
}
