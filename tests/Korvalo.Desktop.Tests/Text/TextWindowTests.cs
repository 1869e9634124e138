/*
 * Draws text through the shared TextWindowFixture and judges it by the pixels that come back. Each
 * test passes a drawing callback to the fixture's Frame, which opens the window if needed, runs
 * the callback and returns a Screenshot; the test then measures ink inside the rectangles it drew
 * into. Most tests use the fixture's two renderers and their one atlas, so glyphs and layouts left
 * by one test are still there for the next, and counters are compared with a value read
 * beforehand. The test that fills an atlas brings a small one of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Korvalo.Desktop.Text;
using Raylib_cs;
using Xunit.Abstractions;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>Draws the kinds of text the game shows into a real window and checks the screenshot.</summary>
[Collection(TextWindowCollection.Name)]
public sealed class TextWindowTests(TextWindowFixture window, ITestOutputHelper output)
{
    private static readonly Color Ink = Color.White;
    private static readonly Color OutlineColor = new(255, 40, 40, 255);
    private static readonly Color ShadowColor = new(40, 255, 40, 255);

    /// <summary>
    /// DrawScene draws these entries and the first test measures the same boxes, so the two cannot
    /// drift apart. Boxes are 34 pixels tall and start 40 apart, which leaves 6 empty pixels
    /// between lines: ink that spills over is not mistaken for a neighbour's.
    /// </summary>
    private static readonly (string Text, Rectangle Box, TextAlign Align)[] Lines =
    [
        ("English: The quick brown fox jumps over the lazy dog. AVATAR Wa To", new Rectangle(20, 10, 860, 34), TextAlign.Left),
        ("日本語: ひらがな カタカナ 漢字 ランクアップ！ ５０回１位になる", new Rectangle(20, 50, 860, 34), TextAlign.Left),
        ("中文: 简体中文 开始作战 段位升级！ 再来一局", new Rectangle(20, 90, 860, 34), TextAlign.Left),
        ("Missing: [\U0001F9CA] [\uE000]  Emoji: [\U0001F600] [\u2603] [\u2764\uFE0F]  RTL: שלום", new Rectangle(20, 130, 860, 34), TextAlign.Left),
        ("Centred 中央 text", new Rectangle(20, 170, 860, 34), TextAlign.Center),
        ("Right-aligned 右寄せ", new Rectangle(20, 210, 860, 34), TextAlign.Right),
    ];

    private static readonly Rectangle WrapBox = new(20, 260, 300, 240);
    private const string WrapText = "Make a snowball 3 times bigger than yourself. "
        + "自分より3倍大きい雪玉をつくる。造一个比自己大3倍的雪球。 Supercalifragilisticexpialidocious!";

    private static readonly Rectangle BannerBox = new(460, 260, 420, 240);
    /// <summary>
    /// Fills most of the gap between WrapBox, which ends at x = 320, and BannerBox, which starts at
    /// 460. DrawScene must leave 340 to 440 empty here, as any ink in it counts as a wrapped line
    /// running too far.
    /// </summary>
    private static readonly Rectangle EmptyStrip = new(340, 260, 100, 240);

    [DisplayFact]
    public void Text_in_every_script_draws_where_it_was_asked_to()
    {
        var (regular, bold) = window.Renderers();
        window.Frame(() => DrawScene(regular, bold));   // rasterises every glyph
        string shot = Path.Combine(Path.GetTempPath(), "korvalo-text-test.png");
        var image = window.Frame(() => DrawScene(regular, bold), shot);
        output.WriteLine($"screenshot: {shot}; atlas: {window.Atlas.GlyphCount} glyphs on {window.Atlas.PageCount} page(s)");

        foreach (var (text, box, align) in Lines)
        {
            var ink = image.InkBounds(box);
            Assert.True(image.InkCount(box) > 400, $"'{text}' left almost no ink");
            Assert.True(ink.Y >= box.Y && ink.Y + ink.Height <= box.Y + box.Height, $"'{text}' spills out of its line: {ink}");
            // Ink starts or ends a side bearing (a few pixels) inside the aligned edge.
            switch (align)
            {
                case TextAlign.Left:
                    Assert.InRange(ink.X, box.X, box.X + 5);
                    break;
                case TextAlign.Right:
                    Assert.InRange(ink.X + ink.Width, box.X + box.Width - 5, box.X + box.Width);
                    break;
                default:
                    // Side bearings differ at the two ends of a line, so the middle of the ink may
                    // lie up to 3 pixels from the middle of the box.
                    Assert.InRange(ink.X + (ink.Width / 2), box.X + (box.Width / 2) - 3, box.X + (box.Width / 2) + 3);
                    break;
            }
        }

        // Wrapped text stays inside its width and fills several lines; nothing lands beside it.
        var wrapInk = image.InkBounds(new Rectangle(WrapBox.X + 1, WrapBox.Y + 1, WrapBox.Width - 2, WrapBox.Height - 2));
        // The measured rectangle is one pixel smaller than WrapBox on each side, to leave out the
        // frame that DrawScene strokes along its edge. More than five line heights of ink can only
        // come from text that was broken into several lines.
        Assert.True(wrapInk.Height > 5 * regular.LineHeight(20), $"wrapped text is only {wrapInk.Height} px tall");
        Assert.Equal(0, image.InkCount(EmptyStrip));

        // Outline and shadow show around the fill, the shadow down and to the right.
        var inner = new Rectangle(BannerBox.X + 1, BannerBox.Y + 1, BannerBox.Width - 2, BannerBox.Height - 2);
        var fill = image.Bounds(inner, Ink);
        var outline = image.Bounds(inner, OutlineColor);
        var shadow = image.Bounds(inner, ShadowColor);
        // The counts come before the position checks below, which mean nothing unless all three
        // colours were really found.
        Assert.True(image.Count(inner, Ink) > 1000 && image.Count(inner, OutlineColor) > 1000 && image.Count(inner, ShadowColor) > 300);
        Assert.True(outline.X < fill.X && outline.Y < fill.Y, $"outline {outline} does not surround fill {fill}");
        Assert.True(shadow.X > outline.X && shadow.Y > outline.Y, $"shadow {shadow} is not offset from {outline}");
    }

    [DisplayFact]
    public void Points_and_harakat_of_right_to_left_words_sit_over_their_letters()
    {
        var (regular, _) = window.Renderers();
        (string Marked, string Plain)[] words = [("שָׁלוֹם עוֹלָם", "שלום עולם"), ("بَابُ مُحَمَّد", "باب محمد")];
        // Each word takes 140 pixels: the plain spelling in the upper 70 and the marked one below
        // it. Word 0 uses y = 20 and 90, word 1 uses 160 and 230.
        Rectangle Box(int i, bool marked) => new(20, 20 + (i * 140) + (marked ? 70 : 0), 860, 70);
        void Draw()
        {
            for (int i = 0; i < words.Length; i++)
            {
                regular.Draw(words[i].Marked, Box(i, true), 40, Ink, TextAlign.Right, TextVAlign.Middle);
                regular.Draw(words[i].Plain, Box(i, false), 40, Ink, TextAlign.Right, TextVAlign.Middle);
            }
        }
        window.Frame(Draw);
        var image = window.Frame(Draw);

        for (int i = 0; i < words.Length; i++)
        {
            var marked = image.InkBounds(Box(i, true));
            var plain = image.InkBounds(Box(i, false));
            // Both spellings share size and right edge, so their letters should cover the same
            // columns, give or take 2 pixels. Only the horizontal extent is compared, because
            // marks may rise above or hang below the letters.
            Assert.True(marked.X >= plain.X - 2 && marked.X + marked.Width <= plain.X + plain.Width + 2,
                $"marks of '{words[i].Marked}' reach past its letters: {marked} vs {plain}");
        }
    }

    [DisplayFact]
    public void A_full_atlas_grows_then_starts_over_and_still_draws_the_same_pixels()
    {
        using var fonts = FontLibrary.Load();
        // Two pages of 512 are small enough to overflow quickly, and a separate atlas keeps the
        // restart away from the glyphs the other tests count. The window may not be open yet at
        // this point; the first Frame call below opens it.
        var small = new GlyphAtlas(pageSize: 512, maxPages: 2);
        try
        {
            var renderer = new TextRenderer(small, fonts.Regular);
            var box = new Rectangle(20, 20, 860, 60);
            const string Probe = "Victory! 胜利 ランク";
            var before = window.Frame(() => renderer.Draw(Probe, box, 40, Ink));

            // Enough distinct ideographs at 40 px to fill both pages more than once.
            var ideographs = new System.Text.StringBuilder();
            for (int cp = 0x4E00; ideographs.Length < 600; cp++)
            {
                // Only characters that some font in the chain has are taken, so each one brings a
                // real glyph to the atlas instead of the box drawn for a missing one.
                if (fonts.Regular.TryResolve(cp, out _, out _))
                {
                    ideographs.Append((char)cp);
                }
            }
            int generation = small.Generation;
            // The 600 characters go out 20 to a frame, over 30 frames. At 40 pixels and about one
            // em each, 20 of them need some 800 of the 860 pixels in the box.
            for (int i = 0; i < ideographs.Length; i += 20)
            {
                string chunk = ideographs.ToString(i, 20);
                window.Frame(() => renderer.Draw(chunk, new Rectangle(20, 100, 860, 60), 40, Ink));
            }
            Assert.Equal(2, small.PageCount);
            Assert.True(small.Generation > generation, "the atlas never started over");

            // The same probe, box and size as before the restart, so any difference in pixels
            // comes from the atlas having started over.
            var after = window.Frame(() => renderer.Draw(Probe, box, 40, Ink));
            Assert.Equal(before.Pixels(box), after.Pixels(box));
        }
        finally
        {
            small.Unload();
        }
    }

    [DisplayFact]
    public void Cached_text_draws_without_rasterising_and_each_new_glyph_is_rasterised_once()
    {
        // Bytes and milliseconds of these draws are the text-draw benchmark's bars.
        var (regular, _) = window.Renderers();
        var texts = new string[30];
        // The number in each text makes all 30 different, and the four patterns mix Latin,
        // Japanese, Chinese and right-to-left text.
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
        void DrawAll(bool outlined)
        {
            for (int i = 0; i < texts.Length; i++)
            {
                // Rows are 24 pixels apart, so the last one ends at 730, inside the 760 pixel
                // window. With outlines on, every fifth text gets one, six in all.
                regular.Draw(texts[i], new Rectangle(10, 10 + (i * 24), 880, 24), 18, Ink, TextAlign.Left, TextVAlign.Middle,
                    outline: outlined && i % 5 == 0 ? outline : default);
            }
        }
        window.Frame(() => DrawAll(false));
        window.Frame(() => DrawAll(true));
        // Read only after one plain and one outlined frame, so that both variants have already put
        // what they need in the atlas. The three frames that follow alternate between them and
        // must add nothing.
        long cachedBefore = window.Atlas.RasterisedTotal;
        for (int f = 0; f < 3; f++)
        {
            window.Frame(() => DrawAll(f % 2 == 1));
        }
        Assert.Equal(cachedBefore, window.Atlas.RasterisedTotal);

        // 400 ideographs not drawn before, at a size not used before: each rasterised once, none on the next frame.
        var fresh = new System.Text.StringBuilder();
        for (int cp = 0x7000; fresh.Length < 400; cp++)
        {
            if (regular.Fonts.TryResolve(cp, out _, out _))
            {
                fresh.Append((char)cp);
            }
        }
        string freshText = fresh.ToString();
        long before = window.Atlas.RasterisedTotal;
        window.Frame(() => regular.Draw(freshText, new Rectangle(10, 10, 880, 700), 27, Ink, wrap: true));
        // The atlas is shared and its total keeps growing, so the difference is what counts. The
        // second check uses the same starting value: still 400 means that the repeated frame added
        // none.
        Assert.Equal(400, window.Atlas.RasterisedTotal - before);
        window.Frame(() => regular.Draw(freshText, new Rectangle(10, 10, 880, 700), 27, Ink, wrap: true));
        Assert.Equal(400, window.Atlas.RasterisedTotal - before);
    }

    [DisplayFact]
    public void Text_drawn_scaled_keeps_one_layout_and_grows_about_its_box_centre()
    {
        // A banner popping in: the same text at the size it rests at, drawn at many scales on the way.
        var (_, bold) = window.Renderers();
        var box = new Rectangle(150, 200, 600, 300);
        // The final check expects exactly one more layout than this, which holds only while the
        // shared bold renderer has not laid out this word at size 80 before.
        int before = bold.CachedLayouts;
        Rectangle InkAt(float scale) =>
            window.Frame(() => bold.Draw("Ready?", box, 80, Ink, TextAlign.Center, TextVAlign.Middle, scale: scale)).InkBounds(box);
        var rest = InkAt(1f);
        // Runs 13 scales, from 0.3 up to about 1.14, so shrinking and growing are both covered.
        for (float scale = 0.3f; scale < 1.2f; scale += 0.07f)
        {
            var ink = InkAt(scale);
            // Expected sizes are the ink at scale 1 times the scale. The 4 pixels of slack allow
            // for edges that fall between pixels.
            Assert.InRange(ink.Width, (rest.Width * scale) - 4, (rest.Width * scale) + 4);
            Assert.InRange(ink.Height, (rest.Height * scale) - 4, (rest.Height * scale) + 4);
            Assert.InRange(ink.X + (ink.Width / 2), rest.X + (rest.Width / 2) - 2, rest.X + (rest.Width / 2) + 2);
        }
        Assert.Equal(before + 1, bold.CachedLayouts);
    }

    private static void DrawScene(TextRenderer regular, TextRenderer bold)
    {
        foreach (var (text, box, align) in Lines)
        {
            regular.Draw(text, box, 24, Ink, align, TextVAlign.Middle);
        }
        regular.Draw(WrapText, WrapBox, 20, Ink, TextAlign.Left, TextVAlign.Top, wrap: true, lineSpacing: 1.1f);
        Raylib.DrawRectangleLinesEx(WrapBox, 1, Color.DarkGray);
        bold.Draw("Victory! 胜利！ ランクアップ！", BannerBox, 40, Ink, TextAlign.Center, TextVAlign.Middle,
            wrap: true, outline: new TextOutline(3, OutlineColor), shadow: new TextShadow(new Vector2(4, 4), ShadowColor));
        Raylib.DrawRectangleLinesEx(BannerBox, 1, Color.DarkGray);
        // These last three draws, at a small, a large and a fractional size, sit below y = 520,
        // outside the rectangles the test measures; they are there to be seen in the saved
        // screenshot.
        regular.Draw("small 12px テキスト 文字", new Rectangle(20, 520, 400, 20), 12, Ink);
        regular.Draw("scaled 100px 雪", new Rectangle(20, 550, 860, 120), 100, Ink);
        regular.Draw("odd 17.6px size, centred", new Rectangle(20, 690, 860, 30), 17.6f, Ink, TextAlign.Center);
    }
}
