namespace Korvalo.Engine;

/// <summary>How much the host spends on drawing the 3D scene; the UI is drawn at full resolution at every level.</summary>
public enum RenderQuality { Low = 0, Middle = 1, High = 2 }

/// <summary>
/// The rendering level the host draws with. The game sets it from the player's stored choice; when there is none
/// (<see cref="chosen"/> false) the host may measure the machine, pick a level and announce it through
/// <see cref="Picked"/> so the game stores it like a choice of the player's.
/// </summary>
public static class QualitySettings
{
    static QualitySettings()
    {
        Reset();
        EngineStatics.OnReset(Reset);
    }

    /// <summary>The level drawn now; changes apply from the next drawn frame.</summary>
    public static RenderQuality level { get; set; }

    /// <summary>The level comes from a stored choice (the player's, or an earlier pick).</summary>
    public static bool chosen { get; set; }

    /// <summary>Raised by <see cref="Pick"/>.</summary>
    public static event Action<RenderQuality>? Picked;

    /// <summary>The host's choice for a machine with no stored level: applied at once and announced.</summary>
    public static void Pick(RenderQuality quality)
    {
        level = quality;
        chosen = true;
        Picked?.Invoke(quality);
    }

    /// <summary>A stored index read back as a level; anything out of range is the default.</summary>
    public static RenderQuality FromIndex(int index) =>
        index is >= (int)RenderQuality.Low and <= (int)RenderQuality.High ? (RenderQuality)index : RenderQuality.High;

    static void Reset()
    {
        level = RenderQuality.High;
        chosen = false;
        Picked = null;
    }
}
