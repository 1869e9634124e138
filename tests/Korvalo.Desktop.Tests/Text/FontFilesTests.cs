/*
 * Runs FontLibrary and TextRenderer against a private copy of the shipped fonts, which each test
 * may delete from or damage before loading. Warnings from the library are collected in a list, so
 * tests can count them and see which file they name. What was drawn with which font is read from
 * the Face of each laid-out glyph, where null means a box. Files have to be changed before Load
 * and the first layout, because fonts are opened on first need.
 */
using Korvalo.Desktop.Text;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>The shipped font files as the game finds them: read only when needed, and a missing or broken one
/// reported once while the others carry on.</summary>
public sealed class FontFilesTests : IDisposable
{
    private const float Size = 20;
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and an
    /// empty warning list.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvalo-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = [];

    public FontFilesTests()
    {
        Directory.CreateDirectory(dir);
        foreach (string file in Directory.GetFiles(FontLibrary.DefaultDirectory, "*.ttf"))
        {
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// The library is disposed by its using declaration when the test method ends, before this
    /// deletes the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Fonts_are_read_when_a_text_first_needs_them()
    {
        using var fonts = FontLibrary.Load(dir, warnings.Add);
        Assert.All(fonts.Sources, s => Assert.False(s.IsLoaded));

        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Regular);
        renderer.Layout("Snowball", Size);
        Assert.Equal([FontLibrary.RegularFile], fonts.Sources.Where(s => s.IsLoaded).Select(s => s.Name));

        renderer.Layout("雪 สวัสดี", Size);
        // The names come in the order of Sources, not of need: the ideograph is first in the text,
        // yet its fallback font is last.
        Assert.Equal([FontLibrary.RegularFile, "NotoSansThaiUI-Regular.ttf", FontLibrary.FallbackFile],
            fonts.Sources.Where(s => s.IsLoaded).Select(s => s.Name));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_missing_font_is_reported_once_and_the_others_draw_its_text()
    {
        File.Delete(Path.Combine(dir, FontLibrary.RegularFile));
        File.Delete(Path.Combine(dir, FontLibrary.FallbackFile));

        using var fonts = FontLibrary.Load(dir, warnings.Add);
        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Regular);
        var latin = renderer.Layout("Snowball", Size);
        var cjk = renderer.Layout("雪玉", Size);
        // A new text, so a cached layout cannot hide a second warning about the missing regular
        // font.
        renderer.Layout("Snowball 2", Size);

        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(FontLibrary.RegularFile));
        Assert.Contains(warnings, w => w.Contains(FontLibrary.FallbackFile));
        // Latin from the bold face, which backs the regular one up; the ideographs have no font left: boxes.
        Assert.All(latin.Glyphs, g => Assert.Equal(FontLibrary.BoldFile, g.Face?.Name));
        Assert.True(renderer.LineHeight(Size) > Size);
        Assert.All(cjk.Glyphs, g => Assert.Null(g.Face));
        // Two ideographs give two boxes, each TofuAdvance times the font size wide.
        Assert.Equal(2 * TextLayout.TofuAdvance * Size, cjk.Width, 3);
    }

    [Theory]
    [InlineData(64)]      // zeros
    [InlineData(0)]       // empty
    [InlineData(-1)]      // the first 5000 bytes of a real font: tables point past the end
    public void A_font_that_cannot_be_read_is_reported_when_first_needed_and_only_once(int bytes)
    {
        string thai = Path.Combine(dir, "NotoSansThaiUI-Regular.ttf");
        byte[] content = bytes >= 0 ? new byte[bytes] : File.ReadAllBytes(thai)[..5000];
        File.WriteAllBytes(thai, content);

        using var fonts = FontLibrary.Load(dir, warnings.Add);
        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Regular);
        // Neither loading the library nor creating the renderer has opened the broken file yet.
        Assert.Empty(warnings);

        var first = renderer.Layout("Hi สวัสดี", Size);
        // Without clearing the cache, the repeated text could be answered from the first layout
        // and would not ask for the broken font again.
        renderer.ClearCache();
        renderer.Layout("Hi สวัสดี", Size);
        renderer.Layout("ครับ", Size);

        var warning = Assert.Single(warnings);
        Assert.Contains("NotoSansThaiUI-Regular.ttf", warning);
        // The first three glyphs are "Hi" and the space; the Thai after them has no other font to
        // fall back on.
        Assert.All(first.Glyphs.Take(3), g => Assert.Equal(FontLibrary.RegularFile, g.Face?.Name));
        Assert.All(first.Glyphs.Skip(3), g => Assert.Null(g.Face));
    }

    [Fact]
    public void With_no_font_at_all_text_is_boxes_with_usable_metrics()
    {
        foreach (string file in Directory.GetFiles(dir))
        {
            File.Delete(file);
        }
        using var fonts = FontLibrary.Load(dir, warnings.Add);
        var renderer = new TextRenderer(new GlyphAtlas(), fonts.Bold);

        var layout = renderer.Layout("Snow", Size);

        // Sources still lists fonts whose files are gone, and each is reported once.
        Assert.Equal(fonts.Sources.Count, warnings.Count);
        Assert.Equal(4, layout.GlyphCount);
        Assert.All(layout.Glyphs, g => Assert.Null(g.Face));
        Assert.True(renderer.LineHeight(Size) > Size);
    }
}
