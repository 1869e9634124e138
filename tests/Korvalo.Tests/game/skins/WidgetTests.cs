/*
 * Checks coloured keys, a row of tabs, a toggle and a pulsing badge by sending pointer input to a
 * small scene and reading back colours, positions and active flags. xUnit makes a new instance for
 * each test, so the constructor builds a new host with one plain key and three tabs, and Dispose
 * ends it. The tabs are bound to no setting until a test calls Init, on the controller for the
 * whole row or on one tab alone.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Tests.Game.Skins;

public class WidgetTests : IDisposable
{
    readonly GameHost host;
    readonly List<EffectButtonToggle> tabs = new();
    /// <summary>
    /// Assigned in the constructor's scene callback, hence the null! here.
    /// </summary>
    ButtonTabController controller = null!;
    EffectButton colour = null!;

    static readonly Color On = new(0.2f, 0.8f, 0.3f, 1f), Off = new(0.5f, 0.5f, 0.5f, 1f);

    public WidgetTests()
    {
        host = new GameHost(_ =>
        {
            var canvas = Korvalo.Engine.UI.CreateCanvas("UI");
            colour = Key<EffectButton>(canvas.transform, "Colour", new Vector2(540f, 1500f));
            var row = Korvalo.Engine.UI.Create("Tabs", canvas.transform);
            controller = row.gameObject.AddComponent<ButtonTabController>();
            for (int i = 0; i < 3; i++)
            {
                // The tab's parent is the canvas, not the controller's row, so the link to the
                // controller is its buttons list, where the position is the tab's index. The x
                // places are 240, 540 and 840; at a width of 200 the tabs leave gaps of 100.
                var tab = Key<EffectButtonToggle>(canvas.transform, "Tab" + i, new Vector2(240f + 300f * i, 600f));
                tab.OnColorCap = On;
                tab.OffColorCap = Off;
                tab.ContentsOfOn = Korvalo.Engine.UI.Create("OnMark", tab.transform).gameObject;
                tabs.Add(tab);
            }
            controller.buttons.AddRange(tabs);
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    static T Key<T>(Transform parent, string name, Vector2 at) where T : EffectButton, new()
    {
        var rt = Korvalo.Engine.UI.Create(name, parent);
        // With both anchors in the parent's lower left corner, anchoredPosition is a plain canvas
        // coordinate, and tests can point at the same numbers.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(200f, 200f);
        rt.gameObject.AddComponent<Image>();
        var key = rt.gameObject.AddComponent<T>();
        key.Base = Korvalo.Engine.UI.Create<Image>("Base", rt);
        key.Cap = Korvalo.Engine.UI.Create<Image>("Cap", rt);
        // This is the rest height: a press takes the cap from 50 down to 10, and letting go must
        // bring it back to exactly 50.
        key.Cap.transform.localPosition = new Vector3(0f, 50f, 0f);
        return key;
    }

    [Fact]
    public void A_key_takes_its_colour_on_the_cap_and_a_darker_bluer_base_and_its_cap_goes_down_while_pressed()
    {
        colour.SetColor(new Color(0.5f, 0.6f, 0.7f, 1f));
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), colour.Cap!.color);
        var b = colour.Base!.color;
        // Against the cap, red and green lose 0.2 while blue and alpha lose 0.07, for example 0.7
        // to 0.63. Rounding to four places hides float error.
        Assert.Equal((0.3f, 0.4f, 0.63f, 0.93f), (MathF.Round(b.r, 4), MathF.Round(b.g, 4), MathF.Round(b.b, 4), MathF.Round(b.a, 4)));

        var at = new Vector2(540f, 1500f);
        host.PointerDown(at);
        host.Step();
        Assert.Equal(new Vector3(0f, 10f, 0f), colour.Cap.transform.localPosition);
        host.PointerMove(new Vector2(540f, 100f)); // sliding off lets the cap up
        host.Step();
        Assert.Equal(new Vector3(0f, 50f, 0f), colour.Cap.transform.localPosition);
        host.PointerUp(new Vector2(540f, 100f));
        host.Step();
    }

    [Fact]
    public void Clicking_the_third_tab_sets_the_setting_to_2_and_shows_only_that_tab_on()
    {
        var setting = new ReactiveProperty<int>(0);
        controller.Init(setting);
        Assert.Equal([true, false, false], tabs.Select(t => t.ContentsOfOn!.activeSelf));

        // The third tab's centre is 240 + 300 * 2 = 840.
        host.Click(new Vector2(840f, 600f));
        Assert.Equal(2, setting.Value);
        Assert.Equal([false, false, true], tabs.Select(t => t.ContentsOfOn!.activeSelf));
        Assert.Equal([Off, Off, On], tabs.Select(t => t.Cap!.color));
    }

    [Fact]
    public void A_stored_tab_index_beyond_the_tabs_shows_every_tab_off()
    {
        // The valid indexes here are 0 to 2, so 5 matches no tab and must not throw.
        controller.Init(new ReactiveProperty<int>(5));
        Assert.All(tabs, t => Assert.False(t.ContentsOfOn!.activeSelf));
    }

    [Fact]
    public void A_toggle_flips_its_switch_on_click_and_shows_its_state()
    {
        var on = new ReactiveProperty<bool>(true);
        tabs[0].Init(on);
        Assert.True(tabs[0].ContentsOfOn!.activeSelf);
        host.Click(new Vector2(240f, 600f));
        Assert.False(on.Value);
        Assert.False(tabs[0].ContentsOfOn!.activeSelf);
        Assert.Equal(Off, tabs[0].Cap!.color);
    }

    [Fact]
    public void A_badge_pulses_while_shown_and_starts_again_from_its_size_when_shown_again()
    {
        var badge = Korvalo.Engine.UI.Create("Badge");
        badge.gameObject.AddComponent<NotificationIconMover>();
        host.RunSeconds(0.6f);
        Assert.Equal(1.4f, badge.localScale.X, 2);
        host.RunSeconds(1.2f);
        Assert.Equal(1f, badge.localScale.X, 2);
        host.RunSeconds(2f);
        Assert.True(badge.localScale.X > 1.05f); // the next pulse began 3.6 s in

        badge.gameObject.SetActive(false);
        host.RunSeconds(0.3f);
        badge.gameObject.SetActive(true);
        // No frame runs between activation and this check, so activation itself must reset the
        // scale.
        Assert.Equal(1f, badge.localScale.X);
        // The same 0.6 s leads to the same peak only if the pulse restarts and does not go on from
        // where it was hidden.
        host.RunSeconds(0.6f);
        Assert.Equal(1.4f, badge.localScale.X, 2);
    }
}
