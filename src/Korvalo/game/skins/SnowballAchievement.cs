using System.Globalization;
using Velmora.User;
using AchievementManager = Velmora.User.AchievementSystem.AchievementManager;
using CatalogueManager = Velmora.User.SkinManager;
using CodeAchievement = Velmora.User.AchievementSystem.Achievement;

/// <summary>
/// The game's fifteen achievements. Registered once at load: each is made on the "__Default" manager (so its
/// stored flag comes back), tied to the event after which its condition can have become true, and asks the
/// achievement popup to open when it is achieved. Each unlocks the "Character" skin named by its link name.
/// </summary>
public sealed class SnowballAchievement : SingletonBehaviour<SnowballAchievement>
{
    public const string GroupName = "Default";

    /// <summary>The achievements in registration order.</summary>
    public List<CodeAchievement> achievements = new();

    readonly Dictionary<string, CodeAchievement> byLinkName = new(StringComparer.Ordinal);
    bool registered;

    /// <summary>One row of the table: what the achievement is, what fires it, how its progress reads.</summary>
    sealed record Row(string Key, string Description, Func<bool> Condition, Func<Observable<Unit>> Trigger,
        Func<float> Ratio, Func<string> RatioText, string? LinkName = null);

    /// <summary>
    /// The load-time hook: registers the achievements of the scene's instance. Idempotent, and also run by the
    /// instance's first frame and by the skin screen, so whichever comes first after the scene is built registers
    /// (before the end of Init, where the login achievements are evaluated).
    /// </summary>
    public static void Init()
    {
        if (HasInstance) Instance.SetAchievement();
    }

    protected override void Start() => SetAchievement();

    public void SetAchievement()
    {
        if (registered) return;
        registered = true;
        // Skins ask whether their achievement is achieved by link name.
        Func<string, bool> answer = IsAchievedByLinkName, before = AchievementSkinLink.IsAchieved;
        AchievementSkinLink.IsAchieved = answer;
        Disposable.Create(() =>
        {
            if (AchievementSkinLink.IsAchieved == answer) AchievementSkinLink.IsAchieved = before;
        }).AddTo(this);
        var manager = AchievementManager.Get(AchievementManager.defaultKvsKey);
        foreach (var row in Table())
        {
            var a = manager.MakeNewAchievement(row.Key, row.Description, row.Condition, GroupName);
            achievements.Add(a);
            byLinkName[row.LinkName ?? row.Key] = a;
            row.Trigger().Subscribe(a, static (_, achievement) => achievement.TryAchieving()).AddTo(this);
            a.RegisterRatioFunc(row.Ratio);
            a.RegisterRatioTextFunc(row.RatioText);
            a.AddListenerOnAchieved(static achievement =>
            {
                if (ActivePopup.HasInstance) ActivePopup.Instance.OpenAchievePopup(achievement);
            });
        }
    }

    /// <summary>The achievement whose link name is <paramref name="linkName"/>, if there is one.</summary>
    public CodeAchievement? GetAchievementByLinkName(string linkName) =>
        byLinkName.TryGetValue(linkName, out var a) ? a : null;

    /// <summary>
    /// The achievement that unlocks a catalogue skin: the one whose link name is the skin's name, for skins that
    /// carry an achievement link (default skins are never locked).
    /// </summary>
    public CodeAchievement? GetAchievementOf(Skin skin) =>
        skin.Achievement is null ? null : GetAchievementByLinkName(skin.Name);

    /// <summary>The "Character" skin an achievement unlocks, if the catalogue holds one.</summary>
    public Skin? GetLinkedSkin(CodeAchievement achievement)
    {
        string? link = null;
        foreach (var pair in byLinkName)
            if (pair.Value == achievement) link = pair.Key;
        if (link is null) return null;
        var group = CatalogueManager.Instance.GetSkinGroup(SkinManager.CharacterPart);
        if (group is null) return null;
        foreach (var skin in group.Skins)
            if (skin.Name == link) return skin;
        return null;
    }

    bool IsAchievedByLinkName(string linkName) => GetAchievementByLinkName(linkName)?.isAchieved ?? false;

    static IEnumerable<Row> Table()
    {
        var initEnd = StateManager.Init.OnEnd;
        var successLater = StateManager.Success.OnStart.DelayFrame(2);

        yield return new Row("loginTommorow", "Play again tomorrow",
            () => User.GetTotalLoginDays() > 1, () => initEnd,
            () => User.GetTotalLoginDays() - 1, () => Format("{0}/1", User.GetTotalLoginDays() - 1));
        yield return new Row("loginContinue7", "Play 7 consecutive days",
            () => User.GetContinuousLoginDays() > 6, () => initEnd,
            () => User.GetContinuousLoginDays() / 7f, () => Format("{0}/7", User.GetContinuousLoginDays()));
        yield return new Row("champion", "Get the first place",
            () => PlayerOrder == 1, () => successLater,
            // The best placing read as a ratio: first place fills the gauge, placing n fills 1/n, none yet 0.
            () => BestOrder > 0 ? 1f / BestOrder : 0f, () => Format("Best {0}", BestOrder));
        yield return new Row("champTotal50", "Get the first place 50 times",
            () => TopCount >= 50, () => Changes(Score?.RPTopCount),
            () => TopCount / 50f, () => Format("{0} / 50", TopCount));
        yield return new Row("x3Snowball", "Make a snowball 3 times bigger than yourself",
            () => MaxSnowballSizeRate >= 3f, () => Changes(Score?.RPMaxSnowballSizeRate),
            () => MaxSnowballSizeRate / 3f, BestRateText, LinkName: "x2Snowball");
        yield return new Row("x4Snowball", "Make a snowball 6 times bigger than yourself",
            () => MaxSnowballSizeRate >= 6f, () => Changes(Score?.RPMaxSnowballSizeRate),
            () => MaxSnowballSizeRate / 6f, BestRateText);
        yield return new Row("Kill4In1Game", "Beat more than 4 players in one round",
            () => KillPerOneGame > 3, () => Changes(Score?.RPkillPerOneGame),
            () => KillPerOneGame * 0.25f, () => Format("{0}/4", KillPerOneGame));
        yield return new Row("Kill6In1Game", "Beat more than 6 players in one round",
            () => KillPerOneGame > 5, () => Changes(Score?.RPkillPerOneGame),
            () => KillPerOneGame / 6f, () => Format("{0}/6", KillPerOneGame));
        yield return new Row("KillTotal100", "Kill 100 players in total.",
            () => TotalKillCount >= 100, () => Changes(Score?.RPkillPerOneGame),
            () => TotalKillCount / 100f, () => Format("{0}/100", TotalKillCount));
        foreach (var (key, name, above) in Ranks)
        {
            int threshold = above + 1;
            yield return new Row(key, $"Achieve {name} rank.",
                () => Rank > above, () => Changes(Score?.RPRank),
                () => Rank / (float)threshold, () => Format("{0}/" + threshold.ToString(CultureInfo.InvariantCulture), Rank));
        }
    }

    static UserDataManager User => UserDataManager.Instance;

    // The statistics, read from the score manager (neutral without one).
    static ScoreManager? Score => ScoreManager.HasInstance ? ScoreManager.Instance : null;
    static int PlayerOrder => Score?.playerOrder ?? 0;
    static int BestOrder => Score?.BestOrder ?? 0;
    static int TopCount => Score?.TopCount ?? 0;
    static float MaxSnowballSizeRate => Score?.MaxSnowballSizeRate ?? 0f;
    static int KillPerOneGame => Score?.KillPerOneGame ?? 0;
    static int TotalKillCount => Score?.TotalKillCount ?? 0;
    static int Rank => Score?.Rank ?? 0;

    // Key, rank name and the rank index the rank must exceed: the named tiers begin every three ranks.
    static readonly (string Key, string Name, int Above)[] Ranks =
    [
        ("Rank1Silver", "silver", 2),
        ("Rank2Gold", "gold", 5),
        ("Rank3Diamond", "diamond", 8),
        ("Rank4Expert", "expert", 11),
        ("Rank5Master", "master", 14),
        ("Rank6Legend", "legend", 17),
    ];

    // One decimal, rounded down: a best rate of 2.96 reads "Best 2.9".
    static string BestRateText() =>
        string.Format(CultureInfo.InvariantCulture, "Best {0:0.0}", MathF.Floor(MaxSnowballSizeRate * 10f) * 0.1f);

    static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);

    // Every value the statistic publishes, its current one first; nothing without a score manager.
    static Observable<Unit> Changes<T>(Observable<T>? values) => values?.AsUnitObservable() ?? Observable.Empty<Unit>();
}
