/*
 * Drives the title screen of a headless game the way a player would, with clicks at screen
 * positions, typed keys and a scripted rewarded video, and checks the result in the widgets, in
 * the player object and in the stored nickname. Each test boots a scene of its own and disposes it
 * at the end. Several tests restart the game over the same data to tell what was stored from what
 * was only held in memory. A restart builds the screens again, so widgets must be fetched anew
 * from the scene after it.
 */
using Korvalo.Engine;
using Velmora.Ads;
using Velmora.Storages;

namespace Korvalo.Tests.Game.Screens;

public class TitleScreenTests
{
    /// <summary>
    /// The expected names, split from the same list the game holds, so the dice tests follow the
    /// list when it changes; only the test of the 25 names pins its content.
    /// </summary>
    static readonly string[] randomNames = RandomNames.List.Split(',');

    /// <summary>
    /// Steps until the title state is reached and then one frame more, so that widgets are checked
    /// after the title has had a frame to show itself.
    /// </summary>
    static ScreensScene AtTitle(string? remoteConfig = null)
    {
        var s = ScreensScene.Boot(remoteConfig: remoteConfig);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// Null means the key was never written, which differs from a stored empty name: erasing "Snow"
    /// must store "", while an unchanged edit must leave null.
    /// </summary>
    static string? Stored() => KeyValueStore.Get("DefaultKVS").HasKey(TitleUI.PlayerNameKey)
        ? KeyValueStore.Get("DefaultKVS").GetString(TitleUI.PlayerNameKey, "")
        : null;

    [Fact]
    public void First_start_shows_the_placeholder_and_the_dice_picks_a_listed_name_that_is_kept_across_a_restart()
    {
        using var s = AtTitle();
        var title = s.UI.Title;
        Assert.False(title.Blind.gameObject.activeInHierarchy);
        Assert.Equal("", title.PlayerNameField.text);
        Assert.True(title.PlayerNameField.placeholder!.enabled);
        Assert.Equal("nickname", title.textNameFieldPlaceHolder.text);
        // Merely showing the title must not write a name.
        Assert.Null(Stored());

        // One click has to reach three places: the field, the player and the store.
        s.Click(title.randNameButton);
        var picked = title.PlayerNameField.text;
        Assert.Contains(picked, randomNames);
        Assert.Equal(picked, s.Player.PlayerName);
        Assert.Equal(picked, Stored());
        Assert.False(title.PlayerNameField.placeholder.enabled);

        s.Restart();
        s.RunUntil(StateManager.Title);
        // Read through s.UI again, because the title variable still refers to the screen from
        // before the restart.
        Assert.Equal(picked, s.UI.Title.PlayerNameField.text);
        Assert.Equal(picked, s.Player.PlayerName);
    }

    [Fact]
    public void The_random_names_are_the_25_of_the_list()
    {
        Assert.Equal(
            "行雁书,赴情深,染陌言,墨雨轩,青丝乱,西江月,饮晚风,别两难,玻璃心,琉璃碎,悦君兮,云光暖,红颜悴,渡余生,梦破碎,青衫渡,寻欢客,长恨歌,若如初,江晚吟,萌哒哒,初相识,枕花眠,薄情辞,不将就",
            RandomNames.List);
        // The text comparison alone would accept a repeated name pasted into both lists; counting
        // distinct entries does not.
        Assert.Equal(25, randomNames.Distinct().Count());
    }

    [Fact]
    public void The_dice_draws_every_name_of_the_list_and_nothing_else()
    {
        using var s = AtTitle();
        var seen = new HashSet<string>();
        // With even draws, the chance that 400 rolls miss at least one of 25 names is about 25 ×
        // (24/25)^400, roughly two in a million.
        for (int i = 0; i < 400; i++)
        {
            s.UI.Title.OnRandName();
            seen.Add(s.Player.PlayerName);
        }
        // Both sides are sorted because a set has no order of its own; equality then fails for a
        // missing name as well as for a foreign one.
        Assert.Equal(randomNames.OrderBy(n => n), seen.OrderBy(n => n));
    }

    /// <summary>
    /// "  spaced  " is exactly ten characters, so it shows that nothing is trimmed and that the
    /// limit itself still fits. The ten flags kept in the last case take 40 UTF-16 units, so a
    /// limit counted in chars would fail it.
    /// </summary>
    [Theory]
    [InlineData("雪球王", "雪球王")]
    [InlineData("ゆきだるま☃", "ゆきだるま☃")]
    [InlineData("Zoë 🎉 ok", "Zoë 🎉 ok")]
    [InlineData("  spaced  ", "  spaced  ")]
    // Ten text elements at most: a flag or a letter with its mark counts once and is never cut in half.
    [InlineData("一二三四五六七八九十壱弐参四", "一二三四五六七八九十")]
    [InlineData("🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵", "🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵")]
    public void A_typed_nickname_is_kept_exactly_as_typed_up_to_the_length_limit(string typed, string kept)
    {
        using var s = AtTitle();
        var field = s.UI.Title.PlayerNameField;
        // The field must have the focus before keys are typed, and Return then ends the edit, so
        // the name is checked only after that.
        s.Click(field);
        Assert.True(field.isFocused);
        s.Host.Type(typed);
        s.Host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(kept, s.Player.PlayerName);
        Assert.Equal(kept, Stored());

        s.Restart();
        s.RunUntil(StateManager.Title);
        Assert.Equal(kept, s.UI.Title.PlayerNameField.text);
        Assert.Equal(kept, s.Player.PlayerName);
    }

    [Theory]
    [InlineData("Snow", "Snow", false)]
    [InlineData("Snow", "Snowy", true)]
    [InlineData("Snow", "", true)]
    [InlineData("", "", false)]
    public void An_ended_edit_is_a_new_nickname_only_when_its_text_differs(string nickname, string ended, bool isNew)
    {
        using var s = AtTitle();
        var title = s.UI.Title;
        s.Player.PlayerName = nickname;
        // Puts the text in the field without raising its change event, so the handler called next
        // is the only thing that reacts to the edit.
        title.PlayerNameField.SetTextWithoutNotify(ended);
        title.OnEndEditName(ended);
        // Setting the player's name directly stores nothing, so null here proves that the handler
        // took the text as unchanged.
        Assert.Equal(isNew ? ended : null, Stored());
        Assert.Equal(isNew ? ended : nickname, s.Player.PlayerName);
    }

    [Fact]
    public void Ending_an_edit_without_a_change_stores_nothing()
    {
        using var s = AtTitle();
        s.Click(s.UI.Title.PlayerNameField);
        s.Host.PressKey(KeyCode.Return);
        Assert.Null(Stored());
    }

    [Fact]
    public void The_life_saver_reward_gives_one_life_once_and_only_when_the_video_pays()
    {
        using var s = AtTitle();
        var title = s.UI.Title;
        Assert.Equal(0, s.Player.LifeCount);
        Assert.True(title.PreviousRewardButton.gameObject.activeInHierarchy);
        Assert.False(title.ExtendLifeViewer.activeInHierarchy);
        Assert.False(title.textGetLifeSaver.enabled);

        // The click only asks for the video; the life must wait until the video pays.
        s.Click(title.PreviousRewardButton);
        Assert.Equal(1, s.Shown(AdKind.RewardedVideo));
        Assert.Equal(0, s.Player.LifeCount);

        // Taken before the payment, since the payment starts the drop and moves the sign away from
        // this place.
        float rest = title.ExtendLifeViewer.transform.localPosition.Y;
        ScreensScene.PayVideo();
        Assert.Equal(1, s.Player.LifeCount);
        Assert.True(title.ExtendLifeViewer.activeInHierarchy);
        Assert.False(title.PreviousRewardButton.gameObject.activeInHierarchy);

        // The sign drops in and settles back at its place.
        s.Host.Step();
        Assert.True(title.ExtendLifeViewer.transform.localPosition.Y > rest + 50f);
        s.Host.RunSeconds(1.3f);
        Assert.Equal(rest, title.ExtendLifeViewer.transform.localPosition.Y, 2);

        // The same video paying again while the player holds the life changes nothing.
        ScreensScene.PayVideo();
        Assert.Equal(1, s.Player.LifeCount);
    }

    public enum Earned { TitleVideo, Roulette }

    [Theory]
    [InlineData(Earned.TitleVideo)]
    [InlineData(Earned.Roulette)]
    public void An_earned_life_saver_outlives_a_restart_until_a_result_ends(Earned how)
    {
        // One bot is enough for the roulette path, which needs a won match to reach the result
        // screen.
        using var s = how == Earned.TitleVideo ? AtTitle() : ScreensScene.Boot(enemies: 1);
        if (how == Earned.TitleVideo)
        {
            s.Click(s.UI.Title.PreviousRewardButton);
            ScreensScene.PayVideo();
        }
        else
        {
            s.PlayToResult(win: true);
            s.ClickWhenShown(s.UI.Result.RewardRouletteButton);
            ScreensScene.PayVideo();
            Assert.True(s.Is(StateManager.RouletteUI));
            // Grants the life prize directly, so the case does not depend on where the wheel
            // stops.
            s.UI.Roulette.RewardOfAddLife();
        }
        Assert.Equal(1, s.Player.LifeCount);

        // The game quits before the next match, and starts again.
        s.Restart();
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.Equal(1, s.Player.LifeCount);
        Assert.True(s.UI.Title.ExtendLifeViewer.activeInHierarchy);
        Assert.False(s.UI.Title.PreviousRewardButton.gameObject.activeInHierarchy);

        // The next result ends with the life saver gone, and a restart does not bring it back.
        s.PlayToResult(win: true);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.RunUntil(StateManager.Title);
        // Checked both before and after the second restart: first that the life is gone from
        // memory, then that the stored one is gone too.
        Assert.Equal(0, s.Player.LifeCount);
        s.Restart();
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.Equal(0, s.Player.LifeCount);
        Assert.True(s.UI.Title.PreviousRewardButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Without_the_life_saver_flag_there_is_no_reward_button()
    {
        // With the flag off, neither the offer nor the sign of a held life may show.
        using var s = AtTitle(remoteConfig: "{ \"enable_prev_life_saver_reward\": false }");
        Assert.False(s.UI.Title.PreviousRewardButton.gameObject.activeInHierarchy);
        Assert.False(s.UI.Title.ExtendLifeViewer.activeInHierarchy);
    }

    [Fact]
    public void Settings_and_skin_buttons_open_their_screens_over_the_title()
    {
        using var s = AtTitle();
        // The expected state is asked of the skin screen, so the check holds whether or not an
        // unused skin exists.
        Assert.Equal(SkinUI.Instance.HasUnusedSkin, s.UI.Title.hasNewSkinIcon.activeInHierarchy);
        s.Click(s.UI.Title.OpenSettingButton);
        Assert.True(s.Is(StateManager.SettingUI));
        // The title stays up beneath, but a press where its start button is reaches the open screen instead.
        s.Click(s.UI.StartButton);
        Assert.True(s.Is(StateManager.SettingUI));
        ScreensScene.States.ShiftTo(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.SkinButton);
        Assert.True(s.Is(StateManager.SkinUI));
        s.Click(s.UI.StartButton);
        Assert.True(s.Is(StateManager.SkinUI));
    }
}
