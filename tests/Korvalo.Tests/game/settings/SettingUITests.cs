/*
 * Checks the settings screen through clicks on its widgets: when it shows, what its switch, tabs
 * and labels display, and which values reach the manager and the stores. Most tests open the
 * screen, click, and compare the drawn state with the stored one; several then restart to see the
 * value drawn again from storage. The system language is shared by the whole process, so the
 * constructor sets it before each test and Dispose clears it afterwards.
 */
using Korvalo.Engine;
using Velmora.Storages;
using static Korvalo.Tests.Game.Settings.SettingsScene;

namespace Korvalo.Tests.Game.Settings;

public class SettingUITests : IDisposable
{
    /// <summary>
    /// Labels are compared as English text, so the language is fixed here whatever machine runs the
    /// tests. xUnit builds a new instance for each test case, so this runs before every one.
    /// </summary>
    public SettingUITests() => Application.SetSystemLanguage(SystemLanguage.English);

    public void Dispose() => Application.SetSystemLanguage(null);

    /// <summary>
    /// Gives the on state of the tabs in button order, so one comparison also proves that no other
    /// tab is lit.
    /// </summary>
    static bool[] Tabs(ButtonTabController tabs) => tabs.buttons.Select(b => b.IsOn).ToArray();

    [Fact]
    public void The_screen_shows_only_in_its_state_and_the_back_button_returns_to_the_title()
    {
        using var s = new SettingsScene().Started();
        Assert.False(Ui.IsShown);

        s.OpenScreen();
        Assert.True(Ui.IsShown);
        Assert.Equal("Settings", Ui.TitleText!.text);

        s.Click(Ui.BackButton!);
        Assert.True(States.NowStateIs(StateManager.Title));
        Assert.False(Ui.IsShown);
    }

    [Fact]
    public void The_screen_shows_the_game_version_small_under_the_back_button()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();

        var version = Ui.transform.Find("Panel/Version")!.GetComponent<Text>()!;
        // The pattern has no end anchor, so a version may carry a suffix after its three numbers;
        // the next line then asks for the exact text.
        Assert.Matches(@"^Korvalo \d+\.\d+\.\d+", version.text);
        Assert.Equal($"Korvalo {Application.version}", version.text);
        Assert.True(version.fontSize < Ui.BackLabel!.fontSize);
        // A smaller Y is further down, so this places the version under the button.
        Assert.True(version.rectTransform.anchoredPosition.Y < Ui.BackButton!.GetComponent<RectTransform>()!.anchoredPosition.Y);
    }

    [Fact]
    public void Pressing_the_vibration_button_inverts_the_switch_redraws_it_and_reaches_the_service()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        var button = Ui.VibrationButton!;
        Assert.True(button.IsOn);
        Assert.True(button.ContentsOfOn!.activeSelf);

        s.Click(button);
        // The click is followed through every layer: the manager's value, the button's own state,
        // its on and off contents, the cap colour and the service entry.
        Assert.False(Manager.RPEnableVibration.Value);
        Assert.False(button.IsOn);
        Assert.False(button.ContentsOfOn.activeSelf);
        Assert.True(button.ContentsOfOff!.activeSelf);
        Assert.Equal(button.OffColorCap, button.Cap!.color);
        Assert.Equal("0", VibrationEntry());

        // A second click must bring the value back, which shows that the button inverts the
        // current value and does not just switch off.
        s.Click(button);
        Assert.True(Manager.RPEnableVibration.Value);
        Assert.Equal("1", VibrationEntry());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Values_loaded_at_start_are_drawn_whichever_component_starts_first(bool screenFirst)
    {
        using var s = new SettingsScene(screenFirst: screenFirst).Started();
        // Both values differ from what the widgets show on a first start, so a screen that missed
        // the load would still show vibration on and the first tab lit.
        Manager.RPEnableVibration.Value = false;
        Manager.RPRenderQuality.Value = 1;
        s.Restart();
        Assert.False(Ui.VibrationButton!.IsOn);
        Assert.Equal([false, true, false], Tabs(Ui.QualityTab!));
    }

    [Fact]
    public void Clicking_the_third_quality_tab_sets_2_and_shows_only_that_tab_on()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        var tabs = Ui.QualityTab!;
        Assert.Equal([true, false, false], Tabs(tabs));

        s.Click(tabs.buttons[2]);
        Assert.Equal(2, Manager.RPRenderQuality.Value);
        Assert.Equal([false, false, true], Tabs(tabs));

        // The lit tab must now come from the stored 2, as the restart boots the scene again.
        s.Restart();
        Assert.Equal([false, false, true], Tabs(Ui.QualityTab!));
    }

    [Fact]
    public void A_stored_quality_without_a_tab_shows_no_tab_on_and_does_not_stop_the_screen()
    {
        using var s = new SettingsScene().Started();
        // The tabs cover 0 to 2, so 7 matches none. The manager keeps the value as it is, no tab
        // is lit, and a click on a tab replaces it with a valid one.
        KeyValueStore.Get(SettingManager.StoreName).Set(SettingManager.Keys.renderQuality, 7);
        s.Restart();

        Assert.Equal(7, Manager.RPRenderQuality.Value);
        Assert.Equal([false, false, false], Tabs(Ui.QualityTab!));
        s.OpenScreen();
        s.Click(Ui.QualityTab!.buttons[1]);
        Assert.Equal(1, Manager.RPRenderQuality.Value);
    }

    [Fact]
    public void Choosing_a_language_stores_it_and_relabels_the_screen_at_once()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        // Held in a local because the same screen object must relabel itself in place, without a
        // restart or a new screen.
        var ui = Ui;
        Assert.Equal([true, false, false], Tabs(ui.LanguageTab!));
        Assert.Equal(["English", "日本語", "中文"], ui.LanguageTabLabels.Select(t => t.text));
        Assert.Equal("Vibration", ui.VibrationLabel!.text);

        s.Click(ui.LanguageTab!.buttons[1]);
        // A click stores the language code as the user's choice, which is kept apart from the
        // system language.
        Assert.Equal(LangLocalizer.JapaneseCode, LangLocalizer.GetLangByUser());
        Assert.Equal([false, true, false], Tabs(ui.LanguageTab));
        Assert.Equal(["設定", "振動", "難易度", "画質", "言語", "もどる"], Labels(ui));
        Assert.Equal(["かんたん", "ふつう"], ui.DifficultyTabLabels.Select(t => t.text));
        Assert.Equal(["低", "中", "高"], ui.QualityTabLabels.Select(t => t.text));
        // Each language keeps its own name on its tab.
        Assert.Equal(["English", "日本語", "中文"], ui.LanguageTabLabels.Select(t => t.text));

        // Going from Japanese to Chinese and then English shows that each choice replaces all the
        // labels, whatever language was shown before.
        s.Click(ui.LanguageTab.buttons[2]);
        Assert.Equal(["设置", "振动", "难度", "画质", "语言", "返回"], Labels(ui));
        Assert.Equal(["简单", "普通"], ui.DifficultyTabLabels.Select(t => t.text));
        s.Click(ui.LanguageTab.buttons[0]);
        Assert.Equal(["Settings", "Vibration", "Difficulty", "Quality", "Language", "Back"], Labels(ui));
        Assert.Equal(["Easy", "Normal"], ui.DifficultyTabLabels.Select(t => t.text));
        // Picking English stores its code as well; it does not return to having no choice.
        Assert.Equal(LangLocalizer.EnglishCode, LangLocalizer.GetLangByUser());

        s.Click(ui.LanguageTab.buttons[1]);
        s.Restart();
        // The restart builds a new screen, so it has to be looked up again. The system language is
        // still English, so the Japanese labels can only come from the stored choice.
        ui = Ui;
        Assert.Equal("振動", ui.VibrationLabel!.text);
        Assert.Equal([false, true, false], Tabs(ui.LanguageTab!));
    }

    /// <summary>
    /// The order here is the order of the expected lists: title, vibration, difficulty, quality,
    /// language, back.
    /// </summary>
    static string[] Labels(SettingUI ui) =>
        [ui.TitleText!.text, ui.VibrationLabel!.text, ui.DifficultyLabel!.text, ui.QualityLabel!.text, ui.LanguageLabel!.text, ui.BackLabel!.text];

    /// <summary>
    /// German has no tab of its own and falls back to English, tab 0.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, 1, "設定")]
    [InlineData(SystemLanguage.ChineseSimplified, 2, "设置")]
    [InlineData(SystemLanguage.German, 0, "Settings")]
    public void Without_a_choice_the_screen_follows_the_system_language(SystemLanguage system, int tab, string title)
    {
        // This replaces the English set by the constructor and has to come before the scene
        // starts, since the screen is not told of a later change here.
        Application.SetSystemLanguage(system);
        using var s = new SettingsScene().Started();
        Assert.Equal(tab, Ui.RPLanguage.Value);
        Assert.Equal(title, Ui.TitleText!.text);
        // Following the system stores nothing, so the user's choice stays null.
        Assert.Null(LangLocalizer.GetLangByUser());
    }
}
