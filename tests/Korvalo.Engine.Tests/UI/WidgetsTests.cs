/*
 * Checks two rules of the widget builders in a headless scene: which covers keep a press from a
 * button beneath them, and how a label with a minimum size picks its font size. Each case boots
 * its own GameHost and canvas, then reads click counters or the resolved size.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

// 1080x1920 screen: canvas units equal pixels.
public class WidgetsTests
{
    /// <summary>
    /// Both widgets sit at offset zero from the canvas centre, so a click here lands inside the two
    /// of them.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    public enum Cover { Panel, Label, Icon, TextButton, IconButton }

    [Theory]
    [InlineData(Cover.Panel, false)]
    [InlineData(Cover.Label, true)]
    [InlineData(Cover.Icon, true)]
    [InlineData(Cover.TextButton, false)]
    [InlineData(Cover.IconButton, false)]
    public void Only_panels_and_buttons_keep_a_press_from_the_button_under_them(Cover cover, bool reachesUnder)
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var under = UiKit.Widget<RecordingButton>("under", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        // Smaller than the 400x200 button and added after it to the same parent, so the cover lies
        // on top at the clicked point.
        var size = new Vector2(300, 150);
        Button? top = null;
        switch (cover)
        {
            case Cover.Panel: Widgets.Panel("cover", canvas.transform, default, size, Color.white, 20f); break;
            case Cover.Label: Widgets.Label("cover", canvas.transform, default, size, 40, TextAnchor.MiddleCenter, Color.white, text: "Go"); break;
            case Cover.Icon: Widgets.Icon("cover", canvas.transform, default, size, null); break;
            case Cover.TextButton:
                top = Widgets.TextButton("cover", canvas.transform, default, size, Color.white, 20f, 40, out _, "Go");
                break;
            case Cover.IconButton: top = Widgets.IconButton("cover", canvas.transform, default, size, Color.white, null, 100f); break;
        }
        int topClicks = 0;
        // Panel, label and icon leave top null, so nothing is subscribed and topClicks stays 0.
        top?.onClick.AddListener(() => topClicks++);

        host.Click(Centre);

        Assert.Equal(reachesUnder ? 1 : 0, under.clicks);
        // A button's own label or icon never takes the press from it.
        Assert.Equal(top is null ? 0 : 1, topClicks);
    }

    [Theory]
    [InlineData("Go", 20, 60)]                                        // fits: stays at its own size
    [InlineData("A much longer caption than fits", 0, 60)]            // no minimum: never shrinks
    [InlineData("A much longer caption than fits", 20, -1)]           // shrinks, stays within [20, 60)
    [InlineData("A much longer caption than fits on the box at all, even shrunk", 30, 30)] // never below the minimum
    public void A_label_with_a_minimum_size_shrinks_to_fit_but_not_below_it(string text, int minFontSize, int expected)
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var label = Widgets.Label("label", canvas.transform, default, new Vector2(300, 90), 60, TextAnchor.MiddleCenter, Color.white,
            text: text, minFontSize: minFontSize);

        // An expected value of -1 asks for a range instead: 20 to 59 inclusive, where 59 rules out
        // a label left at its full 60.
        if (expected >= 0) Assert.Equal(expected, label.resolvedFontSize);
        else Assert.InRange(label.resolvedFontSize, minFontSize, 59);
    }
}
