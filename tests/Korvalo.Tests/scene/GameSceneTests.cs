using Korvalo.TestSupport;

namespace Korvalo.Tests.Scene;

public class GameSceneTests
{
    [Fact]
    public void The_game_boots_to_the_title_without_errors_and_restarts_over_its_data()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(2);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        host.Restart();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title after restart");
        Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
    }
}
