/*
 * Runs the complete game scene to check that progress and settings reach the parts that depend on
 * them. One test lets autoplay finish a match and compares the saved score across a restart; the
 * other operates the settings screen through its buttons. Both wait on states of the state
 * machine, since the scene moves through them in its own time.
 */
using Korvalo.TestSupport;
using Korvalo.Tests.Game.Settings;
using R3;

namespace Korvalo.Tests.Game.Progress;

/// <summary>The progression and the settings inside the whole game scene.</summary>
public class GameProgressTests
{
    [Fact]
    public void An_autoplayed_match_earns_experience_that_the_next_start_loads()
    {
        using var host = GameHost.ForGame(seed: 3, autoplay: true);
        int titles = 0;
        StateManager.Title.OnStart.Subscribe(_ => titles++);
        // The first Title belongs to the start of the game, so the second means that one match has
        // been played through.
        host.RunUntil(() => titles >= 2, 240f, "one match played and back at the title");

        var score = ScoreManager.Instance;
        Assert.InRange(score.playerOrder, 1, GameRuleController.Instance.PlayerNum);
        Assert.Equal(ScoreManager.CalcExp(score.KillPerOneGame, score.playerOrder), score.Exp);
        Assert.Equal(ScoreManager.RankOfExp(score.Exp), score.Rank);
        Assert.Equal(1, score.PlayCount);
        // Copied as plain numbers because the restart brings a new ScoreManager, which is fetched
        // again before the comparison.
        int exp = score.Exp, rank = score.Rank, best = score.BestOrder, top = score.TopCount;

        host.Restart();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title after restart");
        score = ScoreManager.Instance;
        Assert.Equal((exp, rank, best, top), (score.Exp, score.Rank, score.BestOrder, score.TopCount));
        Assert.DoesNotContain(host.Log, Korvalo.Tests.Scene.GameSceneTests.IsFault);
    }

    [Fact]
    public void The_settings_screen_opens_from_the_title_and_its_switch_reaches_the_vibration_service()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        StateManager.Instance.ShiftTo(StateManager.SettingUI);
        host.Step();
        var ui = SettingsScene.Ui;
        Assert.True(ui.IsShown);
        // One click turns vibration off, so it starts out enabled. The stored setting and the
        // service are both checked, as the first has to be passed on to the second.
        ui.VibrationButton!.onClick.Invoke();
        Assert.False(SettingManager.Instance.RPEnableVibration.Value);
        Assert.False(VibrationManager.Instance.Enable);
        ui.BackButton!.onClick.Invoke();
        host.Step();
        Assert.True(StateManager.Instance.NowStateIs(StateManager.Title));
        Assert.False(ui.IsShown);
    }
}
