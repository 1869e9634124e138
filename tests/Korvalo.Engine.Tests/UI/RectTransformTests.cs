/*
 * Checks how anchors, pivot, offsets and sizes become rectangles, seen through rect (own space),
 * canvasQuad (canvas units) and position (screen pixels for a root canvas). Tests write layout
 * values, sometimes resize the parent or the screen, and read the result at once. None of them
 * steps a frame, so each read must already reflect the latest write. Apply holds the named layouts
 * that the placement and screen-size tests share.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Expected values such as 3413.333f are rounded thirds, so they can't be compared exactly.
    /// Tests whose numbers have no such remainder compare whole vectors instead.
    /// </summary>
    const float Eps = 0.01f;

    /// <summary>
    /// Expects a newly created rectangle, since each case writes only what differs from the
    /// starting values. A layout name that matches no case changes nothing and raises no error.
    /// </summary>
    static void Apply(RectTransform rt, string layout)
    {
        switch (layout)
        {
            // Relies on anchors and pivot starting in the middle: on a 1080x1920 canvas the left
            // edge is 540 - 100 = 440 and the bottom 960 - 50 = 910.
            case "centre":
                rt.sizeDelta = new Vector2(200, 100);
                break;
            // With the anchors apart, sizeDelta is added to the span between them, so negative
            // values shrink it: 1080 - 40 = 1040 wide. The centred pivot splits that into 20 on
            // each side, and 60 into 30 above and below.
            case "stretch with margins":
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
                rt.sizeDelta = new Vector2(-40, -60);
                break;
            // The pivot is the box's own top-right corner, so the position is the gap to the
            // canvas corner: left edge 1080 - 10 - 100 = 970, bottom 1920 - 20 - 50 = 1850.
            case "top-right corner":
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
                rt.anchoredPosition = new Vector2(-10, -20);
                rt.sizeDelta = new Vector2(100, 50);
                break;
            case "bottom-left corner":
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new Vector2(5, 7);
                rt.sizeDelta = new Vector2(30, 40);
                break;
            // Anchors are apart in x but together in y, so sizeDelta means two things here: 0
            // extra width over the full span, and a plain height of 150. Hanging from the top puts
            // the bottom at 1920 - 150 = 1770.
            case "top bar":
                rt.anchorMin = new Vector2(0, 1); rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 1);
                rt.sizeDelta = new Vector2(0, 150);
                break;
            // Each offset is measured from its own anchor, lower-left and upper-right: the width
            // is 1080 - 10 - 30 = 1040 and the height 1920 - 20 - 40 = 1860.
            case "offsets":
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
                rt.offsetMin = new Vector2(10, 20);
                rt.offsetMax = new Vector2(-30, -40);
                break;
        }
    }

    // Portrait 1080x1920 is the reference (scale 1); landscape 1920x1080 fits the reference height (scale 0.5625),
    // so the canvas is 3413.33 x 1920 units.
    [Theory]
    [InlineData(1080, 1920, "centre", 440, 910, 200, 100)]
    [InlineData(1920, 1080, "centre", 1606.667f, 910, 200, 100)]
    [InlineData(1080, 1920, "stretch with margins", 20, 30, 1040, 1860)]
    [InlineData(1920, 1080, "stretch with margins", 20, 30, 3373.333f, 1860)]
    [InlineData(1080, 1920, "top-right corner", 970, 1850, 100, 50)]
    [InlineData(1920, 1080, "top-right corner", 3303.333f, 1850, 100, 50)]
    [InlineData(1080, 1920, "bottom-left corner", 5, 7, 30, 40)]
    [InlineData(1920, 1080, "bottom-left corner", 5, 7, 30, 40)]
    [InlineData(1080, 1920, "top bar", 0, 1770, 1080, 150)]
    [InlineData(1920, 1080, "top bar", 0, 1770, 3413.333f, 150)]
    [InlineData(1080, 1920, "offsets", 10, 20, 1040, 1860)]
    [InlineData(1920, 1080, "offsets", 10, 20, 3373.333f, 1860)]
    public void Anchors_and_pivot_place_the_rectangle_in_canvas_units(int screenW, int screenH, string layout, float x, float y, float w, float h)
    {
        using var host = new GameHost(screenWidth: screenW, screenHeight: screenH);
        var canvas = Engine.UI.CreateCanvas("canvas");
        var rt = Engine.UI.Create("box", canvas.transform);
        Apply(rt, layout);

        // Canvas coordinates start at the bottom-left corner of the canvas, so x and y are the
        // box's distances from the left and bottom edges.
        var r = rt.canvasQuad.bounds;
        Assert.Equal(x, r.x, Eps);
        Assert.Equal(y, r.y, Eps);
        Assert.Equal(w, r.width, Eps);
        Assert.Equal(h, r.height, Eps);
        // The rectangle in its own space has its origin at the pivot.
        Assert.Equal(-rt.pivot.X * w, rt.rect.x, Eps);
        Assert.Equal(w, rt.rect.width, Eps);
    }

    [Fact]
    public void A_new_screen_size_lays_out_again_without_waiting_for_a_frame()
    {
        using var host = new GameHost(screenWidth: 1080, screenHeight: 1920);
        var canvas = Engine.UI.CreateCanvas("canvas");
        var bar = Engine.UI.Create("bar", canvas.transform);
        Apply(bar, "top bar");
        // A grandchild of the canvas, so the new width has to pass through the bar before it
        // reaches the rectangle being read.
        var child = Engine.UI.Create("child", bar).Stretch();

        // Read straight afterwards with no frame in between. The width grows to 3413.333, while
        // the bottom stays at 1920 - 150 = 1770 because the canvas height is the same.
        Screen.SetSize(1920, 1080);
        Assert.Equal(3413.333f, child.rect.width, Eps);
        Assert.Equal(1770f, child.canvasQuad.bounds.y, Eps);
    }

    [Fact]
    public void Setting_a_value_after_a_screen_change_uses_the_new_screen()
    {
        using var host = new GameHost(screenWidth: 1080, screenHeight: 1920);
        var canvas = Engine.UI.CreateCanvas("canvas");
        var box = Engine.UI.Create("box", canvas.transform);
        // Tied to the right edge, so the box's place depends on the canvas width and a stale width
        // would show.
        box.anchorMin = box.anchorMax = new Vector2(1, 0.5f);
        box.anchoredPosition = new Vector2(-100, 0);

        Screen.SetSize(1920, 1080);
        // The first access after the resize is a write, not a read. It must not work from the old
        // width: that would leave the centre at 1080 - 100 = 980 instead of 3313.333, or alter the
        // anchored offset.
        box.sizeDelta = new Vector2(50, 50);

        Assert.Equal(new Vector2(-100, 0), box.anchoredPosition);
        Assert.Equal(3413.333f - 100, box.canvasQuad.bounds.center.X, Eps);
    }

    [Fact]
    public void Children_follow_a_parent_resize_and_keep_their_anchored_offsets()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var panel = UiKit.Rect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var corner = Engine.UI.Create("corner", panel);
        // Anchors and pivot all at the top-right, so the offset of -5 is the gap between the two
        // corners and has to survive the resize.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.anchoredPosition = new Vector2(-5, -5);
        corner.sizeDelta = new Vector2(20, 20);
        var fill = Engine.UI.Create("fill", panel).Stretch();

        // The panel grows about its centre, by 100 to each side and 50 up and down. Its stretched
        // child takes the new size, and its corner child moves without changing its own values.
        panel.sizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(600, 300), fill.rect.size);
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
        // panel spans 240..840 x 810..1110 on the 1080x1920 canvas.
        var r = corner.canvasQuad.bounds;
        // From the panel's right edge at 840, the 5-unit gap and the 20-unit width lead back to
        // the left edge, 815.
        Assert.Equal(840 - 5 - 20, r.x, Eps);
        Assert.Equal(1110 - 5 - 20, r.y, Eps);
    }

    [Fact]
    public void A_localPosition_written_from_outside_becomes_the_anchored_position_and_survives_a_resize()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var panel = UiKit.Rect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var label = Engine.UI.Create("label", panel);
        label.anchorMin = label.anchorMax = new Vector2(0.5f, 1f);
        label.sizeDelta = new Vector2(100, 40);
        // localPosition counts from the parent's pivot, here its centre, so the top anchor of a
        // 200-high panel lies at 100 even though the anchored position is zero.
        Assert.Equal(new Vector3(0, 100, 0), label.localPosition);

        // What a tween does: move by localPosition.
        label.localPosition += new Vector3(0, 30, 0);
        // The write is turned back into an offset from the anchor: 130 - 100 = 30.
        Assert.Equal(new Vector2(0, 30), label.anchoredPosition);

        // At height 300 the top anchor is at 150, and 150 + 30 = 180. If only the written
        // localPosition had been kept, the label would have stayed at 130.
        panel.sizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector3(0, 180, 0), label.localPosition); // still 30 above the top anchor
    }

    [Fact]
    public void World_space_of_a_root_canvas_is_screen_pixels()
    {
        using var host = new GameHost(screenWidth: 540, screenHeight: 960); // scale 0.5
        var canvas = Engine.UI.CreateCanvas("canvas");
        var tag = UiKit.Rect("tag", canvas.transform, Vector2.Zero, new Vector2(100, 50));

        Assert.Equal(new Vector3(270, 480, 0), tag.position);

        // Name tags are placed by the projected screen point.
        tag.position = new Vector3(100, 200, 0);
        // Pixels become units by dividing by 0.5, so (100, 200) is (200, 400), and the offset is
        // taken from the canvas centre at (540, 960).
        Assert.Equal(new Vector2(200 - 540, 400 - 960), tag.anchoredPosition);

        // The caller provides room for the four corners. Index 0 is the bottom-left and index 2
        // the top-right.
        Span<Vector3> corners = stackalloc Vector3[4];
        tag.GetWorldCorners(corners);
        // The 100x50 tag covers 50x25 pixels at scale 0.5, so its corners lie 25 and 12.5 pixels
        // from its position at (100, 200).
        Assert.Equal(new Vector3(75, 187.5f, 0), corners[0]);
        Assert.Equal(new Vector3(125, 212.5f, 0), corners[2]);
    }

    [Fact]
    public void Rotation_and_scale_turn_the_canvas_quad_about_the_pivot()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var arrow = UiKit.Rect("arrow", canvas.transform, Vector2.Zero, new Vector2(100, 20));
        arrow.localRotation = Quaternion.Euler(0, 0, 90);
        // Scale applies along the arrow's own axes, before the turn, whichever is set first. The
        // other way round the result would be 40 wide and 100 high.
        arrow.localScale = new Vector3(2, 1, 1);

        // Corners keep the names they have in the arrow's own space. Its bottom-left at (-100,
        // -10) turns to (10, -100), which is to the right of the centre and below it.
        var q = arrow.canvasQuad;
        // 200 x 20 turned a quarter counter-clockwise about the canvas centre (540, 960).
        Assert.Equal(550, q.bottomLeft.X, Eps);
        Assert.Equal(860, q.bottomLeft.Y, Eps);
        Assert.Equal(530, q.topRight.X, Eps);
        Assert.Equal(1060, q.topRight.Y, Eps);
        var b = q.bounds;
        Assert.Equal(20, b.width, Eps);
        Assert.Equal(200, b.height, Eps);
    }

    [Fact]
    public void Objects_built_from_a_template_keep_their_layout_when_parented()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var template = new Prefab("row", () =>
        {
            // Built without a parent, so the stretched anchors have no canvas to measure against
            // yet.
            var rt = Engine.UI.Create("row");
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = Vector2.One; rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -10);
            rt.sizeDelta = new Vector2(-20, 80);
            return rt.gameObject;
        });
        // The anchored values must carry over when the parent is set, not a position worked out
        // while there was none. The width then resolves to 1080 - 20 = 1060, with 10 free on each
        // side.
        var row = (RectTransform)GameObject.Instantiate(template, canvas.transform).transform;

        var r = row.canvasQuad.bounds;
        Assert.Equal(new Rect(10, 1920 - 10 - 80, 1060, 80), r);
    }

    [Fact]
    public void Layout_is_resolved_while_the_scene_is_being_built()
    {
        // Captured from inside the callback, because the value of interest is the one seen during
        // construction. Left at default, it would fail both size checks.
        Rect seen = default;
        using var host = new GameHost(scene =>
        {
            var canvas = Engine.UI.CreateCanvas("canvas");
            var panel = Engine.UI.Create("panel", canvas.transform).Stretch();
            // Lowers only the top edge, so the height is 1920 - 100 = 1820 while the width remains
            // that of the canvas.
            panel.offsetMax = new Vector2(0, -100);
            seen = panel.rect; // before any Awake or frame
        }, screenWidth: 1920, screenHeight: 1080);

        Assert.Equal(3413.333f, seen.width, Eps);
        Assert.Equal(1820f, seen.height, Eps);
    }

    [Fact]
    public void Non_finite_values_are_refused()
    {
        using var host = new GameHost();
        // Has no canvas above it, so the refusal comes from the assignment itself and does not
        // wait for a layout.
        var rt = Engine.UI.Create("x");
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => rt.sizeDelta = new Vector2(float.NaN, 1));
        Assert.Throws<ArgumentException>(() => rt.anchoredPosition = new Vector2(1, float.PositiveInfinity));
    }
}
