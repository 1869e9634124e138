/// <summary>
/// The makers the screens repeat on top of <see cref="Widgets"/>: canvases, full-screen layers and backdrops,
/// placed rectangles and the big pill button. Positions are canvas units of the 1080 × 1920 layout.
/// </summary>
public static class ScreenKit
{
    /// <summary>A root canvas with the 1080 × 1920 scaler, under <paramref name="uiRoot"/> when one is given.</summary>
    public static Transform CanvasLayer(string name, int order, Transform? uiRoot)
    {
        var canvas = UI.CreateCanvas(name, order);
        if (uiRoot is not null) canvas.transform.SetParent(uiRoot, false);
        return canvas.transform;
    }

    /// <summary>A full-screen rectangle with its pivot at the centre: the local space every screen is laid out in.</summary>
    public static RectTransform Layer(string name, Transform parent) => UI.Create(name, parent).Stretch();

    /// <summary>A panel of one colour covering its whole parent.</summary>
    public static Image Backdrop(string name, Transform parent, Color color)
    {
        var image = Widgets.Panel(name, parent, default, default, color);
        image.rectTransform.Stretch();
        return image;
    }

    /// <summary>An empty rectangle at <paramref name="position"/> in its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = UI.Create(name, parent);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>Anchors, position and size in one go.</summary>
    public static void Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    /// <summary>
    /// The screens' big button: a pill (corners capped at 48) whose soft-outlined label shrinks to half its size,
    /// 20 at the least, to fit.
    /// </summary>
    public static Button PillButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, int fontSize, out Text label) =>
        Widgets.TextButton(name, parent, position, size, color, MathF.Min(size.Y * 0.5f, 48f), fontSize, out label,
            padding: new(40f, 16f), minFontSize: Math.Max(20, fontSize / 2), outline: ScreenPalette.ButtonOutline);

    /// <summary>The rectangle of a UI component's object.</summary>
    public static RectTransform Rect(this Component c) => (RectTransform)c.transform;
}
