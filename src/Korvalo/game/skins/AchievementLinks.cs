/// <summary>
/// The statistics the achievements read, owned by ScoreManager. Each link answers a neutral value (nothing
/// won, no kills, rank 0) until the composition root points it at ScoreManager's member of the same name;
/// tests point the links at fixtures. Reset with every new scene.
/// </summary>
public static class AchievementLinks
{
    /// <summary>The player's finishing place in the match just ended, 1 = winner (ScoreManager.Instance.playerOrder).</summary>
    public static Func<int> PlayerOrder = Zero;

    /// <summary>Best finishing place ever (ScoreManager.Instance.BestOrder).</summary>
    public static Func<int> BestOrder = Zero;

    /// <summary>Matches won (ScoreManager.Instance.TopCount).</summary>
    public static Func<int> TopCount = Zero;

    /// <summary>Largest snowball relative to its owner, best ever (ScoreManager.Instance.MaxSnowballSizeRate).</summary>
    public static Func<float> MaxSnowballSizeRate = ZeroRate;

    /// <summary>Kills in the current match (ScoreManager.Instance.KillPerOneGame).</summary>
    public static Func<int> KillPerOneGame = Zero;

    /// <summary>Kills in total (ScoreManager.Instance.TotalKillCount).</summary>
    public static Func<int> TotalKillCount = Zero;

    /// <summary>The rank index (ScoreManager.Instance.Rank).</summary>
    public static Func<int> Rank = Zero;

    /// <summary>ScoreManager.Instance.RPTopCount.</summary>
    public static Func<Observable<int>> RPTopCount = NoCount;

    /// <summary>ScoreManager.Instance.RPMaxSnowballSizeRate.</summary>
    public static Func<Observable<float>> RPMaxSnowballSizeRate = NoRate;

    /// <summary>ScoreManager.Instance.RPkillPerOneGame.</summary>
    public static Func<Observable<int>> RPkillPerOneGame = NoCount;

    /// <summary>ScoreManager.Instance.RPRank.</summary>
    public static Func<Observable<int>> RPRank = NoCount;

    static AchievementLinks() => EngineStatics.OnReset(Reset);

    public static void Reset()
    {
        PlayerOrder = Zero;
        BestOrder = Zero;
        TopCount = Zero;
        MaxSnowballSizeRate = ZeroRate;
        KillPerOneGame = Zero;
        TotalKillCount = Zero;
        Rank = Zero;
        RPTopCount = NoCount;
        RPMaxSnowballSizeRate = NoRate;
        RPkillPerOneGame = NoCount;
        RPRank = NoCount;
    }

    static int Zero() => 0;

    static float ZeroRate() => 0f;

    // A reactive value publishes its current value to a new subscriber; so do these.
    static Observable<int> NoCount() => Observable.Return(0);

    static Observable<float> NoRate() => Observable.Return(0f);
}
