using R3;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Scene;

/// <summary>
/// A short soak in CI: autoplayed matches one after another in one scene. The long run is the bench's soak
/// scenario; this keeps its properties from regressing.
/// </summary>
public class AutoplaySoakTests
{
    const int Matches = 8;

    /// <summary>
    /// Plays <paramref name="matches"/> autoplayed matches from the title and back; returns one line per match
    /// (outcome, placing, kills, frames from the game's start to the result) and adds the run's fault lines and
    /// pooled instances still out at the last title to <paramref name="problems"/>.
    /// </summary>
    static List<string> Play(int seed, int matches, List<string> problems)
    {
        using var host = GameHost.ForGame(seed, autoplay: true);
        var outcomes = new List<string>();
        int titles = 0, gameStart = 0;
        bool won = false, lost = false;
        StateManager.Game.OnStart.Subscribe(_ => { gameStart = Korvalo.Engine.Time.frameCount; won = lost = false; });
        StateManager.LosePlayer.OnStart.Subscribe(_ => lost = true);
        StateManager.Success.OnStart.Subscribe(_ => won = true);
        StateManager.Result.OnStart.Subscribe(_ =>
        {
            var score = ScoreManager.Instance;
            string outcome = won == lost ? "undecided" : won ? "won" : "lost";
            outcomes.Add($"{outcome} place {score.playerOrder} kills {score.KillPerOneGame} frames {Korvalo.Engine.Time.frameCount - gameStart}");
        });
        StateManager.Title.OnStart.Subscribe(_ => titles++);

        // The first title is the boot's; each match ends at the next one.
        host.RunUntil(() => titles > matches, matches * 200f, $"{matches} matches back at the title");

        problems.AddRange(host.Log.Where(GameSceneTests.IsFault).Select(l => $"seed {seed}: {l}"));
        var pools = PoolManager.Instance;
        foreach (var (name, idle, made) in new[]
                 {
                     ("snowball", pools.snowballPool.Count, pools.snowballPool.CreatedCount),
                     ("crash effect", pools.crashEffectPool.Count, pools.crashEffectPool.CreatedCount),
                     ("blow effect", pools.blowEffectPool.Count, pools.blowEffectPool.CreatedCount),
                     ("wheel trail", pools.wheelTrailPool.Count, pools.wheelTrailPool.CreatedCount),
                 })
            if (idle != made) problems.Add($"seed {seed}: {made - idle} {name}s not back in the pool at the title");
        return outcomes;
    }

    [Fact]
    public void Autoplayed_matches_are_all_decided_without_faults_and_replay_the_same_from_their_seed()
    {
        var problems = new List<string>();
        // Each run builds its own scene; the two runs of a seed are not built one right after the other.
        var a = Play(seed: 3, Matches, problems);
        var b = Play(seed: 8, Matches, problems);
        var aAgain = Play(seed: 3, Matches, problems);
        var bAgain = Play(seed: 8, Matches, problems);

        Assert.Empty(problems);
        Assert.Equal(Matches, a.Count);
        Assert.Equal(Matches, b.Count);
        Assert.All(a.Concat(b), line => Assert.False(line.StartsWith("undecided"), line));
        Assert.Equal(a, aAgain);
        Assert.Equal(b, bAgain);
        // The lines tell the seeds apart, so the replay comparison can fail.
        Assert.NotEqual(a, b);
    }
}
