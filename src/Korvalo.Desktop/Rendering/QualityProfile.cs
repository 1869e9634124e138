using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>What one rendering level spends on the 3D scene. The UI is drawn at the window's full resolution at
/// every level.</summary>
internal readonly record struct QualityProfile(
    RenderQuality level,
    /// <summary>Side of the 3D scene's drawing relative to the window (scaled up with bilinear filtering).</summary>
    float renderScale,
    /// <summary>Samples per pixel of the scene and UI drawing (1: none).</summary>
    int samples,
    LightShadows shadows,
    /// <summary>Shadow map side; 0 picks it from the window size.</summary>
    int shadowResolution,
    /// <summary>Soft round shadows under characters and balls where there is no shadow map.</summary>
    bool blobShadows,
    /// <summary>Every n-th particle and trail point is drawn.</summary>
    int effectStride)
{
    // Figures from the window bench at 1080x1920 under llvmpipe: fill rate is the frame's cost there (about
    // 40 draw calls a frame), so the scene's pixel count, MSAA and the shadow pass are the levers.
    public static readonly QualityProfile High = new(RenderQuality.High, 1f, 4, LightShadows.Soft, 0, false, 1);
    public static readonly QualityProfile Middle = new(RenderQuality.Middle, 2f / 3f, 1, LightShadows.Hard, SceneRenderer.SmallShadowResolution, false, 1);
    public static readonly QualityProfile Low = new(RenderQuality.Low, 0.5f, 1, LightShadows.None, 0, true, 2);

    public static QualityProfile For(RenderQuality level) => level switch
    {
        RenderQuality.Low => Low,
        RenderQuality.Middle => Middle,
        _ => High,
    };

    /// <summary>The lower-case name used on the command line and in the stats line.</summary>
    public static string Name(RenderQuality level) => level switch
    {
        RenderQuality.Low => "low",
        RenderQuality.Middle => "middle",
        _ => "high",
    };

    public static bool TryParse(string text, out RenderQuality level)
    {
        switch (text)
        {
            case "low": level = RenderQuality.Low; return true;
            case "middle": level = RenderQuality.Middle; return true;
            case "high": level = RenderQuality.High; return true;
            default: level = RenderQuality.High; return false;
        }
    }
}
