using System.Numerics;
using System.Reflection;

namespace Korvalo.Engine;

/// <summary>
/// Base of UI components, with the pointer hooks. The event system finds, for each kind of event, the nearest
/// component on the widget under the pointer or its ancestors whose type overrides a hook of that kind, so a
/// label inside a button passes its press to the button. Kinds: hover (enter/exit), press (down/up/click),
/// drag (begin/drag/end), scroll, and the selection hooks of a focused widget.
/// <para>
/// Hooks run in the input phase of the frame, before FixedUpdate and Update. Enter, down, click, begin-drag and
/// scroll reach only a component for which <see cref="IsInteractable"/> holds (one that does not still blocks
/// the event from its ancestors); exit, up and end-drag always follow the enter, down and begin-drag they close,
/// while the component is active and enabled.
/// </para>
/// </summary>
public abstract class UIBehaviour : Component
{
    internal readonly PointerHooks hooks;

    protected UIBehaviour() => hooks = PointerHookTable.For(GetType());

    /// <summary>The object's rect transform (UI objects are created with one).</summary>
    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"'{name}' has no rect transform (create UI objects with UI.Create)");

    /// <summary>Whether pointer events may start on this component: no enclosing canvas group forbids it.</summary>
    public virtual bool IsInteractable() => CanvasGroup.AllowsInteraction(transform);

    protected virtual void OnPointerEnter(PointerEventData eventData) { }
    protected virtual void OnPointerExit(PointerEventData eventData) { }
    protected virtual void OnPointerDown(PointerEventData eventData) { }
    protected virtual void OnPointerUp(PointerEventData eventData) { }
    /// <summary>Released over the widget it was pressed on, without a drag handed to another widget in between.</summary>
    protected virtual void OnPointerClick(PointerEventData eventData) { }
    protected virtual void OnBeginDrag(PointerEventData eventData) { }
    protected virtual void OnDrag(PointerEventData eventData) { }
    protected virtual void OnEndDrag(PointerEventData eventData) { }
    protected virtual void OnScroll(PointerEventData eventData) { }
    /// <summary>Became <see cref="EventSystem.currentSelected"/>.</summary>
    protected virtual void OnSelect() { }
    /// <summary>Stopped being <see cref="EventSystem.currentSelected"/>.</summary>
    protected virtual void OnDeselect() { }
    /// <summary>Each frame while selected, after the pointer hooks: the place to read keys and typed text.</summary>
    protected virtual void OnUpdateSelected() { }

    /// <summary>The keyboard focus may rest here (see <see cref="EventSystem.focused"/>).</summary>
    protected internal virtual bool focusable => false;

    /// <summary>An arrow key or D-pad press while focused, as a step (dx, dy) with y up; true when the widget used it
    /// (a carousel turning a page) instead of the focus moving on.</summary>
    protected virtual bool OnNavigate(int dx, int dy) => false;

    /// <summary>Return, Space or the pad's A while focused: press the widget.</summary>
    protected virtual void OnSubmit() { }

    internal bool InvokeNavigate(int move) => move switch
    {
        1 => OnNavigate(0, 1),
        2 => OnNavigate(0, -1),
        3 => OnNavigate(-1, 0),
        _ => OnNavigate(1, 0),
    };

    internal void InvokeSubmit() => OnSubmit();

    internal void Invoke(PointerHook hook, PointerEventData e)
    {
        switch (hook)
        {
            case PointerHook.Enter: OnPointerEnter(e); break;
            case PointerHook.Exit: OnPointerExit(e); break;
            case PointerHook.Down: OnPointerDown(e); break;
            case PointerHook.Up: OnPointerUp(e); break;
            case PointerHook.Click: OnPointerClick(e); break;
            case PointerHook.BeginDrag: OnBeginDrag(e); break;
            case PointerHook.Drag: OnDrag(e); break;
            case PointerHook.EndDrag: OnEndDrag(e); break;
            case PointerHook.Scroll: OnScroll(e); break;
        }
    }

    internal void InvokeSelect() => OnSelect();
    internal void InvokeDeselect() => OnDeselect();
    internal void InvokeUpdateSelected() => OnUpdateSelected();
}

internal enum PointerHook { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>
/// The primary pointer as the UI sees it. One instance is reused for every event: read it inside the hook,
/// do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Movement since the previous frame in canvas units of the receiving widget's canvas.</summary>
    public Vector2 canvasDelta { get; internal set; }
    /// <summary>Where the current press started, in screen pixels.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (y: notches, positive away from the user).</summary>
    public Vector2 scrollDelta { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>A release now would still count as a click.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }
    /// <summary>The widget that took the current press.</summary>
    public UIBehaviour? pointerPress { get; internal set; }
    /// <summary>The widget that took the current drag.</summary>
    public UIBehaviour? pointerDrag { get; internal set; }
    /// <summary>The widget the pointer is over (hover).</summary>
    public UIBehaviour? pointerEnter { get; internal set; }
    /// <summary>The pointer button (always 0: the primary pointer).</summary>
    public int button => 0;
}

[Flags]
internal enum PointerHooks
{
    None = 0,
    Hover = 1,
    Press = 2,
    Drag = 4,
    Scroll = 8,
}

/// <summary>Which hook kinds a UI type overrides, found once per type.</summary>
internal static class PointerHookTable
{
    static readonly Dictionary<Type, PointerHooks> table = new();
    static readonly object gate = new();

    public static PointerHooks For(Type t)
    {
        lock (gate)
        {
            if (table.TryGetValue(t, out var h)) return h;
            h = PointerHooks.None;
            if (Overrides(t, "OnPointerEnter") || Overrides(t, "OnPointerExit")) h |= PointerHooks.Hover;
            if (Overrides(t, "OnPointerDown") || Overrides(t, "OnPointerUp")
                || Overrides(t, "OnPointerClick")) h |= PointerHooks.Press;
            if (Overrides(t, "OnBeginDrag") || Overrides(t, "OnDrag")
                || Overrides(t, "OnEndDrag")) h |= PointerHooks.Drag;
            if (Overrides(t, "OnScroll")) h |= PointerHooks.Scroll;
            table[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(PointerEventData)]);
        return m is not null && m.DeclaringType != typeof(UIBehaviour);
    }
}
