using System.Diagnostics;
using System.Globalization;
using Korvalo.Engine;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// Frame cost and allocation of a running match: the whole game scene, headless, autoplayed, frames of 1/60 s.
/// After a warm-up match, every frame of the Game state of whole matches is measured (the start, deaths, the
/// field's shrinking or breaking and the player's fall included), until at least <c>--frames</c> have been and the
/// match under way has ended: engine time per frame (Scene.Frame, all game logic and physics) and per fixed step
/// (first FixedUpdate to the end of the physics step and its callbacks, on frames that ran exactly one step),
/// median and P99, as a share of the 16.7 ms frame and as a ratio to a bare Jitter2 world in the same run that
/// steps as many steered spheres as the match had moving (awake dynamic) bodies on average, warmed up for as many
/// steps as it measures. Managed bytes are counted per measured frame on the loop's thread (goal: none) and gen-0
/// collections over the measured frames and over a whole match. At 10 characters (the game's match) and at 115
/// (114 bots, the size of the nickname table). Ends with one JSON line of headline figures per size.
/// </summary>
public sealed class MatchScenario : IScenario
{
    public string Name => "match";
    public string Description => "frame and fixed-step cost and allocation of a running match, 10 and 115 characters, against bare Jitter2 [--frames N] [--characters N] [--seed S] [--breakdown] [--exact N]";

    const float FrameBudgetMs = 1000f / 60f;
    const float Step = 0.02f;

    /// <summary>Times the fixed steps of a frame from inside the loop: registered before the game, so its FixedUpdate opens each step and its Update follows the last one.</summary>
    sealed class StepClock : Component
    {
        public long stepStart, stepTicks, cpuStart, cpuNs;
        public int steps;
        protected override void FixedUpdate()
        {
            if (steps++ == 0)
            {
                cpuStart = ThreadCpu.Ns();
                stepStart = Stopwatch.GetTimestamp();
            }
        }
        protected override void Update()
        {
            stepTicks = steps > 0 ? Stopwatch.GetTimestamp() - stepStart : 0;
            cpuNs = steps > 0 ? ThreadCpu.Ns() - cpuStart : 0;
            lastSteps = steps;
            steps = 0;
        }
        public int lastSteps;
    }

    /// <summary>
    /// The loop thread's own CPU time (Linux: CLOCK_THREAD_CPUTIME_ID), which a busy machine's preemptions do not
    /// inflate as they do wall time; -1 elsewhere.
    /// </summary>
    static class ThreadCpu
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        struct TimeSpec { public long sec, nsec; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        static extern int ClockGetTime(int clock, out TimeSpec time);

        static readonly bool available = OperatingSystem.IsLinux() && Probe();

        static bool Probe()
        {
            try { return ClockGetTime(3, out _) == 0; }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        public static long Ns() => available && ClockGetTime(3, out var t) == 0 ? t.sec * 1_000_000_000 + t.nsec : -1;
    }

    public int Run(string[] args)
    {
        int frames = Option(args, "--frames", 3000);
        int seed = Option(args, "--seed", 1);
        int only = Option(args, "--characters", 0);
        int[] counts = only > 0 ? [only] : [10, 115];
        bool breakdown = Array.IndexOf(args, "--breakdown") >= 0;
        int exact = Option(args, "--exact", -1);

        Console.WriteLine($"match: the game scene autoplayed headless, whole matches of the Game state (at least {frames} frames) measured after a warm-up match; frame budget {FrameBudgetMs:0.0} ms");
        Console.WriteLine();
        Console.WriteLine("characters | engine frame µs   | share of 16.7 ms | fixed step µs     | bare Jitter2 step µs | ratio to bare     | B/frame | gen-0");
        Console.WriteLine("(alive)    | median    P99     | median   P99     | median    P99     | median    P99        | frame   step      |         | measured / match");
        int status = 0;
        var json = new List<string>();
        foreach (int n in counts)
        {
            var e = RunEngine(n, seed, frames, breakdown, exact);
            int bareBodies = Math.Max(1, (int)Math.Round(e.moving));
            var bare = LoopPhysicsBench.RunBare(bareBodies, e.step.Length, e.step.Length).step;
            double fm = Stats.Median(e.frame), fp = Stats.Percentile(e.frame, 0.99);
            double sm = Stats.Median(e.step), sp = Stats.Percentile(e.step, 0.99);
            double bm = Stats.Median(bare), bp = Stats.Percentile(bare, 0.99);
            Console.WriteLine($"{n,4} ({e.alive,4:0}) | {fm,8:F0}  {fp,8:F0} | {fm / 10 / FrameBudgetMs,6:F1} % {fp / 10 / FrameBudgetMs,6:F1} % | {sm,8:F0}  {sp,8:F0} | {bm,8:F0}  {bp,8:F0}    | {fm / bm,6:F2}  {sm / bm,6:F2}  | {e.bytesPerFrame,7:F1} | {e.gcMeasured} / {e.gcMatch}");
            if (stepCpu.Count > 0)
                Console.WriteLine($"             fixed step on the loop thread's CPU clock: median {Stats.Median(stepCpu.ToArray()):F0} µs, P99 {Stats.Percentile(stepCpu.ToArray(), 0.99):F0} µs (not inflated by other processes' preemptions)");
            Console.WriteLine($"             {e.frame.Length} frames measured, {e.stepFrames} with one fixed step; {e.matches} whole matches; moving bodies {e.moving:0.0} on average (bare world: {bareBodies}, warmed up {e.step.Length} steps); {e.allocatingFrames} frames allocated ({e.bytes} B in all); warm-up {e.warmupSeconds:0.0} s wall");
            if (e.bytes > 0) status = 1;
            json.Add(string.Create(CultureInfo.InvariantCulture,
                $"{{\"scenario\":\"match\",\"characters\":{n},\"movingBodies\":{e.moving:0.0},\"stepMedianUs\":{sm:0.0},\"stepP99Us\":{sp:0.0},\"bareMedianUs\":{bm:0.0},\"ratio\":{sm / bm:0.00},\"bytesPerFrame\":{e.bytesPerFrame:0.0},\"gen0\":{e.gcMeasured}}}"));
        }
        foreach (var line in json) Console.WriteLine(line);
        return status;
    }

    /// <summary>Mean µs per step of each phase, over all measured steps and over the slowest 2 % of them.</summary>
    static void PrintBreakdown(int characters, StepProfile profile, List<(double total, long[] ticks, double[] world)> steps, double toUs)
    {
        Console.WriteLine($"  breakdown at {characters} characters, µs per step (mean over {profile.steps} steps | over the slowest 2 % of the {steps.Count} one-step frames):");
        var slow = steps.OrderByDescending(s => s.total).Take(Math.Max(1, steps.Count / 50)).ToList();
        for (int k = 0; k < StepProfile.PhaseCount; k++)
        {
            double all = profile.ticks[k] * toUs / Math.Max(1, profile.steps);
            double worst = slow.Average(s => s.ticks[k] * toUs);
            Console.WriteLine($"    {(StepProfile.Phase)k,-14} {all,8:F1} | {worst,8:F1}");
        }
        Console.WriteLine($"    {"(whole step)",-14} {steps.Average(s => s.total),8:F1} | {slow.Average(s => s.total),8:F1}");
        Console.WriteLine($"  tree re-insertions by the step: {profile.reinserts / (double)Math.Max(1, profile.steps):F1} per step");
        Console.WriteLine("  inside the world's step (its own timings), µs per step:");
        var names = Enum.GetNames<Jitter2.World.Timings>();
        for (int i = 0; i < names.Length && i < profile.worldMs.Length; i++)
            if (names[i] != "Last") Console.WriteLine($"    {names[i],-18} {profile.worldMs[i] * 1000 / Math.Max(1, profile.steps),8:F1} | {slow.Average(s => s.world[i]),8:F1}");
    }

    // The fixed steps' thread CPU time of the last size measured (filled by RunEngine; a bench, not a game path).
    static List<double> stepCpu = new();

    record struct EngineResult(double[] frame, double[] step, double alive, double moving, long bytes, double bytesPerFrame, int allocatingFrames, int gcMeasured, int gcMatch,
        int stepFrames, int matches, double warmupSeconds);

    static EngineResult RunEngine(int characters, int seed, int wanted, bool breakdown, int exact)
    {
        StepClock clock = null!;
        var warm = Stopwatch.StartNew();
        using var run = new AutoplayMatches(seed,
            configure: _ =>
            {
                // Before the scene wakes: the bot count and the pools the match rules and the pool manager size from it.
                GameRuleController.Instance.enemyNum = characters - 1;
                if (exact >= 0) _.physics.exactContacts = exact;
                PoolManager.Instance.PlayerNum = characters;
            },
            first: _ => clock = new GameObject("StepClock").AddComponent<StepClock>());
        run.RunToTitle();
        // Warm-up: one whole match, and (for the large match) the pools' preload, one instance per frame.
        run.RunMatch();
        int preload = characters * PoolManager.WheelTrailsPerPlayer;
        while (PoolManager.Instance.wheelTrailPool.CreatedCount < preload) run.RunMatch();
        warm.Stop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var frame = new List<double>(wanted);
        var step = new List<double>(wanted);
        stepCpu = new List<double>(wanted);
        long bytes = 0;
        int allocating = 0, stepFrames = 0;
        double alive = 0, moving = 0;
        int gcMeasured = 0;
        int matchesUsed = 0;
        bool wasGame = false;
        double toUs = 1e6 / Stopwatch.Frequency;
        var scene = run.Scene;
        var rules = GameRuleController.Instance;
        // Gen-0 collections over one whole match (title to title), measured on the match that follows.
        int gcAtMatch = -1, gcMatch = -1;
        bool atTitle = StateManager.Instance.NowStateIs(StateManager.Title);
        int guard = 0;
        bool measuring = false;
        var profile = breakdown ? new StepProfile() : null;
        var phaseSteps = new List<(double total, long[] ticks, double[] world)>();
        var before = new long[StepProfile.PhaseCount];
        var worldBefore = new double[16];
        var census = breakdown ? new PairCensus() : null;
        while ((measuring || frame.Count < wanted || gcMatch < 0) && guard++ < 60 * 60 * 60)
        {
            bool game = StateManager.Instance.NowStateIs(StateManager.Game);
            if (game && !wasGame)
            {
                // Whole matches only: a match that starts while frames are still wanted is measured to its end.
                measuring = frame.Count < wanted;
                if (measuring) matchesUsed++;
            }
            if (!game) measuring = false;
            wasGame = game;
            bool measure = game && measuring;

            scene.stepProfile = measure ? profile : null;
            if (profile is not null)
            {
                Array.Copy(profile.ticks, before, before.Length);
                Array.Copy(profile.worldMs, worldBefore, worldBefore.Length);
            }
            int gc0 = GC.CollectionCount(0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(AutoplayMatches.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (measure)
            {
                frame.Add((t1 - t0) * toUs);
                if (clock.lastSteps == 1)
                {
                    step.Add(clock.stepTicks * toUs);
                    if (clock.cpuNs >= 0) stepCpu.Add(clock.cpuNs / 1000.0);
                    stepFrames++;
                    if (profile is not null)
                    {
                        var d = new long[before.Length];
                        for (int k = 0; k < d.Length; k++) d[k] = profile.ticks[k] - before[k];
                        var w = new double[worldBefore.Length];
                        for (int k = 0; k < w.Length; k++) w[k] = (profile.worldMs[k] - worldBefore[k]) * 1000;
                        phaseSteps.Add((clock.stepTicks * toUs, d, w));
                    }
                }
                if (b1 != b0) { allocating++; bytes += b1 - b0; }
                gcMeasured += GC.CollectionCount(0) - gc0;
                if (census is not null && frame.Count % 5 == 0) census.Sample(scene.physics);
                alive += rules.nowPlayerCount;
                moving += scene.physics.MovingBodyCount();
            }
            bool title = StateManager.Instance.NowStateIs(StateManager.Title);
            if (title && !atTitle)
            {
                if (gcAtMatch >= 0 && gcMatch < 0) gcMatch = GC.CollectionCount(0) - gcAtMatch;
                else if (gcAtMatch < 0) gcAtMatch = GC.CollectionCount(0);
            }
            atTitle = title;
        }
        scene.stepProfile = null;
        if (profile is not null) PrintBreakdown(characters, profile, phaseSteps, toUs);
        census?.Print();
        return new EngineResult(frame.ToArray(), step.ToArray(), alive / Math.Max(1, frame.Count), moving / Math.Max(1, frame.Count), bytes, bytes / (double)Math.Max(1, frame.Count), allocating,
            gcMeasured, gcMatch, stepFrames, matchesUsed, warm.Elapsed.TotalSeconds);
    }
}
