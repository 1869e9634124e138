using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Tests.Game.Screens;

/// <summary>
/// Where the widgets of each screen end up on the 1080 × 1920 reference screen: every control on the screen,
/// big enough for a thumb, clear of the others and of the rank gauge that stays up over the screens.
/// </summary>
public class LayoutTests
{
    const float minTouch = 100f;

    static Rect Bounds(Component c) => ((RectTransform)c.transform).canvasQuad.bounds;

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static void AssertControls(Component screen, bool gaugeUp, ScreensScene s)
    {
        var controls = new List<Selectable>();
        screen.gameObject.GetComponentsInChildren(controls);
        controls.RemoveAll(c => !c.isActiveAndEnabled || c.transform.localScale.X < 1f);
        Assert.NotEmpty(controls);
        var gauge = Bounds(s.UI.Gauge);
        for (int i = 0; i < controls.Count; i++)
        {
            var r = Bounds(controls[i]);
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= 1080f && r.yMax <= 1920f, $"{controls[i].name} {r} leaves the screen");
            Assert.True(r.height >= minTouch && r.width >= minTouch, $"{controls[i].name} {r} is too small to press");
            if (gaugeUp) Assert.False(Overlap(r, gauge), $"{controls[i].name} {r} lies under the rank gauge");
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(r, Bounds(controls[j])), $"{controls[i].name} and {controls[j].name} overlap");
            // What the player sees there is what takes the press.
            var centre = (r.min + r.max) * 0.5f;
            Assert.Same(controls[i], HitSelectable(centre));
        }
    }

    static Selectable? HitSelectable(Vector2 canvasPoint)
    {
        var hit = EventSystem.Raycast(canvasPoint);
        return hit?.GetComponentInParent<Selectable>();
    }

    [Fact]
    public void Each_screen_keeps_its_controls_on_screen_big_and_apart()
    {
        using var s = ScreensScene.Boot(enemies: 9);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        AssertControls(s.UI.Title, gaugeUp: false, s);

        s.PlayToResult(win: true);
        s.Host.RunSeconds(3f);
        AssertControls(s.UI.Result, gaugeUp: true, s);
        // Ten rows fit the list panel, above the buttons.
        var rows = s.UI.Result.orders;
        Assert.Equal(10, rows.Count);
        var prize = Bounds(s.UI.Result.RewardRouletteButton);
        Assert.True(Bounds(rows[^1]).yMin > prize.yMax);
        Assert.True(Bounds(rows[0]).yMax < Bounds(s.UI.Gauge).yMin);
        // The achievement toast, which opens at the end of a match, leaves the placing, the experience line and
        // the buttons readable.
        var toast = Bounds(ActivePopup.Instance);
        var result = s.UI.Result;
        foreach (var c in new Component[] { result.OrderHeaderText, result.ExpText, result.KillCount, result.PlayerKillerName, result.DoubleExpButton!,
                     result.RewardRouletteButton, result.ContinueButton, s.UI.Gauge })
            Assert.False(Overlap(toast, Bounds(c)), $"the achievement toast {toast} covers {c.name} {Bounds(c)}");

        s.ClickWhenShown(s.UI.Result.RewardRouletteButton);
        ScreensScene.PayVideo();
        s.Host.RunSeconds(1.5f);
        AssertControls(s.UI.Roulette, gaugeUp: true, s);
        s.Click(s.UI.Roulette.StartSpinButton);
        s.Host.RunSeconds(12f);
        AssertControls(s.UI.Roulette, gaugeUp: true, s);
        // The wheel's pointer stands clear of the gauge too.
        Assert.True(Bounds(s.UI.Roulette.transform.Find("Pointer")!).yMax < Bounds(s.UI.Gauge).yMin);

        s.ClickWhenShown(s.UI.Roulette.EndButton);
        s.RunUntil(StateManager.Title, 1f);
        s.Host.RunSeconds(3f);
        AssertControls(s.UI.RankUp, gaugeUp: false, s);
        // Nothing of the title shows through the popup's panel.
        Assert.Equal(1f, s.UI.RankUp.GetComponent<Image>()!.color.a);
        s.Click(s.RankUpClose);
        s.Host.RunSeconds(0.6f);
        // After a match the gauge is up on the title screen as well.
        AssertControls(s.UI.Title, gaugeUp: true, s);
    }

    [Fact]
    public void Ten_matching_slots_and_join_lines_fit_the_screen()
    {
        using var s = ScreensScene.Boot(enemies: 9);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.StartButton);
        s.Host.RunUntil(() => s.UI.Matching.joinedPlayerNames[9].gameObject.activeSelf, 20f, "last join");
        var matching = s.UI.Matching;
        var title = Bounds(matching.textMatching);
        for (int i = 0; i < 10; i++)
        {
            var slot = Bounds(matching.matchingPlayerUIs[i].GetComponentInChildren<Image>()!);
            var line = Bounds(matching.joinedPlayerNames[i]);
            Assert.True(slot.xMin >= 0f && slot.xMax <= 1080f, $"slot {i} {slot}");
            Assert.True(line.yMin >= 0f, $"line {i} {line}");
            Assert.True(slot.yMax < title.yMin && slot.yMin > Bounds(matching.joinedPlayerNames[0]).yMax, $"slot {i} {slot}");
            // The model stands above its rank icon, inside the screen.
            var model = matching.matchingPlayerUIs[i].GetChild(matching.matchingPlayerUIs[i].childCount - 1);
            var foot = model.position / s.UI.Title.PlayerNameField.rectTransform.canvas!.scaleFactor;
            Assert.True(foot.Y > slot.yMax && foot.X > 0f && foot.X < 1080f, $"model {i} at {foot}");
        }
    }
}
