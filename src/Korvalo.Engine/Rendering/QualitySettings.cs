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
    sealed class State
    {
        public RenderQuality level = RenderQuality.High;
        public bool chosen;
        public Action<RenderQuality>? picked;
    }

    static State S => EngineContext.Local<State>();

    /// <summary>The level drawn now; changes apply from the next drawn frame.</summary>
    public static RenderQuality level { get => S.level; set => S.level = value; }

    /// <summary>The level comes from a stored choice (the player's, or an earlier pick).</summary>
    public static bool chosen { get => S.chosen; set => S.chosen = value; }

    /// <summary>Raised by <see cref="Pick"/>.</summary>
    public static event Action<RenderQuality>? Picked
    {
        add => S.picked += value;
        remove => S.picked -= value;
    }

    /// <summary>The host's choice for a machine with no stored level: applied at once and announced.</summary>
    public static void Pick(RenderQuality quality)
    {
        var s = S;
        s.level = quality;
        s.chosen = true;
        s.picked?.Invoke(quality);
    }

    /// <summary>A stored index read back as a level; anything out of range is the default.</summary>
    public static RenderQuality FromIndex(int index) =>
        index is >= (int)RenderQuality.Low and <= (int)RenderQuality.High ? (RenderQuality)index : RenderQuality.High;
}
