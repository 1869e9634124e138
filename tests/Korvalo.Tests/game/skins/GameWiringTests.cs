/*
 * Boots the complete game scene headless and checks that its pieces work together. The first host
 * picks a page on the skin screen and looks at the model the player then wears; the second lets
 * autoplay carry a match to Result and back to Title. In both, a log line starting with "[error]"
 * fails the test.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

/// <summary>The whole game scene, with the skin screen and the achievements the composition root adds.</summary>
public class GameWiringTests
{
    static GameHost BootGame(bool autoplay = false) => new(scene =>
        GameScene.Build(scene, new GameScene.Options { Autoplay = autoplay, Headless = true }));

    [Fact]
    public void In_the_game_scene_the_skin_screen_dresses_the_player_and_an_autoplayed_match_runs_without_errors()
    {
        using (var host = BootGame())
        {
            host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "Title");
            Assert.Equal(15, SnowballAchievement.Instance.achievements.Count);
            StateManager.Instance.ShiftTo(StateManager.SkinUI);
            host.RunSeconds(0.5f);
            SkinUI.Instance.scrollSnap.SetPagePosition(2, 0);
            // Setting the page position only moves the carousel, so the snap event is raised by
            // hand to tell the skin screen about page 2.
            SkinUI.Instance.scrollSnap.OnFinishSnap.Invoke(2);
            SkinUI.Instance.OnClickSelectSekinButton();
            host.RunSeconds(1f);
            Assert.Equal("Wheelie", GameRuleController.Instance.Player.GetComponentInChildren<Model>()!.name);
            Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        }
        using (var host = BootGame(autoplay: true))
        {
            host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Result), 240f, "Result");
            host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 60f, "back to Title");
            Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        }
    }
}
