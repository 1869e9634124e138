namespace Korvalo.Engine;

/// <summary>Tints of a selectable's target graphic by state (multiplied with its colour).</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of widgets the player presses (buttons, input fields and the game's own widgets). It takes hover and
/// press events, so a press anywhere on it or its children lands here; override the pointer hooks and call the
/// base to add behaviour. Hover and press state (<see cref="isPointerInside"/>, <see cref="isPointerDown"/>) is
/// kept by the event system, so overrides cannot leave it stale.
/// </summary>
public class Selectable : UIBehaviour
{
    public enum Transition { None, ColorTint }

    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    Graphic? explicitTarget;

    /// <summary>False: the widget ignores the pointer (it still blocks what lies below) and shows its disabled tint.</summary>
    public bool interactable { get; set; } = true;

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; unless set, the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => explicitTarget is { isDestroyed: false } ? explicitTarget : Graphic.On(gameObject);
        set
        {
            if (explicitTarget is not null && explicitTarget.tintSource == this) explicitTarget.tintSource = null;
            explicitTarget = value;
            if (value is not null) value.tintSource = this;
        }
    }

    /// <summary>The pointer is over this widget (or a child that passes its events here).</summary>
    protected bool isPointerInside => EventSystem.Events?.hovered == this;

    /// <summary>The pointer went down on this widget and has not been released (or handed to a drag).</summary>
    protected bool isPointerDown => EventSystem.Events?.pressed == this;

    public bool isSelected => EventSystem.currentSelected == this;

    public override bool IsInteractable() => interactable && base.IsInteractable();

    /// <summary>False: the keyboard focus passes this widget by (a dialog that reads its keys itself).</summary>
    public bool navigable { get; set; } = true;

    /// <summary>Backspace or the pad's B presses this widget while it can be reached (a screen's back or close button).</summary>
    public bool isBackButton { get; set; }

    /// <summary>Where the keyboard focus lands when its screen appears (the screen's main button).</summary>
    public bool isDefaultFocus { get; set; }

    protected internal override bool focusable => navigable && IsInteractable();

    /// <summary>The keyboard focus is on this widget and shown.</summary>
    public bool hasFocusMark => EventSystem.focusMarkVisible && EventSystem.focused == this;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            bool inside = isPointerInside;
            if (isPointerDown && inside) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            return inside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The tint of the current state (white without a colour transition).</summary>
    internal Color StateTint()
    {
        if (transition != Transition.ColorTint) return Color.white;
        var c = colors;
        var tint = currentSelectionState switch
        {
            SelectionState.Highlighted => c.highlightedColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Selected => c.selectedColor,
            SelectionState.Disabled => c.disabledColor,
            _ => c.normalColor,
        };
        return tint * c.colorMultiplier;
    }

    protected override void OnPointerEnter(PointerEventData eventData) { }
    protected override void OnPointerExit(PointerEventData eventData) { }
    protected override void OnPointerDown(PointerEventData eventData) { }
    protected override void OnPointerUp(PointerEventData eventData) { }
}

/// <summary>A pressable widget that raises <see cref="onClick"/> when clicked.</summary>
public class Button : Selectable
{
    /// <summary>Played on a click when this button names none of its own (the game sets it once).</summary>
    public static SoundId defaultClickSound
    {
        get => EngineContext.Local<DefaultClick>().sound;
        set => EngineContext.Local<DefaultClick>().sound = value;
    }

    sealed class DefaultClick
    {
        public SoundId sound = SoundId.None;
    }

    public UIEvent onClick { get; set; } = new();

    /// <summary>This button's click sound; none means <see cref="defaultClickSound"/>.</summary>
    public SoundId clickSound { get; set; } = SoundId.None;

    protected override void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        PlayClickSound();
        onClick.Invoke();
    }

    protected override void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        PlayClickSound();
        onClick.Invoke();
    }

    void PlayClickSound()
    {
        var sound = clickSound.IsNone ? defaultClickSound : clickSound;
        if (!sound.IsNone) Audio.Play(sound);
    }
}
