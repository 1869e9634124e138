/*
 * Measures text layout in two passes over the same table of sample lines, then optionally times
 * real host processes. The first pass lays out each line once with a renderer that has laid out
 * nothing yet, so its order before the second pass matters. The second pass reuses that renderer,
 * clearing its cache before each fresh layout and leaving it filled for the cached ones. Each
 * stage adds to one list of figures, which becomes the closing JSON line; if the startup stage was
 * asked for and fails, the run returns 1 without that line.
 */
using System.Diagnostics;
using System.Globalization;
using Korvalo.Desktop.Text;
using static Korvalo.Bench.BenchArgs;

namespace Korvalo.Bench;

/// <summary>
/// Cost of laying out one 30-character line (what a new nickname or a changed label costs once) in each script
/// players type, and of fetching it again from the layout cache (what every later frame costs); the first
/// layout of each script, which reads its font; and, with a display and a built host, the window's first drawn
/// title frame. No window for the layout part: it needs the fonts only. Ends with one JSON line.
/// </summary>
public sealed class TextLayoutScenario : IScenario
{
    public string Name => "text";
    public string Description => "layout of a 30-character line per script, fresh and cached; first use of each font; first title frame with a display [--runs N] [--startup N]";

    /// <summary>
    /// Each name is also the prefix of its JSON keys, such as LatinFirstMs and LatinMedianUs, so
    /// names must stay unique, and renaming one breaks comparison with earlier runs.
    /// </summary>
    static readonly (string Name, string Text)[] Lines =
    [
        ("Latin", "Player Snowking joined the arena"),
        ("Devanagari", "खिलाड़ी हिमराज अखाड़े में शामिल हुआ क्षत्रिय"),
        ("Bengali", "খেলোয়াড় তুষাররাজ মাঠে যোগ দিয়েছে ক্ষমা"),
        ("Tamil", "விளையாட்டு வீரர் பனிராஜா அரங்கில் சேர்ந்தார்"),
        ("Thai", "ผู้เล่นราชาหิมะเข้าร่วมสนามแล้วครับก่อนน้ำ"),
        ("Khmer", "អ្នកលេងស្តេចព្រិលបានចូលរួមសង្វៀនហើយ"),
        ("Hebrew", "השחקן מלך השלג הצטרף לזירה עכשיו"),
        ("Arabic", "انضم اللاعب ملك الثلج إلى الساحة الآن"),
        ("Armenian", "Խաղացող Ձյան արքան միացավ ասպարեզին"),
        ("Georgian", "მოთამაშე თოვლის მეფე შეუერთდა არენას"),
        ("Ethiopic", "ተጫዋቹ የበረዶ ንጉስ ወደ መድረኩ ተቀላቀለ አሁን"),
        ("Hangul", "눈의 왕 플레이어가 경기장에 참가했습니다 지금 바로"),
        ("CJK", "玩家雪王加入了竞技场ライフセーバーを受け取る今すぐ参加しよう"),
        ("emoji", "👍🏽😀⛄🏂🏔❄🎉🔥💪🙂👀🎮🏆⭐🌨"),
        ("mixed", "שחקן Snowking (12) مرحبا क्ष 3"),
    ];

    /// <summary>
    /// Microseconds per Stopwatch tick, to turn a timestamp difference into time: at a frequency of
    /// 1,000,000,000 a tick is 0.001 µs.
    /// </summary>
    static readonly double Tick = 1e6 / Stopwatch.Frequency;

    public int Run(string[] args)
    {
        int runs = Option(args, "--runs", 20000);
        int startupRuns = Option(args, "--startup", 0);
        var figures = new List<(string, object)> { ("load", WindowScenario.Load()), ("runs", runs) };

        // Each script's first layout reads its font (its first use in a game).
        var startWatch = Stopwatch.StartNew();
        var fonts = FontLibrary.Load();
        double libraryMs = startWatch.Elapsed.TotalMilliseconds;
        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Regular);
        Console.WriteLine($"text: font library made in {libraryMs:F2} ms; first layout of each script (reads its font):");
        figures.Add(("libraryMs", libraryMs));
        for (int i = 0; i < Lines.Length; i++)
        {
            // Cut before the clock starts, so that only the layout is timed.
            string line = Thirty(Lines[i].Text);
            long t0 = Stopwatch.GetTimestamp();
            renderer.Layout(line, 20);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Console.Write($"  {Lines[i].Name} {ms:F2} ms");
            figures.Add(($"{Lines[i].Name}FirstMs", ms));
        }
        Console.WriteLine();
        Console.WriteLine();

        Console.WriteLine($"one line of 30 UTF-16 units laid out at 20 px, {runs} runs each (load {WindowScenario.Load()})");
        for (int l = 0; l < Lines.Length; l++)
        {
            var (name, full) = Lines[l];
            string text = Thirty(full);
            // Uncounted warm-up for this script, so that compiling hot methods weighs less on the
            // samples. Clearing the cache each time makes it exercise the full layout rather than
            // the lookup.
            for (int i = 0; i < 2000; i++)
            {
                renderer.ClearCache();
                renderer.Layout(text, 20);
            }
            var fresh = new double[runs];
            long allocated = 0;
            for (int i = 0; i < runs; i++)
            {
                // Without this, only the first run would be a fresh layout. It comes before both
                // readings, so the cost of clearing is in neither the time nor the bytes.
                renderer.ClearCache();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                renderer.Layout(text, 20);
                fresh[i] = (Stopwatch.GetTimestamp() - t0) * Tick;
                // The byte counter is read outside the timed span on both sides. It counts this
                // thread only.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Allocated before the byte reading below, so the sample array is not charged to the
            // lookups. The last fresh run left this text in the cache, so the first lookup here
            // already finds it.
            var cached = new double[runs];
            long cachedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < runs; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Layout(text, 20);
                cached[i] = (Stopwatch.GetTimestamp() - t0) * Tick;
            }
            long cachedAllocated = GC.GetAllocatedBytesForCurrentThread() - cachedBefore;
            // One more fetch, outside the measurements, to read the glyph counts for the report.
            var layout = renderer.Layout(text, 20);
            int boxes = layout.MissingGlyphCount;
            Console.WriteLine($"  {name,-10} {layout.GlyphCount,3} glyphs {boxes,2} boxes: layout median {Stats.Median(fresh),6:F2} µs  P99 {Stats.Percentile(fresh, 0.99),6:F2} µs"
                + $"  {allocated / (double)runs,6:F0} B;  cached median {Stats.Median(cached),5:F3} µs  {cachedAllocated / (double)runs:F1} B");
            figures.Add(($"{name}MedianUs", Stats.Median(fresh)));
            figures.Add(($"{name}P99Us", Stats.Percentile(fresh, 0.99)));
            figures.Add(($"{name}Bytes", allocated / (double)runs));
            figures.Add(($"{name}CachedUs", Stats.Median(cached)));
            figures.Add(($"{name}CachedBytes", cachedAllocated / (double)runs));
            figures.Add(($"{name}Boxes", boxes));
        }
        fonts.Dispose();

        if (startupRuns > 0)
        {
            var first = FirstTitleFrames(startupRuns);
            // The reason has already gone to standard error.
            if (first is null) return 1;
            Console.WriteLine();
            Console.WriteLine($"first drawn title frame, 540x960, {startupRuns} fresh processes (ms after process start): median {Stats.Median(first):F0}, min {first.Min():F0}, max {first.Max():F0}");
            figures.Add(("firstTitleFrameMs", Stats.Median(first)));
        }
        Console.WriteLine();
        BenchJson.Line("text", figures.ToArray());
        return 0;
    }

    /// <summary>The first 30 UTF-16 units, never half a surrogate pair.</summary>
    static string Thirty(string s)
    {
        // Shorter texts stay whole; the Latin line has 32 units and loses its last two.
        int n = Math.Min(30, s.Length);
        // A low surrogate at the cut means its high half is the last unit kept, so one unit fewer
        // is taken, 29 instead of 30. The length test comes first because s[n] does not exist when
        // nothing is cut.
        if (n < s.Length && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    /// <summary>
    /// Starts the built host once per run, one after another, and collects the first-title-frame
    /// time each reports. Returns null after printing the reason if a precondition or any single
    /// run fails, so a median never rests on fewer samples than were asked for.
    /// </summary>
    static double[]? FirstTitleFrames(int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("text: --startup needs a display (xvfb-run)");
            return null;
        }
        string? host = WindowScenario.FindHost();
        if (host is null)
        {
            Console.Error.WriteLine("text: the desktop host is not built; run: dotnet build -c Release src/Korvalo.Desktop");
            return null;
        }
        var first = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var stats = WindowScenario.RunHost(host, "--window", "540x960", "--frames", "240");
            // The pattern fails both when the host gave no stats and when the stats hold no title
            // frame time.
            if (stats?.firstTitleFrameMs is not { } ms)
            {
                Console.Error.WriteLine("text: the host's stats line has no first title frame");
                return null;
            }
            first[i] = ms;
        }
        return first;
    }
}
