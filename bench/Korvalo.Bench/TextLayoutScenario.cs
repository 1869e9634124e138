using System.Diagnostics;
using Korvalo.Desktop.Text;

namespace Korvalo.Bench;

/// <summary>
/// Cost of laying out one 30-character line (what a new nickname or a changed label costs once) in Latin,
/// Hebrew, Arabic and mixed text, and of fetching it again from the layout cache (what every later frame costs).
/// No window: layout needs the fonts only.
/// </summary>
public sealed class TextLayoutScenario : IScenario
{
    public string Name => "text";
    public string Description => "layout of a 30-character line per script, fresh and cached [--runs N]";

    static readonly (string Name, string Text)[] Lines =
    [
        ("Latin", "Player Snowking joined the arena"[..30]),
        ("Hebrew", "השחקן מלך השלג הצטרף לזירה עכשיו"[..30]),
        ("Arabic", "انضم اللاعب ملك الثلج إلى الساحة"[..30]),
        ("mixed", "שחקן Snowking (12) مرحبا بكم 3"),
    ];

    public int Run(string[] args)
    {
        int runs = Option(args, "--runs", 20000);
        using var fonts = FontLibrary.Load();
        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Regular);
        double tick = 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"text: one line laid out at 20 px, {runs} runs each");
        var figures = new List<(string, object)>();
        foreach (var (name, text) in Lines)
        {
            for (int i = 0; i < 2000; i++)
            {
                renderer.ClearCache();
                renderer.Layout(text, 20);
            }
            var fresh = new double[runs];
            long allocated = 0;
            for (int i = 0; i < runs; i++)
            {
                renderer.ClearCache();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                renderer.Layout(text, 20);
                fresh[i] = (Stopwatch.GetTimestamp() - t0) * tick;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var cached = new double[runs];
            long cachedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < runs; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Layout(text, 20);
                cached[i] = (Stopwatch.GetTimestamp() - t0) * tick;
            }
            long cachedAllocated = GC.GetAllocatedBytesForCurrentThread() - cachedBefore;
            Console.WriteLine($"  {name,-7} {text.Length} chars: layout median {Stats.Median(fresh),6:F2} µs  P99 {Stats.Percentile(fresh, 0.99),6:F2} µs"
                + $"  {allocated / (double)runs,6:F0} B;  cached median {Stats.Median(cached),5:F3} µs  {cachedAllocated / (double)runs:F1} B");
            figures.Add(($"{name}MedianUs", Stats.Median(fresh)));
            figures.Add(($"{name}CachedBytes", cachedAllocated / (double)runs));
        }
        BenchJson.Line("text", figures.ToArray());
        return 0;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
