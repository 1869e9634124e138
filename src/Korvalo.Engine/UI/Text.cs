using System.Numerics;

namespace Korvalo.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,
    /// <summary>Lines run past the rectangle's top and bottom.</summary>
    Overflow,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label. The host lays it out with its fonts at <see cref="resolvedFontSize"/> (canvas units) and
/// draws it with <see cref="Outline"/> and <see cref="Shadow"/> effects found on the same object. Sizes the
/// engine needs (best fit, preferred size, caret) come from <see cref="UI.TextMeasurer"/>.
/// </summary>
public class Text : Graphic
{
    string value = "";
    int size = 14;
    int minSize = 10, maxSize = 40;
    bool bestFit;
    float spacing = 1f;
    HorizontalWrapMode hOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode vOverflow = VerticalWrapMode.Truncate;
    FontStyle style = FontStyle.Normal;

    // Best-fit result, kept until the text, a setting, the rectangle's size or the measurer changes.
    int fitSize;
    bool fitValid;
    Vector2 fitRect;
    ITextMeasurer? fitMeasurer;

    /// <summary>The input field that shows its text through this label, if any.</summary>
    internal InputField? ownerField;

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(this.value, value) || this.value == value) return;
            this.value = value;
            fitValid = false;
        }
    }

    /// <summary>Size in canvas units (an em); never below 0.</summary>
    public int fontSize { get => size; set { size = Math.Max(0, value); fitValid = false; } }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get => hOverflow; set { hOverflow = value; fitValid = false; } }
    public VerticalWrapMode verticalOverflow { get => vOverflow; set { vOverflow = value; fitValid = false; } }

    /// <summary>Picks the largest whole size from min to max at which the text fits the rectangle, on as few lines
    /// as it has paragraphs when some size in the range allows that.</summary>
    public bool resizeTextForBestFit { get => bestFit; set { bestFit = value; fitValid = false; } }
    public int resizeTextMinSize { get => minSize; set { minSize = Math.Max(0, value); fitValid = false; } }
    public int resizeTextMaxSize { get => maxSize; set { maxSize = Math.Max(0, value); fitValid = false; } }

    /// <summary>Line height multiplier.</summary>
    public float lineSpacing
    {
        get => spacing;
        set { spacing = float.IsFinite(value) ? value : 1f; fitValid = false; }
    }

    public FontStyle fontStyle { get => style; set { style = value; fitValid = false; } }

    /// <summary>The size to draw at: <see cref="fontSize"/>, or the best fit when that is on.</summary>
    public int resolvedFontSize
    {
        get
        {
            if (!bestFit) return size;
            var measurer = UI.TextMeasurer;
            var r = rectTransform.rect.size;
            if (fitValid && r == fitRect && ReferenceEquals(measurer, fitMeasurer)) return fitSize;
            fitSize = BestFit(measurer, r);
            fitRect = r;
            fitMeasurer = measurer;
            fitValid = true;
            return fitSize;
        }
    }

    /// <summary>Width of the text on one line per '\n' at <see cref="fontSize"/>.</summary>
    public float preferredWidth => UI.TextMeasurer.Measure(value, size, style, float.PositiveInfinity, spacing).X;

    /// <summary>Height of the text at <see cref="fontSize"/>, wrapped to the rectangle's width when wrapping is on.</summary>
    public float preferredHeight =>
        UI.TextMeasurer.Measure(value, size, style, hOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity, spacing).Y;

    /// <summary>Where lines sit across the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float horizontalAlignment => (int)alignment % 3 * 0.5f;

    /// <summary>Where the block of lines sits up the rectangle: 0 bottom, 0.5 middle, 1 top.</summary>
    public float verticalAlignment => 1f - (int)alignment / 3 * 0.5f;

    /// <summary>The enabled outline and the enabled plain shadow on this object, if any.</summary>
    public void GetEffects(out Shadow? shadow, out Outline? outline)
    {
        shadow = null;
        outline = null;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.enabled || s.destroyed) continue;
            if (s is Outline o) outline ??= o;
            else shadow ??= s;
        }
    }

    int BestFit(ITextMeasurer measurer, Vector2 box)
    {
        int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize);
        // One line (per '\n') whenever a size allows: a wrapped label may break inside a word, and text without
        // spaces (Japanese, Chinese) breaks between any two characters, so wrapping is the last resort.
        if (hOverflow == HorizontalWrapMode.Wrap && Largest(measurer, box, lo, hi, float.PositiveInfinity) is { } unbroken)
            return unbroken;
        return Largest(measurer, box, lo, hi, hOverflow == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity) ?? lo;
    }

    /// <summary>The largest size from lo to hi at which the text, wrapped at <paramref name="wrapWidth"/>, fits the box.</summary>
    int? Largest(ITextMeasurer measurer, Vector2 box, int lo, int hi, float wrapWidth)
    {
        int? best = null;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            var m = measurer.Measure(value, mid, style, wrapWidth, spacing);
            if (m.X <= box.X + 1e-3f && m.Y <= box.Y + 1e-3f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }
}

/// <summary>A copy of the graphic drawn under it, shifted by <see cref="effectDistance"/> (canvas units, y up).</summary>
public class Shadow : Component
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance { get; set; } = new(1f, -1f);
    /// <summary>The effect's alpha is multiplied by the graphic's.</summary>
    public bool useGraphicAlpha { get; set; } = true;
}

/// <summary>An outline around the graphic, <see cref="Shadow.effectDistance"/> thick (x across, y up and down).</summary>
public sealed class Outline : Shadow
{
}
