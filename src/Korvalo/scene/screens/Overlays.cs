/// <summary>
/// The in-match overlays as scene content, on one canvas: the match's own (<see cref="InGameOverlay"/>), the
/// count-down (<see cref="CountDownOverlay"/>) and the victory (<see cref="SuccessOverlay"/>). Sizes are canvas
/// units of the 1080 × 1920 layout.
/// </summary>
public static class Overlays
{
    /// <summary>Draw order of the overlay canvas among the screens' canvases.</summary>
    public const int SortingOrder = 10;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        public required InGameUI InGame { get; init; }
        public required CountDownUI CountDown { get; init; }
        public required SuccessUI Success { get; init; }
    }

    public static Parts Build(Camera camera, BallHolderController player)
    {
        var canvas = UI.CreateCanvas("Overlay", SortingOrder);
        var root = canvas.rectTransform;
        return new Parts
        {
            Canvas = canvas,
            InGame = InGameOverlay.Build(root, camera, player),
            CountDown = CountDownOverlay.Build(root),
            Success = SuccessOverlay.Build(root, camera),
        };
    }
}
