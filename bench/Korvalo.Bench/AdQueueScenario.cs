using System.Diagnostics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora;
using Velmora.Ads;
using Velmora.Consent;

namespace Korvalo.Bench;

/// <summary>
/// The main-thread action queue under load: 8 threads add 100,000 actions each while the loop steps frames;
/// reports the total time, actions per second and the drain time per frame. Then the idle cost: bytes the frame
/// loop allocates with the queue and the demo ad screen in the scene and no ad on screen.
/// </summary>
public sealed class AdQueueScenario : IScenario
{
    public string Name => "ad-queue";
    public string Description => "main-thread action queue: 8 producers x 100,000 actions; idle frame allocation of the ad components";

    public int Run(string[] args)
    {
        const int producers = 8, perProducer = 100_000;
        using var host = new GameHost();
        MainThreadActionQueue.EnsureExists();
        long ran = 0;
        Action work = () => ran++;

        using var go = new ManualResetEventSlim();
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            threads[p] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < perProducer; i++) MainThreadActionQueue.Add(work);
            });
            threads[p].Start();
        }

        var frameTimes = new List<double>();
        var total = Stopwatch.StartNew();
        go.Set();
        while (ran < producers * perProducer)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        total.Stop();
        var times = frameTimes.ToArray();
        Console.WriteLine($"{ran} actions from {producers} threads in {total.Elapsed.TotalMilliseconds:0} ms " +
            $"({ran / total.Elapsed.TotalSeconds / 1e6:0.0} M actions/s), {times.Length} frames");
        Console.WriteLine($"frame with drain: median {Stats.Median(times):0} us, P99 {Stats.Percentile(times, 0.99):0} us");

        // Idle: the ad components in the scene, nothing queued, no ad on screen.
        ConsentManager.Provide(new ConsentManager());
        var network = DemoAdNetworkSettings.Instant();
        network.createView = AdScreen.Build;
        AdManager.Provide(new AdManager { useBanner = false, demoNetwork = network });
        ConsentManager.Instance.Init();
        var wait = Stopwatch.StartNew();
        while (!AdManager.Instance.IsInterstitialLoaded() && wait.Elapsed.TotalSeconds < 5) { host.Step(); Thread.Sleep(1); }
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bytes allocated over 600 idle frames with the queue and the ad screen: {idleBytes}");
        BenchJson.Line("ad-queue", ("actionsPerSecond", ran / total.Elapsed.TotalSeconds), ("drainFrameMedianUs", Stats.Median(times)),
            ("drainFrameP99Us", Stats.Percentile(times, 0.99)), ("idleBytes", idleBytes));
        return idleBytes == 0 ? 0 : 1;
    }
}
