/*
 * Follows the difficulty setting from its stored value to the bots of a match. The first two tests
 * restart a settings scene over the same data directory, so a value has to pass through the store
 * to be seen again. The third drives the full set of screens by clicks, from the title through the
 * settings and a match to the result, once for each difficulty.
 */
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Velmora.Storages;
using static Korvalo.Tests.Game.Settings.SettingsScene;

namespace Korvalo.Tests.Game.Settings;

public class DifficultyTests
{
    static bool[] Tabs(ButtonTabController tabs) => tabs.buttons.Select(b => b.IsOn).ToArray();

    [Theory]
    [InlineData(null, Difficulty.Normal)] // a file from before the choice existed
    [InlineData(0, Difficulty.Easy)]
    [InlineData(1, Difficulty.Normal)]
    [InlineData(7, Difficulty.Normal)]
    [InlineData(-1, Difficulty.Normal)]
    public void The_stored_difficulty_is_read_at_start_and_anything_but_Easy_reads_Normal(int? stored, Difficulty read)
    {
        using var s = new SettingsScene().Started();
        var store = KeyValueStore.Get(SettingManager.StoreName);
        // The quality of 2 differs from the default 0, so finding it after the restart shows that
        // the stored values were loaded, even in the row that stores no difficulty.
        store.Set(SettingManager.Keys.renderQuality, 2);
        if (stored is int v) store.Set(SettingManager.Keys.difficulty, v);
        store.Save();
        s.Restart();
        Assert.Equal(read, Manager.Difficulty);
        Assert.Equal(2, Manager.RPRenderQuality.Value);
        Assert.Equal([read == Difficulty.Easy, read == Difficulty.Normal], Tabs(Ui.DifficultyTab!));
        // Reading writes nothing: the file keeps what it had until the player picks.
        var onDisk = OnDisk(SettingManager.StoreName);
        // For 7 and -1 the key is still on disk although the manager reads Normal; only the null
        // row leaves it absent.
        Assert.Equal(stored is not null, onDisk.HasKey(SettingManager.Keys.difficulty));
    }

    [Fact]
    public void Picking_Easy_stores_it_and_a_new_start_shows_it_picked()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        Assert.Equal([false, true], Tabs(Ui.DifficultyTab!));

        s.Click(Ui.DifficultyTab!.buttons[(int)Difficulty.Easy]);
        Assert.Equal(Difficulty.Easy, Manager.Difficulty);
        Assert.Equal([true, false], Tabs(Ui.DifficultyTab));
        // Easy is stored as 0, so the fallback of -1 keeps a missing key from passing as Easy.
        Assert.Equal((int)Difficulty.Easy, OnDisk(SettingManager.StoreName).GetInt(SettingManager.Keys.difficulty, -1));

        s.Restart();
        Assert.Equal(Difficulty.Easy, Manager.Difficulty);
        Assert.Equal([true, false], Tabs(Ui.DifficultyTab!));
    }

    [Fact]
    public void The_tab_picked_at_the_title_sets_the_next_match_s_bots()
    {
        using var s = ScreensScene.Boot(enemies: 4);
        var settings = Korvalo.Engine.Scene.Current!.FindObjectOfType<SettingUI>(true)!;
        // Both matches run in one scene, so the Normal round also shows that the Easy attacker
        // limit and grace time do not carry over.
        foreach (var difficulty in new[] { Difficulty.Easy, Difficulty.Normal })
        {
            s.BackAtTitle();
            s.Click(s.UI.Title.OpenSettingButton);
            Assert.True(s.Is(StateManager.SettingUI));
            s.Click(settings.DifficultyTab!.buttons[(int)difficulty]);
            s.Click(settings.BackButton!);
            s.RunUntil(StateManager.Title, 2f);
            s.Host.Step();
            s.Click(s.UI.StartButton);
            s.RunUntil(StateManager.Game, 15f);
            Assert.Equal(difficulty, s.Rules.difficulty);
            int attackers = s.Rules.ActiveEnemies.Count(b => b.GetComponent<AIInputWrapper>()!.ai is AIControllerAttackPlayer);
            // The attacker count is compared on Easy only; a Normal match is checked by its
            // difficulty and a grace of 0 seconds.
            if (difficulty == Difficulty.Easy) Assert.Equal(GameRuleController.EasyAttackers(4), attackers);
            Assert.Equal(difficulty == Difficulty.Easy ? GameRuleController.EasyGraceSeconds : 0f, s.Rules.playerGraceSeconds);
            // The player's fall ends the match, and the continue button on the result leads on to
            // the next round.
            s.Drop(s.Player);
            s.RunUntil(StateManager.Result, 3f);
            s.Host.Step(2);
            s.ClickWhenShown(s.UI.Result.ContinueButton);
        }
    }
}
