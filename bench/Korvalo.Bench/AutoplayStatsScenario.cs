using System.Diagnostics;
using System.Globalization;
using Korvalo.TestSupport;
using R3;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// How a match plays for three kinds of player, over many seeded matches, headless, frames of 1/60 s: the
/// game's own autoplay (the bots' AI steering the player, "ai"), a scripted player that never touches the stick
/// ("standing") and one that steers like a plain human ("human", see <see cref="PlainHumanPlayer"/>), both
/// through the pad input the game reads. Every match is played to its end: after the player's fall the result
/// waits until one character is left. Matches come in blocks of <c>--per-seed</c> from one boot with its own seed
/// (seed, seed+1, ...), so the fields rotate as in play and every block is deterministic; blocks run in worker
/// processes (<c>--workers</c>). Per kind: share of matches with the player out within 10 s of play, median
/// survival, win rate, the placings' histogram and the median length of a match played to its end.
/// </summary>
public sealed class AutoplayStatsScenario : IScenario
{
    public string Name => "autoplay-stats";
    public string Description => "survival, wins, placings and match length for the AI, standing and plain-human players [--matches N] [--scripted-matches N] [--kinds ai,standing,human] [--difficulty easy|normal] [--seed S] [--per-seed N] [--workers N] [--probe k=v,...]";

    const double QuickOutSeconds = 10;

    /// <summary>One match as a worker reports it.</summary>
    record struct Row(string kind, int seed, int index, bool decided, bool won, int placing, double survival, double toResult, double toEnd);

    public int Run(string[] args)
    {
        if (args.Contains("--worker")) return Worker(args);

        int aiMatches = Option(args, "--matches", 200);
        int scriptedMatches = Option(args, "--scripted-matches", aiMatches);
        int seed = Option(args, "--seed", 1000);
        int perSeed = Math.Max(1, Option(args, "--per-seed", 6));
        int workers = Math.Max(1, Option(args, "--workers", Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2))));
        string[] kinds = Text(args, "--kinds", "ai,standing,human").Split(',', StringSplitOptions.RemoveEmptyEntries);

        string probeText = Text(args, "--probe", "");
        if (probeText.Length > 0) Probe.Parse(probeText); // fails early on an unknown value
        var difficulty = ParseDifficulty(Text(args, "--difficulty", "normal"));
        var wall = Stopwatch.StartNew();
        var jobs = new List<(string kind, int seed, int count)>();
        foreach (var kind in kinds)
        {
            int n = kind == "ai" ? aiMatches : scriptedMatches;
            for (int done = 0, s = seed; done < n; done += perSeed, s++) jobs.Add((kind, s, Math.Min(perSeed, n - done)));
        }
        Console.WriteLine($"autoplay-stats: kinds {string.Join(", ", kinds)}; difficulty {difficulty}; {aiMatches} AI matches, {scriptedMatches} scripted; blocks of {perSeed} matches per seed from {seed}; {workers} worker processes; load average {LoadAverage()}");

        var rows = new List<Row>();
        var errors = new List<string>();
        int next = 0;
        var gate = new object();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                while (true)
                {
                    (string kind, int seed, int count) job;
                    lock (gate)
                    {
                        if (next >= jobs.Count) return;
                        job = jobs[next++];
                    }
                    var (got, error) = RunWorker(job.kind, job.seed, job.count, difficulty, probeText);
                    lock (gate)
                    {
                        rows.AddRange(got);
                        if (error is not null) errors.Add(error);
                    }
                }
            });
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        wall.Stop();
        foreach (var e in errors) Console.WriteLine("worker fault: " + e);

        Console.WriteLine();
        Console.WriteLine("kind     | matches | out < 10 s | survival s median (P25 P75) | wins    | placings 1..10                          | to the end s median (P25 P75) | capped | to result s median");
        var figures = new List<(string, object)>();
        foreach (var kind in kinds)
        {
            var k = rows.Where(r => r.kind == kind).OrderBy(r => r.seed).ThenBy(r => r.index).ToArray();
            if (k.Length == 0) continue;
            var survival = k.Where(r => !double.IsNaN(r.survival)).Select(r => r.survival).ToArray();
            var toEnd = k.Where(r => !double.IsNaN(r.toEnd)).Select(r => r.toEnd).ToArray();
            var toResult = k.Where(r => !double.IsNaN(r.toResult)).Select(r => r.toResult).ToArray();
            double quick = survival.Count(s => s < QuickOutSeconds) / (double)Math.Max(1, survival.Length);
            double wins = k.Count(r => r.won) / (double)k.Length;
            int maxPlace = Math.Max(10, k.Max(r => r.placing));
            var hist = new int[maxPlace + 1];
            foreach (var r in k) if (r.placing > 0) hist[r.placing]++;
            int capped = k.Count(r => double.IsNaN(r.toEnd));
            int undecided = k.Count(r => !r.decided);
            double placeMean = k.Where(r => r.placing > 0).Select(r => (double)r.placing).DefaultIfEmpty(double.NaN).Average();
            double placeSd = Sd(k.Where(r => r.placing > 0).Select(r => (double)r.placing).ToArray());
            string histText = string.Join(" ", hist.Skip(1).Select(h => h.ToString(CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind,-8} | {k.Length,7} | {quick * 100,8:0.0} % | {Med(survival),6:0.0} ({Pct(survival, 0.25):0.0} {Pct(survival, 0.75):0.0})         | {wins * 100,5:0.0} % | {histText,-39} | {Med(toEnd),6:0.0} ({Pct(toEnd, 0.25):0.0} {Pct(toEnd, 0.75):0.0})          | {capped,6} | {Med(toResult):0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"           placing mean {placeMean:0.00}, sd {placeSd:0.00}; not decided {undecided}"));
            figures.Add(($"{kind}Matches", k.Length));
            figures.Add(($"{kind}OutWithin10sPct", quick * 100));
            figures.Add(($"{kind}SurvivalMedianS", Med(survival)));
            figures.Add(($"{kind}WinPct", wins * 100));
            figures.Add(($"{kind}Placings", string.Join("/", hist.Skip(1))));
            figures.Add(($"{kind}PlacingSd", placeSd));
            figures.Add(($"{kind}ToEndMedianS", Med(toEnd)));
        }
        Console.WriteLine($"wall time {wall.Elapsed.TotalSeconds:0.0} s");
        figures.Add(("wallSeconds", wall.Elapsed.TotalSeconds));
        figures.Add(("difficulty", difficulty.ToString()));
        if (probeText.Length > 0) figures.Add(("probe", probeText));
        BenchJson.Line("autoplay-stats", figures.ToArray());
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs one block in a child process of this same program and reads its rows back.</summary>
    static (List<Row> rows, string? error) RunWorker(string kind, int seed, int count, Difficulty difficulty, string probe)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string exe = Environment.ProcessPath ?? "dotnet";
        psi.FileName = exe;
        // Started as `dotnet Korvalo.Bench.dll`: the dll comes first again.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(AutoplayStatsScenario).Assembly.Location);
        foreach (var a in new[] { "autoplay-stats", "--worker", "--kind", kind, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--count", count.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--difficulty");
        psi.ArgumentList.Add(difficulty.ToString());
        if (probe.Length > 0) { psi.ArgumentList.Add("--probe"); psi.ArgumentList.Add(probe); }
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var rows = new List<Row>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("row\t", StringComparison.Ordinal)) continue;
            var f = line.Split('\t');
            rows.Add(new Row(f[1], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture), f[4] == "1", f[5] == "1",
                int.Parse(f[6], CultureInfo.InvariantCulture), D(f[7]), D(f[8]), D(f[9])));
        }
        p.WaitForExit();
        string err = errTask.Result;
        return (rows, p.ExitCode == 0 && rows.Count == count ? null : $"{kind} seed {seed}: exit {p.ExitCode}, {rows.Count}/{count} rows {FirstLine(err)}");
    }

    static double D(string s) => s == "nan" ? double.NaN : double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The child: one boot, <c>--count</c> matches in a row, one tab-separated row per match.</summary>
    static int Worker(string[] args)
    {
        string kind = Text(args, "--kind", "ai");
        int seed = Option(args, "--seed", 1);
        int count = Option(args, "--count", 6);
        var scripted = kind == "ai" ? null : ScriptedPlayer.Create(kind) ?? throw new ArgumentException("unknown kind " + kind);
        var probe = Probe.Parse(Text(args, "--probe", ""));
        using var run = new AutoplayMatches(seed, configure: probe.Apply, autoplay: scripted is null, playToEnd: true);
        if (scripted is not null) run.BeforeFrame = scripted.BeforeFrame;
        run.RunToTitle();
        // Chosen at the title as a player would on the settings screen; the matches that follow play it.
        SettingManager.Instance.RPDifficulty.Value = (int)ParseDifficulty(Text(args, "--difficulty", "normal"));
        for (int i = 0; i < count; i++)
        {
            var m = run.RunMatch();
            Console.WriteLine(string.Join('\t', "row", kind, seed.ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture),
                m.decided ? "1" : "0", m.won ? "1" : "0", m.placing.ToString(CultureInfo.InvariantCulture),
                F(m.survivalSeconds), F(m.gameSeconds), F(m.playedToEndSeconds)));
            if (!m.backToTitle) return 1;
        }
        return run.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// Scene values tried for one run without changing the game: set after the scene is composed (and on each
    /// match's bots at the countdown). gravity (y), drag (characters' linear drag), move (characters' move
    /// sensitivity), fieldtime (the field's shrink time scale, s), fieldscale (the fields' width and depth, spawn
    /// points included), spawnscale (the spawn points alone, about the field's centre); and two rules, attack (the
    /// share of bots attacking the player from the start, 0..1; the game picks about half at Normal, a quarter at
    /// Easy) and grace (seconds after "Go" in which snowballs do not knock the player; Easy has 5); and exact (which
    /// contacts are worked out in closed form: 1 spheres and capsules, 2 spheres on boxes and prisms, 3 both, 0 none).
    /// </summary>
    sealed class Probe
    {
        readonly Dictionary<string, float> values = new();
        static readonly string[] known = ["gravity", "drag", "move", "fieldtime", "fieldscale", "attack", "grace", "spawnscale", "exact"];

        public static Probe Parse(string text)
        {
            var probe = new Probe();
            foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = part.Split('=');
                if (kv.Length != 2 || !known.Contains(kv[0]) || !float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                    throw new ArgumentException($"probe '{part}': expected one of {string.Join(", ", known)} = number");
                probe.values[kv[0]] = v;
            }
            return probe;
        }

        public void Apply(Korvalo.Engine.Scene scene)
        {
            if (values.Count == 0) return;
            if (values.TryGetValue("exact", out float exact)) scene.physics.exactContacts = (int)exact;
            if (values.TryGetValue("gravity", out float g)) Korvalo.Engine.Physics.gravity = new System.Numerics.Vector3(0f, g, 0f);
            if (values.TryGetValue("fieldtime", out float t)) FieldManager.Instance.timeOfOnePlay = t;
            if (values.TryGetValue("fieldscale", out float fs))
            {
                var roots = scene.RootObjects;
                for (int i = 0; i < roots.Count; i++)
                    if (roots[i].name == "World") roots[i].transform.localScale = new System.Numerics.Vector3(fs, 1f, fs);
            }
            if (values.TryGetValue("spawnscale", out float ss))
            {
                var fields = FieldManager.Instance.stages;
                for (int f = 0; f < fields.Length; f++)
                {
                    var points = fields[f].SpawnPoints;
                    for (int i = 0; i < points.Length; i++) points[i].localPosition *= new System.Numerics.Vector3(ss, 1f, ss);
                }
            }
            var rules = GameRuleController.Instance;
            Character(rules.Player);
            // The bots are made at matching, one set per match.
            StateManager.CountDown.OnStart.Subscribe(_ =>
            {
                var bots = rules.ActiveEnemies;
                for (int i = 0; i < bots.Count; i++) Character(bots[i]);
                // A rule: the seconds after "Go" in which snowballs do not knock the player (Easy has its own).
                if (values.TryGetValue("grace", out float grace)) rules.playerGraceSeconds = grace;
                // A rule, not a scene value: this share of the bots attacks the player from the start, the others
                // walk (the game picks one in two at Normal, one in four at Easy), chosen by index so the run stays seeded.
                if (values.TryGetValue("attack", out float share))
                    for (int i = 0; i < bots.Count; i++)
                        bots[i].GetComponent<AIInputWrapper>()?.ChangeAI((int)((i + 1) * share) > (int)(i * share)
                            ? AIInputWrapper.AiType.AttackPlayer : AIInputWrapper.AiType.RandomWalk);
            });
        }

        void Character(BallHolderController c)
        {
            if (values.TryGetValue("move", out float m)) c.MoveSensitivity = m;
            if (values.TryGetValue("drag", out float d) && c.GetComponent<Korvalo.Engine.Rigidbody>() is { } body) body.drag = d;
        }
    }

    static Difficulty ParseDifficulty(string text) =>
        Enum.TryParse<Difficulty>(text, ignoreCase: true, out var d) && Enum.IsDefined(d)
            ? d : throw new ArgumentException($"--difficulty '{text}': expected easy or normal");

    static string F(double v) => double.IsNaN(v) ? "nan" : v.ToString("0.000", CultureInfo.InvariantCulture);

    static double Med(double[] xs) => xs.Length == 0 ? double.NaN : Stats.Median(xs);
    static double Pct(double[] xs, double p) => xs.Length == 0 ? double.NaN : Stats.Percentile(xs, p);

    static double Sd(double[] xs)
    {
        if (xs.Length < 2) return double.NaN;
        double mean = xs.Average();
        return Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / (xs.Length - 1));
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; }
    }
}
