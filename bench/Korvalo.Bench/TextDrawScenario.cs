using System.Diagnostics;
using System.Globalization;
using Korvalo.Desktop.Text;
using Raylib_cs;

namespace Korvalo.Bench;

/// <summary>
/// The text renderer's per-frame bars, in a real window: fetching a cached layout and measuring a cached text
/// allocate nothing; drawing 30 cached lines in four scripts (with and without outlines) allocates nothing in the
/// draw calls, with the CPU time of those calls and of handing raylib's batch to GL; texts a match shows for the
/// first time (kill counts, "+n") and a scale-tweened banner allocate nothing either; and what a glyph never drawn
/// before costs (layout, rasterise, upload). A per-frame allocation shows in every frame, a one-off of the runtime
/// in one: the bar allows one allocating frame per pass. Exits 1 when a bar is crossed. Needs a display.
/// </summary>
public sealed class TextDrawScenario : IScenario
{
    public string Name => "text-draw";
    public string Description => "text in a window: bytes of cached layouts, of drawing 30 cached lines a frame and of new short texts and a scaled banner (bar: none), draw/flush ms, ms per new glyph [--frames N]";

    const int Width = 900, Height = 760;
    static readonly Color Ink = Color.White;
    static readonly Color Background = new(24, 30, 44, 255);

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("text-draw: DISPLAY is not set; this scenario opens a window. Run it under a virtual display, e.g.\n" +
                "  xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Korvalo.Bench -- text-draw");
            return 2;
        }
        int frames = Option(args, "--frames", 600);
        var figures = new List<(string, object)> { ("load", WindowScenario.Load()), ("frames", frames) };
        bool within = true;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "text-draw");
        var fonts = FontLibrary.Load();
        var atlas = new GlyphAtlas();
        var regular = new TextRenderer(atlas, fonts.Regular);
        try
        {
            // Cached layouts: what every frame of an unchanged label costs.
            const int Lookups = 10000;
            regular.Layout("kill : 3", 20, 200);
            regular.Measure("kill : 3", 20);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Lookups; i++)
            {
                regular.Layout("kill : 3", 20, 200);
                regular.Measure("kill : 3", 20);
            }
            long lookupBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"text-draw: {Lookups} cached layout lookups and measures: {lookupBytes} B (bar: 0)");
            figures.Add(("cachedLookupBytes", lookupBytes));
            within &= lookupBytes == 0;

            var texts = new string[30];
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i] = (i % 4) switch
                {
                    0 => $"Player {i:00} joined. kill : {i} Victory! Rank up",
                    1 => $"{i}が参加 ライフセーバー プレゼント ランクアップ！",
                    2 => $"{i}加入游戏 开始作战 段位升级！ 再来一局 胜利",
                    _ => $"דני ({i}) הצטרף · مرحبا بكم في اللعبة",
                };
            }
            var outline = new TextOutline(2, Color.Black);
            bool outlined = false;
            void DrawAll()
            {
                for (int i = 0; i < texts.Length; i++)
                {
                    regular.Draw(texts[i], new Rectangle(10, 10 + (i * 24), 880, 24), 18, Ink, TextAlign.Left, TextVAlign.Middle,
                        outline: outlined && i % 5 == 0 ? outline : default);
                }
            }
            // Warm up both paths, so that first-call work (jitting, type loading, rasterising) is not counted; enough
            // frames for the runtime to have compiled the hot methods again, which a loaded machine puts off.
            for (int i = 0; i < 30; i++)
            {
                outlined = i % 2 == 1;
                Frame(DrawAll);
            }

            var timer = new Stopwatch();
            foreach (bool withOutline in new[] { false, true })
            {
                outlined = withOutline;
                var draw = new double[frames];
                var flush = new double[frames];
                long allocated = 0;
                int allocatingFrames = 0;
                for (int f = 0; f < frames; f++)
                {
                    Frame(() =>
                    {
                        long b0 = GC.GetAllocatedBytesForCurrentThread();
                        timer.Restart();
                        DrawAll();
                        draw[f] = timer.Elapsed.TotalMilliseconds;
                        long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                        allocated += b;
                        if (b > 0) allocatingFrames++;
                        timer.Restart();
                        Rlgl.DrawRenderBatchActive();
                        flush[f] = timer.Elapsed.TotalMilliseconds;
                    });
                }
                string key = withOutline ? "outlined" : "plain";
                Console.WriteLine($"30 cached lines{(withOutline ? ", 6 of them outlined" : "")}: draw calls median {Stats.Median(draw):F3} ms "
                    + $"(P99 {Stats.Percentile(draw, 0.99):F3}), batch flush median {Stats.Median(flush):F3} ms of CPU per frame; "
                    + $"{allocated} B over {frames} frames, {allocatingFrames} frames allocated (bar: at most 1)");
                figures.Add(($"{key}DrawMedianMs", Stats.Median(draw)));
                figures.Add(($"{key}DrawP99Ms", Stats.Percentile(draw, 0.99)));
                figures.Add(($"{key}FlushMedianMs", Stats.Median(flush)));
                figures.Add(($"{key}Bytes", allocated));
                figures.Add(($"{key}AllocatingFrames", allocatingFrames));
                within &= allocatingFrames <= 1;
            }

            // What a match shows for the first time: a kill count going up and a "+1" every 20 frames, and a
            // banner whose scale is tweened, with the frame count the UI renderer gives. The strings are made
            // before (the game makes them, not the renderer). First layouts of short texts and a scaled draw
            // allocate nothing: their storage comes back from layouts not drawn for a while.
            var counts = new string[frames / 20 + 1];
            var pluses = new string[counts.Length];
            for (int i = 0; i < counts.Length; i++)
            {
                counts[i] = $"kill : {i + 100}";
                pluses[i] = $"+{i + 1}";
            }
            var bold = new TextRenderer(atlas, fonts.Bold);
            for (int f = -60; f < 0; f++)
            {
                // Warm-up: the glyphs rasterised, the methods compiled.
                int w = f + 60;
                Frame(() => DrawMatchTexts(regular, bold, $"kill : {w}", $"+{w}", w));
            }
            long matchBytes = 0;
            int matchAllocating = 0;
            for (int f = 0; f < frames; f++)
            {
                string count = counts[f / 20], plus = pluses[f / 20];
                int at = f;
                Frame(() =>
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    DrawMatchTexts(regular, bold, count, plus, at);
                    long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                    matchBytes += b;
                    if (b > 0) matchAllocating++;
                });
            }
            Console.WriteLine($"match texts ({counts.Length} new kill counts and \"+n\", a scale-tweened banner): {matchBytes} B over {frames} frames, "
                + $"{matchAllocating} frames allocated (bar: at most 1)");
            figures.Add(("matchTextBytes", matchBytes));
            figures.Add(("matchTextAllocatingFrames", matchAllocating));
            within &= matchAllocating <= 1;

            // New glyphs: 400 ideographs not drawn before, at a size not used before.
            var fresh = new System.Text.StringBuilder();
            for (int cp = 0x7000; fresh.Length < 400; cp++)
            {
                if (regular.Fonts.TryResolve(cp, out _, out _)) fresh.Append((char)cp);
            }
            string freshText = fresh.ToString();
            long rasterisedBefore = atlas.RasterisedTotal;
            double firstMs = 0, cachedMs = 0;
            Frame(() =>
            {
                timer.Restart();
                regular.Draw(freshText, new Rectangle(10, 10, 880, 700), 27, Ink, wrap: true);
                Rlgl.DrawRenderBatchActive();
                firstMs = timer.Elapsed.TotalMilliseconds;
            });
            long rasterised = atlas.RasterisedTotal - rasterisedBefore;
            Frame(() =>
            {
                timer.Restart();
                regular.Draw(freshText, new Rectangle(10, 10, 880, 700), 27, Ink, wrap: true);
                Rlgl.DrawRenderBatchActive();
                cachedMs = timer.Elapsed.TotalMilliseconds;
            });
            double perGlyph = rasterised > 0 ? (firstMs - cachedMs) / rasterised : 0;
            Console.WriteLine($"new glyphs: {perGlyph:F3} ms each (layout, rasterise, upload; {rasterised} glyphs at 27 px, first draw {firstMs:F1} ms, cached {cachedMs:F2} ms)");
            figures.Add(("newGlyphMs", perGlyph));
            figures.Add(("newGlyphs", rasterised));
        }
        finally
        {
            atlas.Unload();
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        Console.WriteLine(within ? "text-draw: within the bars" : "text-draw: a bar was crossed (see above)");
        figures.Add(("withinBars", within));
        BenchJson.Line("text-draw", figures.ToArray());
        return within ? 0 : 1;
    }

    static void DrawMatchTexts(TextRenderer regular, TextRenderer bold, string count, string plus, int frame)
    {
        regular.BeginFrame();
        bold.BeginFrame();
        regular.Draw(count, new Rectangle(10, 10, 300, 40), 32, Ink);
        bold.Draw(plus, new Rectangle(10, 60, 300, 60), 55, Ink);
        float scale = 0.3f + (frame % 40) * 0.025f;
        bold.Draw("Ready?", new Rectangle(100, 200, 700, 300), 105, Ink, TextAlign.Center, TextVAlign.Middle,
            outline: new TextOutline(4, Color.Black), scale: scale);
    }

    static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        draw();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
