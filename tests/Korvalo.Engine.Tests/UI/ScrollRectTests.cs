/*
 * Scrolls a long list inside a small masked view by drag, wheel and direct assignment, and checks
 * where the content ends up. The constructor builds the same scene for every test, and xUnit makes
 * a new instance per test, so position and velocity never carry over; Dispose ends the host. Tests
 * that need exact distances switch to clamped movement, while the others rely on the elastic,
 * gliding behaviour the view starts with.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    static readonly Vector2 Centre = new(540, 960);
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas is created.
    /// </summary>
    readonly GameHost host = new();
    readonly ScrollRect scroll;
    readonly RectTransform content;
    readonly RecordingButton item;

    // A 400 x 400 view over a 400 x 1200 list whose top starts at the view's top: 800 units can scroll.
    public ScrollRectTests()
    {
        var canvas = Engine.UI.CreateCanvas("canvas");
        scroll = UiKit.Widget<ScrollRect>("scroll", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        scroll.gameObject.AddComponent<RectMask2D>();
        scroll.horizontal = false;
        content = Engine.UI.Create("content", scroll.transform);
        // Hung from the view's top edge, so anchoredPosition.Y is the distance scrolled: 0 at the
        // top of the list, 800 at its end.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(400, 1200);
        scroll.content = content;
        item = UiKit.Widget<RecordingButton>("item", content, new Vector2(0, -100), new Vector2(300, 100));
        // Ties the item to the top of the list, 100 units down and inside the view. Left on the
        // list's centre it would lie 700 down, out of reach of a tap.
        item.rectTransform.anchorMin = item.rectTransform.anchorMax = new Vector2(0.5f, 1f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_clamped_content_stops_at_its_end()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without this the content would glide on after the release and the distance would not be
        // exact.
        scroll.inertia = false;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        host.Drag(Centre + new Vector2(0, -150), Centre + new Vector2(0, 150), frames: 10);
        // The content moves the full 300, so nothing is lost to the drag threshold. The normalized
        // position runs from 1 at the top to 0 at the end: 1 - 300 / 800 = 0.625.
        Assert.Equal(300f, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(0f, content.anchoredPosition.X);
        Assert.Equal(0.625f, scroll.verticalNormalizedPosition, 3);

        // Two drags of 380 ask for 1060 in total, well past the 800 available. Each stays within
        // the 400-unit view.
        host.Drag(Centre + new Vector2(0, -190), Centre + new Vector2(0, 190), frames: 4);
        host.Drag(Centre + new Vector2(0, -190), Centre + new Vector2(0, 190), frames: 4);
        Assert.Equal(800f, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_edge_gives_less_and_springs_back()
    {
        // Pulls down at the top of the list and keeps holding, so the stretched position can be
        // read before it springs back.
        host.Drag(Centre, Centre + new Vector2(0, -200), frames: 5, release: false);
        float pulled = content.anchoredPosition.Y;
        Assert.InRange(pulled, -199f, -20f);

        host.PointerUp(Centre + new Vector2(0, -200));
        host.RunSeconds(1f);
        Assert.Equal(0f, content.anchoredPosition.Y, 0.5f);
        // Compared with exact zero: the motion has to stop, not just become very slow.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Released_content_glides_on_and_comes_to_rest()
    {
        host.Drag(Centre, Centre + new Vector2(0, 160), frames: 4);
        float atRelease = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 0f);

        host.RunSeconds(6f);
        Assert.True(content.anchoredPosition.Y > atRelease + 50f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // The half unit above 800 leaves room for an elastic end that has almost settled.
        Assert.InRange(content.anchoredPosition.Y, 0f, 800.5f);
    }

    [Fact]
    public void A_tap_on_a_button_in_the_list_clicks_it_and_a_drag_from_it_scrolls_instead()
    {
        var p = item.transform.position; // world space of a root canvas is screen pixels
        var onItem = new Vector2(p.X, p.Y);

        host.Click(onItem);
        Assert.Equal(1, item.clicks);

        // The click above left its own entries, which would mix with those of the drag.
        item.calls.Clear();
        host.Drag(onItem, onItem + new Vector2(0, 120), frames: 6);
        // Enter and exit are filtered out, since the item moves during the drag. The press is
        // still closed by an "up", but no click follows.
        Assert.Equal(["down", "up"], item.calls.Where(c => c is "down" or "up" or "click"));
        Assert.True(content.anchoredPosition.Y > 100f);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content()
    {
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.anchoredPosition.Y, 0.01f);
        // Half of the 800 units is 400. The x value moves nothing, as content and view are equally
        // wide.
        scroll.normalizedPosition = new Vector2(0.5f, 0.5f);
        Assert.Equal(400f, content.anchoredPosition.Y, 0.01f);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_toward_the_end_when_turned_toward_the_user()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The wheel acts on what is under the pointer, so the pointer has to be put over the view
        // first.
        host.PointerMove(Centre);
        Input.QueueScroll(-1f);
        host.Step();
        Assert.Equal(100f, content.anchoredPosition.Y, 0.01f);

        // Far more than the one step needed to get back, so the result also shows that the wheel
        // stops at the top.
        Input.QueueScroll(5f);
        host.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 0.01f);
    }
}
