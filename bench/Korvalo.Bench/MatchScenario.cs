using System.Diagnostics;
using Korvalo.Engine;

namespace Korvalo.Bench;

/// <summary>
/// Frame cost and allocation of a running match: the whole game scene, headless, autoplayed, frames of 1/60 s.
/// After a warm-up match, frames of the Game state are measured (from one second after its start, so the
/// placement and the first snowballs are behind): engine time per frame (Scene.Frame, all game logic and
/// physics) and per fixed step (first FixedUpdate to the end of the physics step and its callbacks, on frames
/// that ran exactly one step), median and P99, as a share of the 16.7 ms frame and as a ratio to a bare Jitter2
/// world stepping as many steered spheres on the same floor in the same run. Managed bytes are counted per
/// measured frame on the loop's thread (goal: none) and gen-0 collections over the measured frames and over a
/// whole match. At 10 characters (the game's match) and at 115 (114 bots, the size of the nickname table).
/// </summary>
public sealed class MatchScenario : IScenario
{
    public string Name => "match";
    public string Description => "frame and fixed-step cost and allocation of a running match, 10 and 115 characters, against bare Jitter2 [--frames N] [--characters N] [--seed S]";

    const float FrameBudgetMs = 1000f / 60f;
    const float Step = 0.02f;

    /// <summary>Times the fixed steps of a frame from inside the loop: registered before the game, so its FixedUpdate opens each step and its Update follows the last one.</summary>
    sealed class StepClock : Component
    {
        public long stepStart, stepTicks;
        public int steps;
        protected override void FixedUpdate()
        {
            if (steps++ == 0) stepStart = Stopwatch.GetTimestamp();
        }
        protected override void Update()
        {
            stepTicks = steps > 0 ? Stopwatch.GetTimestamp() - stepStart : 0;
            lastSteps = steps;
            steps = 0;
        }
        public int lastSteps;
    }

    public int Run(string[] args)
    {
        int frames = Option(args, "--frames", 600);
        int seed = Option(args, "--seed", 1);
        int only = Option(args, "--characters", 0);
        int[] counts = only > 0 ? [only] : [10, 115];

        Console.WriteLine($"match: the game scene autoplayed headless, {frames} frames of the Game state measured after a warm-up match; frame budget {FrameBudgetMs:0.0} ms");
        Console.WriteLine();
        Console.WriteLine("characters | engine frame µs   | share of 16.7 ms | fixed step µs     | bare Jitter2 step µs | ratio to bare     | B/frame | gen-0");
        Console.WriteLine("(alive)    | median    P99     | median   P99     | median    P99     | median    P99        | frame   step      |         | measured / match");
        int status = 0;
        foreach (int n in counts)
        {
            var e = RunEngine(n, seed, frames);
            var bare = LoopPhysicsBench.RunBare(n, 500, frames).step;
            double fm = Stats.Median(e.frame), fp = Stats.Percentile(e.frame, 0.99);
            double sm = Stats.Median(e.step), sp = Stats.Percentile(e.step, 0.99);
            double bm = Stats.Median(bare), bp = Stats.Percentile(bare, 0.99);
            Console.WriteLine($"{n,4} ({e.alive,4:0}) | {fm,8:F0}  {fp,8:F0} | {fm / 10 / FrameBudgetMs,6:F1} % {fp / 10 / FrameBudgetMs,6:F1} % | {sm,8:F0}  {sp,8:F0} | {bm,8:F0}  {bp,8:F0}    | {fm / bm,6:F2}  {sm / bm,6:F2}  | {e.bytesPerFrame,7:F1} | {e.gcMeasured} / {e.gcMatch}");
            Console.WriteLine($"             {e.stepFrames} frames with one fixed step; {e.matches} matches to gather the frames; {e.allocatingFrames} frames allocated ({e.bytes} B in all); warm-up {e.warmupSeconds:0.0} s wall");
            if (e.bytes > 0) status = 1;
        }
        return status;
    }

    record struct EngineResult(double[] frame, double[] step, double alive, long bytes, double bytesPerFrame, int allocatingFrames, int gcMeasured, int gcMatch,
        int stepFrames, int matches, double warmupSeconds);

    static EngineResult RunEngine(int characters, int seed, int wanted)
    {
        StepClock clock = null!;
        var warm = Stopwatch.StartNew();
        using var run = new AutoplayMatches(seed,
            configure: _ =>
            {
                // Before the scene wakes: the bot count and the pools the match rules and the pool manager size from it.
                GameRuleController.Instance.enemyNum = characters - 1;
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
        long bytes = 0;
        int allocating = 0, stepFrames = 0;
        double alive = 0;
        int gcMeasured = 0;
        int gameFrames = 0;
        int matchesUsed = 0;
        bool wasGame = false;
        double toUs = 1e6 / Stopwatch.Frequency;
        var scene = run.Scene;
        var rules = GameRuleController.Instance;
        // Gen-0 collections over one whole match (title to title), measured on the match that follows.
        int gcAtMatch = -1, gcMatch = -1;
        bool atTitle = StateManager.Instance.NowStateIs(StateManager.Title);
        int guard = 0;
        while ((frame.Count < wanted || gcMatch < 0) && guard++ < 60 * 60 * 30)
        {
            bool game = StateManager.Instance.NowStateIs(StateManager.Game);
            if (game && !wasGame) { gameFrames = 0; matchesUsed++; }
            wasGame = game;
            bool measure = game && gameFrames >= 60 && frame.Count < wanted;
            gameFrames++;

            int gc0 = GC.CollectionCount(0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(AutoplayMatches.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (measure)
            {
                frame.Add((t1 - t0) * toUs);
                if (clock.lastSteps == 1) { step.Add(clock.stepTicks * toUs); stepFrames++; }
                if (b1 != b0) { allocating++; bytes += b1 - b0; }
                gcMeasured += GC.CollectionCount(0) - gc0;
                alive += rules.nowPlayerCount;
            }
            bool title = StateManager.Instance.NowStateIs(StateManager.Title);
            if (title && !atTitle)
            {
                if (gcAtMatch >= 0 && gcMatch < 0) gcMatch = GC.CollectionCount(0) - gcAtMatch;
                else if (gcAtMatch < 0) gcAtMatch = GC.CollectionCount(0);
            }
            atTitle = title;
        }
        return new EngineResult(frame.ToArray(), step.ToArray(), alive / Math.Max(1, frame.Count), bytes, bytes / (double)Math.Max(1, frame.Count), allocating,
            gcMeasured, gcMatch, stepFrames, matchesUsed, warm.Elapsed.TotalSeconds);
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
