/*
 * Checks the application icon both as raw RGBA pixels from AppIcon.Rgba and as the PNG files that
 * AppIcon.WriteHicolorTree puts on disk. The pixel test runs per size and samples points through
 * At, while the tree test writes into a fresh temp directory, reads the headers back and deletes
 * it.
 */
namespace Korvalo.Desktop.Tests;

public sealed class AppIconTests
{
    /// <summary>
    /// Distinct keeps a size found in both lists from giving the same test case twice.
    /// </summary>
    public static TheoryData<int> Sizes => new(AppIcon.DesktopSizes.Concat(AppIcon.WindowSizes).Distinct());

    /// <summary>
    /// Takes x and y as fractions of the side, from 0 up to but not including 1. At size 16, (0.5,
    /// 0.12) is column 8 of row 1, so the offset is (1 * 16 + 8) * 4 = 96.
    /// </summary>
    static (byte r, byte g, byte b, byte a) At(byte[] rgba, int size, float x, float y)
    {
        int o = (((int)(y * size) * size) + (int)(x * size)) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_a_rounded_tile_with_a_white_snowball_on_blue(int size)
    {
        var icon = AppIcon.Rgba(size);

        Assert.Equal(size * size * 4, icon.Length);
        // Rounded corners are see-through; the inside of the tile is opaque.
        Assert.Equal(0, At(icon, size, 0f, 0f).a);
        Assert.Equal(0, At(icon, size, 0.99f, 0.99f).a);
        var sky = At(icon, size, 0.5f, 0.12f);
        Assert.Equal(255, sky.a);
        Assert.True(sky.b > sky.r + 60, $"sky {sky}");
        var ball = At(icon, size, 0.52f, 0.45f);
        Assert.Equal(255, ball.a);
        Assert.True(ball.r > 200 && ball.g > 200 && ball.b > 200, $"ball {ball}");
    }

    [Fact]
    public void The_hicolor_tree_holds_a_png_of_each_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"korvalo-icons-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, AppIcon.WriteHicolorTree(dir));
            foreach (int size in AppIcon.DesktopSizes)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, $"{size}x{size}", "apps", "korvalo.png"));
                // PNG signature, then the IHDR width and height (big-endian), 8-bit RGBA.
                Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
                // Width starts at byte 16, after the 8-byte signature and the chunk's length and
                // type.
                Assert.Equal(size, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
                Assert.Equal(size, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
                Assert.Equal(8, bytes[24]);
                Assert.Equal(6, bytes[25]);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
