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

    /// <summary>Plays the seeds at the same time, each in a scene of its own on its own thread.</summary>
    static List<string>[] PlayAtOnce(List<string> problems, params int[] seeds)
    {
        var results = new List<string>[seeds.Length];
        var found = new List<string>[seeds.Length];
        var failures = new Exception?[seeds.Length];
        var threads = new Thread[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            int n = i;
            found[n] = new List<string>();
            threads[n] = new Thread(() =>
            {
                try { results[n] = Play(seeds[n], Matches, found[n]); }
                catch (Exception e) { failures[n] = e; }
            });
        }
        // Not started from this test's context: each run is a host of its own (data directory, log).
        using (ExecutionContext.SuppressFlow())
            foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var e in failures) if (e is not null) throw new AggregateException(e);
        foreach (var f in found) problems.AddRange(f);
        return results;
    }

    [Fact]
    public void Autoplayed_matches_are_all_decided_without_faults_and_replay_the_same_from_their_seed()
    {
        var problems = new List<string>();
        // The four runs play at the same time: a replay must not depend on what else runs in the process.
        var runs = PlayAtOnce(problems, 3, 8, 3, 8);
        var (a, b, aAgain, bAgain) = (runs[0], runs[1], runs[2], runs[3]);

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
