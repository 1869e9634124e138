using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// The UI's view of the primary pointer and the keyboard focus, for the running scene. Updated once per frame in
/// the input phase, so Update code sees this frame's values.
/// </summary>
public static class EventSystem
{
    const int DefaultDragThreshold = 10;

    sealed class Settings
    {
        public int pixelDragThreshold = DefaultDragThreshold;
    }

    internal static PointerEvents? Events => Scene.Current?.pointer;

    /// <summary>The pointer is over a raycast target of some canvas this frame (a button, a panel, a label).</summary>
    public static bool IsPointerOverUI => Events?.pointerOverUI ?? false;

    /// <summary>A press here would reach an interactable widget (a button, a field), not just a panel or a label.</summary>
    public static bool IsPointerOverInteractable => Events?.overInteractable ?? false;

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public static Graphic? currentRaycast => Events?.currentHit;

    /// <summary>The widget with the keyboard focus (a focused input field), or null.</summary>
    public static Selectable? currentSelected => Events?.selected;

    /// <summary>
    /// An input field has the focus, or gave it up this frame: keys such as Return and Escape went to it and are
    /// not game shortcuts.
    /// </summary>
    public static bool isEditingText
    {
        get
        {
            var e = Events;
            return e is not null && (e.selected is InputField { isFocused: true } || e.editEndedFrame == Time.frameCount);
        }
    }

    /// <summary>The widget with the keyboard focus of the menus (arrows, Tab, Return), or null.</summary>
    public static UIBehaviour? focused => Scene.Current?.navigation.current;

    /// <summary>The focus mark is shown: the keyboard or a pad is in use and a widget has the focus.</summary>
    public static bool focusMarkVisible => Scene.Current?.navigation.markVisible ?? false;

    /// <summary>Puts the keyboard focus on a widget and shows it (a menu opened from the keyboard).</summary>
    public static void SetFocus(UIBehaviour? widget) => Scene.Current?.navigation.SetFocus(widget);

    /// <summary>The widgets the keyboard focus can reach now, in reading order (top to bottom, left to right).
    /// The list is the navigator's own and changes with the next frame.</summary>
    public static IReadOnlyList<UIBehaviour> FocusOrder() => (IReadOnlyList<UIBehaviour>?)Scene.Current?.navigation.Gather() ?? [];

    /// <summary>Screen pixels the pointer must move from the press before a drag begins.</summary>
    public static int pixelDragThreshold
    {
        get => EngineContext.Local<Settings>().pixelDragThreshold;
        set => EngineContext.Local<Settings>().pixelDragThreshold = value;
    }

    /// <summary>Moves the keyboard focus (null: none). The old widget is told first, then the new one.</summary>
    public static void SetSelected(Selectable? selectable) => Events?.SetSelected(selectable);

    /// <summary>The topmost raycast target under a screen point (pixels, origin bottom-left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => Events?.Raycast(screenPoint);
}
