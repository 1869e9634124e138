using System.Diagnostics;
using System.Globalization;

namespace Korvalo.Desktop;

/// <summary>
/// Splits frame time into engine work (the scene's frame minus its draw step) and drawing (the draw step:
/// issuing draw calls, then presenting, which waits for a software renderer to finish), and prints a line of
/// averages every <see cref="window"/> frames, with the managed bytes the main thread allocated per frame.
/// </summary>
internal sealed class FrameTiming
{
    readonly int window;
    readonly TextWriter output;
    readonly double[] frameMs, engineMs, submitMs, presentMs;
    int count;
    long frameStart, drawStart, presentStart, drawEnd, allocStart;

    public FrameTiming(TextWriter output, int window = 120)
    {
        this.output = output;
        this.window = window;
        frameMs = new double[window];
        engineMs = new double[window];
        submitMs = new double[window];
        presentMs = new double[window];
    }

    public void FrameBegin()
    {
        frameStart = Stopwatch.GetTimestamp();
        if (count == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void DrawBegin() => drawStart = Stopwatch.GetTimestamp();
    public void PresentBegin() => presentStart = Stopwatch.GetTimestamp();
    public void DrawEnd() => drawEnd = Stopwatch.GetTimestamp();

    /// <summary>Printed after the figures: what the last frame of the window drew.</summary>
    public Func<string>? details { get; set; }

    public void FrameEnd()
    {
        long end = Stopwatch.GetTimestamp();
        double total = Ms(end - frameStart);
        double draw = drawEnd > drawStart ? Ms(drawEnd - drawStart) : 0;
        frameMs[count] = total;
        engineMs[count] = total - draw;
        submitMs[count] = presentStart > drawStart ? Ms(presentStart - drawStart) : draw;
        presentMs[count] = presentStart > drawStart ? Ms(drawEnd - presentStart) : 0;
        if (++count < window) return;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"timing: {window} frames, frame {Avg(frameMs):0.00} ms ({1000 / Avg(frameMs):0} fps, p99 {P99(frameMs):0.00} ms), engine {Avg(engineMs):0.000} ms, draw {Avg(submitMs) + Avg(presentMs):0.00} ms (submit {Avg(submitMs):0.00}, present {Avg(presentMs):0.00}), alloc {alloc / (double)window:0} B/frame");
        output.WriteLine(details is null ? line : line + "; " + details());
        count = 0;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Avg(double[] a)
    {
        double s = 0;
        foreach (var v in a) s += v;
        return s / a.Length;
    }

    // Printing only: a sorted copy once per window is fine.
    static double P99(double[] a)
    {
        var copy = (double[])a.Clone();
        Array.Sort(copy);
        return copy[(int)Math.Min(copy.Length - 1, Math.Ceiling(copy.Length * 0.99) - 1)];
    }
}
