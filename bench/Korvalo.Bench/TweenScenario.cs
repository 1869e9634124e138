using System.Diagnostics;
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Bench;

/// <summary>
/// Tween pass cost and allocation: keeps N tweens running (transform, per-axis, float and colour ones, restarted
/// as they end) and reports the median and P99 of the tween pass per frame, bytes allocated by the frame loop
/// while no tween is created, and bytes per started tween while the pool is empty and once it holds enough.
/// </summary>
public sealed class TweenScenario : IScenario
{
    public string Name => "tweens";
    public string Description => "tween pass time and allocation with N running tweens (--count N, default 500)";

    public int Run(string[] args)
    {
        int count = 500;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--count") count = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        using var host = new GameHost();
        var objects = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            objects[i] = new GameObject("o" + i).transform;
            Start(objects[i], i);
        }
        host.Step(2);

        // Long tweens (60 s) so none ends or is created while allocation is measured. The pass is also timed on
        // its own between frames, so the tweens advance twice per frame here.
        const int frames = 600;
        var runner = host.Scene.Tweens;
        int running = runner.ActiveCount;
        var times = new double[frames];
        // The measured loop once through first, so that its own first-call work is not counted.
        for (int f = 0; f < 60; f++)
        {
            runner.Update();
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runner.Update();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            host.Step();
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        long createBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) objects[i].DOMoveY(5f, 1f).SetEase(Ease.OutBack);
        long perTween = (GC.GetAllocatedBytesForCurrentThread() - createBefore) / count;

        // A round of short tweens fills the pool as it ends; a second round of starts takes from it.
        for (int i = 0; i < count; i++) objects[i].DOMoveX(1f, 0.05f);
        host.Step(5);
        long pooledBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) objects[i].DOMoveX(2f, 0.05f).SetEase(Ease.OutBack);
        long perPooled = (GC.GetAllocatedBytesForCurrentThread() - pooledBefore) / count;

        Console.WriteLine($"tweens running: {running}");
        Console.WriteLine($"tween pass: median {Stats.Median(times):0.0} us, P99 {Stats.Percentile(times, 0.99):0.0} us " +
            $"({Stats.Median(times) * 1000 / running:0} ns per tween)");
        Console.WriteLine($"bytes allocated over {frames} frames (whole loop, no tween created): {frameBytes}");
        Console.WriteLine($"bytes per started transform tween, pool empty (list growth included): {perTween}");
        Console.WriteLine($"bytes per started transform tween, pool filled: {perPooled}");
        BenchJson.Line("tweens", ("running", running), ("passMedianUs", Stats.Median(times)), ("passP99Us", Stats.Percentile(times, 0.99)),
            ("frameBytes", frameBytes), ("bytesPerTween", perTween), ("bytesPerPooledTween", perPooled));
        return frameBytes == 0 ? 0 : 1;
    }

    static void Start(Transform t, int i)
    {
        switch (i % 4)
        {
            case 0: t.DOMove(new Vector3(i, 1, 2), 60f).SetEase(Ease.InOutQuint); break;
            case 1: t.DOScaleY(3f, 60f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo); break;
            case 2:
                var box = new Box<float>(0f);
                Tween.To(() => box.Value, v => box.Value = v, 10f, 60f, t).SetEase(Ease.OutBounce).OnUpdate(() => { });
                break;
            default:
                var c = new Box<Color>(Color.white);
                Tween.To(() => c.Value, v => c.Value = v, Color.red, 60f, t).SetEase(Ease.Linear);
                break;
        }
    }

    sealed class Box<T>(T value)
    {
        public T Value = value;
    }
}
