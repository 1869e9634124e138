/*
 * Drives a simulated pointer over small UI trees and checks which graphic is hit and which hooks
 * then run. Each test owns a GameHost, builds a canvas and widgets under it, feeds pointer input
 * through the host, and reads what the widgets recorded or what EventSystem reports. PointerDown,
 * PointerMove and PointerUp are each followed by Step, because the hooks run inside a frame; Click
 * and Drag are asserted on directly. EventSystem.Raycast is also called without any frame where
 * only the hit geometry matters. Sibling order decides who lies on top, so the order in which
 * widgets are created is part of each setup.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

// 1080x1920 screen: canvas units equal pixels, so positions below are both.
public class PointerEventsTests
{
    /// <summary>
    /// Widgets placed at Vector2.Zero are centred here, so an offset added to Centre is also the
    /// offset from the widget's middle: a 300x100 button is left after 150 units sideways or 50 up.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Overlay { Blocking, Transparent, GroupPassesThrough, Inactive, NotARaycastTarget, DisabledGraphic, GroupNotInteractable }

    [Theory]
    [InlineData(Overlay.Blocking, false)]
    [InlineData(Overlay.Transparent, false)]          // zero alpha still takes the pointer
    [InlineData(Overlay.GroupNotInteractable, false)] // blocks, but nothing on it reacts
    [InlineData(Overlay.GroupPassesThrough, true)]
    [InlineData(Overlay.Inactive, true)]
    [InlineData(Overlay.NotARaycastTarget, true)]
    [InlineData(Overlay.DisabledGraphic, true)]
    public void A_button_under_an_overlay_gets_the_click_only_when_the_overlay_lets_it_through(Overlay overlay, bool clicked)
    {
        // Disposed at the end of the test, so that canvases and pointer state stay within one
        // case.
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        // Created after the button and stretched over the canvas, so it is the later sibling and
        // covers the click point. Created first, it would lie below the button and no case could
        // block.
        var panel = Engine.UI.Create("overlay", canvas.transform).Stretch().gameObject;
        var image = panel.AddComponent<Image>();
        var blocker = panel.AddComponent<RecordingButton>(); // so a press on the overlay is visible too
        switch (overlay)
        {
            case Overlay.Transparent: image.color = Color.clear; break;
            case Overlay.GroupPassesThrough: panel.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Overlay.Inactive: panel.SetActive(false); break;
            case Overlay.NotARaycastTarget: image.raycastTarget = false; break;
            case Overlay.DisabledGraphic: image.enabled = false; break;
            case Overlay.GroupNotInteractable: panel.AddComponent<CanvasGroup>().interactable = false; break;
        }

        host.Click(Centre);

        // The button's count alone can't tell a blocked click from a lost one, so the overlay's
        // own count is checked next.
        Assert.Equal(clicked ? 1 : 0, button.clicks);
        // With GroupNotInteractable both counts are 0: the overlay swallows the press without
        // reacting to it. In the four pass-through cases the click lands on the button instead.
        Assert.Equal(overlay is Overlay.Blocking or Overlay.Transparent ? 1 : 0, blocker.clicks);
        // Holds in all seven cases, since the pointer is over the button whenever it is not over
        // the overlay.
        Assert.True(EventSystem.IsPointerOverUI);
        // Being over UI and being over something that can react are separate answers. They differ
        // just for the non-interactable group, which takes the hit but offers nothing to press.
        Assert.Equal(overlay != Overlay.GroupNotInteractable, EventSystem.IsPointerOverInteractable);
    }

    [Fact]
    public void Later_siblings_lie_on_top_and_higher_sorting_orders_above_them()
    {
        using var host = new GameHost();
        var low = Engine.UI.CreateCanvas("low", sortingOrder: 0);
        var high = Engine.UI.CreateCanvas("high", sortingOrder: 5);
        // Built before the two buttons on the low canvas, so its win at the centre comes from
        // sorting order 5 over 0 and not from being created last.
        var top = UiKit.Widget<RecordingButton>("on high", high.transform, Vector2.Zero, new Vector2(100, 100));
        var first = UiKit.Widget<RecordingButton>("first", low.transform, Vector2.Zero, new Vector2(200, 200));
        var second = UiKit.Widget<RecordingButton>("second", low.transform, Vector2.Zero, new Vector2(200, 200));

        host.Click(Centre);
        // 80 is past the 50-unit half width of the button on the high canvas but within the
        // 100-unit half width of the two below, so this click falls to the later sibling,
        // "second".
        host.Click(Centre + new Vector2(80, 0)); // outside the high canvas's button

        Assert.Equal(1, top.clicks);
        Assert.Equal(1, second.clicks);
        Assert.Equal(0, first.clicks);

        // Below the other canvas's 0, so the same point now belongs to "second". Its count goes
        // from 1 to 2 while the former top button stays at 1, which shows that the order is read
        // anew for a later click.
        high.sortingOrder = -1;
        host.Click(Centre);
        Assert.Equal(2, second.clicks);
        Assert.Equal(1, top.clicks);

        // Moves "second" beneath "first" without touching either canvas, so this step tests
        // sibling order alone.
        second.transform.SetAsFirstSibling();
        host.Click(Centre);
        Assert.Equal(1, first.clicks);
    }

    [Fact]
    public void A_press_on_a_label_reaches_the_button_around_it()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        // The label lies inside the button and is drawn above it, so the raycast meets the text
        // first. Text has no press handling in this test; the hooks have to travel up to the
        // parent.
        var label = UiKit.Rect("label", button.transform, Vector2.Zero, new Vector2(200, 50)).gameObject.AddComponent<Text>();
        label.text = "Start";

        host.Click(Centre);

        // The raycast result remains the label itself, although the button is what receives the
        // events.
        Assert.Same(label, EventSystem.currentRaycast);
        // The order is fixed too: up comes before click, and the button's own click hook before
        // the listeners.
        Assert.Equal(["enter", "down", "up", "click", "click-listener"], button.calls);
    }

    [Fact]
    public void Leaving_a_pressed_button_exits_it_and_releasing_outside_does_not_click()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));

        // 400 units up in 4 frames is 100 a frame, so the first move already clears the button's
        // 50-unit half height.
        host.Drag(Centre, Centre + new Vector2(0, 400), frames: 4);

        // The exit comes while the pointer is still held. The up still goes to the button that
        // took the press, wherever the pointer is by then, but no click follows.
        Assert.Equal(["enter", "down", "exit", "up"], button.calls);
        Assert.Equal(0, button.clicks);
    }

    [Fact]
    public void Coming_back_over_the_pressed_button_before_releasing_still_clicks()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));

        host.PointerDown(Centre);
        // Every pointer change gets its own frame, so that press, exit, return and release are
        // handled one after another.
        host.Step();
        host.PointerMove(Centre + new Vector2(0, 400));
        host.Step();
        host.PointerMove(Centre);
        host.Step();
        // Checked before the release: coming back restores Pressed, not merely Highlighted, so the
        // press was kept while the pointer was away.
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        host.PointerUp(Centre);
        host.Step();

        // Two enters and one exit, yet a single down: the click depends on where the press began
        // and where it ended, not on staying inside.
        Assert.Equal(["enter", "down", "exit", "enter", "up", "click", "click-listener"], button.calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_press_and_blocks_the_one_below()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var below = UiKit.Widget<RecordingButton>("below", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        // The later sibling, and smaller than the one below, so the centre lies on both and this
        // one is on top.
        var off = UiKit.Widget<RecordingButton>("off", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        off.interactable = false;

        host.Click(Centre);

        // Not even "enter" is recorded. The button below stays empty as well, so a disabled button
        // hides what is under it instead of passing the press on.
        Assert.Empty(off.calls);
        Assert.Empty(below.calls);
        Assert.Equal(Selectable.SelectionState.Disabled, off.currentSelectionState);
    }

    [Fact]
    public void A_rotated_rectangle_is_hit_along_its_own_axes()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var bar = UiKit.Widget<RecordingButton>("bar", canvas.transform, Vector2.Zero, new Vector2(400, 40));
        // A turned 400x40 bar tells a test along its own axes from one against its upright bounds.
        // A point counts as inside up to 200 along the bar and 20 across it.
        bar.transform.localRotation = Quaternion.Euler(0, 0, 45);

        Assert.Same(bar.GetComponent<Image>(), EventSystem.Raycast(Centre + new Vector2(100, 100)));   // on the turned long axis
        // Measured along the bar this point is about 106 out, which is within 200, but it is also
        // about 106 across, far past 20.
        Assert.Null(EventSystem.Raycast(Centre + new Vector2(150, 0)));                               // inside the unturned box, off the bar
        Assert.Null(EventSystem.Raycast(Centre + new Vector2(150, 150)));                             // past its end (212 > 200)

        // About 170 along the other half of the bar, so the click path is shown to use the same
        // turned shape as the direct raycast.
        host.Click(Centre + new Vector2(-120, -120));
        Assert.Equal(1, bar.clicks);
    }

    [Fact]
    public void A_rectangle_scaled_to_nothing_is_not_hit_and_a_scaled_one_is_hit_at_its_new_size()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(100, 100));

        // A zero scale leaves no area to hit, even at the exact centre.
        button.transform.localScale = Vector3.Zero;
        Assert.Null(EventSystem.Raycast(Centre));

        // Only x grows: the half width becomes 150, so 140 hits where the unscaled button would
        // end at 50. The half height stays 50, so 60 above still misses.
        button.transform.localScale = new Vector3(3, 1, 1);
        Assert.NotNull(EventSystem.Raycast(Centre + new Vector2(140, 0)));
        Assert.Null(EventSystem.Raycast(Centre + new Vector2(0, 60)));
    }

    [Fact]
    public void A_mask_clips_what_its_children_can_be_hit_on()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var viewport = UiKit.Rect("viewport", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        viewport.gameObject.AddComponent<RectMask2D>();
        // Reaches 300 to each side while the mask around it ends at 100. An offset of 90 is inside
        // both; 200 is inside the button but clipped away.
        var wide = UiKit.Widget<RecordingButton>("wide", viewport, Vector2.Zero, new Vector2(600, 100));

        Assert.NotNull(EventSystem.Raycast(Centre + new Vector2(90, 0)));
        Assert.Null(EventSystem.Raycast(Centre + new Vector2(200, 0)));
        // The same point through the full click path, so clipping must hold for events and not
        // just for a direct raycast.
        host.Click(Centre + new Vector2(200, 0));
        Assert.Equal(0, wide.clicks);
    }

    // canvas: A (400x400) with child A1 (200x200) at the centre; then B (100x100, masked, at +150) with child
    // B1 (300x300), clipped to B; B's group lets the pointer through when "open".
    [Theory]
    [InlineData(0, false, "A1")]      // a child lies above its parent
    [InlineData(-150, false, "A")]
    [InlineData(150, false, "B1")]    // a later sibling's child above an earlier sibling
    [InlineData(60, false, "A1")]     // B1 reaches here but its mask clips it away
    [InlineData(250, false, null)]    // only the clipped B1 would reach here
    [InlineData(150, true, "A")]      // B's subtree passes the pointer through
    public void The_topmost_graphic_in_draw_order_is_hit(float x, bool open, string? expected)
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var a = UiKit.Panel("A", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        UiKit.Panel("A1", a.transform, Vector2.Zero, new Vector2(200, 200));
        var b = UiKit.Panel("B", canvas.transform, new Vector2(150, 0), new Vector2(100, 100));
        b.gameObject.AddComponent<Mask>();
        // Set on B but meant for its child too: at x = 150 both B and B1 must step aside, and A is
        // next because A1 ends at 100.
        if (open) b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        UiKit.Panel("B1", b.transform, Vector2.Zero, new Vector2(300, 300));

        // The null-conditional turns "nothing hit" into a null name, which is what the x = 250
        // case expects.
        Assert.Equal(expected, EventSystem.Raycast(Centre + new Vector2(x, 0))?.gameObject.name);
    }

    [Fact]
    public void A_pointer_the_host_never_reported_lies_over_nothing()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        // Stretched over the whole canvas, so any position the pointer might be assumed to have,
        // (0, 0) included, would hit it.
        var button = Engine.UI.Create("button", canvas.transform).Stretch().gameObject;
        button.AddComponent<Image>();
        var recorder = button.AddComponent<RecordingButton>();

        host.Step(3);
        Assert.Empty(recorder.calls);
        Assert.False(EventSystem.IsPointerOverUI);

        // Zero is a real position once it is reported: the corner belongs to the button. "Never
        // reported" must therefore be kept apart from a pointer at (0, 0).
        host.PointerMove(Vector2.Zero);
        host.Step();
        Assert.Equal(["enter"], recorder.calls);
        Assert.True(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void Pointer_hooks_run_in_the_input_phase_before_update()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<Button>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        var probe = new GameObject("probe").AddComponent<UpdateProbe>();
        // Stores the frame in which the listener ran, for the probe's Update to compare with its
        // own.
        button.onClick.AddListener(() => probe.clickedFrame = Time.frameCount);

        host.PointerDown(Centre);
        host.Step();
        host.PointerUp(Centre);
        host.Step();

        Assert.True(probe.sawPressOverUI);
        Assert.True(probe.sawClickInSameFrame);
    }

    /// <summary>
    /// Looks at the pointer state from inside Update, the place where game code would read it. The
    /// flags are only ever set to true, so a match in either of the two frames is still there when
    /// the test reads them.
    /// </summary>
    sealed class UpdateProbe : Component
    {
        /// <summary>
        /// Starts at -1 so that no frame looks like the click frame before the listener has run.
        /// </summary>
        public int clickedFrame = -1;
        public bool sawPressOverUI, sawClickInSameFrame;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0) && EventSystem.IsPointerOverUI) sawPressOverUI = true;
            // True only if the listener ran earlier in this same frame. Were clicks sent after
            // Update, the stored number would already be one behind at the next Update and would
            // never match.
            if (clickedFrame == Time.frameCount) sawClickInSameFrame = true;
        }
    }

    [Fact]
    public void Deactivating_a_pressed_button_forgets_it()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<RecordingButton>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));

        host.PointerDown(Centre);
        host.Step();
        // Switched off between press and release, so the release is processed while the button is
        // inactive. The pointer stays at the centre, which is why switching it on again brings a
        // second "enter".
        button.gameObject.SetActive(false);
        host.PointerUp(Centre);
        host.Step();
        button.gameObject.SetActive(true);
        host.Step();

        // No up or click for a press it lost; back under the pointer it is hovered again, not pressed.
        Assert.Equal(["enter", "down", "enter"], button.calls);
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var button = UiKit.Widget<Button>("button", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        int after = 0;
        // Added before the counting listener on purpose: the counter can reach 1 only if the call
        // list goes on after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);

        host.Click(Centre);

        Assert.Equal(1, after);
        // The exception does not come out of Click; it ends up in the host's log as an error that
        // keeps the message.
        Assert.Contains(host.Log, l => l.StartsWith("[error]") && l.Contains("boom"));
    }

    [Fact]
    public void Drag_events_carry_the_movement_in_canvas_units()
    {
        using var wide = new GameHost(screenWidth: 540, screenHeight: 960); // scale 0.5
        var canvas = Engine.UI.CreateCanvas("canvas");
        // 400 canvas units are 200 pixels at this scale, so the drag from the centre to 50 pixels
        // above it stays on the probe.
        var probe = UiKit.Widget<DragProbe>("probe", canvas.transform, Vector2.Zero, new Vector2(400, 400));

        wide.Drag(new Vector2(270, 480), new Vector2(270, 530), frames: 5);

        // The first move already passes the 10-pixel threshold: begin, then a drag every frame.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "end"], probe.calls);
        // Canvas units are pixels divided by the scale: 10 / 0.5 = 20. At scale 1 both numbers
        // would be equal and a missing conversion would go unnoticed.
        Assert.Equal(new Vector2(0, 20), probe.lastCanvasDelta); // 10 pixels a frame
    }

    /// <summary>
    /// Records the order of the drag hooks. The delta is overwritten on every drag, so the test
    /// sees the last one.
    /// </summary>
    sealed class DragProbe : UIBehaviour
    {
        public readonly List<string> calls = new();
        public Vector2 lastCanvasDelta;

        protected override void OnBeginDrag(PointerEventData e) => calls.Add("begin");
        protected override void OnDrag(PointerEventData e) { calls.Add("drag"); lastCanvasDelta = e.canvasDelta; }
        protected override void OnEndDrag(PointerEventData e) => calls.Add("end");
    }
}
