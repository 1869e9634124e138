using Velmora.StageSystem;

/// <summary>
/// The few values the match, the field and the feedback read from progression, settings and skins, which are
/// owned elsewhere (ScoreManager, SettingManager, SkinManager). Each link answers a neutral value until the
/// composition root points it at its owner; tests point the links at fixtures. Reset with every new scene.
/// </summary>
public static class MatchLinks
{
    // The scene's: a new boot starts from the defaults.
    sealed class Links
    {
        public Func<int> PlayerRank = DefaultRank;
        public Func<int> RankCount = DefaultRankCount;
        public Func<int> PlayCount = DefaultPlayCount;
        public Func<bool> EnableBreakField = DefaultBreakField;
        public Func<ISkinModel?> GetRandomSkin = DefaultSkin;
    }

    static Links L => EngineContext.Local<Links>();

    /// <summary>The player's rank index (ScoreManager.Instance.Rank).</summary>
    public static Func<int> PlayerRank { get => L.PlayerRank; set => L.PlayerRank = value; }

    /// <summary>Length of the rank table (ScoreManager.requireExp.Length): bot ranks stay below it.</summary>
    public static Func<int> RankCount { get => L.RankCount; set => L.RankCount = value; }

    /// <summary>Matches played so far (ScoreManager.Instance.PlayCount, stage 0's play count): picks the field.</summary>
    public static Func<int> PlayCount { get => L.PlayCount; set => L.PlayCount = value; }

    /// <summary>The feature flag that breaks the field instead of shrinking it (SettingManager.Instance.EnableBreakField).</summary>
    public static Func<bool> EnableBreakField { get => L.EnableBreakField; set => L.EnableBreakField = value; }

    /// <summary>A random skin model for a bot (SkinManager.Instance.GetRandomSkin()); null leaves the bot undressed.</summary>
    public static Func<ISkinModel?> GetRandomSkin { get => L.GetRandomSkin; set => L.GetRandomSkin = value; }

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
