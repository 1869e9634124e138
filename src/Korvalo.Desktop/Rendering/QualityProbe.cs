using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// On a first start (no stored level) measures the title's frames with no cap and no vertical sync, picks the
/// highest level expected to hold 60 fps in a match, and hands it to the game, which stores it.
/// </summary>
internal sealed class QualityProbe
{
    /// <summary>Title frames left alone first (uploads, glyphs, the first shadow map).</summary>
    const int Settle = 30;
    const int Measured = 90;
    const double Budget = 1000.0 / 60.0;
    /// <summary>A match draws more than the title (characters, balls, trails): its frames cost about this much more.</summary>
    const double MatchFactor = 1.3;
    /// <summary>What a frame at Middle and at Low costs against one at High, from the window bench at 1080x1920
    /// and 540x960 under a software renderer.</summary>
    const double MiddleShare = 0.5, LowShare = 0.35;

    int seen;
    readonly RenderQuality measuredAt = QualitySettings.level;

    /// <summary>Called once per frame after the first title frame; true when done (the caller then restores its
    /// frame cap and vertical sync).</summary>
    public bool Step(FrameStats stats)
    {
        if (seen == 0)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        seen++;
        if (seen < Settle + Measured) return false;
        double median = stats.RecentMedian(Measured);
        var pick = Pick(median, measuredAt);
        Korvalo.Engine.Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"render quality: {QualityProfile.Name(pick)}, picked from {Measured} title frames at {QualityProfile.Name(measuredAt)} (median {median:0.0} ms)"));
        QualitySettings.Pick(pick);
        return true;
    }

    /// <summary>The highest level whose expected match frame fits the 60 fps budget; Low when none does.</summary>
    public static RenderQuality Pick(double titleMedianMs, RenderQuality measuredAt)
    {
        double share = measuredAt switch { RenderQuality.Low => LowShare, RenderQuality.Middle => MiddleShare, _ => 1.0 };
        double high = titleMedianMs * MatchFactor / share;
        if (high <= Budget) return RenderQuality.High;
        if (high * MiddleShare <= Budget) return RenderQuality.Middle;
        return RenderQuality.Low;
    }
}
