using System.Diagnostics;
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Bench;

/// <summary>
/// Frame cost and allocation of a running match's actors: N characters from the game's template each drive in
/// a small circle of their own on a field, rolling a held snowball (growth computed, size held so they never
/// meet), their physics steps driven every fixed step. Reports the median and P99 frame time and the bytes the
/// frame loop allocates while they roll (it should be none), then the bytes of one shot (the throw and the
/// next ball's making routine).
/// </summary>
public sealed class MatchActorsScenario : IScenario
{
    public string Name => "match-actors";
    public string Description => "frame time and allocation of N rolling characters (--count N, default 8)";

    sealed class Circle : ISnowBallInput
    {
        public float phase;
        protected override void Update()
        {
            phase += Time.deltaTime * 4f;
            Direction = new Vector3(MathF.Cos(phase), 0f, MathF.Sin(phase));
        }
    }

    sealed class Driver : Component
    {
        public BallHolderController? character;
        protected override void FixedUpdate() => character?._FixedUpdate();
    }

    public int Run(string[] args)
    {
        int count = 8;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--count") count = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var characters = new BallHolderController[count];
        using var host = new GameHost(_ =>
        {
            new GameObject("StateManager").AddComponent<StateManager>();
            ActorTemplates.CreatePoolManager(count);
            // Circles of radius about 2.7 (7.5 units/s at 4 rad/s, all in step) on a grid 10 units apart.
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            var floor = new GameObject("Field") { layer = LayerMask.NameToLayer(ActorTemplates.FieldLayer) };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(side * 10f + 10f, 1f, side * 10f + 10f);
            for (int i = 0; i < count; i++)
            {
                var c = ActorTemplates.CreateCharacter("c" + i);
                c.transform.position = new Vector3((i % side - side * 0.5f) * 10f, 0f, (i / side - side * 0.5f) * 10f);
                c.input = c.gameObject.AddComponent<Circle>();
                c.gameObject.AddComponent<Driver>().character = c;
                characters[i] = c;
            }
        });
        host.Step(3);
        StateManager.Instance.ShiftTo(StateManager.Matching);
        StateManager.Instance.ShiftTo(StateManager.CountDown);
        StateManager.Instance.ShiftTo(StateManager.Game);
        foreach (var c in characters) c.SetSnowBall();
        host.Step(60);
        foreach (var c in characters) c.heldBall!.SizeUpRatio = 0f;
        host.Step(60);

        const int frames = 600;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int holding = characters.Count(c => c.heldBall is not null);

        var shooter = characters.First(c => !c.CanShoot());
        long shotBefore = GC.GetAllocatedBytesForCurrentThread();
        shooter.Shoot();
        long shotBytes = GC.GetAllocatedBytesForCurrentThread() - shotBefore;

        Console.WriteLine($"characters: {count}, holding a ball at the end: {holding}");
        Console.WriteLine($"frame: median {Stats.Median(times):0.0} us, P99 {Stats.Percentile(times, 0.99):0.0} us");
        Console.WriteLine($"bytes allocated over {frames} frames of rolling: {frameBytes}");
        Console.WriteLine($"bytes of one shot: {shotBytes}");
        BenchJson.Line("match-actors", ("characters", count), ("frameMedianUs", Stats.Median(times)), ("frameP99Us", Stats.Percentile(times, 0.99)),
            ("frameBytes", frameBytes), ("shotBytes", shotBytes));
        return frameBytes == 0 ? 0 : 1;
    }
}
