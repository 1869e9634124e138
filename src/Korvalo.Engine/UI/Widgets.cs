using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// Makers for the widgets every screen is built from: panels, icons, labels and buttons, placed by their
/// anchored position and size in the parent's rectangle. Only pressable widgets take pointer hits.
/// </summary>
public static class Widgets
{
    /// <summary>A plain colour panel, its corners rounded by <paramref name="cornerRadius"/>.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var image = UI.Create<Image>(name, parent);
        Place(image.rectTransform, position, size);
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A sprite that lets presses through to what lies under it.</summary>
    public static Image Icon(string name, Transform parent, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var image = UI.Create<Image>(name, parent);
        Place(image.rectTransform, position, size);
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// A label that lets presses through. Lines wrap at the rectangle's width and by default run past its top and
    /// bottom rather than vanish. A <paramref name="minFontSize"/> above 0 shrinks the text from
    /// <paramref name="fontSize"/> down to it until it fits.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment,
        Color color, FontStyle style = FontStyle.Normal, string text = "", Color? outline = null, float outlineWidth = 3f,
        int minFontSize = 0, HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow)
    {
        var label = UI.Create<Text>(name, parent);
        Place(label.rectTransform, position, size);
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color;
        label.fontStyle = style;
        label.horizontalOverflow = horizontalOverflow;
        label.verticalOverflow = verticalOverflow;
        label.raycastTarget = false;
        if (minFontSize > 0)
        {
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = minFontSize;
            label.resizeTextMaxSize = fontSize;
        }
        if (outline is { } outlineColor) Outlined(label, outlineColor, outlineWidth);
        return label;
    }

    /// <summary>Rings <paramref name="text"/> with an outline <paramref name="width"/> canvas units thick.</summary>
    public static Text Outlined(Text text, Color color, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        var outline = text.gameObject.AddComponent<Outline>();
        outline.effectColor = color;
        outline.effectDistance = new(width, width);
        return text;
    }

    /// <summary>
    /// A rounded button carrying one centred label, <paramref name="padding"/> smaller than the button; the label's
    /// remaining options are those of <see cref="Label"/>.
    /// </summary>
    public static Button TextButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, float cornerRadius,
        int fontSize, out Text label, string text = "", Color? textColor = null, FontStyle style = FontStyle.Normal,
        Vector2 padding = default, int minFontSize = 0, Color? outline = null, float outlineWidth = 3f,
        VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow)
    {
        var image = Panel(name, parent, position, size, color, cornerRadius);
        var button = image.gameObject.AddComponent<Button>();
        label = Label("Label", image.transform, default, size - padding, fontSize, TextAnchor.MiddleCenter, textColor ?? Color.white,
            style, text, outline, outlineWidth, minFontSize, verticalOverflow: verticalOverflow);
        return button;
    }

    /// <summary>A rounded button carrying one centred square icon <paramref name="iconSize"/> across.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? icon,
        float iconSize, float cornerRadius = 0f)
    {
        var image = Panel(name, parent, position, size, color, cornerRadius);
        var button = image.gameObject.AddComponent<Button>();
        Icon("Icon", image.transform, default, new(iconSize, iconSize), icon);
        return button;
    }

    static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }
}
