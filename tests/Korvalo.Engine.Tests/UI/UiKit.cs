using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiKit
{
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = Engine.UI.Create(name, parent);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An image covering the given rectangle (centre anchors: position relative to the parent's centre).</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size).gameObject.AddComponent<Image>();

    public static T Widget<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var rt = Rect(name, parent, position, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>The screen pixel of a point given relative to the canvas centre.</summary>
    public static Vector2 Screen(Canvas canvas, Vector2 fromCentre) => canvas.CanvasToScreenPoint(canvas.size / 2 + fromCentre);
}

/// <summary>A button that records its hooks in order.</summary>
internal sealed class RecordingButton : Button
{
    public readonly List<string> calls = new();

    public RecordingButton() => onClick.AddListener(() => calls.Add("click-listener"));

    protected override void OnPointerEnter(PointerEventData e) { base.OnPointerEnter(e); calls.Add("enter"); }
    protected override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); calls.Add("exit"); }
    protected override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); calls.Add("down"); }
    protected override void OnPointerUp(PointerEventData e) { base.OnPointerUp(e); calls.Add("up"); }
    protected override void OnPointerClick(PointerEventData e) { calls.Add("click"); base.OnPointerClick(e); }

    public int clicks => calls.Count(c => c == "click-listener");
}
