using System.Runtime.InteropServices;
using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop;

/// <summary>
/// The sound card, through a raylib audio stream: takes what the mixer made each frame into a small ring and
/// hands the stream a buffer whenever it has played one. The ring holds at most a few buffers: when the frame
/// clock runs ahead of the card's, the oldest samples go, so the delay never grows.
/// </summary>
internal sealed unsafe class AudioDevice : IAudioSink, IDisposable
{
    const int BufferFrames = 1024;
    const int MaxQueuedFrames = 4 * BufferFrames;

    readonly AudioStream stream;
    readonly short[] ring = new short[2 * (MaxQueuedFrames + Audio.MaxFramesPerRender)];
    readonly short[] chunk = new short[2 * BufferFrames];
    int head, count;
    bool primed;

    /// <summary>Buffers the ring could not fill since the cushion was first built (each a short gap).</summary>
    public int Underruns { get; private set; }

    /// <summary>Buffers handed to the stream.</summary>
    public int Buffers { get; private set; }

    readonly long openedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    AudioDevice(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the default output; null (after one info line) when there is none.</summary>
    public static AudioDevice? TryOpen()
    {
        // Without a sound card the C audio libraries print dozens of lines of their own; the game says it once.
        // raylib's own warning about it goes too (to standard output).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.Log("audio: no output device; the game plays silently");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Debug.Log("audio: the output device took no stream; the game plays silently");
            return null;
        }
        var device = new AudioDevice(stream);
        device.Feed();
        Raylib.PlayAudioStream(stream);
        return device;
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int capacity = ring.Length;
        for (int i = 0; i < interleaved.Length; i++)
        {
            int tail = (head + count) % capacity;
            ring[tail] = WavWriter.ToPcm(interleaved[i]);
            if (count < capacity) count++;
            else head = (head + 1) % capacity;
        }
        int excess = count - 2 * MaxQueuedFrames;
        if (excess > 0)
        {
            head = (head + excess) % capacity;
            count -= excess;
        }
        Feed();
    }

    void Feed()
    {
        // Both halves of the stream may be waiting (at the start, after a stall). A frame adds about 735 frames of
        // sound and the stream takes 1024 at a time, so the ring keeps a cushion of two buffers before it hands
        // out what it holds: without one, every other buffer would end in a gap. Silence fills in while it
        // builds up (at the start, after a stall).
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(stream); n++)
        {
            if (!primed && count >= 2 * chunk.Length) primed = true;
            int take = primed ? Math.Min(count, chunk.Length) : 0;
            if (primed && take < chunk.Length) { primed = false; Underruns++; }
            for (int i = 0; i < take; i++) chunk[i] = ring[(head + i) % ring.Length];
            Array.Clear(chunk, take, chunk.Length - take);
            head = (head + take) % ring.Length;
            count -= take;
            fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            Buffers++;
        }
    }

    /// <summary>Print how the card was fed when the device closes (--stats).</summary>
    public bool ReportsFeed { get; set; }

    public void Dispose()
    {
        // With --stats, how the card was fed: underruns mean frames came slower than the cushion allows. On standard
        // error, so that standard output keeps only the stats line.
        if (ReportsFeed) Console.Error.WriteLine($"audio: {Buffers} buffers in {System.Diagnostics.Stopwatch.GetElapsedTime(openedAt).TotalSeconds:0.0} s, {Underruns} underruns");
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>Points standard error at /dev/null while native code runs (Linux), restoring it on dispose.</summary>
    sealed class QuietStandardError : IDisposable
    {
        readonly int saved = -1;

        QuietStandardError()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                int devNull = open("/dev/null", 1);
                if (devNull < 0) return;
                saved = dup(2);
                if (saved >= 0) dup2(devNull, 2);
                close(devNull);
            }
            catch (DllNotFoundException) { saved = -1; }
        }

        public static QuietStandardError Begin() => new();

        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
        }

        [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
        [DllImport("libc")] static extern int dup(int fd);
        [DllImport("libc")] static extern int dup2(int from, int to);
        [DllImport("libc")] static extern int close(int fd);
    }
}
