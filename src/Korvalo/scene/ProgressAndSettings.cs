/// <summary>
/// Puts the settings, the feature flags and the progression into the scene, with the settings screen, and points
/// the links through which the match, the presentation and the ad hooks read them.
/// </summary>
public static class ProgressAndSettings
{
    /// <summary>Similar snowballs bounce off each other (remote configuration may replace it).</summary>
    public const bool EnableSnowballBounce = false;

    /// <summary>The field breaks apart instead of shrinking (remote configuration may replace it).</summary>
    public const bool EnableBreakField = false;

    public static void Install(BallHolderController player)
    {
        var system = new GameObject("Progress");
        var settings = system.AddComponent<SettingManager>();
        settings.enableSnowballBounce = EnableSnowballBounce;
        settings.enableBreakField = EnableBreakField;
        var score = system.AddComponent<ScoreManager>();
        score.player = player;
        SettingScreen.Build();

        MatchLinks.PlayerRank = static () => ScoreManager.Instance.Rank;
        MatchLinks.RankCount = static () => ScoreManager.RankCount;
        MatchLinks.PlayCount = static () => ScoreManager.Instance.PlayCount;
        MatchLinks.EnableBreakField = static () => SettingManager.Instance.EnableBreakField;
        PresentationLinks.PlayCount = static () => ScoreManager.Instance.PlayCount;
        PresentationLinks.PlayerOrder = static () => ScoreManager.Instance.playerOrder;
        PresentationLinks.EnableKillCameraResult = static () => SettingManager.Instance.EnableKillCameraResult;
        PresentationLinks.KillPerOneGame = static () => ScoreManager.Instance.RPkillPerOneGame;
        AdController.IntersticialSecSource = static () => SettingManager.Instance.IntersticialSec;
    }
}
