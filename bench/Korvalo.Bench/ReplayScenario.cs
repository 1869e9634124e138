using System.Diagnostics;
using System.Globalization;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Bench;

/// <summary>
/// Whether a seeded headless match replays exactly in a new process: starts this program several times as a
/// child that boots the whole game with autoplay and prints, after every frame, a digest of every rigid body's
/// position, rotation and velocities; then compares the children's outputs line by line. Anything that differs
/// from process to process (hash seeds, identity hash codes, real time, thread timing) shows as the first frame
/// where the digests part. Exit code 0 when all children agree.
/// </summary>
public sealed class ReplayScenario : IScenario
{
    public string Name => "replay";
    public string Description => "seeded game replays identically in new processes (--seed S --frames N --runs R)";

    const string ChildFlag = "--child";

    public int Run(string[] args)
    {
        int seed = 3, frames = 60 * 60 * 3, runs = 4;
        bool child = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case ChildFlag: child = true; break;
                case "--seed" when i + 1 < args.Length: seed = Int(args[++i]); break;
                case "--frames" when i + 1 < args.Length: frames = Int(args[++i]); break;
                case "--runs" when i + 1 < args.Length: runs = Math.Max(2, Int(args[++i])); break;
            }
        }
        return child ? RunChild(seed, frames) : Compare(seed, frames, runs);
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    static int RunChild(int seed, int frames)
    {
        using var host = GameHost.ForGame(seed: seed, autoplay: true);
        var bodies = new List<Rigidbody>();
        var output = Console.Out;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            bodies.Clear();
            host.Scene.FindObjectsOfType(bodies);
            ulong h = 1469598103934665603;
            foreach (var rb in bodies)
            {
                var t = rb.transform;
                h = Mix(h, t.position.X, t.position.Y, t.position.Z);
                h = Mix(h, t.rotation.X, t.rotation.Y, t.rotation.Z);
                h = Mix(h, t.rotation.W, rb.velocity.X, rb.velocity.Y);
                h = Mix(h, rb.velocity.Z, rb.angularVelocity.X, rb.angularVelocity.Y);
                h = Mix(h, rb.angularVelocity.Z, 0f, 0f);
            }
            output.WriteLine($"{f} {StateManager.Current} {bodies.Count} {h:X16}");
        }
        return 0;
    }

    static ulong Mix(ulong h, float a, float b, float c)
    {
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(a)) * 1099511628211;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(b)) * 1099511628211;
        return (h ^ (uint)BitConverter.SingleToInt32Bits(c)) * 1099511628211;
    }

    static int Compare(int seed, int frames, int runs)
    {
        var clock = Stopwatch.StartNew();
        var children = new Task<string[]>[runs];
        for (int r = 0; r < runs; r++) children[r] = Task.Run(() => RunChildProcess(seed, frames));
        Task.WaitAll(children);
        var reference = children[0].Result;
        if (reference.Length != frames)
        {
            Console.Error.WriteLine($"replay: run 1 printed {reference.Length} of {frames} frames");
            return 1;
        }
        int failures = 0;
        for (int r = 1; r < runs; r++)
        {
            var other = children[r].Result;
            int n = Math.Min(reference.Length, other.Length);
            int first = -1;
            for (int i = 0; i < n && first < 0; i++)
                if (reference[i] != other[i]) first = i;
            if (first < 0 && other.Length != reference.Length) first = n;
            if (first < 0) continue;
            failures++;
            Console.WriteLine($"run {r + 1} parts from run 1 at line {first}:");
            Console.WriteLine($"  run {1,2}: {(first < reference.Length ? reference[first] : "(ended)")}");
            Console.WriteLine($"  run {r + 1,2}: {(first < other.Length ? other[first] : "(ended)")}");
        }
        Console.WriteLine(failures == 0
            ? $"replay: seed {seed}, {frames} frames, {runs} processes: identical (last {reference[^1]}) in {clock.Elapsed.TotalSeconds:0.0} s"
            : $"replay: seed {seed}, {frames} frames: {failures} of {runs - 1} processes differ from the first");
        BenchJson.Line("replay", ("seed", seed), ("frames", frames), ("processes", runs), ("differing", failures), ("lastHash", reference[^1].Split(' ')[^1]));
        return failures == 0 ? 0 : 1;
    }

    static string[] RunChildProcess(int seed, int frames)
    {
        // Run through the same host as this process: the dotnet launcher with the assembly, or the app host.
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ReplayScenario).Assembly.Location);
        foreach (var a in new[] { "replay", ChildFlag, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start a child");
        var lines = new List<string>(frames);
        process.ErrorDataReceived += (_, _) => { }; // the game's log; drained so the child never blocks on it
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        process.WaitForExit();
        if (process.ExitCode != 0) Console.Error.WriteLine($"replay: a child exited with {process.ExitCode}");
        return lines.ToArray();
    }
}
