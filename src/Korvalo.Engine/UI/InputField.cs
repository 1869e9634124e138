using System.Numerics;
using System.Text;

namespace Korvalo.Engine;

/// <summary>
/// A single-line text entry. Pressing it takes the keyboard focus; typed text (any Unicode, as the host sends it)
/// goes in at the caret and is kept exactly as typed. Editing works on text elements, what a reader sees as one
/// character (a letter with its marks, a conjunct, an emoji sequence): <see cref="characterLimit"/> counts them,
/// Backspace and Delete remove one, the arrow keys step over one. Shift with the arrows, Home or End, a drag, or
/// Ctrl+A selects; typing replaces the selection and Backspace or Delete removes it. Return ends editing; Escape ends it and, with
/// <see cref="restoreOriginalTextOnEscape"/>, puts back the text the field had when it took the focus. Pressing
/// elsewhere, or the field going inactive, also ends editing. Each end raises <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable
{
    const double RepeatDelay = 0.5, RepeatInterval = 0.05;

    string value = "";
    string original = "";
    Text? label;
    Graphic? placeholderGraphic;
    int caret;
    int anchor;   // the selection's other end; equal to the caret when nothing is selected
    int limit;
    bool focused;
    double blinkStart;
    KeyCode repeatKey;
    double repeatAt;

    public UIEvent<string> onValueChanged { get; set; } = new();
    public UIEvent<string> onEndEdit { get; set; } = new();

    /// <summary>
    /// The text. Setting it drops control characters and halves of surrogate pairs (as typing does), applies the
    /// character limit and raises <see cref="onValueChanged"/> when it changes.
    /// </summary>
    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string newText) => SetText(newText, false);

    /// <summary>The label that shows the text (its text is written by the field).</summary>
    public Text? textComponent
    {
        get => label;
        set
        {
            if (label is not null && label.ownerField == this) label.ownerField = null;
            label = value;
            if (value is not null) value.ownerField = this;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => placeholderGraphic;
        set { placeholderGraphic = value; UpdateLabel(); }
    }

    /// <summary>Most text elements the player can enter; 0 for no limit.</summary>
    public int characterLimit
    {
        get => limit;
        set => limit = Math.Max(0, value);
    }

    public bool readOnly { get; set; }

    public bool restoreOriginalTextOnEscape { get; set; } = true;

    public bool isFocused => focused;

    /// <summary>The caret as an index into <see cref="text"/> (UTF-16 units), always between two text elements.</summary>
    public int caretPosition
    {
        get => Math.Min(caret, value.Length);
        set { MoveCaret(value, false); }
    }

    /// <summary>The end of the selection that stays when the caret moves with Shift; equal to
    /// <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition => Math.Min(anchor, value.Length);

    /// <summary>Start and end (UTF-16 units) of the selected text; equal when nothing is selected.</summary>
    public int selectionStart => Math.Min(caretPosition, selectionAnchorPosition);

    public int selectionEnd => Math.Max(caretPosition, selectionAnchorPosition);

    public bool hasSelection => selectionStart != selectionEnd;

    /// <summary>Fill drawn behind the selected text.</summary>
    public Color selectionColor { get; set; } = new(0.55f, 0.75f, 1f, 0.55f);

    /// <summary>Selects the text between two positions (snapped to text elements); the caret goes to <paramref name="end"/>.</summary>
    public void SetSelection(int start, int end)
    {
        anchor = TextElements.Floor(value, Math.Clamp(start, 0, value.Length));
        caret = TextElements.Floor(value, Math.Clamp(end, 0, value.Length));
        blinkStart = Time.unscaledTimeAsDouble;
    }

    /// <summary>Puts the caret at an element boundary; with <paramref name="extend"/> the anchor stays, so the
    /// text between them is selected, otherwise the selection collapses onto the caret.</summary>
    void MoveCaret(int to, bool extend)
    {
        caret = TextElements.Floor(value, Math.Clamp(to, 0, value.Length));
        if (!extend) anchor = caret;
        blinkStart = Time.unscaledTimeAsDouble;
    }

    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 for a steady caret.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret is to be drawn this frame.</summary>
    public bool caretVisible
    {
        get
        {
            if (!focused || readOnly || label is null || !isActiveAndEnabled) return false;
            if (caretBlinkRate <= 0f) return true;
            double phase = (Time.unscaledTimeAsDouble - blinkStart) * caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (isActiveAndEnabled && IsInteractable()) EventSystem.SetSelected(this);
    }

    /// <summary>Gives up the keyboard focus, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.currentSelected == this) EventSystem.SetSelected(null);
        else if (focused) EndEdit();
    }

    /// <summary>
    /// The caret in the text component's local space (single line: the text's first line, placed by its
    /// alignment), measured with <see cref="UI.TextMeasurer"/>.
    /// </summary>
    public Rect GetCaretRect()
    {
        if (label is null) return default;
        var r = label.rectTransform.rect;
        var m = UI.TextMeasurer;
        int size = label.resolvedFontSize;
        var style = label.fontStyle;
        float lineHeight = m.LineHeight(size, style);
        float full = m.Measure(value, size, style, float.PositiveInfinity, 1f).X;
        float before = m.Measure(value.AsSpan(0, caretPosition), size, style, float.PositiveInfinity, 1f).X;
        if (m.IsRightToLeft(value)) before = full - before;   // the text starts at the right: its end is on the left
        float x0 = r.xMin + (r.width - full) * label.horizontalAlignment;
        float y0 = r.yMin + (r.height - lineHeight) * label.verticalAlignment;
        return new Rect(x0 + before - caretWidth * 0.5f, y0, caretWidth, lineHeight);
    }

    /// <summary>
    /// The selected text's box in the text component's local space, measured like the caret (for a line that
    /// mixes directions it spans the two ends' positions); empty when nothing is selected.
    /// </summary>
    public Rect GetSelectionRect()
    {
        if (label is null || !hasSelection) return default;
        var r = label.rectTransform.rect;
        var m = UI.TextMeasurer;
        int size = label.resolvedFontSize;
        var style = label.fontStyle;
        float lineHeight = m.LineHeight(size, style);
        float full = m.Measure(value, size, style, float.PositiveInfinity, 1f).X;
        float a = m.Measure(value.AsSpan(0, selectionStart), size, style, float.PositiveInfinity, 1f).X;
        float b = m.Measure(value.AsSpan(0, selectionEnd), size, style, float.PositiveInfinity, 1f).X;
        if (m.IsRightToLeft(value)) (a, b) = (full - b, full - a);
        float x0 = r.xMin + (r.width - full) * label.horizontalAlignment;
        float y0 = r.yMin + (r.height - lineHeight) * label.verticalAlignment;
        return new Rect(x0 + a, y0, b - a, lineHeight);
    }

    protected override void Awake() => UpdateLabel();

    protected override void OnDisable()
    {
        if (EventSystem.currentSelected == this) EventSystem.SetSelected(null);
        else if (focused) EndEdit();
    }

    protected override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        EventSystem.SetSelected(this);
        if (focused) MoveCaret(CaretAt(eventData.position), Shift());
    }

    protected override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (focused && IsInteractable()) MoveCaret(CaretAt(eventData.position), true);
    }

    /// <summary>Pressed by the keyboard: start editing, as a click would.</summary>
    protected override void OnSubmit()
    {
        if (IsInteractable()) EventSystem.SetSelected(this);
    }

    protected override void OnSelect()
    {
        if (focused) return;
        focused = true;
        original = value;
        caret = anchor = value.Length;
        blinkStart = Time.unscaledTimeAsDouble;
    }

    protected override void OnDeselect()
    {
        if (focused) EndEdit();
    }

    protected override void OnUpdateSelected()
    {
        if (!focused) return;
        if (!readOnly)
        {
            var typed = Input.inputString;
            if (typed.Length > 0) Insert(typed);
            if (Pressed(KeyCode.Backspace)) DeleteBackward();
            if (Pressed(KeyCode.Delete)) DeleteForward();
        }
        bool shift = Shift();
        if (Pressed(KeyCode.LeftArrow))
            MoveCaret(hasSelection && !shift ? selectionStart : TextElements.Previous(value, caretPosition), shift);
        if (Pressed(KeyCode.RightArrow))
            MoveCaret(hasSelection && !shift ? selectionEnd : TextElements.Next(value, caretPosition), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(value.Length, shift);
        if (Input.GetKeyDown(KeyCode.A) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
            SetSelection(0, value.Length);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (restoreOriginalTextOnEscape) SetText(original, true);
            EventSystem.SetSelected(null);
        }
        else if (Input.GetKeyDown(KeyCode.Return)) EventSystem.SetSelected(null);
    }

    void EndEdit()
    {
        focused = false;
        var events = EventSystem.Events;
        if (events is not null) events.editEndedFrame = Time.frameCount;
        onEndEdit.Invoke(value);
    }

    void SetText(string? newText, bool notify)
    {
        // A one-line field holds no line breaks, tabs or NULs, whether typed or set from a stored text.
        newText = Clean(newText ?? "");
        if (limit > 0) newText = TextElements.Truncate(newText, limit);
        if (newText == value) return;
        value = newText;
        caret = TextElements.Floor(value, Math.Min(caret, value.Length));
        anchor = TextElements.Floor(value, Math.Min(anchor, value.Length));
        UpdateLabel();
        if (notify) onValueChanged.Invoke(value);
    }

    void Insert(string typed)
    {
        typed = Clean(typed);
        // Ctrl+A and the like arrive as control characters: they leave the text alone.
        if (typed.Length == 0) return;
        int at = selectionStart;
        string next = hasSelection ? value.Remove(at, selectionEnd - at) : value;
        if (limit <= 0)
        {
            next = next.Insert(at, typed);
            at += typed.Length;
        }
        else
        {
            // Element by element, so a limit cuts between characters and never inside one.
            var rest = typed.AsSpan();
            while (!rest.IsEmpty)
            {
                int len = TextElements.Next(rest, 0);
                var candidate = next.Insert(at, rest[..len].ToString());
                if (TextElements.Count(candidate) > limit) break;
                next = candidate;
                at += len;
                rest = rest[len..];
            }
        }
        if (next == value) return;
        value = next;
        caret = anchor = TextElements.Ceiling(value, at);
        blinkStart = Time.unscaledTimeAsDouble;
        UpdateLabel();
        onValueChanged.Invoke(value);
    }

    void DeleteBackward()
    {
        if (hasSelection) { Remove(selectionStart, selectionEnd); return; }
        int at = caretPosition;
        if (at == 0) return;
        int start = TextElements.Previous(value, at);
        Remove(start, at);
    }

    void DeleteForward()
    {
        if (hasSelection) { Remove(selectionStart, selectionEnd); return; }
        int at = caretPosition;
        if (at >= value.Length) return;
        Remove(at, TextElements.Next(value, at));
    }

    void Remove(int start, int end)
    {
        value = value.Remove(start, end - start);
        caret = anchor = start;
        blinkStart = Time.unscaledTimeAsDouble;
        UpdateLabel();
        onValueChanged.Invoke(value);
    }

    /// <summary>A key went down this frame, or has been held past the repeat delay (editing keys repeat).</summary>
    bool Pressed(KeyCode key)
    {
        double now = Time.unscaledTimeAsDouble;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !Input.GetKey(key) || now < repeatAt) return false;
        repeatAt = now + RepeatInterval;
        return true;
    }

    static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>The text boundary nearest a screen point, along the label's line.</summary>
    int CaretAt(Vector2 screenPoint)
    {
        if (label is null || value.Length == 0) return value.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, out var local)) return value.Length;
        var r = label.rectTransform.rect;
        var m = UI.TextMeasurer;
        int size = label.resolvedFontSize;
        var style = label.fontStyle;
        float full = m.Measure(value, size, style, float.PositiveInfinity, 1f).X;
        float x = local.X - (r.xMin + (r.width - full) * label.horizontalAlignment);
        if (m.IsRightToLeft(value)) x = full - x;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int at = TextElements.Next(value, 0); ; at = TextElements.Next(value, at))
        {
            float d = MathF.Abs(m.Measure(value.AsSpan(0, at), size, style, float.PositiveInfinity, 1f).X - x);
            if (d < bestDistance) { best = at; bestDistance = d; }
            if (at >= value.Length) break;
        }
        return best;
    }

    void UpdateLabel()
    {
        if (label is not null) label.text = value;
        if (placeholderGraphic is not null && !placeholderGraphic.isDestroyed) placeholderGraphic.enabled = value.Length == 0;
    }

    /// <summary>
    /// Drops control characters and halves of surrogate pairs that arrive alone: neither is a character of a
    /// one-line text, and a lone half cannot be stored or drawn.
    /// </summary>
    static string Clean(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) break;
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            break;
        }
        if (i >= s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsControl(c)) continue;
            if (!char.IsSurrogate(c)) { sb.Append(c); continue; }
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[j + 1]); j++; }
        }
        return sb.ToString();
    }
}
