using System.Diagnostics;
using Korvalo.Engine;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// Sound: the synthesis of every cue at start-up (the first build in the process, with its compilation, and a
/// second one), then the mixer during busy autoplayed matches, headless at 1/60 s: its render time per frame of
/// the Game state (median, P99), the managed bytes a whole frame allocates with the mixer attached and a sink
/// taking the samples, and how many voices and loops were busy. The synthesis runs off the main thread in the
/// window, so it adds to the first title frame only if it outlasts the window's opening and the scene's build.
/// </summary>
public sealed class AudioScenario : IScenario
{
    public string Name => "audio";
    public string Description => "synthesis time, mixer cost and bytes per frame during busy matches [--characters N] [--frames N] [--seed S] [--no-mixer]";

    sealed class NullSink : IAudioSink
    {
        public long frames;
        public void Write(ReadOnlySpan<float> interleaved) => frames += interleaved.Length / 2;
    }

    public int Run(string[] args)
    {
        int characters = Option(args, "--characters", 20);
        int frames = Option(args, "--frames", 6000);
        int seed = Option(args, "--seed", 1);

        var sw = Stopwatch.StartNew();
        var bank = Sounds.Build();
        double coldMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Sounds.Build();
        double warmMs = sw.Elapsed.TotalMilliseconds;
        long samples = 0;
        for (int i = 0; i < bank.Count; i++) samples += bank.Get(new SoundId(i))?.Length ?? 0;

        using var run = new AutoplayMatches(seed, configure: _ =>
        {
            GameRuleController.Instance.enemyNum = characters - 1;
            PoolManager.Instance.PlayerNum = characters;
        });
        // --no-mixer: the same frames with nothing attached, the baseline the mixer's bytes compare against.
        bool attach = Array.IndexOf(args, "--no-mixer") < 0;
        var mixer = new AudioMixer();
        if (attach) Audio.Attach(mixer);
        Audio.SetBank(bank);
        var sink = new NullSink();
        Audio.AddSink(sink);
        run.RunToTitle();
        run.RunMatch();

        var renderMs = new double[frames];
        int counted = 0, maxVoices = 0, maxLoops = 0;
        long bytes = 0;
        int dropped0 = mixer.DroppedPlays;
        while (counted < frames)
        {
            bool game = StateManager.Instance.NowStateIs(StateManager.Game);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Scene.Frame(AutoplayMatches.FrameTime);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (!game) continue;
            renderMs[counted++] = Audio.lastRenderTicks * 1000.0 / Stopwatch.Frequency;
            bytes += b;
            maxVoices = Math.Max(maxVoices, mixer.ActiveVoices);
            maxLoops = Math.Max(maxLoops, mixer.ActiveLoops);
        }
        double median = Stats.Median(renderMs), p99 = Stats.Percentile(renderMs, 0.99);
        Console.WriteLine($"audio: synthesis of {bank.Count} sounds ({samples / (double)AudioMixer.SampleRate:F1} s of samples, {samples * 4 / 1048576.0:F1} MiB): first {coldMs:F0} ms, again {warmMs:F0} ms");
        Console.WriteLine($"mixer, {characters} characters, {counted} frames of the Game state: render median {median * 1000:F1} µs, P99 {p99 * 1000:F1} µs per frame (budget 16.7 ms)");
        Console.WriteLine($"whole frame with the mixer {(attach ? "attached" : "not attached")}: {bytes / (double)counted:F1} B allocated per frame; at most {maxVoices} voices of {AudioMixer.VoiceLimit}, {maxLoops} loops ({AudioMixer.AudibleLoops} heard), {mixer.DroppedPlays - dropped0} plays dropped");
        BenchJson.Line("audio", ("mixer", attach), ("characters", characters), ("frames", counted), ("synthesisColdMs", coldMs), ("synthesisWarmMs", warmMs),
            ("renderMedianUs", median * 1000), ("renderP99Us", p99 * 1000), ("bytesPerFrame", bytes / (double)counted),
            ("maxVoices", maxVoices), ("maxLoops", maxLoops), ("dropped", mixer.DroppedPlays - dropped0));
        return 0;
    }
}
