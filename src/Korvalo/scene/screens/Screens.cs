/// <summary>
/// The screens around the match, laid out for a portrait 1080 × 1920 canvas: title, matching, result, rank gauge,
/// rank-up popup and reward roulette. Positions are canvas units from the screen's centre (y up). Every screen
/// root and every container whose local space another screen reads (the result's list, the gauge) covers the whole
/// screen with its pivot at the centre, so their local spaces coincide: the stars fly from a row's place in the
/// result screen to the gauge's place. Each screen is built by its own class in this folder.
/// </summary>
public static class Screens
{
    /// <summary>What <see cref="Build"/> made: the screen components, for the composition root's wiring.</summary>
    public sealed record Built(
        TitleUI Title,
        MatchingUI Matching,
        ResultUI Result,
        RankIcons RankIcons,
        RankGauge Gauge,
        RankUpPopup RankUp,
        RouletteUI Roulette,
        Button StartButton,
        Button SkinButton);

    /// <summary>Longest nickname in text elements: ten full-width characters fit a result row and a name tag on one line.</summary>
    public const int NameLengthLimit = 10;

    // Draw order of the canvases: the title decoration under everything, the in-match overlays (10) under the
    // screens, the gauge over them (it stays up through the result, the roulette and the title), the popup over
    // the gauge; the skin (20) and settings (30) screens open over the title and so over all of these; the
    // start-up blind covers everything but the consent dialog and the ad screen.
    public const int TitleSceneOrder = 0;
    public const int ScreensOrder = 15;
    public const int GaugeOrder = 16;
    public const int RankUpOrder = 17;
    public const int BlindOrder = 100;

    /// <summary>The gauge's place, shared by every screen that leaves room for it.</summary>
    public static readonly Vector2 GaugePosition = new(0f, 540f);
    public static readonly Vector2 GaugeSize = new(940f, 130f);

    /// <summary>
    /// Builds every screen under <paramref name="uiRoot"/> (a plain object at the origin, or the scene root) for
    /// the player's character. The screens find the other scene singletons they use when they start.
    /// </summary>
    public static Built Build(BallHolderController player, Transform? uiRoot = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var icons = new GameObject("RankIcons", uiRoot).AddComponent<RankIcons>();
        icons.rankIcons = RankIconArt.Build();

        var titleScene = TitleScreen.BuildDecoration(uiRoot);
        var screens = ScreenKit.CanvasLayer("Screens", ScreensOrder, uiRoot);
        var blindCanvas = ScreenKit.CanvasLayer("StartBlind", BlindOrder, uiRoot);

        var title = TitleScreen.Build(screens, player, titleScene, blindCanvas, out var start, out var skin);
        var matching = MatchingScreen.Build(screens, player);
        var result = ResultScreen.Build(screens, player);
        var roulette = RouletteScreen.Build(screens, player);
        var gauge = RankGaugeScreen.Build(ScreenKit.CanvasLayer("RankGauge", GaugeOrder, uiRoot));
        var rankUp = RankUpScreen.Build(ScreenKit.CanvasLayer("RankUp", RankUpOrder, uiRoot));
        return new Built(title, matching, result, icons, gauge, rankUp, roulette, start, skin);
    }
}
