/*
 * Paints a 40 by 90 vertical ramp with ScreenArt.Paint, compares its rows with the computed
 * gradient, then repaints it four times and expects the same pixels.
 */
using Korvalo.Engine;

namespace Korvalo.Tests.Game.Screens;

public class ScreenArtTests
{
    [Fact]
    public void Every_row_gets_its_own_samples_and_repeated_paints_are_byte_identical()
    {
        // A full-cover vertical ramp: each row's three sample rows average to 1 - (row + 0.5) / height in green.
        const int width = 40, height = 90;
        ScreenArt.Shader ramp = static (x, y) => new Color(1f, (y + 1f) / 2f, 0f, 1f);
        var first = ScreenArt.Paint("ramp", width, height, ramp);
        for (int py = 0; py < height; py++)
        {
            // The ramp's high end is at row 0, which expects 254 (1 - 0.5/90, times 255); row 89
            // expects 1.
            byte want = (byte)MathF.Round((1f - (py + 0.5f) / height) * 255f);
            // Steps of 13 reach columns 0, 13, 26 and 39, so both edges are sampled.
            for (int px = 0; px < width; px += 13)
            {
                var c = first.GetPixel(px, py);
                // Neighbouring rows differ by about 2.8 levels, so a tolerance of one still
                // catches a row painted with its neighbour's samples.
                Assert.True(Math.Abs(Math.Round(c.g * 255f) - want) <= 1, $"row {py} column {px}: {c.g * 255f} for {want}");
                Assert.Equal(1f, c.a);
            }
        }
        for (int run = 0; run < 4; run++)
            Assert.Equal(first.pixels, ScreenArt.Paint("ramp", width, height, ramp).pixels);
    }
}
