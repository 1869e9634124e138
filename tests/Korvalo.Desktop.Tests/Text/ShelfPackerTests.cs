/*
 * Drives ShelfPacker through TryPack and Clear on a 256 by 256 page, a new packer in each test, to
 * check that placed rectangles keep their padding, that sizes which cannot fit are refused and
 * that a cleared page fills from its corner again.
 */
using Korvalo.Desktop.Text;

namespace Korvalo.Desktop.Tests.Text;

public sealed class ShelfPackerTests
{
    private const int Page = 256;
    private const int Pad = 2;

    [Fact]
    public void Packed_glyphs_stay_on_the_page_apart_from_each_other_until_it_is_full()
    {
        var packer = new ShelfPacker(Page, Page, Pad);
        var placed = new List<(int X, int Y, int W, int H)>();
        int area = 0;
        // Glyph-like sizes: a few heights per font size, widths varying.
        for (int i = 0; ; i++)
        {
            int w = 4 + ((i * 7) % 29);
            // Heights cycle through 10, 22 and 16 and grow by 4 after every 40 rectangles: i = 0
            // gives 4 by 10, i = 1 gives 11 by 22.
            int h = 10 + ((i * 5) % 3 * 6) + (i / 40 * 4);
            if (!packer.TryPack(w, h, out int x, out int y))
            {
                break;
            }
            placed.Add((x, y, w, h));
            area += w * h;
        }

        // A packer that gave up early would pass the spacing checks below, so over half of the
        // 65536 texels must be used.
        Assert.True(area > Page * Page / 2, $"only {area} of {Page * Page} texels used before the page was full");
        for (int a = 0; a < placed.Count; a++)
        {
            var r = placed[a];
            Assert.True(r.X >= Pad && r.Y >= Pad && r.X + r.W + Pad <= Page && r.Y + r.H + Pad <= Page, $"{r} leaves the page");
            for (int b = a + 1; b < placed.Count; b++)
            {
                var s = placed[b];
                bool apart = r.X + r.W + Pad <= s.X || s.X + s.W + Pad <= r.X || r.Y + r.H + Pad <= s.Y || s.Y + s.H + Pad <= r.Y;
                Assert.True(apart, $"{r} and {s} touch");
            }
        }
    }

    /// <summary>
    /// Padding on both sides leaves 256 - 4 = 252 texels, so 253 is the first size too large.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(Page - (2 * Pad) + 1, 10)]
    [InlineData(10, Page - (2 * Pad) + 1)]
    public void A_rectangle_that_cannot_fit_is_refused(int w, int h)
    {
        Assert.False(new ShelfPacker(Page, Page, Pad).TryPack(w, h, out _, out _));
    }

    [Fact]
    public void A_cleared_page_is_reused_from_the_top()
    {
        var packer = new ShelfPacker(Page, Page, Pad);
        while (packer.TryPack(50, 50, out _, out _))
        {
        }

        packer.Clear();

        Assert.True(packer.TryPack(Page - (2 * Pad), 50, out int x, out int y));
        Assert.Equal((Pad, Pad), (x, y));
    }
}
