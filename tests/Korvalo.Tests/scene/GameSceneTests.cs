using R3;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Scene;

public class GameSceneTests
{
    // Diagnostic lines the game writes at error level on purpose start with "system.out".
    internal static bool IsFault(string line) => line.StartsWith("[error]") && !line.StartsWith("[error] system.out");

    [Fact]
    public void The_game_boots_to_the_title_without_errors_and_restarts_over_its_data()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(2);
        Assert.DoesNotContain(host.Log, IsFault);
        host.Restart();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title after restart");
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}
