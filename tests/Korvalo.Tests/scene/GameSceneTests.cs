using R3;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Scene;

public class GameSceneTests
{
    // Every error line is a fault: the game's own trace prints ("system.out …") go to the debug level.
    internal static bool IsFault(string line) => line.StartsWith("[error]");

    [Fact]
    public void The_game_boots_to_the_title_without_errors_and_restarts_over_its_data()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(2);
        Assert.DoesNotContain(host.Log, IsFault);
        // The rules' start print is a trace for developers, not an error.
        Assert.Contains("[debug] system.out GameRuleController Start...........", host.Log);
        host.Restart();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title after restart");
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}

public class AutoplayMatchTests
{
    [Fact]
    public void An_autoplayed_match_runs_from_the_title_to_the_result_and_back()
    {
        using var host = GameHost.ForGame(seed: 3, autoplay: true);
        var records = new List<MatchReporter.MatchRecord>();
        host.Scene.FindObjectOfType<MatchReporter>()!.OnMatchFinished += records.Add;
        var seen = new List<string>();
        foreach (var s in new[] { StateManager.Matching, StateManager.CountDown, StateManager.Game, StateManager.LosePlayer, StateManager.Success, StateManager.Result, StateManager.Title })
            s.OnStart.Subscribe(_ => seen.Add(s.Name));
        try { host.RunUntil(() => seen.Contains("Result"), 240f, "a decided match"); }
        catch (TimeoutException)
        {
            var rules = GameRuleController.Instance;
            Assert.Fail($"states: {string.Join(",", seen)}; alive {rules.nowPlayerCount}; player at {rules.Player.transform.position} dead={rules.Player.isDead}; "
                + string.Join(" | ", rules.ActiveEnemies.Select(e => $"{e.name}@{e.transform.position}")) + "\n" + string.Join("\n", host.Log.Take(30)));
        }
        host.RunUntil(() => seen.Count(n => n == "Title") >= 2, 10f, "back at the title");
        Assert.Equal(new[] { "Title", "Matching", "CountDown", "Game" }, seen.Take(4));
        Assert.True(seen.Contains("Lose") || seen.Contains("Success"));
        var r = Assert.Single(records);
        Assert.InRange(r.Placing, 1, r.Characters);
        Assert.Equal(ScoreManager.CalcExp(r.Kills, r.Placing), r.Exp);
        Assert.Equal(r.Exp, r.TotalExp); // the first match of a fresh data directory
        Assert.InRange(r.Seconds, 1f, 240f);
        Assert.Matches(@"^\{""match"":1,""seed"":0,""characters"":10,""placing"":\d+,""kills"":\d+,""exp"":\d+,""totalExp"":\d+,""rank"":\d+,""seconds"":\d+\.\d\}$", r.ToJson());
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}
