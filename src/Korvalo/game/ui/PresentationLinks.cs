using Velmora.StageSystem;

/// <summary>
/// The few values the cameras, the lighting and the overlays read from progression, settings and the rank
/// icons, which are owned elsewhere (ScoreManager, SettingManager, RankIcons). Each link answers what the game
/// would answer before those exist, until the composition root points it at its owner; tests point the links at
/// fixtures. Reset with every new scene.
/// </summary>
public static class PresentationLinks
{
    // The scene's: a new boot starts from the defaults.
    sealed class Links
    {
        public Func<int> PlayCount = DefaultPlayCount;
        public Func<int> PlayerOrder = DefaultPlayerOrder;
        public Func<bool> EnableKillCameraResult = DefaultKillCamera;
        public Func<Observable<int>> KillPerOneGame = DefaultKills;
        public Func<int, Sprite?> RankIcon = DefaultRankIcon;
        public Sprite? placeholderIcon;
    }

    static Links L => EngineContext.Local<Links>();

    /// <summary>Matches played so far (ScoreManager.Instance.PlayCount): stage 0's play count.</summary>
    public static Func<int> PlayCount { get => L.PlayCount; set => L.PlayCount = value; }

    /// <summary>The player's placing in the current or last match (ScoreManager.Instance.playerOrder); 0 = not decided.</summary>
    public static Func<int> PlayerOrder { get => L.PlayerOrder; set => L.PlayerOrder = value; }

    /// <summary>The kill-camera flag (SettingManager.Instance.EnableKillCameraResult); on by default.</summary>
    public static Func<bool> EnableKillCameraResult { get => L.EnableKillCameraResult; set => L.EnableKillCameraResult = value; }

    /// <summary>The player's kills in this match (ScoreManager.Instance.RPkillPerOneGame).</summary>
    public static Func<Observable<int>> KillPerOneGame { get => L.KillPerOneGame; set => L.KillPerOneGame = value; }

    /// <summary>The icon of a rank index (RankIcons.GetImageFromIdx).</summary>
    public static Func<int, Sprite?> RankIcon { get => L.RankIcon; set => L.RankIcon = value; }

    public static void Reset()
    {
        PlayCount = DefaultPlayCount;
        PlayerOrder = DefaultPlayerOrder;
        EnableKillCameraResult = DefaultKillCamera;
        KillPerOneGame = DefaultKills;
        RankIcon = DefaultRankIcon;
    }

    static int DefaultPlayCount() => StageScoreManager.Default.GetScoreSet(0)?.playCount ?? 0;

    static int DefaultPlayerOrder() => 0;

    static bool DefaultKillCamera() => true;

    static Observable<int> DefaultKills() => Observable.Return(0);

    // One white dot for every rank until the rank icons exist.
    static Sprite DefaultRankIcon(int rank)
    {
        var links = L;
        if (links.placeholderIcon is not null) return links.placeholderIcon;
        var texture = new Texture2D(4, 4, "rank placeholder");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel(x, y, Color.white);
        texture.Apply();
        return links.placeholderIcon = new Sprite(texture, "rank placeholder");
    }
}
