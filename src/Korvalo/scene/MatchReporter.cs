using System.Globalization;

/// <summary>
/// Reports each finished match to the host (the desktop prints one JSON line per match with autoplay): placing,
/// kills, the experience the result granted, the player's totals after it, and the game time from the start of
/// the match to its result. Added last, so it hears the result after the experience grant.
/// </summary>
public sealed class MatchReporter : Component
{
    /// <summary>One finished match.</summary>
    public readonly record struct MatchRecord(int Match, int Seed, int Characters, int Placing, int Kills, int Exp,
        int TotalExp, int Rank, float Seconds)
    {
        /// <summary>The record as one line of compact JSON.</summary>
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"match\":{Match},\"seed\":{Seed},\"characters\":{Characters},\"placing\":{Placing},\"kills\":{Kills},\"exp\":{Exp},\"totalExp\":{TotalExp},\"rank\":{Rank},\"seconds\":{Seconds:0.0}}}");
    }

    public int seed;

    /// <summary>Raised at the start of each result, after the grant.</summary>
    public event Action<MatchRecord>? OnMatchFinished;

    /// <summary>Matches finished since start-up.</summary>
    public int finishedMatches { get; private set; }

    double gameStartedAt;

    protected override void Start()
    {
        StateManager.Game.OnStart.Subscribe(this, static (_, r) => r.gameStartedAt = Time.timeAsDouble).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, r) => r.Report()).AddTo(this);
    }

    void Report()
    {
        finishedMatches++;
        var score = ScoreManager.Instance;
        var record = new MatchRecord(finishedMatches, seed, GameRuleController.Instance.PlayerNum, score.playerOrder,
            score.KillPerOneGame, score.currentExp, score.Exp, score.Rank, (float)(Time.timeAsDouble - gameStartedAt));
        OnMatchFinished?.Invoke(record);
    }
}
