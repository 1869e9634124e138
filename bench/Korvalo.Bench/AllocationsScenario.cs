using System.Diagnostics.Tracing;
using Korvalo.Engine;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// What a running match still allocates, by type: the whole game scene autoplayed headless (as in <c>match</c>),
/// frames of the Game state counted after two warm-up matches, managed bytes per frame on the loop's thread, and
/// the runtime's allocation samples (one per 100 KB or so allocated, naming the type that crossed the mark) taken
/// during those frames. A type that shows once in a long run is a high-water mark (a list grown, a pool grown); a
/// type that keeps showing is a per-event allocation to chase. Samples name types, not call sites: closures show
/// as compiler-named classes, found with <c>--closures</c> (prints the closure classes of the engine and the game).
/// </summary>
public sealed class AllocationsScenario : IScenario
{
    public string Name => "allocations";
    public string Description => "what a running match allocates, by type (runtime samples) [--characters N] [--frames N] [--seed S] [--closures] [--keyboard] [--list-frames]";

    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> types = new();
        public volatile bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's GC keyword at verbose level carries the allocation-tick events.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (types) types[name] = types.GetValueOrDefault(name) + 1;
        }
    }

    public int Run(string[] args)
    {
        int characters = Option(args, "--characters", 10);
        int frames = Option(args, "--frames", 20000);
        int seed = Option(args, "--seed", 1);
        if (Array.IndexOf(args, "--closures") >= 0)
        {
            foreach (var asm in new[] { typeof(Scene).Assembly, typeof(GameScene).Assembly })
                foreach (var t in asm.GetTypes())
                    if (t.Name.Contains("DisplayClass", StringComparison.Ordinal))
                        Console.WriteLine($"closure {t.FullName}: {string.Join(", ", t.GetFields().Select(f => f.Name))}");
        }

        using var sampler = new Sampler();
        using var run = new AutoplayMatches(seed, configure: _ =>
        {
            GameRuleController.Instance.enemyNum = characters - 1;
            PoolManager.Instance.PlayerNum = characters;
        });
        run.RunToTitle();
        run.RunMatch();
        run.RunMatch();
        // --keyboard: the menus' keyboard focus is in use through the match (it looks for a widget to focus
        // every few frames), as for a player on the keyboard.
        if (Array.IndexOf(args, "--keyboard") >= 0)
        {
            Input.QueueKey(KeyCode.Tab, true);
            run.Scene.Frame(AutoplayMatches.FrameTime);
            Input.QueueKey(KeyCode.Tab, false);
            run.Scene.Frame(AutoplayMatches.FrameTime);
        }
        bool list = Array.IndexOf(args, "--list-frames") >= 0;
        int counted = 0, allocating = 0;
        long bytes = 0;
        while (counted < frames)
        {
            bool game = StateManager.Instance.NowStateIs(StateManager.Game);
            sampler.on = game;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Scene.Frame(AutoplayMatches.FrameTime);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (!game) continue;
            counted++;
            bytes += b;
            if (b > 0) allocating++;
            if (b > 0 && list) Console.WriteLine($"  frame {counted}: {b} B");
        }
        sampler.on = false;
        Console.WriteLine($"allocations: {characters} characters, {counted} frames of the Game state after two warm-up matches");
        Console.WriteLine($"{bytes / (double)counted:F1} B per frame ({bytes} B in all), {allocating} frames allocated");
        Console.WriteLine("runtime allocation samples (about one per 100 KB) by type:");
        foreach (var kv in sampler.types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        BenchJson.Line("allocations", ("characters", characters), ("frames", counted), ("bytesPerFrame", bytes / (double)counted), ("allocatingFrames", allocating), ("bytes", bytes));
        return 0;
    }
}
