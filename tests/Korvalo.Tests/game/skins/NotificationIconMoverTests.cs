/*
 * Checks the pulse NotificationIconMover gives a badge's scale: up to 1.4, back to 1, a pause, and
 * a fresh start when the badge is shown again.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

public class NotificationIconMoverTests
{
    [Fact]
    public void A_badge_pulses_while_shown_and_starts_again_from_its_size_when_shown_again()
    {
        RectTransform badge = null!;
        using var host = new GameHost(_ =>
        {
            badge = Korvalo.Engine.UI.Create("Badge");
            badge.gameObject.AddComponent<NotificationIconMover>();
        });
        host.RunSeconds(0.6f);
        Assert.Equal(1.4f, badge.localScale.X, 2);
        host.RunSeconds(1.2f);
        Assert.Equal(1f, badge.localScale.X, 2);
        host.RunSeconds(2f);
        Assert.True(badge.localScale.X > 1.05f); // the next pulse began 3.6 s in

        badge.gameObject.SetActive(false);
        host.RunSeconds(0.3f);
        badge.gameObject.SetActive(true);
        // Read before another frame runs, so hiding or showing the badge must itself have reset
        // the scale.
        Assert.Equal(1f, badge.localScale.X);
        host.RunSeconds(0.6f);
        Assert.Equal(1.4f, badge.localScale.X, 2);
    }
}
