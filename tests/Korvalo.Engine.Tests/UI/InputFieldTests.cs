/*
 * Checks a text field from the user's side: clicks, typed text and keys go in through the host,
 * and the tests read the text, caret, selection and events that result. xUnit makes a new instance
 * of the class per test case, so the constructor builds a new host and field each time and Dispose
 * closes the host. Most tests call Focus first, because typing reaches the field only while it is
 * being edited. Positions in the text count UTF-16 units, while limits, deletion and caret steps
 * go by whole user-visible characters.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// The middle of the default 1080x1920 screen, where the 400x60 field sits; the field covers x
    /// from 340 to 740.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);
    readonly GameHost host = new();
    readonly InputField field;
    readonly Text label, placeholder;
    /// <summary>
    /// These record what the listeners receive: one entry per change of the text, and one per
    /// finished edit.
    /// </summary>
    readonly List<string> changes = new(), ends = new();

    public InputFieldTests()
    {
        var canvas = Engine.UI.CreateCanvas("canvas");
        field = UiKit.Widget<InputField>("name", canvas.transform, Vector2.Zero, new Vector2(400, 60));
        label = Engine.UI.Create("Text", field.transform).Stretch().gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleLeft;
        placeholder = Engine.UI.Create("Placeholder", field.transform).Stretch().gameObject.AddComponent<Text>();
        placeholder.text = "nickname";
        field.textComponent = label;
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The click also places the caret. The middle of the field is 200 units into the left-aligned
    /// label, beyond the end of short texts (18 Latin characters take 198), so the tests start with
    /// the caret at the end.
    /// </summary>
    void Focus()
    {
        host.Click(Centre);
        Assert.True(field.isFocused);
        Assert.Same(field, EventSystem.currentSelected);
    }

    void Key(KeyCode key) => host.PressKey(key);

    [Fact]
    public void Typed_text_of_any_script_is_kept_exactly_and_shown_by_the_label()
    {
        Focus();
        // Focus alone does not hide the placeholder; it goes only once there is text.
        Assert.True(placeholder.enabled);

        host.Type("Snow");
        host.Type("你好");
        host.Type("😀");
        host.Type("e\u0301"); // e + combining acute, not composed into é

        const string expected = "Snow你好😀e\u0301";
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, label.text);
        Assert.False(placeholder.enabled);
        // Each Type call gives one notification with the full text so far, not one per character.
        Assert.Equal(["Snow", "Snow你好", "Snow你好😀", expected], changes);
        // The length is 10 units, 4 + 2 + 2 + 2, though the text shows only eight characters.
        Assert.Equal(expected.Length, field.caretPosition);
    }

    [Theory]
    [InlineData("ab😀", "ab")]                 // a surrogate pair goes as one
    [InlineData("a👨‍👩‍👧", "a")]             // a joined emoji sequence goes whole
    [InlineData("xe\u0301", "x")]              // a letter goes with its mark
    [InlineData("你好", "你")]
    [InlineData("🇯🇵🇨🇳", "🇯🇵")]             // flags are pairs of regional indicators
    [InlineData("a👍🏽", "a")]                  // an emoji with its skin-tone modifier
    [InlineData("नक्ष", "न")]                   // a Devanagari conjunct (consonant, virama, consonant)
    [InlineData("মক্ষ", "ম")]                   // a Bengali one
    [InlineData("កស្ត", "ក")]                   // a Khmer subscript consonant (coeng)
    [InlineData("நக்", "ந")]                    // Tamil's visible virama ends its letter: nothing joins after it
    [InlineData("ก่อ", "ก่")]                   // a Thai tone mark goes with its letter
    public void Backspace_removes_one_whole_character(string typed, string left)
    {
        Focus();
        host.Type(typed);
        Key(KeyCode.Backspace);
        Assert.Equal(left, field.text);
        // The caret must move back by the full length of what was removed: 2 units for a plain
        // emoji, 8 for the joined family.
        Assert.Equal(left.Length, field.caretPosition);
    }

    [Fact]
    public void The_character_limit_counts_characters_and_never_splits_one()
    {
        field.characterLimit = 5;
        Focus();

        // "ab你好😀" is five characters but six units, so counting units would have cut the emoji in
        // half. The rest of the input is dropped.
        host.Type("ab你好😀xyz");
        Assert.Equal("ab你好😀", field.text);

        changes.Clear();
        host.Type("q");
        Assert.Equal("ab你好😀", field.text);
        // Input refused in full leaves the text as it was, so no change is reported.
        Assert.Empty(changes);

        // A mark joins the character before it, so it still fits.
        Key(KeyCode.Backspace);
        // Four characters are left after the Backspace. The e takes the fifth place, the mark
        // joins it at no cost, and the second e is refused.
        host.Type("e\u0301e");
        Assert.Equal("ab你好e\u0301", field.text);

        // The limit also cuts text set from code.
        field.text = "1234567";
        Assert.Equal("12345", field.text);

        // A conjunct is one character: क्ष त्रि य are three.
        field.characterLimit = 3;
        field.text = "";
        host.Type("क्षत्रियक");
        Assert.Equal("क्षत्रिय", field.text);
    }

    [Theory]
    [InlineData("क्षत्रिय", new[] { 0, 3, 7, 8 })]
    [InlineData("👍🏽👨‍👩‍👧x", new[] { 0, 4, 12, 13 })]
    [InlineData("សួស្តី", new[] { 0, 2, 6 })]
    public void Arrow_keys_step_over_whole_characters(string text, int[] stops)
    {
        field.text = text;
        Focus();
        var seen = new List<int> { field.caretPosition };
        // One press more than there are steps to take: the last must leave the caret at 0, hence
        // the extra 0 expected below. For stops 0, 3, 7, 8 the positions seen are 8, 7, 3, 0, 0.
        for (int i = 0; i < stops.Length; i++)
        {
            Key(KeyCode.LeftArrow);
            seen.Add(field.caretPosition);
        }
        Assert.Equal(stops.Reverse().Append(0), seen);

        var forward = new List<int> { field.caretPosition };
        for (int i = 1; i < stops.Length; i++)
        {
            Key(KeyCode.RightArrow);
            forward.Add(field.caretPosition);
        }
        Assert.Equal(stops, forward);
    }

    /// <summary>
    /// Shift gets a step of its own before and after the action, so it is already down when the
    /// first key arrives and is up again before the test goes on.
    /// </summary>
    void WithShift(Action act)
    {
        Input.QueueKey(KeyCode.LeftShift, true);
        host.Step();
        act();
        Input.QueueKey(KeyCode.LeftShift, false);
        host.Step();
    }

    [Fact]
    public void Shift_with_the_arrows_selects_whole_characters_and_typing_replaces_them()
    {
        field.text = "ab क्षत्रिय";
        Focus();

        WithShift(() => { Key(KeyCode.LeftArrow); Key(KeyCode.LeftArrow); });
        // The text is 11 units long. The first step back passes य (1 unit) to 10, the second त्रि
        // (4 units) to 6; the anchor stays at 11, where the selection began.
        Assert.Equal((6, 11), (field.selectionStart, field.selectionEnd));   // त्रि and य, not a part of them
        Assert.Equal(11, field.selectionAnchorPosition);

        host.Type("Z");
        Assert.Equal("ab क्षZ", field.text);
        Assert.False(field.hasSelection);
        Assert.Equal(7, field.caretPosition);

        // Shift+Home selects to the start; Delete removes the selection; an arrow without Shift collapses it.
        WithShift(() => Key(KeyCode.Home));
        Assert.Equal((0, 7), (field.selectionStart, field.selectionEnd));
        // Right without Shift only drops the selection and puts the caret at its right end, 7,
        // where it already was.
        Key(KeyCode.RightArrow);
        Assert.Equal((7, 7), (field.selectionStart, field.selectionEnd));
        // Back over Z (7 to 6) and then over the three units of क्ष (6 to 3), so Delete leaves "ab
        // ".
        WithShift(() => { Key(KeyCode.LeftArrow); Key(KeyCode.LeftArrow); });
        Key(KeyCode.Delete);
        Assert.Equal("ab ", field.text);
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void Ctrl_A_selects_everything_and_Backspace_clears_it()
    {
        field.text = "👍🏽 Snow";
        Focus();

        Input.QueueKey(KeyCode.LeftControl, true);
        host.Step();
        Key(KeyCode.A);
        Input.QueueKey(KeyCode.LeftControl, false);
        host.Step();
        Assert.Equal((0, field.text.Length), (field.selectionStart, field.selectionEnd));
        Assert.True(field.GetSelectionRect().width > 0);

        Key(KeyCode.Backspace);
        Assert.Equal("", field.text);
        // Only the last notification is compared, because assigning the text above may have been
        // recorded too.
        Assert.Equal([""], changes.TakeLast(1));
    }

    [Fact]
    public void A_replaced_selection_makes_room_under_the_limit()
    {
        field.characterLimit = 4;
        field.text = "abcd";
        Focus();
        WithShift(() => Key(KeyCode.LeftArrow));

        // The selected "d" no longer counts, so one place is free: the conjunct fills it and the x
        // is refused.
        host.Type("क्षx");
        Assert.Equal("abcक्ष", field.text);
    }

    [Fact]
    public void Dragging_across_the_text_selects_it_and_the_selection_draws_under_the_text()
    {
        field.text = "snowball fight";
        Focus();
        // The drag runs from x = 341 to 540. It starts within a unit of the text's left edge, so
        // at position 0, and ends past the 14 * 11 = 154 units of text, which stop at 494.
        host.Drag(Centre - new Vector2(199, 0), Centre, 6);

        Assert.True(field.hasSelection);
        Assert.Equal(0, field.selectionStart);
        Assert.Equal(field.text.Length, field.selectionEnd);   // dragged past the end of the text
        var items = new List<UIDrawItem>();
        Engine.UI.CollectDrawList(items);
        int selection = items.FindIndex(i => i.kind == UIDrawKind.Selection);
        int text = items.FindIndex(i => i.kind == UIDrawKind.Text && i.graphic == label);
        // A smaller index is painted earlier, so the highlight lies behind the letters.
        Assert.True(selection >= 0 && selection < text, $"selection at {selection}, text at {text}");
    }

    [Fact]
    public void Return_ends_editing_once_and_the_key_is_the_field_s_for_that_frame()
    {
        Focus();
        host.Type("Yuki");

        Input.QueueKey(KeyCode.Return, true);
        host.Step();
        Assert.False(field.isFocused);
        Assert.Null(EventSystem.currentSelected);
        Assert.Equal(["Yuki"], ends);
        // The field is no longer focused, but isEditingText stays true for the frame in which
        // Return ended the edit, so other code can tell that the key was already used. The next
        // step clears it.
        Assert.True(EventSystem.isEditingText);

        Input.QueueKey(KeyCode.Return, false);
        host.Step();
        Assert.False(EventSystem.isEditingText);
        host.Type("more");
        Assert.Equal("Yuki", field.text);
        Assert.Equal(["Yuki"], ends);
    }

    [Fact]
    public void Escape_ends_editing_and_restores_the_text_from_before()
    {
        field.text = "Old";
        Focus();
        host.Type("x");
        Assert.Equal("Oldx", field.text);

        Key(KeyCode.Escape);

        Assert.Equal("Old", field.text);
        // The end event carries the restored text, not the abandoned "Oldx".
        Assert.Equal(["Old"], ends);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Pressing_elsewhere_ends_editing_and_keeps_the_text()
    {
        Focus();
        host.Type("Mika");
        // The point lies well outside the field, which starts at x = 340. Unlike Escape, this
        // keeps what was typed.
        host.Click(new Vector2(100, 100));

        Assert.False(field.isFocused);
        Assert.Equal("Mika", field.text);
        Assert.Equal(["Mika"], ends);
    }

    [Fact]
    public void Arrows_Home_End_and_Delete_move_and_edit_by_whole_characters()
    {
        Focus();
        host.Type("a😀bc");
        // Two steps left from the end stop between the emoji and the b, so the X must go in there.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        host.Type("X");
        Assert.Equal("a😀Xbc", field.text);

        Key(KeyCode.Home);
        Key(KeyCode.RightArrow);
        Assert.Equal(1, field.caretPosition);
        // From position 1, Delete takes both units of the emoji; removing just one would leave
        // half a pair in the text.
        Key(KeyCode.Delete);
        Assert.Equal("aXbc", field.text);

        Key(KeyCode.End);
        Key(KeyCode.Backspace);
        Assert.Equal("aXb", field.text);
    }

    [Fact]
    public void A_held_backspace_repeats()
    {
        Focus();
        host.Type("abcdefghij");
        Input.QueueKey(KeyCode.Backspace, true);
        host.RunSeconds(0.7f);
        Input.QueueKey(KeyCode.Backspace, false);
        host.Step();

        // A single press would leave nine letters. At most seven shows that the key repeated, and
        // at least one shows that it did not simply empty the field.
        Assert.InRange(field.text.Length, 1, 7);
    }

    [Fact]
    public void Half_of_a_surrogate_pair_arriving_alone_is_dropped()
    {
        Focus();
        // Neither half has its partner beside it: a b follows the first and precedes the second.
        // Both go, and the letters around them stay.
        host.Type("a\uD83Db\uDE00c");
        Assert.Equal("abc", field.text);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary()
    {
        field.text = "abcdef";
        // Left-aligned label from x = 340; the headless measurer gives 11 units per Latin character at size 20.
        host.Click(new Vector2(340 + 2 * 11 + 3, 960));
        Assert.Equal(2, field.caretPosition);
        host.Type("X");
        Assert.Equal("abXcdef", field.text);

        var caret = field.GetCaretRect();
        // The caret rectangle is in the field's own space, measured from its centre, so the text
        // starts at -200. After the X the caret is at 3, which gives -200 + 33 = -167.
        Assert.Equal(-200 + 3 * 11, caret.center.X, 0.01f);
    }

    [Fact]
    public void In_a_right_to_left_text_the_caret_counts_from_the_right_edge()
    {
        field.text = "אבגדהו";
        try
        {
            // The measurer is reached statically, so the finally block clears it even when an
            // assertion fails; otherwise later tests would measure with this one.
            Engine.UI.TextMeasurer = new RightToLeftMeasurer();
            // Six characters of 11 units from x = 340: the end of the text, where typing goes, is drawn on the left.
            field.caretPosition = field.text.Length;
            Assert.Equal(-200, field.GetCaretRect().center.X, 0.01f);
            field.caretPosition = 0;
            Assert.Equal(-200 + 6 * 11, field.GetCaretRect().center.X, 0.01f);

            host.Click(new Vector2(340 + 2 * 11 + 3, 960));
            // The click is nearest the boundary two characters from the left. Counted from the
            // right, where this text begins, that is 6 - 2 = 4.
            Assert.Equal(4, field.caretPosition);
            Assert.Equal(-200 + 2 * 11, field.GetCaretRect().center.X, 0.01f);
        }
        finally { Engine.UI.TextMeasurer = null!; }
    }

    /// <summary>
    /// Leaves all measuring to the approximate measurer, so the width of 11 units per character
    /// still holds, and changes only the direction, which it reports as right to left for any text.
    /// </summary>
    sealed class RightToLeftMeasurer : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing) =>
            ApproximateTextMeasurer.Instance.Measure(text, fontSize, style, wrapWidth, lineSpacing);

        public float LineHeight(float fontSize, FontStyle style) => ApproximateTextMeasurer.Instance.LineHeight(fontSize, style);

        public bool IsRightToLeft(ReadOnlySpan<char> text) => true;
    }

    [Fact]
    public void Deactivating_a_focused_field_ends_the_edit()
    {
        Focus();
        host.Type("Haru");
        // No step follows: the edit has to end, and its event has to fire, within SetActive
        // itself.
        field.gameObject.SetActive(false);

        Assert.False(field.isFocused);
        Assert.Null(EventSystem.currentSelected);
        Assert.Equal(["Haru"], ends);
    }
}
