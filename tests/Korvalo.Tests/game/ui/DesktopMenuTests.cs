using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;
using S = StateManager;

namespace Korvalo.Tests.Game.UI;

/// <summary>The whole game played through its menus with the keyboard alone, the pause menu and the quit question.</summary>
public sealed class DesktopMenuTests
{
    static string[] Order() => EventSystem.FocusOrder().Select(b => b.name).ToArray();

    static string? Focused => EventSystem.focused?.name;

    static void WaitFor(GameHost host, string widget, float seconds = 20f) =>
        host.RunUntil(() => Order().Contains(widget), seconds, widget);

    /// <summary>The order is the reading order of the widgets' places: each is below the one before it, or beside it to the right.</summary>
    static void AssertReadingOrder()
    {
        var list = EventSystem.FocusOrder().ToArray();
        for (int i = 1; i < list.Length; i++)
        {
            var a = list[i - 1].rectTransform.canvasQuad.bounds;
            var b = list[i].rectTransform.canvasQuad.bounds;
            bool sameRow = MathF.Abs(a.center.Y - b.center.Y) <= MathF.Min(a.height, b.height) * 0.5f;
            Assert.True(sameRow ? a.center.X < b.center.X : a.center.Y > b.center.Y,
                $"{list[i - 1].name} at {a.center} before {list[i].name} at {b.center}");
        }
    }

    /// <summary>Moves the focus with a key until it rests on the widget.</summary>
    static void FocusBy(GameHost host, KeyCode key, string widget, int tries = 12)
    {
        for (int i = 0; i < tries && Focused != widget; i++) host.PressKey(key);
        Assert.Equal(widget, Focused);
    }

    [Fact]
    public void Every_screen_is_walked_and_every_kind_of_button_pressed_by_the_keyboard_alone()
    {
        using var host = GameHost.ForGame(seed: 4, autoplay: true, sensitiveRegion: true, adScreens: true);
        // The player's character still plays by the bots' AI, but nobody presses the screens' buttons for it.
        S.Instance.GetComponent<AutoplayPresser>()!.pressStart = false;
        var urls = new List<string>();
        Application.UrlOpener = urls.Add;
        try
        {
            Walk(host, urls);
        }
        finally { Application.UrlOpener = _ => { }; }
        Assert.DoesNotContain(host.Log, Korvalo.Tests.Scene.GameSceneTests.IsFault);
    }

    static void Walk(GameHost host, List<string> urls)
    {
        // Consent: the link and the accept button side by side; Return presses the default, accept.
        WaitFor(host, "AcceptButton");
        Assert.Equal(["PlivacyPolicyButton", "AcceptButton"], Order());
        host.PressKey(KeyCode.LeftArrow); // first key: shows the focus on the default
        Assert.Equal("AcceptButton", Focused);
        Assert.True(EventSystem.focusMarkVisible);
        host.PressKey(KeyCode.LeftArrow);
        host.PressKey(KeyCode.Return);
        Assert.Single(urls);
        host.PressKey(KeyCode.RightArrow);
        host.PressKey(KeyCode.Space);
        host.RunUntil(() => !Order().Contains("AcceptButton"), 5f, "consent closed");

        // Title: name field, dice and gear along the top, skin and life saver, start; the focus comes back on start.
        WaitFor(host, "StartButton");
        host.RunUntil(() => Focused == "StartButton", 2f, "focus on start");
        var title = Order();
        Assert.Equal(["NameField", "RandomName", "Settings"], title[..3]);
        Assert.Equal("StartButton", title[^1]);
        Assert.Contains("SkinButton", title);
        AssertReadingOrder();

        // The dice, by Tab round the end of the order.
        var player = GameRuleController.Instance.Player;
        string before = player.PlayerName;
        FocusBy(host, KeyCode.Tab, "RandomName");
        host.PressKey(KeyCode.Return);
        Assert.NotEqual(before, player.PlayerName);

        // The name field takes the keyboard when pressed; Return ends editing and keeps the focus there.
        FocusBy(host, KeyCode.LeftArrow, "NameField");
        host.PressKey(KeyCode.Return);
        Assert.True(EventSystem.isEditingText);
        host.PressKey(KeyCode.Backspace);
        host.PressKey(KeyCode.DownArrow); // the field's, not the focus's
        host.Type("Q");
        host.PressKey(KeyCode.Return);
        Assert.EndsWith("Q", player.PlayerName);
        Assert.False(EventSystem.isEditingText);

        // Settings: a switch, two volume rows, two rows of tabs, back (Backspace).
        FocusBy(host, KeyCode.RightArrow, "Settings");
        host.PressKey(KeyCode.Return);
        Assert.True(S.Instance.NowStateIs(S.SettingUI));
        WaitFor(host, "BackButton");
        var settings = Order();
        Assert.Equal("VibrationButton", settings[0]);
        Assert.Equal("BackButton", settings[^1]);
        AssertReadingOrder();
        host.RunUntil(() => Focused == "VibrationButton", 2f);
        var vibration = (EffectButtonToggle)EventSystem.focused!;
        bool was = vibration.IsOn;
        host.PressKey(KeyCode.Return);
        Assert.NotEqual(was, vibration.IsOn);
        // The two volume rows: minus and plus buttons, pressed like any other.
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("MusicVolume", EventSystem.focused!.transform.parent!.name);
        int music = SettingManager.Instance.RPMusicVolume.Value;
        host.PressKey(KeyCode.Return);
        Assert.NotEqual(music, SettingManager.Instance.RPMusicVolume.Value);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("EffectsVolume", EventSystem.focused!.transform.parent!.name);
        host.PressKey(KeyCode.DownArrow);
        var tab = Assert.IsAssignableFrom<EffectButtonToggle>(EventSystem.focused);
        Assert.StartsWith("Tab", tab.name);
        host.PressKey(KeyCode.RightArrow);
        var next = (EffectButtonToggle)EventSystem.focused!;
        Assert.NotSame(tab, next);
        host.PressKey(KeyCode.Space);
        Assert.True(next.IsOn);
        host.PressKey(KeyCode.Backspace);
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 2f);

        // Skin: cancel, the carousel, the colours, select; the carousel turns its pages with the arrows.
        WaitFor(host, "SkinButton");
        host.RunUntil(() => Focused == "StartButton", 2f);
        host.PressKey(KeyCode.UpArrow);
        FocusBy(host, KeyCode.LeftArrow, "SkinButton");
        host.PressKey(KeyCode.Return);
        Assert.True(S.Instance.NowStateIs(S.SkinUI));
        host.RunSeconds(0.6f);
        var skin = Order();
        Assert.Equal(["CancelButton", "Carousel"], skin[..2]);
        AssertReadingOrder();
        var ui = SkinUI.Instance;
        FocusBy(host, KeyCode.UpArrow, "Carousel");
        int page = ui.scrollSnap.CurrentPage;
        host.PressKey(KeyCode.RightArrow);
        host.RunSeconds(1f);
        Assert.Equal(page + 1, ui.scrollSnap.CurrentPage);
        Assert.Equal(page + 1, ui.currentIndex);
        host.PressKey(KeyCode.LeftArrow);
        host.RunSeconds(1f);
        Assert.Equal(page, ui.currentIndex);
        if (Order().Contains("ColorButton"))
        {
            var color = ui.selectedColor;
            host.PressKey(KeyCode.DownArrow);
            Assert.Equal("ColorButton", Focused);
            host.PressKey(KeyCode.RightArrow);
            host.PressKey(KeyCode.Return);
            Assert.NotEqual(color, ui.selectedColor);
        }
        host.PressKey(KeyCode.Backspace);
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 2f);

        // Start: matching shows nothing to press, nor does the match; Esc pauses it, Return on resume goes on.
        WaitFor(host, "StartButton");
        host.RunUntil(() => Focused == "StartButton", 2f);
        host.PressKey(KeyCode.Return);
        Assert.True(S.Instance.NowStateIs(S.Matching));
        Assert.Empty(Order());
        host.RunUntil(() => S.Instance.NowStateIs(S.Game), 20f, "the match");
        Assert.Empty(Order());
        host.PressKey(KeyCode.Escape);
        Assert.True(Time.paused);
        Assert.Equal(["ResumeButton", "QuitGameButton"], Order());
        Assert.Equal("ResumeButton", Focused);
        host.PressKey(KeyCode.Return);
        Assert.False(Time.paused);
        Assert.False(Application.quitRequested);

        // Result: the prize, then the rewarded video's screen closed with Backspace, then the roulette.
        host.RunUntil(() => S.Instance.NowStateIs(S.Result), 240f, "the result");
        WaitFor(host, "Continue");
        Assert.Contains("FreePrize", Order());
        AssertReadingOrder();
        // The focus took the first button that came up, then the main one once it was there.
        host.RunUntil(() => Focused == "Continue", 2f);
        FocusBy(host, KeyCode.UpArrow, "FreePrize");
        host.PressKey(KeyCode.Return);
        WaitFor(host, "CloseButton");
        host.RunUntil(() => Order().Contains("CloseButton") && ((Selectable)EventSystem.FocusOrder().First(b => b.name == "CloseButton")).IsInteractable(), 30f, "ad closable");
        host.PressKey(KeyCode.Backspace);
        host.RunUntil(() => S.Instance.NowStateIs(S.RouletteUI), 10f, "the roulette");

        // Roulette: spin with Return, then leave with Backspace (no thanks); a rank-up waits at the title.
        WaitFor(host, "StartSpin");
        host.RunUntil(() => Focused == "StartSpin", 2f);
        host.PressKey(KeyCode.Return);
        WaitFor(host, "NoThanks", 30f);
        host.Scene.FindObjectOfType<RankUpPopup>(true)!.SetRankUpView(3);
        host.PressKey(KeyCode.Backspace);
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 10f, "back at the title");

        // Rank-up: its one button is the default and the back button.
        WaitFor(host, "Close");
        Assert.DoesNotContain("StartButton", Order());
        host.PressKey(KeyCode.Backspace);
        host.RunUntil(() => !Order().Contains("Close") && Order().Contains("StartButton"), 5f, "popup closed");
    }

    [Fact]
    public void Pausing_stops_the_clock_and_the_physics_and_a_paused_seeded_run_plays_the_same_match()
    {
        string Run(bool pause)
        {
            using var host = GameHost.ForGame(seed: 11, autoplay: true);
            var lines = new List<string>();
            host.Scene.FindObjectOfType<MatchReporter>()!.OnMatchFinished += r => lines.Add(r.ToJson());
            host.RunUntil(() => S.Instance.NowStateIs(S.Game), 30f, "the match");
            host.RunSeconds(3f);
            if (pause)
            {
                host.PressKey(KeyCode.P);
                Assert.True(Time.paused);
                double clock = Time.timeAsDouble, fixedClock = Time.fixedTime;
                var player = GameRuleController.Instance.Player;
                var at = player.transform.position;
                var bots = GameRuleController.Instance.ActiveEnemies.Select(e => e.transform.position).ToArray();
                host.Step(300);
                Assert.Equal(clock, Time.timeAsDouble);
                Assert.Equal(fixedClock, Time.fixedTime);
                Assert.Equal(at, player.transform.position);
                Assert.Equal(bots, GameRuleController.Instance.ActiveEnemies.Select(e => e.transform.position).ToArray());
                Assert.True(S.Instance.NowStateIs(S.Game));
                // Pressed on the pause menu, Space resumes and throws nothing.
                host.PressKey(KeyCode.Space);
                Assert.False(Time.paused);
            }
            host.RunUntil(() => lines.Count == 1, 240f, "a decided match");
            return lines[0];
        }

        string plain = Run(false), paused = Run(true);
        Assert.Equal(plain, paused);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_match_and_nothing_outside_one()
    {
        using var host = GameHost.ForGame(seed: 2, autoplay: true);
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 5f);
        Application.SetFocus(false);
        host.Step(3);
        Assert.False(Time.paused);
        Application.SetFocus(true);
        host.RunUntil(() => S.Instance.NowStateIs(S.CountDown), 20f, "the count-down");
        Application.SetFocus(false);
        host.Step();
        Assert.True(Time.paused);
        // Coming back does not resume by itself: the player decides.
        Application.SetFocus(true);
        host.Step(5);
        Assert.True(Time.paused);
        host.PressKey(KeyCode.Escape);
        Assert.False(Time.paused);
    }

    public enum Answer { Escape, Return, PadA, OtherKey, PadB }

    [Theory]
    [InlineData(Answer.Escape, true)]
    [InlineData(Answer.Return, true)]
    [InlineData(Answer.PadA, true)]
    [InlineData(Answer.OtherKey, false)]
    [InlineData(Answer.PadB, false)]
    public void Esc_outside_a_match_asks_before_quitting(Answer answer, bool quits)
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 5f);
        host.Step(30);
        var prompt = host.Scene.FindObjectOfType<QuitPrompt>()!;
        host.PressKey(KeyCode.Escape);
        Assert.True(prompt.isOpen);
        Assert.False(Application.quitRequested);
        // Its buttons are the pointer's: every key answers, so the focus has nothing to rest on.
        Assert.Empty(Order());
        switch (answer)
        {
            case Answer.Escape: host.PressKey(KeyCode.Escape); break;
            case Answer.Return: host.PressKey(KeyCode.Return); break;
            case Answer.OtherKey: host.PressKey(KeyCode.DownArrow); break;
            case Answer.PadA or Answer.PadB:
                Input.QueueGamepad(0, true, default, Input.ButtonBit(answer == Answer.PadA ? GamepadButton.South : GamepadButton.East));
                host.Step();
                Input.QueueGamepad(0, true, default, 0);
                host.Step();
                break;
        }
        Assert.Equal(quits, Application.quitRequested);
        if (quits) return;
        Assert.False(prompt.isOpen);
        // Back on the title from the keyboard: its focus comes back on start.
        host.Step(15);
        Assert.Equal("StartButton", Focused);
    }

    [Fact]
    public void The_pad_b_on_the_title_asks_too_and_esc_in_a_match_pauses_instead()
    {
        using var host = GameHost.ForGame(seed: 3, autoplay: true);
        var prompt = host.Scene.FindObjectOfType<QuitPrompt>()!;
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 5f);
        host.Step(10);
        Input.QueueGamepad(1, true, default, Input.ButtonBit(GamepadButton.East));
        host.Step();
        Input.QueueGamepad(1, true, default, 0);
        host.Step();
        Assert.True(prompt.isOpen);
        host.PressKey(KeyCode.A);
        Assert.False(prompt.isOpen);

        host.RunUntil(() => S.Instance.NowStateIs(S.Game), 20f, "the match");
        host.PressKey(KeyCode.Escape);
        Assert.True(Time.paused);
        Assert.False(prompt.isOpen);
        // Start resumes like Esc and P.
        Input.QueueGamepad(1, true, default, Input.ButtonBit(GamepadButton.Start));
        host.Step();
        Input.QueueGamepad(1, true, default, 0);
        host.Step();
        Assert.False(Time.paused);
        Input.QueueGamepad(1, false, default, 0);
    }

    [Theory]
    [InlineData(false, "CountDown")]
    [InlineData(true, "Game")]
    public void The_testing_shortcuts_answer_only_when_turned_on(bool debug, string after)
    {
        using var host = GameHost.ForGame(seed: 3, autoplay: true, debug: debug);
        host.RunUntil(() => S.Instance.NowStateIs(S.CountDown), 20f, "the count-down");
        host.PressKey(KeyCode.Z);
        Assert.Equal(after, S.Instance.NowStateIs(S.Game) ? "Game" : S.Instance.NowStateIs(S.CountDown) ? "CountDown" : "other");
    }

    [Fact]
    public void The_menu_texts_exist_in_all_three_languages_apart_from_the_shipped_table()
    {
        foreach (var key in MenuTexts.Keys)
        {
            string en = MenuTexts.Get(key, LangLocalizer.EnglishCode);
            string ja = MenuTexts.Get(key, LangLocalizer.JapaneseCode);
            string zh = MenuTexts.Get(key, LangLocalizer.ChineseCode);
            Assert.False(string.IsNullOrWhiteSpace(en) || string.IsNullOrWhiteSpace(ja) || string.IsNullOrWhiteSpace(zh), key);
            Assert.NotEqual(en, ja);
            Assert.NotEqual(en, zh);
            Assert.Equal(key, LangLocalizer.Loc(key));
        }
        Assert.Equal("Quit?", MenuTexts.Get(MenuTexts.QuitQuestion, LangLocalizer.EnglishCode));
    }
}
