/*
 * Checks how keyboard and gamepad move the focus between widgets and press them. Build lays out
 * the same five buttons for each test; a Step then lets the engine process the new widgets before
 * the order is read or input is sent. Input goes through the host or the Input queue, and the
 * outcome is read from EventSystem.focused, the click counters of the buttons, or the draw list.
 * EventSystem and Input are reached statically, so a test must have its own GameHost open before
 * it uses them.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

// 1080x1920 screen: canvas units equal pixels. The fixture: a row of three buttons at the top, a wide one under
// them, and a back button at the bottom left.
//
//     [A]  [B]  [C]
//       [ Wide    ]
//   [Back]
public sealed class FocusNavigationTests
{
    /// <summary>
    /// Keeps the canvas and the buttons together, so that a test can change single widgets or add
    /// more to the same canvas.
    /// </summary>
    sealed class Screen
    {
        public required Canvas canvas;
        public required RecordingButton a, b, c, wide, back;
    }

    static Screen Build()
    {
        var canvas = Engine.UI.CreateCanvas("canvas");
        var t = canvas.transform;
        var s = new Screen
        {
            canvas = canvas,
            // Built out of reading order on purpose: the order comes from the places, not the hierarchy.
            wide = UiKit.Widget<RecordingButton>("Wide", t, new(0, 200), new(700, 150)),
            c = UiKit.Widget<RecordingButton>("C", t, new(300, 500), new(200, 120)),
            back = UiKit.Widget<RecordingButton>("Back", t, new(-350, -700), new(200, 120)),
            a = UiKit.Widget<RecordingButton>("A", t, new(-300, 520), new(200, 120)),
            b = UiKit.Widget<RecordingButton>("B", t, new(0, 480), new(200, 120)),
        };
        // Back is the button that Backspace and the pad's East button press even when the focus is
        // elsewhere; Wide is where the focus starts when a first key arrives with nothing focused.
        s.back.isBackButton = true;
        s.wide.isDefaultFocus = true;
        return s;
    }

    static string[] Order() => EventSystem.FocusOrder().Select(w => w.name).ToArray();

    [Fact]
    public void The_order_is_top_to_bottom_then_left_to_right_and_leaves_out_what_cannot_be_pressed()
    {
        using var host = new GameHost();
        var s = Build();
        host.Step();
        // The heights of A, B and C are 520, 480 and 500, yet they read as one row from left to
        // right. A sort by height alone would give A, C, B; the buttons are 120 high, so these
        // offsets still leave them side by side.
        Assert.Equal(["A", "B", "C", "Wide", "Back"], Order());

        // Three separate reasons to be left out, one per button: not interactable, inactive, and
        // not navigable.
        s.b.interactable = false;
        s.c.gameObject.SetActive(false);
        s.a.navigable = false;
        host.Step();
        Assert.Equal(["Wide", "Back"], Order());

        // A modal panel over the screen: only its own button can be reached.
        var modal = UiKit.Panel("Modal", s.canvas.transform, Vector2.Zero, new(1080, 1920));
        // The panel is the last child and covers the whole screen, so the buttons under it drop
        // out though nothing on them changed. Deactivating the panel brings back the earlier
        // order.
        var ok = UiKit.Widget<RecordingButton>("Ok", modal.transform, new(0, -100), new(300, 120));
        host.Step();
        Assert.Equal(["Ok"], Order());
        modal.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(["Wide", "Back"], Order());
    }

    [Theory]
    // From, key, to: straight ahead wins over nearer but sideways; nothing that way goes on along the reading order.
    [InlineData("Wide", KeyCode.UpArrow, "B")]
    [InlineData("A", KeyCode.RightArrow, "B")]
    [InlineData("C", KeyCode.RightArrow, "Wide")]
    [InlineData("C", KeyCode.DownArrow, "Wide")]
    [InlineData("A", KeyCode.LeftArrow, "Back")]
    [InlineData("Back", KeyCode.UpArrow, "A")]
    [InlineData("Back", KeyCode.DownArrow, "A")]
    [InlineData("Back", KeyCode.Tab, "A")]
    [InlineData("B", KeyCode.Tab, "C")]
    public void Arrows_move_to_the_nearest_widget_that_way_and_tab_steps_through_the_order(string from, KeyCode key, string to)
    {
        using var host = new GameHost();
        var s = Build();
        host.Step();
        // Sideways offset weighs more than distance. From Back at x = -350, Up skips Wide, which
        // is nearer but 350 to the side, and picks A, only 50 to the side. With nothing below
        // Back, Down goes on in the reading order and wraps from the last widget to A.
        EventSystem.SetFocus(EventSystem.FocusOrder().First(w => w.name == from));
        host.PressKey(key);
        Assert.Equal(to, EventSystem.focused?.name);
    }

    [Fact]
    public void A_held_arrow_repeats_its_move_after_a_pause()
    {
        using var host = new GameHost();
        var s = Build();
        host.Step();
        EventSystem.SetFocus(s.a);
        // Only the key-down is queued, so the key counts as held through the following steps until
        // the matching release below.
        Input.QueueKey(KeyCode.DownArrow, true);
        host.Step();
        Assert.Same(s.wide, EventSystem.focused);
        host.Step(20); // 0.35 s: still the first move
        Assert.Same(s.wide, EventSystem.focused);
        // 27 steps since the press make 0.45 s, enough for the first repeat but not for a second,
        // which would carry the focus on past Back.
        host.Step(6);  // past 0.4 s: the first repeat
        Assert.Same(s.back, EventSystem.focused);
        Input.QueueKey(KeyCode.DownArrow, false);
        // After the release, far more time passes than the pause needs, and the focus must stay
        // put.
        host.Step(40);
        Assert.Same(s.back, EventSystem.focused);
    }

    [Fact]
    public void The_pad_moves_the_focus_with_the_d_pad_and_stick_flicks_and_presses_with_a()
    {
        using var host = new GameHost();
        var s = Build();
        host.Step();
        EventSystem.SetFocus(s.a);
        // Sends one complete pad state and runs a step. Buttons left out count as released, so a
        // plain Pad(default) ends a press and centres the stick.
        void Pad(System.Numerics.Vector2 stick, uint buttons = 0) { Input.QueueGamepad(0, true, stick, buttons); host.Step(); }
        Pad(default, Input.ButtonBit(GamepadButton.DpadRight));
        Pad(default);
        Assert.Same(s.b, EventSystem.focused);
        // One flick is one step, however long the stick is held out.
        Pad(new(0.9f, 0f));
        Pad(new(0.95f, 0.1f));
        Pad(new(0.9f, 0f));
        Assert.Same(s.c, EventSystem.focused);
        // The stick has to come back near the centre before another flick counts; 0.1 is close
        // enough.
        Pad(new(0.1f, 0f));
        Pad(new(0f, -0.8f));
        Assert.Same(s.wide, EventSystem.focused);
        Pad(default, Input.ButtonBit(GamepadButton.South));
        // East presses Back directly, while the focus is on Wide.
        Pad(default, Input.ButtonBit(GamepadButton.East));
        Pad(default);
        Assert.Equal(1, s.wide.clicks);
        Assert.Equal(1, s.back.clicks);
        Input.QueueGamepad(0, false, default, 0);
    }

    [Fact]
    public void The_first_key_shows_the_default_return_presses_backspace_presses_the_back_button_and_the_pointer_hides_the_mark()
    {
        using var host = new GameHost();
        var s = Build();
        host.Step();
        Assert.False(EventSystem.focusMarkVisible);

        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("Wide", EventSystem.focused?.name);
        Assert.True(EventSystem.focusMarkVisible);
        // The first key only brings up the focus: it neither moves on from Wide nor presses it.
        Assert.Equal(0, s.wide.clicks);

        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.Space);
        Assert.Equal(2, s.wide.clicks);

        // Backspace presses Back from anywhere and takes the focus there, which is why the mark
        // below is looked for around Back and Wide's count stays at 2.
        host.PressKey(KeyCode.Backspace);
        Assert.Equal(1, s.back.clicks);
        Assert.Equal(2, s.wide.clicks);

        // The mark is drawn right after the focused widget's subtree, around it.
        var items = new List<UIDrawItem>();
        Engine.UI.CollectDrawList(items);
        int mark = items.FindIndex(i => i.kind == UIDrawKind.FocusMark);
        // FindIndex gives -1 when there is no mark, and 0 would mean that nothing was drawn before
        // it, so both fail here.
        Assert.True(mark > 0);
        Assert.Same(s.back.GetComponent<Image>(), items[mark].graphic);
        Assert.Equal(s.back.rectTransform.canvasQuad.bounds, items[mark].quad.bounds);

        // Two moves to different points, each with its own step, so that the pointer's position
        // really changes between frames.
        host.PointerMove(new Vector2(100, 100));
        host.Step();
        host.PointerMove(new Vector2(300, 300));
        host.Step();
        Assert.False(EventSystem.focusMarkVisible);
        Engine.UI.CollectDrawList(items);
        Assert.DoesNotContain(items, i => i.kind == UIDrawKind.FocusMark);
    }

    [Fact]
    public void A_key_the_focus_used_is_consumed_and_keys_are_the_text_fields_while_it_is_edited()
    {
        using var host = new GameHost();
        var s = Build();
        var field = UiKit.Widget<InputField>("Field", s.canvas.transform, new(0, -300), new(600, 120));
        field.textComponent = UiKit.Rect("Text", field.transform, Vector2.Zero, new(580, 100)).gameObject.AddComponent<Text>();
        host.Step();
        bool spaceSeen = false;
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        // The probe looks in its own Update, as game code would. The |= keeps a sighting from any
        // frame, so one leaked key-down is enough to fail the test.
        probe.onUpdate = () => spaceSeen |= Input.GetKeyDown(KeyCode.Space);

        EventSystem.SetFocus(s.a);
        host.PressKey(KeyCode.Space);
        Assert.Equal(1, s.a.clicks);
        Assert.False(spaceSeen);

        // Return on the field starts editing; then the arrows move the caret, not the focus, and Return ends it.
        EventSystem.SetFocus(field);
        host.PressKey(KeyCode.Return);
        Assert.True(field.isFocused);
        host.Type("ab");
        // Outside editing, Up would move the focus and Backspace would press Back. Here Backspace
        // must only delete the "b", and the checks below rule out both side effects.
        host.PressKey(KeyCode.UpArrow);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("a", field.text);
        Assert.Same(field, EventSystem.focused);
        Assert.Equal(0, s.back.clicks);
        host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        // Ending the edit gives up the text cursor but not the navigation focus, so arrows can go
        // on from the field.
        Assert.Same(field, EventSystem.focused);
    }

    sealed class KeyProbe : Component
    {
        public Action? onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }
}
