using System.Diagnostics;
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Bench;

/// <summary>
/// Frame cost and allocation of the match's presentation: N characters in skins with wheel trails drive in
/// circles while the camera rig follows the first, the lighting look is up and the overlay layer places a name
/// tag over every character and an edge arrow for every other one. The same scene without the presentation is
/// the baseline: reports both medians and P99s, their ratio, and the bytes the frame loop allocates with the
/// presentation (it should be none).
/// </summary>
public sealed class PresentationScenario : IScenario
{
    public string Name => "presentation";
    public string Description => "frame time and allocation of skins, camera rig, lighting and overlays (--count N, default 10)";

    sealed class Circle : ISnowBallInput
    {
        public float phase;
        public float speed = 1.5f;
        protected override void Update()
        {
            phase += Time.deltaTime * speed;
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
        int count = 10;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--count") count = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var (baseMedian, baseP99, _) = Measure(count, presentation: false);
        var (median, p99, bytes) = Measure(count, presentation: true);
        Console.WriteLine($"characters: {count}");
        Console.WriteLine($"without presentation: median {baseMedian:0.0} us, P99 {baseP99:0.0} us");
        Console.WriteLine($"with presentation:    median {median:0.0} us, P99 {p99:0.0} us");
        Console.WriteLine($"ratio of medians: {median / baseMedian:0.00}");
        Console.WriteLine($"bytes allocated over {Frames} frames with presentation: {bytes}");
        BenchJson.Line("presentation", ("characters", count), ("medianUs", median), ("p99Us", p99), ("bareMedianUs", baseMedian), ("ratio", median / baseMedian), ("bytes", bytes));
        return bytes == 0 ? 0 : 1;
    }

    const int Frames = 600;

    static (double Median, double P99, long Bytes) Measure(int count, bool presentation)
    {
        var characters = new BallHolderController[count];
        InGameUI? overlay = null;
        using var host = new GameHost(_ =>
        {
            new GameObject("StateManager").AddComponent<StateManager>();
            ActorTemplates.CreatePoolManager(count);
            var floor = new GameObject("Field") { layer = LayerMask.NameToLayer(ActorTemplates.FieldLayer) };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            for (int i = 0; i < count; i++)
            {
                var c = ActorTemplates.CreateCharacter("c" + i);
                float a = i * MathF.Tau / count;
                c.transform.position = new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f);
                c.input = c.gameObject.AddComponent<Circle>();
                c.gameObject.AddComponent<Driver>().character = c;
                characters[i] = c;
            }
            if (!presentation) return;
            var skins = new GameObject("SkinManager").AddComponent<SkinManager>();
            Skins.Install(skins);
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            Looks.SetUpCamera(camera, characters[0]);
            Looks.Build();
            overlay = Overlays.Build(camera, characters[0]).InGame;
            // Tags and arrows for everyone, as the match rules' count would make them.
            for (int i = 0; i < count; i++) overlay.enemyNameList.Add(Component.Instantiate(overlay.nameAnchorTemplate!, overlay.transform));
            for (int i = 1; i < count; i++) overlay.dirGuideList.Add(Component.Instantiate(overlay.directionGuideTemplate!, overlay.transform));
        });
        host.Step(3);
        if (presentation)
        {
            // The player's own model comes from the catalogue; the others are dressed like bots.
            for (int i = 1; i < count; i++) SkinManager.Instance.GetSkin(i % SkinManager.Instance.SkinTemplates.Length, i).RegisterController(characters[i]);
        }
        StateManager.Instance.ShiftTo(StateManager.Matching);
        StateManager.Instance.ShiftTo(StateManager.CountDown);
        host.Step(2);
        if (overlay is not null)
        {
            foreach (var tag in overlay.enemyNameList) tag.Camera = overlay.Camera;
            foreach (var arrow in overlay.dirGuideList) arrow.camera = overlay.Camera;
            for (int i = 0; i < count; i++) overlay.enemyNameList[i].SetPlayer(characters[i]);
            for (int i = 1; i < count; i++) overlay.dirGuideList[i - 1].Init(characters[i], Color.white);
        }
        StateManager.Instance.ShiftTo(StateManager.Game);
        host.Step(180);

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
