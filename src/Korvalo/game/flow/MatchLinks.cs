using Velmora.StageSystem;

/// <summary>
/// The few values the match, the field and the feedback read from progression, settings and skins, which are
/// owned elsewhere (ScoreManager, SettingManager, SkinManager). Each link answers a neutral value until the
/// composition root points it at its owner; tests point the links at fixtures. Reset with every new scene.
/// </summary>
public static class MatchLinks
{
    /// <summary>The player's rank index (ScoreManager.Instance.Rank).</summary>
    public static Func<int> PlayerRank = DefaultRank;

    /// <summary>Length of the rank table (ScoreManager.requireExp.Length): bot ranks stay below it.</summary>
    public static Func<int> RankCount = DefaultRankCount;

    /// <summary>Matches played so far (ScoreManager.Instance.PlayCount, stage 0's play count): picks the field.</summary>
    public static Func<int> PlayCount = DefaultPlayCount;

    /// <summary>The feature flag that breaks the field instead of shrinking it (SettingManager.Instance.EnableBreakField).</summary>
    public static Func<bool> EnableBreakField = DefaultBreakField;

    /// <summary>A random skin model for a bot (SkinManager.Instance.GetRandomSkin()); null leaves the bot undressed.</summary>
    public static Func<ISkinModel?> GetRandomSkin = DefaultSkin;

    static MatchLinks() => EngineStatics.OnReset(Reset);

    public static void Reset()
    {
        PlayerRank = DefaultRank;
        RankCount = DefaultRankCount;
        PlayCount = DefaultPlayCount;
        EnableBreakField = DefaultBreakField;
        GetRandomSkin = DefaultSkin;
    }

    static int DefaultRank() => 0;

    // The rank table has 22 entries (ranks 0 to 21).
    static int DefaultRankCount() => 22;

    static int DefaultPlayCount() => StageScoreManager.Default.GetScoreSet(0)?.playCount ?? 0;

    static bool DefaultBreakField() => false;

    static ISkinModel? DefaultSkin() => null;
}
