/*
 * Guards the palette against looks whose light would turn one colour into another. For each look
 * it lights the palette colours at three strengths, measures the hue before and after, and gathers
 * the drifts above maxDrift so that one failure names them all.
 */
using Korvalo.Engine;

namespace Korvalo.Tests.Game.Arena;

/// <summary>A body colour keeps its hue under every look, as the lit surface shows it (base × (ambient + sun × lambert)).</summary>
public class LookHueTests
{
    const float maxDrift = 15f;

    public static TheoryData<string> LookNames => new() { "day", "evening", "night" };

    static Looks.LookColors Look(string name) => name switch
    {
        "evening" => Looks.EveningColors,
        "night" => Looks.NightColors,
        _ => Looks.DayColors,
    };

    static float Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d <= 0f) return 0f;
        // Sectors of 60 degrees, chosen by the strongest channel. With red strongest the value can
        // be negative: (1, 0, 0.5) gives -0.5, or -30 degrees, which the next line turns into 330.
        float h = max == r ? (g - b) / d : max == g ? 2f + (b - r) / d : 4f + (r - g) / d;
        return (h * 60f + 360f) % 360f;
    }

    static float Saturation(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        return max <= 0f ? 0f : (max - MathF.Min(c.r, MathF.Min(c.g, c.b))) / max;
    }

    [Theory]
    [MemberData(nameof(LookNames))]
    public void Every_palette_colour_keeps_its_hue_in_light_and_shade(string lookName)
    {
        var look = Look(lookName);
        var drifts = new List<string>();
        foreach (var c in global::Skins.Palette)
        {
            // White has no hue to keep.
            if (Saturation(c) < 0.2f) continue;
            float swatch = Hue(c.r, c.g, c.b);
            foreach (float lambert in new[] { 0.2f, 0.6f, 1f })
            {
                float r = c.r * (look.Ambient.r + look.Sun.r * lambert);
                float g = c.g * (look.Ambient.g + look.Sun.g * lambert);
                float b = c.b * (look.Ambient.b + look.Sun.b * lambert);
                float d = MathF.Abs(Hue(r, g, b) - swatch);
                // Hue is a circle, so the shorter way round counts: 350 against 10 differs by 340,
                // which becomes 20.
                d = MathF.Min(d, 360f - d);
                if (d > maxDrift) drifts.Add($"{c} at {lambert}: {d:0}°");
            }
        }
        Assert.True(drifts.Count == 0, $"{lookName}: " + string.Join("; ", drifts));
    }
}
