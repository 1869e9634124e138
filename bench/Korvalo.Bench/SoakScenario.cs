using System.Diagnostics;
using System.Globalization;
using Korvalo.Engine;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// Soak: N autoplayed matches of the whole game scene in one process, headless, from a fixed seed. After every
/// match it records whether the match was decided (defeat or victory, then the result, then the title again),
/// the game seconds from the game's start to the result, the player's placing when the score manager is there,
/// fault log lines, and what the scene holds when the title is back: pool sizes (idle and created), running
/// tweens, reactive frame items and game-time timers, routines, physics bodies, root and total objects. The
/// managed heap is read after a forced collection every 50 matches. A table every 100 matches, then a verdict:
/// no fault, every match decided, heap (from the last pool growth on), pools and object counts flat after the warm-up.
/// </summary>
public sealed class SoakScenario : IScenario
{
    public string Name => "soak";
    public string Description => "N autoplayed matches in one process; faults, decisions, heap and pools [--matches N] [--seed S] [--warmup N]";

    /// <summary>What the scene holds when a match is back at the title.</summary>
    record struct Holdings(int snowIdle, int snowMade, int crashIdle, int crashMade, int blowIdle, int blowMade, int trailIdle, int trailMade,
        int tweens, int frameItems, int timers, int routines, int bodies, int roots, int objects, int botObjects, int bots)
    {
        public string Pools => $"{snowIdle}/{snowMade} {crashIdle}/{crashMade} {blowIdle}/{blowMade} {trailIdle}/{trailMade}";
        public int Made => snowMade + crashMade + blowMade + trailMade;
        /// <summary>Pooled instances rented and not back.</summary>
        public int Out => Made - snowIdle - crashIdle - blowIdle - trailIdle;
        /// <summary>Objects other than the bots (lingering bots come and go with the match's last eliminations).</summary>
        public int Fixed => objects - botObjects;
    }

    /// <summary>A heap trend above this after the pools last grew counts as a climb (an object or two per match).</summary>
    const double MaxTrendBytesPerMatch = 200;

    public int Run(string[] args)
    {
        int matches = Option(args, "--matches", 1000);
        int seed = Option(args, "--seed", 1);
        // Fields, trails and effect buffers are made or grown on first need over the first hundred or so matches.
        int warmup = Option(args, "--warmup", Math.Min(100, Math.Max(1, matches / 5)));
        const int heapEvery = 50;

        var wall = Stopwatch.StartNew();
        var results = new AutoplayMatches.Match[matches];
        var holdings = new Holdings[matches];
        var heap = new List<(int match, long bytes)>();
        int gen0Start = GC.CollectionCount(0), gen2Start = GC.CollectionCount(2);
        int exceptionsThrown = 0;
        bool booted = false;
        // Exceptions the loop catches and logs are counted as faults by the log; this counts any first-chance
        // exception thrown during the matches, caught or not (the boot's are listed apart: a missing optional file).
        var exceptionKinds = new Dictionary<string, int>();
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (!booted) { Console.WriteLine("  at boot: " + e.Exception.GetType().Name + ": " + FirstLine(e.Exception.Message)); return; }
            exceptionsThrown++;
            string key = e.Exception.GetType().Name + ": " + FirstLine(e.Exception.Message);
            lock (exceptionKinds) exceptionKinds[key] = exceptionKinds.GetValueOrDefault(key) + 1;
        };

        // As the headless host runs the game.
        using var run = new AutoplayMatches(seed, drawsNothing: true);
        run.RunToTitle();
        booted = true;
        Console.WriteLine($"soak: {matches} autoplayed matches, seed {seed}, frames of {AutoplayMatches.FrameTime:0.#####} s, headless; score manager {(AutoplayMatches.HasScoreManager ? "present" : "absent (placing not recorded)")}");
        Console.WriteLine();
        Console.WriteLine(" match | decided | game s (mean, max) | wins | place mean | faults | heap KB  | pools idle/made: snow crash blow trail | tweens | frame items | timers | routines | bodies | roots | objects (bots' objects, bots) | wall ms/match");
        int stuck = -1;
        for (int i = 0; i < matches; i++)
        {
            var m = run.RunMatch();
            results[i] = m;
            holdings[i] = Read(run);
            if (!m.backToTitle) { stuck = i; break; }
            if ((i + 1) % heapEvery == 0 || i == 0) heap.Add((i + 1, LiveHeap()));
            if ((i + 1) % 100 == 0 || i + 1 == matches) PrintRow(results, holdings, i, heap);
        }
        wall.Stop();

        int done = stuck >= 0 ? stuck + 1 : matches;
        if (stuck >= 0)
        {
            var m = results[stuck];
            Console.WriteLine();
            Console.WriteLine($"match {stuck + 1} did not come back to the title within 600 s of game time: state {StateManager.Current}, lost={m.lost} won={m.won} result={m.result}; alive {GameRuleController.Instance.nowPlayerCount}");
        }

        int undecided = 0, faults = 0, wins = 0, placed = 0;
        var gameSeconds = new List<double>();
        for (int i = 0; i < done; i++)
        {
            var m = results[i];
            if (!m.decided) undecided++;
            faults += m.errors;
            if (m.won) wins++;
            if (m.placing > 0) placed++;
            if (m.result) gameSeconds.Add(m.gameSeconds);
        }
        var secs = gameSeconds.ToArray();
        Console.WriteLine();
        Console.WriteLine($"matches run: {done}; decided {done - undecided}; victories {wins}; placings recorded {placed}");
        if (secs.Length > 0)
            Console.WriteLine($"game seconds from game start to result: median {Stats.Median(secs):0.0}, P99 {Stats.Percentile(secs, 0.99):0.0}, min {secs.Min():0.0}, max {secs.Max():0.0}");
        Console.WriteLine($"fault log lines: {run.ErrorCount}; warnings: {run.WarningCount}; exceptions thrown during the matches: {exceptionsThrown}");
        foreach (var e in run.FirstErrors) Console.WriteLine("  " + FirstLine(e));
        foreach (var (kind, n) in exceptionKinds) Console.WriteLine($"  thrown {n}x: {kind}");
        var slowest = Enumerable.Range(0, done).Where(i => results[i].result).OrderByDescending(i => results[i].gameSeconds).Take(5)
            .Select(i => $"#{i + 1} {results[i].gameSeconds:0.0} s ({(results[i].won ? "won" : "lost")})");
        Console.WriteLine("longest matches: " + string.Join(", ", slowest));
        Console.WriteLine($"gen-0 collections {GC.CollectionCount(0) - gen0Start}, gen-2 {GC.CollectionCount(2) - gen2Start} (the forced ones included)");
        double frames = 0;
        for (int i = 0; i < done; i++) frames += results[i].frames;
        Console.WriteLine($"wall time {wall.Elapsed.TotalSeconds:0.0} s for {frames:0} frames: {wall.Elapsed.TotalMilliseconds / Math.Max(1, done):0.0} ms per match, {wall.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames):0.0} µs per frame");
        double usPerFrame = wall.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames);
        // Frames are 1/60 s of game time: how many times faster than real time the matches ran.
        double realTime = 1e6 / 60.0 / Math.Max(1e-9, usPerFrame);
        Console.WriteLine($"{realTime:0} times real time");

        // ---- verdict ----
        var failures = new List<string>();
        if (run.ErrorCount > 0) failures.Add($"{run.ErrorCount} fault log lines");
        if (exceptionsThrown > 0) failures.Add($"{exceptionsThrown} exceptions thrown");
        if (undecided > 0 || done < matches) failures.Add($"{undecided + (matches - done)} matches not decided");
        int w = Math.Clamp(warmup, 1, done);
        if (done > w)
        {
            var a = holdings[w - 1];
            var mid = holdings[(w - 1 + done - 1) / 2];
            var b = holdings[done - 1];
            var samples = heap.Where(h => h.match >= w).ToArray();
            if (samples.Length >= 4)
            {
                double slope = Slope(samples);
                double lo = samples.Min(h => (double)h.bytes), hi = samples.Max(h => (double)h.bytes);
                Console.WriteLine($"live heap after match {w}..{done} (every {heapEvery}, after a full compacting collection): {lo / 1024:0} to {hi / 1024:0} KB, trend {slope:0} B per match");

                // A pool that makes more instances in a busy match (trails are made on demand) steps the heap up to
                // a new high-water mark; that is not a leak. The heap is judged from the last match in which a pool
                // grew: from there on it must stay flat (its second half no more than 1 % above its first
                // half, and no trend above MaxTrendBytesPerMatch: the samples scatter by some 20 KB).
                // A window shorter than a quarter of the run cannot tell a step from a climb: then the pools are
                // still growing too late, which fails on its own.
                int lastGrowth = w;
                for (int i = w; i < done; i++)
                    if (holdings[i].Made > holdings[i - 1].Made) lastGrowth = i + 1;
                var window = heap.Where(h => h.match >= lastGrowth).ToArray();
                if (done - lastGrowth >= done / 4 && window.Length >= 4)
                {
                    int half = window.Length / 2;
                    double first = window.Take(half).Average(h => (double)h.bytes);
                    double second = window.Skip(window.Length - half).Average(h => (double)h.bytes);
                    Console.WriteLine($"pools last grew in match {lastGrowth} ({holdings[lastGrowth - 1].Pools} idle/made); live heap from there: first half {first / 1024:0} KB, second half {second / 1024:0} KB ({(second / first - 1) * 100:+0.0;-0.0} %), trend {Slope(window):0} B per match over {window.Length} samples");
                    double trend = Slope(window);
                    if (second > first * 1.01 || trend > MaxTrendBytesPerMatch)
                        failures.Add($"heap still growing after the pools last grew in match {lastGrowth} ({first / 1024:0} → {second / 1024:0} KB, {trend:0} B per match)");
                }
                else
                {
                    Console.WriteLine($"pools last grew in match {lastGrowth} ({holdings[lastGrowth - 1].Pools} idle/made): too late in the run to judge the heap after it");
                    failures.Add($"pools grew until match {lastGrowth} of {done}, leaving too little of the run to judge the heap");
                }
            }
            int maxObjects = 0, minObjects = int.MaxValue, maxBots = 0, maxOut = 0;
            for (int i = w - 1; i < done; i++)
            {
                maxObjects = Math.Max(maxObjects, holdings[i].Fixed - holdings[i].Made);
                minObjects = Math.Min(minObjects, holdings[i].Fixed - holdings[i].Made);
                maxBots = Math.Max(maxBots, holdings[i].bots);
                maxOut = Math.Max(maxOut, holdings[i].Out);
            }
            Console.WriteLine($"pools created after match {w}: {a.Made}, after match {(w + done) / 2}: {mid.Made}, at the end: {b.Made} (idle/made at the end {b.Pools}); instances not back in their pool at the title: up to {maxOut}");
            Console.WriteLine($"at the title after the warm-up: objects besides bots and pooled instances {minObjects}..{maxObjects}, lingering bots up to {maxBots}; at the end tweens {b.tweens}, frame items {b.frameItems}, timers {b.timers}, routines {b.routines}, bodies {b.bodies}");
            if (maxOut > 0) failures.Add($"{maxOut} pooled instances not returned at the title");
            if (b.Made != mid.Made) failures.Add($"pools still creating in the second half ({mid.Made} → {b.Made})");
            // Transient objects come and go (an unlocked achievement shows its skin for a while): the count must not climb.
            int MaxObjects(double from, double to)
            {
                int m = 0;
                for (int i = (int)(from * done); i < (int)(to * done); i++) m = Math.Max(m, holdings[i].Fixed - holdings[i].Made);
                return m;
            }
            int secondQuarter = MaxObjects(0.25, 0.5), lastQuarter = MaxObjects(0.75, 1.0);
            Console.WriteLine($"most objects at the title besides bots and pooled instances: second quarter {secondQuarter}, last quarter {lastQuarter}");
            if (lastQuarter > secondQuarter) failures.Add($"objects at the title still climbing ({secondQuarter} → {lastQuarter})");
            // A lingering bot is removed within two seconds; more than a match's worth would be a leak.
            if (maxBots > BotTemplates.EnemyNum) failures.Add($"{maxBots} bots linger at the title");
            int maxTweens = 0, maxItems = 0, maxTimers = 0, maxRoutines = 0;
            for (int i = w - 1; i < done; i++)
            {
                maxTweens = Math.Max(maxTweens, holdings[i].tweens);
                maxItems = Math.Max(maxItems, holdings[i].frameItems);
                maxTimers = Math.Max(maxTimers, holdings[i].timers);
                maxRoutines = Math.Max(maxRoutines, holdings[i].routines);
            }
            Console.WriteLine($"largest after the warm-up at the title: tweens {maxTweens}, frame items {maxItems}, timers {maxTimers}, routines {maxRoutines} (each lingering bot may hold a routine)");
            if (maxTweens > 20 || maxItems > 20 || maxTimers > 20 || maxRoutines > 20 + BotTemplates.EnemyNum)
                failures.Add($"scene holdings at the title too large: tweens {maxTweens}, frame items {maxItems}, timers {maxTimers}, routines {maxRoutines}");
        }
        Console.WriteLine();
        Console.WriteLine(failures.Count == 0
            ? "verdict: PASS — no fault, every match decided, heap, pools and scene holdings flat after the warm-up"
            : "verdict: FAIL — " + string.Join("; ", failures));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"scenario\":\"soak\",\"matches\":{done},\"decided\":{done - undecided},\"usPerFrame\":{usPerFrame:0.0},\"realTimeFactor\":{realTime:0.0},\"msPerMatch\":{wall.Elapsed.TotalMilliseconds / Math.Max(1, done):0.0},\"faults\":{run.ErrorCount},\"exceptions\":{exceptionsThrown},\"pass\":{(failures.Count == 0 ? "true" : "false")}}}"));
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Bytes of live objects after a full, compacting collection (no free space between them counted).</summary>
    static long LiveHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    static Holdings Read(AutoplayMatches run)
    {
        var pools = PoolManager.HasInstance ? PoolManager.Instance : null;
        var (roots, objects, botObjects, bots) = run.CountObjects();
        return new Holdings(
            pools?.snowballPool.Count ?? 0, pools?.snowballPool.CreatedCount ?? 0,
            pools?.crashEffectPool.Count ?? 0, pools?.crashEffectPool.CreatedCount ?? 0,
            pools?.blowEffectPool.Count ?? 0, pools?.blowEffectPool.CreatedCount ?? 0,
            pools?.wheelTrailPool.Count ?? 0, pools?.wheelTrailPool.CreatedCount ?? 0,
            run.Scene.Tweens.ActiveCount, run.Scene.Context.reactive.frames.Count, run.Scene.Context.reactive.time.ActiveTimers,
            run.Scene.routines.Count, run.Scene.Physics.bodyCount, roots, objects, botObjects, bots);
    }

    static void PrintRow(AutoplayMatches.Match[] results, Holdings[] holdings, int last, List<(int match, long bytes)> heap)
    {
        int from = last / 100 * 100;
        if (from > last) from = last;
        int decided = 0, wins = 0, faults = 0, placed = 0;
        double secs = 0, max = 0, place = 0, wallMs = 0;
        for (int i = from; i <= last; i++)
        {
            var m = results[i];
            if (m.decided) decided++;
            if (m.won) wins++;
            faults += m.errors;
            if (m.result) { secs += m.gameSeconds; max = Math.Max(max, m.gameSeconds); }
            if (m.placing > 0) { placed++; place += m.placing; }
            wallMs += m.wallMilliseconds;
        }
        int n = last - from + 1;
        var h = holdings[last];
        long heapBytes = heap.Count > 0 ? heap[^1].bytes : 0;
        string placeText = placed > 0 ? (place / placed).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine($"{last + 1,6} | {decided,3}/{n,-3} | {secs / n,7:0.0} {max,7:0.0}    | {wins,4} | {placeText,10} | {faults,6} | {heapBytes / 1024,8} | {h.Pools,-38} | {h.tweens,6} | {h.frameItems,11} | {h.timers,6} | {h.routines,8} | {h.bodies,6} | {h.roots,5} | {h.objects,7} ({h.botObjects,3}, {h.bots}) | {wallMs / n,8:0.0}");
    }

    static double Slope((int match, long bytes)[] points)
    {
        double n = points.Length, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (x, y) in points) { sx += x; sy += y; sxx += (double)x * x; sxy += (double)x * y; }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }
}
