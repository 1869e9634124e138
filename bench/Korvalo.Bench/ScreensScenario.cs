using System.Diagnostics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Bench;

/// <summary>
/// Frame cost and allocation of the screens around the match, in the whole game scene with the bots taken away
/// after the match: the idle title, the result screen, the rank gauge counting up through ranks (its numbers
/// change every frame), the roulette standing and the wheel turning. Reports median and P99 frame times of each
/// phase and the bytes its frames allocated; any allocation fails the run.
/// </summary>
public sealed class ScreensScenario : IScenario
{
    public string Name => "screens";
    public string Description => "frame time and allocation of the title, the gauge count-up and the turning wheel";

    const int Frames = 300;

    public int Run(string[] args)
    {
        Application.SetSystemLanguage(SystemLanguage.English);
        Screens.Built? ui = null;
        using var host = new GameHost(scene =>
        {
            ui = GameScene.Build(scene, new GameScene.Options { Headless = true }).Screens;
        });
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f);
        host.Step(60);
        int failures = 0;
        failures += Report("title", Measure(host));

        // A match decided at once: the player falls, the result comes up.
        StateManager.Instance.ShiftTo(StateManager.Matching);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Game), 20f);
        var player = GameRuleController.Instance.player;
        player.transform.position = new System.Numerics.Vector3(0f, -7f, 0f);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Result), 5f);
        // The bots play on under the result screen; take them away so the screens are all that runs.
        var bots = GameRuleController.Instance.ActiveEnemies;
        for (int i = bots.Count - 1; i >= 0; i--) bots[i].gameObject.SetActive(false);
        // Let the stars land and the first count-up end, then count through several ranks.
        host.Step(600);
        failures += Report("result, idle", Measure(host));
        var gauge = ui!.Gauge;
        gauge.StartCoroutine(gauge.UpdateGauge(5000));
        host.Step(2);
        failures += Report("gauge counting", Measure(host));

        StateManager.Instance.ShiftTo(StateManager.RouletteUI);
        host.Step(60);
        var wheelIdle = Measure(host);
        failures += Report("wheel, still", wheelIdle);
        ui.Roulette.StartSpinRoulette();
        host.Step(30);
        failures += Report("wheel turning", Measure(host));
        BenchJson.Line("screens", reported.ToArray());
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Prints a phase; counts a failure when its frames allocated.</summary>
    static readonly List<(string, object)> reported = new();

    static int Report(string phase, (double Median, double P99, long Bytes) m)
    {
        string key = string.Concat(phase.Split(' ', ',').Where(w => w.Length > 0).Select((w, i) => i == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
        reported.Add((key + "MedianUs", m.Median));
        reported.Add((key + "Bytes", m.Bytes));
        Console.WriteLine($"{phase,-16} median {m.Median,7:0.0} us, P99 {m.P99,7:0.0} us, {m.Bytes} bytes over {Frames} frames");
        return m.Bytes == 0 ? 0 : 1;
    }

    static (double Median, double P99, long Bytes) Measure(GameHost host)
    {
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (Stats.Median(times), Stats.Percentile(times, 0.99), bytes);
    }
}
