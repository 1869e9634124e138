using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvalo.Engine;
using R3;
using EngineRandom = Korvalo.Engine.Random;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// The engine loop with physics: N spheres on a floor of static boxes, each steered a little every physics step
/// by a component (acceleration-mode forces) that also runs in Update, stepped through Scene.Frame at 50 fixed
/// steps per second (frames of 0.02 s: one fixed step per frame). The same bodies in a bare Jitter2 world,
/// steered the same way, give the cost of the engine layer as a ratio. Allocation is counted over the measured
/// frames on the loop's thread.
/// </summary>
public sealed class LoopPhysicsBench : IScenario
{
    public string Name => "loop";
    public string Description => "engine loop + physics, 115 and 10 steered spheres, against a bare Jitter2 world [--steps N] [--warmup N] [--bodies N]";

    const float Dt = 0.02f;
    const int FloorTiles = 8;       // 8 x 8 boxes of 5 x 1 x 5: a 40 x 40 floor
    const float TileSize = 5f;

    public int Run(string[] args)
    {
        int steps = Option(args, "--steps", 6000);
        int warmup = Option(args, "--warmup", 1000);
        int only = Option(args, "--bodies", 0);
        int[] counts = only > 0 ? [only] : [115, 10];

        Console.WriteLine($"loop + physics: {steps} fixed steps of {Dt} s after {warmup} warm-up steps, one step per frame");
        Console.WriteLine();
        Console.WriteLine("bodies        | engine fixed step µs | engine frame µs      | bare Jitter2 step µs | ratio  | loop B/frame   | Jitter2 B/step");
        Console.WriteLine("              | median     P99       | median     P99       | median     P99       | median | outside Jitter2| engine    bare");
        var figures = new List<(string, object)>();
        foreach (var (n, game) in Variants(counts))
        {
            var engine = RunEngine(n, warmup, steps, game);
            var bare = RunBare(n, warmup, steps);
            double ratio = Stats.Median(engine.step) / Stats.Median(bare.step);
            Console.WriteLine($"{(game ? $"{n} growing" : n.ToString()),-13} | {Stats.Median(engine.step),8:F1}  {Stats.Percentile(engine.step, 0.99),8:F1}   | " +
                              $"{Stats.Median(engine.frame),8:F1}  {Stats.Percentile(engine.frame, 0.99),8:F1}   | " +
                              $"{Stats.Median(bare.step),8:F1}  {Stats.Percentile(bare.step, 0.99),8:F1}   | {ratio,6:F2} | " +
                              $"{engine.bytesPerFrame - engine.insideJitterPerFrame,14:F2} | {engine.insideJitterPerFrame,6:F2}  {bare.bytesPerStep,6:F2}");
            Console.WriteLine($"              {engine.gcCount} gen-0 collections; {engine.contacts} contact callbacks; {engine.fallen} balls off the floor; position digest {engine.digest:X16} (the same in every run)");
            if (game) Console.WriteLine($"              routine and reactive callbacks: {engine.ticks}");
            Console.WriteLine($"              ground-check ray casts: {engine.rayMicroseconds:F2} µs and {engine.rayBytes:F2} B per ray, {engine.rayHitRate:P0} hit");
            string key = game ? $"growing{n}" : $"bodies{n}";
            figures.Add(($"{key}StepMedianUs", Stats.Median(engine.step)));
            figures.Add(($"{key}BareMedianUs", Stats.Median(bare.step)));
            figures.Add(($"{key}Ratio", ratio));
            figures.Add(($"{key}BytesPerFrame", engine.bytesPerFrame - engine.insideJitterPerFrame));
        }
        BenchJson.Line("loop", figures.ToArray());
        return 0;
    }

    /// <summary>
    /// The plain runs, then the first count again as in a match: every ball grows or shrinks each step, runs a
    /// routine and reactive subscriptions, and a dead-area trigger waits below the floor.
    /// </summary>
    static IEnumerable<(int n, bool game)> Variants(int[] counts)
    {
        foreach (int n in counts) yield return (n, false);
        yield return (counts[0], true);
    }

    static Vector3 StartPosition(int i) => new((i % 11 - 5) * 1.5f, 0.5f, (i / 11 - 5) * 1.5f);

    // ---- the engine ---------------------------------------------------------------------------------------------

    /// <summary>Times the fixed step from inside the loop: first FixedUpdate of the step to first Update after it.</summary>
    sealed class StepClock : Component
    {
        public long stepStart, stepTicks;
        protected override void FixedUpdate() => stepStart = Stopwatch.GetTimestamp();
        protected override void Update() => stepTicks = Stopwatch.GetTimestamp() - stepStart;
    }

    /// <summary>What a match's actors also keep running: a timed routine and reactive frame and time subscriptions.</summary>
    sealed class Busy : Component
    {
        static readonly WaitForSeconds half = new(0.5f);
        public static int ticks;

        protected override void Start()
        {
            StartCoroutine(Loop());
            Observable.EveryUpdate().Subscribe(static _ => ticks++);
            Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(static _ => ticks++);
        }

        System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                ticks++;
                yield return half;
            }
        }
    }

    /// <summary>Wanders: the heading drifts each step, and the ball is pulled back toward the middle near the edge.</summary>
    sealed class Steer : Component
    {
        public Rigidbody body = null!;
        public bool grows;
        float heading;
        public float distance;

        protected override void Start() => heading = EngineRandom.Range(0f, MathF.Tau);

        protected override void FixedUpdate()
        {
            heading += EngineRandom.Range(-0.3f, 0.3f);
            if (grows) transform.localScale = Vector3.One * (1f + 0.2f * MathF.Sin(Time.fixedTime * 2f + heading));
            body.AddForce(SteerAcceleration(heading, body.position, body.velocity), ForceMode.Acceleration);
        }

        protected override void Update() => distance += body.velocity.Length() * Time.deltaTime;

        // As a snowball would: read the contact, so delivery is part of what is measured.
        protected internal override void OnCollisionEnter(Collision collision)
        {
            contacts++;
            speedSum += collision.relativeVelocity.Length();
        }

        public static int contacts;
        public static float speedSum;
    }

    /// <summary>Toward a wandering walking speed of 2 m/s, turned back toward the middle near the edge.</summary>
    static Vector3 SteerAcceleration(float heading, Vector3 p, Vector3 v)
    {
        var desired = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * 2f;
        var flat = new Vector3(p.X, 0, p.Z);
        float r = flat.Length();
        if (r > 14f) desired = -flat / r * 2f;
        return (desired - new Vector3(v.X, 0, v.Z)) * 2f;
    }

    record struct EngineResult(double[] step, double[] frame, double bytesPerFrame, double insideJitterPerFrame, int gcCount, int fallen, int contacts, int ticks, ulong digest,
        double rayMicroseconds, double rayBytes, double rayHitRate);

    static EngineResult RunEngine(int n, int warmup, int steps, bool game)
    {
        var scene = Scene.Boot(seed: 7);
        Steer.contacts = 0;
        Busy.ticks = 0;
        StepClock clock = null!;
        var balls = new List<Rigidbody>();
        scene.Build(() =>
        {
            // Registered first, so its FixedUpdate opens each step and its Update closes it.
            clock = new GameObject("clock").AddComponent<StepClock>();
            for (int x = 0; x < FloorTiles; x++)
            for (int z = 0; z < FloorTiles; z++)
            {
                var tile = new GameObject($"tile {x},{z}");
                tile.transform.position = new Vector3((x - FloorTiles / 2f + 0.5f) * TileSize, -0.5f, (z - FloorTiles / 2f + 0.5f) * TileSize);
                tile.AddComponent<BoxCollider>().size = new Vector3(TileSize, 1, TileSize);
                tile.layer = LayerMask.NameToLayer("FieldCollider");
            }
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject($"ball {i}");
                go.transform.position = StartPosition(i);
                go.AddComponent<SphereCollider>().radius = 0.5f;
                var rb = go.AddComponent<Rigidbody>();
                var steer = go.AddComponent<Steer>();
                steer.body = rb;
                steer.grows = game;
                if (game) go.AddComponent<Busy>();
                balls.Add(rb);
            }
            if (game)
            {
                var dead = new GameObject("DeadArea") { tag = "DeadArea" };
                dead.transform.position = new Vector3(0, -10, 0);
                var box = dead.AddComponent<BoxCollider>();
                box.size = new Vector3(100, 4, 100);
                box.isTrigger = true;
            }
        });

        for (int i = 0; i < warmup; i++) scene.Frame(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var step = new double[steps];
        var frame = new double[steps];
        int gc0 = GC.CollectionCount(0);
        // Bytes allocated inside the underlying world's step, to tell the engine layer's own apart.
        long inside = 0, stepStart = 0;
        var jitter = scene.Physics.jitterWorld;
        jitter.PreStep += _ => stepStart = GC.GetAllocatedBytesForCurrentThread();
        jitter.PostStep += _ => inside += GC.GetAllocatedBytesForCurrentThread() - stepStart;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            frame[i] = t1 - t0;
            step[i] = clock.stepTicks;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        int contacts = Steer.contacts;
        int ticks = Busy.ticks;

        int fallen = 0;
        foreach (var rb in balls) if (rb.transform.position.Y < 0f) fallen++;
        ulong digest = 14695981039346656037UL;
        foreach (var rb in balls)
        {
            var p = rb.transform.position;
            digest = (digest ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            digest = (digest ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
            digest = (digest ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
        }
        // The characters' ground check: from 0.1 above each ball, straight down 0.2, against the field layer.
        int field = LayerMask.GetMask("FieldCollider");
        const int rounds = 200;
        int hits = 0;
        for (int r = 0; r < 400; r++) // warm the ray path up to its optimised code first
            foreach (var rb in balls)
                Korvalo.Engine.Physics.Raycast(rb.transform.position + new Vector3(0, 0.1f - 0.5f, 0), Vector3.down, 0.2f, field);
        long rayBytes0 = GC.GetAllocatedBytesForCurrentThread();
        long rayT0 = Stopwatch.GetTimestamp();
        for (int r = 0; r < rounds; r++)
            foreach (var rb in balls)
                if (Korvalo.Engine.Physics.Raycast(rb.transform.position + new Vector3(0, 0.1f - 0.5f, 0), Vector3.down, 0.2f, field)) hits++;
        double rays = rounds * (double)balls.Count;
        double rayUs = (Stopwatch.GetTimestamp() - rayT0) * 1e6 / Stopwatch.Frequency / rays;
        double rayB = (GC.GetAllocatedBytesForCurrentThread() - rayBytes0) / rays;

        scene.Dispose();
        ToMicroseconds(step);
        ToMicroseconds(frame);
        return new EngineResult(step, frame, bytes / (double)steps, inside / (double)steps, gcs, fallen, contacts, ticks, digest, rayUs, rayB, hits / rays);
    }

    // ---- bare Jitter2 ------------------------------------------------------------------------------------------

    internal record struct BareResult(double[] step, double bytesPerStep);

    /// <summary>A bare Jitter2 world of <paramref name="n"/> steered spheres on the floor of boxes: the physics
    /// engine's own floor, which the loop and the match scenarios compare against. Step times in µs.</summary>
    internal static BareResult RunBare(int n, int warmup, int steps)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        for (int x = 0; x < FloorTiles; x++)
        for (int z = 0; z < FloorTiles; z++)
        {
            var tile = world.CreateRigidBody();
            tile.MotionType = MotionType.Static;
            tile.Position = new JVector((x - FloorTiles / 2f + 0.5f) * TileSize, -0.5f, (z - FloorTiles / 2f + 0.5f) * TileSize);
            tile.AddShape(new BoxShape(TileSize, 1, TileSize));
        }
        var bodies = new RigidBody[n];
        var headings = new float[n];
        EngineRandom.InitState(7);
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            var p = StartPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new SphereShape(0.5f));
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            bodies[i] = b;
            headings[i] = EngineRandom.Range(0f, MathF.Tau);
        }

        void Step()
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                headings[i] += EngineRandom.Range(-0.3f, 0.3f);
                var b = bodies[i];
                var p = b.Position;
                var v = b.Velocity;
                var a = SteerAcceleration(headings[i], new Vector3(p.X, p.Y, p.Z), new Vector3(v.X, v.Y, v.Z)) * Dt;
                b.Velocity += new JVector(a.X, a.Y, a.Z);
            }
            world.Step(Dt, false);
        }

        for (int i = 0; i < warmup; i++) Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[steps];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        ToMicroseconds(times);
        return new BareResult(times, bytes / (double)steps);
    }

    static void ToMicroseconds(double[] ticks)
    {
        double scale = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < ticks.Length; i++) ticks[i] *= scale;
    }
}
