/*
 * Compares the game's text layout with HarfBuzz's own result for words in many scripts, then draws
 * them in a real window and looks for ink. The theory takes one word at a time: it checks the font
 * and glyph ids, then positions, display order and marks, against the reference from
 * ShapeDirectly. The second test puts the same words in rows and draws them with the regular and
 * bold renderers in turn. Both need the window fixture shared through the test collection.
 */
using Korvalo.Desktop.Text;
using Raylib_cs;
using Xunit.Abstractions;
using HB = HarfBuzzSharp;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>
/// A word of each script players type, laid out and drawn in the real window: every glyph from the font meant
/// for it (no box), the glyphs HarfBuzz gives for the word in that font, marks over their base, right-to-left
/// words in display order.
/// </summary>
[Collection(TextWindowCollection.Name)]
public sealed class ScriptShapingTests(TextWindowFixture window, ITestOutputHelper output)
{
    private const float Size = 32;

    /// <summary>
    /// Both tests read this table, so a new entry also joins the drawn rows. The font is the exact
    /// file name that every glyph of the word must report.
    /// </summary>
    public static TheoryData<string, string, string> Words => new()
    {
        // script, word, font it must come from
        { "Latin", "Snøwkïng", FontLibrary.RegularFile },
        { "Latin marks", "Ze\u0301\u0323bra\u0308", FontLibrary.RegularFile },
        { "Greek", "Χιονάνθρωπος", FontLibrary.RegularFile },
        { "Cyrillic", "Снеговик", FontLibrary.RegularFile },
        { "Devanagari", "क्षत्रिय", "NotoSansDevanagariUI-Regular.ttf" },
        { "Devanagari", "हिन्दी", "NotoSansDevanagariUI-Regular.ttf" },
        { "Bengali", "ক্ষমাশীল", "NotoSansBengaliUI-Regular.ttf" },
        { "Tamil", "தமிழ்நாடு", "NotoSansTamilUI-Regular.ttf" },
        { "Gurmukhi", "ਪੰਜਾਬੀ", "NotoSansGurmukhiUI-Regular.ttf" },
        { "Gujarati", "ગુજરાતી", "NotoSansGujaratiUI-Regular.ttf" },
        { "Oriya", "ଓଡ଼ିଆ", "NotoSansOriyaUI-Regular.ttf" },
        { "Telugu", "తెలుగు", "NotoSansTeluguUI-Regular.ttf" },
        { "Kannada", "ಕನ್ನಡ", "NotoSansKannadaUI-Regular.ttf" },
        { "Malayalam", "മലയാളം", "NotoSansMalayalamUI-Regular.ttf" },
        { "Lao", "ສະບາຍດີ", FontLibrary.RegularFile },
        { "Thai", "สวัสดีครับ", "NotoSansThaiUI-Regular.ttf" },
        { "Thai", "ก่อนน้ำ", "NotoSansThaiUI-Regular.ttf" },
        { "Khmer", "សួស្តី", "NotoSansKhmerUI-Regular.ttf" },
        { "Myanmar", "မင်္ဂလာပါ", "NotoSansMyanmarUI-Regular.ttf" },
        { "Ethiopic", "ኢትዮጵያ", "NotoSansEthiopic-Regular.ttf" },
        { "Hebrew", "שָׁלוֹם", FontLibrary.RegularFile },
        { "Arabic", "مُحَمَّد", FontLibrary.ArabicFile },
        { "Arabic", "لاعب", FontLibrary.ArabicFile },
        { "Persian", "گل‌های", FontLibrary.ArabicFile },
        { "Urdu", "ہمیشہ", FontLibrary.ArabicFile },
        { "Armenian", "Ձնեմարդ", FontLibrary.RegularFile },
        { "Georgian", "თოვლისბაბუა", FontLibrary.RegularFile },
        { "Hangul", "눈사람", "NanumSquareR.ttf" },
        { "Japanese", "雪だるま", FontLibrary.FallbackFile },
        { "Emoji", "\U0001F44D\U0001F3FD", FontLibrary.SymbolFile },
        { "Emoji", "\U0001F468\u200D\U0001F469\u200D\U0001F467", FontLibrary.SymbolFile },
        { "Emoji", "\U0001F3C2\U0001F3D4", FontLibrary.SymbolFile },
    };

    [DisplayTheory]
    [MemberData(nameof(Words))]
    public void A_word_shapes_as_HarfBuzz_gives_it_in_its_font(string script, string word, string font)
    {
        var (regular, _) = window.Renderers();
        var layout = regular.Layout(word, Size);
        var glyphs = layout.Glyphs;

        // A box shows in two ways: no face at all, or glyph 0, which fonts reserve for a missing
        // character.
        Assert.All(glyphs, g => Assert.True(g.Face is not null && g.Index != 0, $"{script}: a box for U+{g.Codepoint:X4}"));
        Assert.All(glyphs, g => Assert.Equal(font, g.Face!.Name));

        var (ids, advances, offsets, rtl) = ShapeDirectly(word, font);
        // HarfBuzz returns right-to-left glyphs already in visual order, so both lists can be
        // compared from left to right without reversing either.
        Assert.Equal(ids, glyphs.Select(g => g.Index).ToArray());
        // The pen moves by advances only, while an offset shifts a single glyph. With advances 10
        // and 8 and offsets 0 and 2, the glyphs belong at 0 and 12 and the line is 18 wide.
        float pen = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            Assert.Equal(pen + offsets[i], glyphs[i].X, 2);
            pen += advances[i];
        }
        Assert.Equal(pen, layout.Width, 2);

        if (rtl)
        {
            // Display order: the first letter is drawn rightmost.
            for (int i = 1; i < glyphs.Length; i++)
            {
                // Equal clusters are allowed, because a letter and its marks share one.
                Assert.True(glyphs[i].Cluster <= glyphs[i - 1].Cluster, $"{script}: cluster {glyphs[i].Cluster} drawn after {glyphs[i - 1].Cluster}");
            }
        }

        // A mark (no advance of its own) sits over the ink of the other glyphs of its cluster.
        foreach (var mark in glyphs.Where(g => g.Advance == 0))
        {
            var bases = glyphs.Where(g => g.Cluster == mark.Cluster && g.Advance > 0).ToList();
            Assert.NotEmpty(bases);
            // The inked extent of the bases is used rather than their advances, and the mark's
            // centre may miss it by a tenth of the size, 3.2 pixels.
            float left = bases.Min(g => Ink(g).Left), right = bases.Max(g => Ink(g).Right);
            var (ml, mr) = Ink(mark);
            float centre = (ml + mr) / 2;
            Assert.True(centre >= left - (0.1f * Size) && centre <= right + (0.1f * Size),
                $"{script}: mark {mark.Index} centred at {centre} beside its base ({left}..{right})");
        }

        // And it draws, with ink.
        var box = new Rectangle(20, 20, 860, 60);
        // The image of this first frame is dropped; the ink is counted in the second, when the
        // same layout has already been drawn once.
        window.Frame(() => regular.Draw(layout, box, Color.White));
        var image = window.Frame(() => regular.Draw(layout, box, Color.White));
        Assert.True(image.InkCount(box) > 100, $"{script}: '{word}' left almost no ink");
    }

    [DisplayFact]
    public void A_line_of_every_script_draws_inside_its_row()
    {
        var (regular, bold) = window.Renderers();
        // Joins the words three to a row, with the remainder in a shorter last row.
        var rows = Words.Select(w => (string)w[1]).Chunk(3).Select(c => string.Join("  ", c)).ToArray();
        const int Row = 44;
        void Draw()
        {
            for (int i = 0; i < rows.Length; i++)
            {
                // Even rows use the regular face and odd rows the bold one; the check below has to
                // choose the same way.
                var renderer = i % 2 == 0 ? regular : bold;
                renderer.Draw(rows[i], new Rectangle(20, 10 + (i * Row), 860, Row), 28, Color.White, TextAlign.Left, TextVAlign.Middle);
            }
        }
        window.Frame(Draw);
        string shot = Path.Combine(Path.GetTempPath(), "korvalo-scripts-test.png");
        var image = window.Frame(Draw, shot);
        output.WriteLine($"screenshot: {shot}");

        for (int i = 0; i < rows.Length; i++)
        {
            var row = new Rectangle(20, 10 + (i * Row), 860, Row);
            Assert.True(image.InkCount(row) > 300, $"'{rows[i]}' left almost no ink");
            // Ink alone would not prove the text right, since boxes leave ink too, so the row is
            // laid out again at the drawn size to see that each glyph has a font.
            var layout = (i % 2 == 0 ? regular : bold).Layout(rows[i], 28);
            Assert.All(layout.Glyphs, g => Assert.NotNull(g.Face));
        }
    }

    private static (float Left, float Right) Ink(TextLayout.Glyph g)
    {
        // The extents are fractions of the font size, measured from the glyph's origin: 0.1 to 0.5
        // for a glyph at X = 10 becomes 13.2 to 26 pixels.
        g.Face!.InkExtent(g.Index, out float left, out float right);
        return (g.X + (left * Size), g.X + (right * Size));
    }

    /// <summary>The word shaped by HarfBuzz straight from the font file, as a reference: glyph ids, advances and
    /// x offsets in pixels at <see cref="Size"/>, and whether it reads right to left.</summary>
    private static (int[] Ids, float[] Advances, float[] Offsets, bool Rtl) ShapeDirectly(string word, string font)
    {
        using var blob = HB.Blob.FromFile(Path.Combine(FontLibrary.DefaultDirectory, font));
        using var face = new HB.Face(blob, 0);
        using var hbFont = new HB.Font(face);
        hbFont.SetFunctionsOpenType();
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(word);
        // Takes script and direction from the text, so it has to come after the text is added and
        // before shaping.
        buffer.GuessSegmentProperties();
        // Drops invisible characters such as zero-width joiners from the result; left in, they
        // would add entries to the glyph list.
        buffer.Flags = HB.BufferFlags.RemoveDefaultIgnorables;
        hbFont.Shape(buffer);
        // The two steps together come to Size / xScale, since UnitsPerEm cancels out: with a scale
        // of 1000, an advance of 500 becomes 16 pixels.
        float scale = Size / face.UnitsPerEm;
        hbFont.GetScale(out int xScale, out _);
        scale *= face.UnitsPerEm / (float)xScale;
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var ids = new int[infos.Length];
        var advances = new float[infos.Length];
        var offsets = new float[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            // After shaping, HarfBuzz's Codepoint field holds the glyph index in the font, no
            // longer the character.
            ids[i] = (int)infos[i].Codepoint;
            advances[i] = positions[i].XAdvance * scale;
            offsets[i] = positions[i].XOffset * scale;
        }
        // The arrays hold copies, so they outlive the buffer, which is disposed on return along
        // with the memory behind its spans.
        return (ids, advances, offsets, buffer.Direction == HB.Direction.RightToLeft);
    }
}
