using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvalo.Desktop.Rendering;
using Raylib_cs;

namespace Korvalo.Desktop;

/// <summary>
/// Frame figures of a windowed run: the last frames for the F3 overlay (frame time, fps, the split into engine
/// work and drawing, draw counts), and for --stats every frame of a match (time, managed bytes the main thread
/// allocated, gen-0 collections), printed as one JSON line at exit. Recording allocates nothing per frame.
/// </summary>
internal sealed class FrameStats
{
    const int Recent = 120;
    const int OverlayEveryFrames = 10;

    readonly float[] recent = new float[Recent];
    int recentCount, recentAt;
    float[] matchMs;
    int matchFrames;
    long matchBytes, matchDrawBytes;
    int matchGen0;
    long drawAllocStart, drawBytes;
    long frameStart, drawStart, drawEnd, allocStart;
    int gen0Start;
    // Processor time of every thread (the software rasteriser's included): on a shared machine the work per
    // frame moves far less with the load than the frame's wall time.
    TimeSpan cpuStart, matchCpu;
    bool frameInMatch;
    double engineMs, drawMs;

    /// <summary>Frames run so far.</summary>
    public int frames { get; private set; }

    /// <summary>The game is in a match (set by the host's match marks).</summary>
    public bool inMatch { get; set; }

    /// <summary>Process start to the first presented title frame, once known.</summary>
    public double firstTitleFrameMs { get; set; } = -1;

    /// <summary>Process start to the window being open, and to the scene being built (it builds meanwhile), once
    /// the first title frame is known: where the start's time went.</summary>
    public double windowOpenMs { get; set; } = -1;

    public double sceneBuiltMs { get; set; } = -1;

    public FrameStats(bool keepMatchFrames) => matchMs = new float[keepMatchFrames ? 1 << 16 : 0];

    public void FrameBegin()
    {
        frameStart = Stopwatch.GetTimestamp();
        drawBytes = 0;
        frameInMatch = inMatch;
        if (!frameInMatch) return;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        gen0Start = GC.CollectionCount(0);
        cpuStart = Environment.CpuUsage.TotalTime;
    }

    public void DrawBegin()
    {
        drawStart = Stopwatch.GetTimestamp();
        drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void DrawEnd()
    {
        drawEnd = Stopwatch.GetTimestamp();
        drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawAllocStart;
    }

    public void FrameEnd()
    {
        long end = Stopwatch.GetTimestamp();
        float ms = (float)Ms(end - frameStart);
        drawMs = drawEnd > drawStart && drawStart >= frameStart ? Ms(drawEnd - drawStart) : 0;
        engineMs = ms - drawMs;
        recent[recentAt] = ms;
        recentAt = (recentAt + 1) % Recent;
        if (recentCount < Recent) recentCount++;
        frames++;
        if (!frameInMatch || !inMatch || matchMs.Length == 0) return;
        matchBytes += GC.GetAllocatedBytesForCurrentThread() - allocStart;
        matchDrawBytes += drawBytes;
        matchGen0 += GC.CollectionCount(0) - gen0Start;
        matchCpu += Environment.CpuUsage.TotalTime - cpuStart;
        if (matchFrames == matchMs.Length) Array.Resize(ref matchMs, matchMs.Length * 2);
        matchMs[matchFrames++] = ms;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The --stats line: fps, p99 and bytes over the frames of matches (the whole run when no match ran).</summary>
    public string ToJson(string quality, int width, int height)
    {
        var times = matchFrames > 0 ? matchMs.AsSpan(0, matchFrames) : recent.AsSpan(0, recentCount);
        double sum = 0;
        foreach (var t in times) sum += t;
        double avg = times.Length > 0 ? sum / times.Length : 0;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double p99 = sorted.Length > 0 ? sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)] : 0;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{");
        sb.Append(inv, $"\"frames\":{frames},\"matchFrames\":{matchFrames},");
        sb.Append(inv, $"\"fps\":{(avg > 0 ? 1000 / avg : 0):0.0},\"frameMs\":{avg:0.00},\"frameP99Ms\":{p99:0.0},");
        sb.Append(inv, $"\"bytesPerFrame\":{(matchFrames > 0 ? matchBytes / (double)matchFrames : 0):0},");
        sb.Append(inv, $"\"drawBytesPerFrame\":{(matchFrames > 0 ? matchDrawBytes / (double)matchFrames : 0):0},\"gen0\":{matchGen0},");
        sb.Append(inv, $"\"cpuMsPerFrame\":{(matchFrames > 0 ? matchCpu.TotalMilliseconds / matchFrames : 0):0.00},");
        sb.Append(inv, $"\"quality\":\"{quality}\",\"window\":\"{width}x{height}\"");
        if (firstTitleFrameMs >= 0) sb.Append(inv, $",\"firstTitleFrameMs\":{firstTitleFrameMs:0}");
        if (windowOpenMs >= 0) sb.Append(inv, $",\"windowOpenMs\":{windowOpenMs:0}");
        if (sceneBuiltMs >= 0) sb.Append(inv, $",\"sceneBuiltMs\":{sceneBuiltMs:0}");
        return sb.Append('}').ToString();
    }

    /// <summary>Median of the last frames (the quality probe's measure).</summary>
    public double RecentMedian(int last)
    {
        int n = Math.Min(last, recentCount);
        if (n == 0) return 0;
        Span<float> copy = stackalloc float[n];
        for (int i = 0; i < n; i++) copy[i] = recent[(recentAt - 1 - i + Recent) % Recent];
        copy.Sort();
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) * 0.5;
    }

    // The overlay's text, rebuilt every few frames into a fixed buffer (the library takes UTF-8 bytes).
    readonly byte[] overlay = new byte[512];
    int overlayFrame = -OverlayEveryFrames;

    public unsafe void DrawOverlay(in RenderStats render, string quality, float scale, int windowHeight)
    {
        if (frames - overlayFrame >= OverlayEveryFrames)
        {
            overlayFrame = frames;
            Compose(render, quality, scale);
        }
        int size = Math.Max(12, windowHeight / 64);
        int lineHeight = size + size / 3;
        Raylib.DrawRectangle(0, 0, Math.Max(320, size * 30), lineHeight * 3 + size / 2, new Raylib_cs.Color(0, 0, 0, 170));
        fixed (byte* text = overlay)
        {
            // Three lines, each ended by a zero.
            byte* line = text;
            for (int i = 0; i < 3; i++)
            {
                Raylib.DrawText((sbyte*)line, size / 2, size / 4 + i * lineHeight, size, Raylib_cs.Color.RayWhite);
                while (*line != 0) line++;
                line++;
            }
        }
    }

    void Compose(in RenderStats r, string quality, float scale)
    {
        double avg = 0;
        for (int i = 0; i < recentCount; i++) avg += recent[i];
        avg = recentCount > 0 ? avg / recentCount : 0;
        at = 0;
        Put(avg, 2); Put(" ms  "); Put(avg > 0 ? 1000 / avg : 0, 0); Put(" fps  engine "); Put(engineMs, 2); Put(" draw "); Put(drawMs, 2); EndLine();
        Put(r.draws, 0); Put(" draws "); Put(r.triangles, 0); Put(" tris  shadow "); Put(r.shadowDraws, 0); Put(" draws  "); Put(r.blobs, 0); Put(" blobs"); EndLine();
        Put(quality); Put(" x"); Put(scale, 2); Put("  "); Put(r.particles, 0); Put(" particles  "); Put(r.trailQuads, 0); Put(" trail quads"); EndLine();
    }

    int at;

    void Put(string s)
    {
        foreach (char c in s)
            if (at < overlay.Length - 4) overlay[at++] = c < 128 ? (byte)c : (byte)'?';
    }

    void Put(double v, int decimals)
    {
        if (at >= overlay.Length - 4) return;
        if (Utf8Formatter.TryFormat(v, overlay.AsSpan(at, overlay.Length - 4 - at), out int written, new StandardFormat('F', (byte)decimals)))
            at += written;
    }

    // Lines are kept short enough that the three ends always fit.
    void EndLine() => overlay[Math.Min(at++, overlay.Length - 1)] = 0;
}
