namespace Korvalo.Engine;

/// <summary>Entry points for building UI and for the host that draws it.</summary>
public static class UI
{
    sealed class Measurer
    {
        public ITextMeasurer value = ApproximateTextMeasurer.Instance;
    }

    /// <summary>
    /// Measures text for best fit, preferred sizes and the caret. The host sets its font-backed measurer once;
    /// null restores the headless approximation. Kept across scene boots (it belongs to the host, like fonts).
    /// </summary>
    public static ITextMeasurer TextMeasurer
    {
        get => EngineContext.Current.host.Get<Measurer>().value;
        set => EngineContext.Current.host.Get<Measurer>().value = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>A new UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null) =>
        (RectTransform)new GameObject(name, parent, static go => new RectTransform(go)).transform;

    /// <summary>A new UI object carrying a new component of type T.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        Create(name, parent).gameObject.AddComponent<T>();

    /// <summary>A root canvas with a scaler at its defaults (reference 1080 × 1920, fitted whole).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = Create(name).gameObject;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>Anchors the rectangle to its parent's edges with no margin.</summary>
    public static RectTransform Stretch(this RectTransform rect)
    {
        rect.anchorMin = default;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.sizeDelta = default;
        rect.anchoredPosition = default;
        return rect;
    }

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first, then reused frame after frame without allocating) with the
    /// visible widgets and the 3D objects of every canvas of the running scene, in draw order; the keyboard focus
    /// mark, when shown, right after the focused widget's own graphic.
    /// </summary>
    public static void CollectDrawList(List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var scene = Scene.Current;
        if (scene is null) { items.Clear(); return; }
        scene.pointer.CollectDrawList(items, scene.navigation.markVisible ? scene.navigation.current : null);
    }
}
