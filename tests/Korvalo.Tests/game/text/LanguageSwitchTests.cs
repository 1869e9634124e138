using System.Text.RegularExpressions;
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;

namespace Korvalo.Tests.Game.Localization;

/// <summary>A language chosen on the settings screen, applied at once to every text of every screen.</summary>
public class LanguageSwitchTests
{
    const int En = LangLocalizer.EnglishCode, Ja = LangLocalizer.JapaneseCode, Zh = LangLocalizer.ChineseCode;

    /// <summary>Every label of the scene, shown or hidden, whose text is a table text of <paramref name="stale"/>
    /// that reads otherwise in <paramref name="now"/>. The achievement descriptions ("skin.*") are English in
    /// every language and stay out, and so do the desktop menus, which write their own texts each time they open.</summary>
    static List<string> StaleTexts(int stale, int now)
    {
        var menuTexts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in MenuTexts.Keys)
            foreach (var lang in new[] { En, Ja, Zh })
                menuTexts.Add(MenuTexts.Get(key, lang));
        var patterns = new List<(string key, Regex pattern)>();
        foreach (var (key, set) in LangLocalizer.langMap)
        {
            if (key.StartsWith("skin.", StringComparison.Ordinal) || set.For(stale) == set.For(now)) continue;
            var pattern = "^" + Regex.Escape(set.For(stale)).Replace(@"\{0}", ".*", StringComparison.Ordinal) + "$";
            patterns.Add((key, new Regex(pattern)));
        }
        var labels = new List<Engine.Text>();
        Korvalo.Engine.Scene.Current!.FindObjectsOfType(labels, includeInactive: true);
        var found = new List<string>();
        foreach (var label in labels)
            foreach (var (key, pattern) in patterns)
                if (label.text.Length > 0 && !menuTexts.Contains(label.text) && pattern.IsMatch(label.text))
                    found.Add($"{label.name}: '{label.text}' ({key})");
        return found;
    }

    static void ChooseOnSettingsScreen(ScreensScene s, int language)
    {
        s.BackAtTitle();
        s.Click(s.UI.Title.OpenSettingButton);
        Assert.True(s.Is(StateManager.SettingUI));
        var settings = Korvalo.Engine.Scene.Current!.FindObjectOfType<SettingUI>(true)!;
        int tab = LangLocalizer.Languages.ToList().FindIndex(o => o.Code == language);
        s.Click(settings.LanguageTab!.buttons[tab]);
        Assert.Equal(language, LangLocalizer.CurrentLanguage);
        s.Click(settings.BackButton!);
        s.RunUntil(StateManager.Title, 2f);
    }

    [Theory]
    [InlineData(SystemLanguage.English, En, Zh)]
    [InlineData(SystemLanguage.English, En, Ja)]
    [InlineData(SystemLanguage.Japanese, Ja, En)]
    [InlineData(SystemLanguage.ChineseSimplified, Zh, Ja)]
    public void A_language_chosen_after_a_match_relabels_every_screen_at_once(SystemLanguage system, int from, int to)
    {
        using var s = ScreensScene.Boot(enemies: 3, language: system);
        // A whole match first, so that the texts filled when a screen shows (join lines, results) exist too.
        s.PlayToResult(win: true);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        Assert.Contains(LangLocalizer.langMap, e => e.Value.For(from) != e.Value.For(to));

        ChooseOnSettingsScreen(s, to);

        Assert.Empty(StaleTexts(from, to));
        Assert.Equal(LangLocalizer.Loc("title.start"), s.UI.Title.textStartButton.text);
        Assert.Equal(LangLocalizer.Loc("result.continue"), s.UI.Result.textContinueButton.text);
        var joined = s.UI.Matching.joinedPlayerNames[0].text;
        Assert.Matches("^" + Regex.Escape(LangLocalizer.Loc("matching.joined", "\u0001")).Replace("\u0001", ".+") + "$", joined);

        // The next match reads the new language from its first screen on.
        s.PlayToResult(win: true);
        Assert.Empty(StaleTexts(from, to));
    }

    [Fact]
    public void A_label_written_by_its_screen_after_the_table_text_keeps_what_the_screen_wrote()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.RunUntil(StateManager.Title);
        var label = s.UI.Title.textStartButton;
        label.text = "3";
        LangLocalizer.SetLangByUser(Zh);
        Assert.Equal("3", label.text);
        Assert.Equal("开始作战", LangLocalizer.Loc("title.start"));
    }

    /// <summary>
    /// Labels that show a table text on one line in one language must not break it in another: every label of
    /// the scene (shown or hidden) holding a table text, measured at the size it draws at in its width, stands
    /// on one line in each language. Sentences (the achievement descriptions) are left out.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void Every_label_holding_a_table_text_keeps_it_on_one_line(SystemLanguage system)
    {
        using var s = ScreensScene.Boot(enemies: 3, language: system);
        s.PlayToResult(win: true);
        ScreensScene.States.ShiftTo(StateManager.RouletteUI);
        s.Host.RunSeconds(1f);
        int lang = LangLocalizer.CurrentLanguage;
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, set) in LangLocalizer.langMap)
            if (!key.StartsWith("skin.", StringComparison.Ordinal) && !key.StartsWith("rate.", StringComparison.Ordinal)) texts.Add(set.For(lang));

        var labels = new List<Engine.Text>();
        Korvalo.Engine.Scene.Current!.FindObjectsOfType(labels, includeInactive: true);
        var broken = new List<string>();
        int checkedLabels = 0;
        foreach (var label in labels)
        {
            if (!texts.Contains(label.text) || label.horizontalOverflow != HorizontalWrapMode.Wrap) continue;
            checkedLabels++;
            var size = label.resolvedFontSize;
            var m = Engine.UI.TextMeasurer.Measure(label.text, size, label.fontStyle, label.rectTransform.rect.width, label.lineSpacing);
            if (m.Y > Engine.UI.TextMeasurer.LineHeight(size, label.fontStyle) * 1.01f)
                broken.Add($"{label.name}: '{label.text}' at {size} in {label.rectTransform.rect.width:0}");
        }
        Assert.True(checkedLabels > 10, $"only {checkedLabels} labels checked");
        Assert.True(broken.Count == 0, string.Join("; ", broken));
    }
}
