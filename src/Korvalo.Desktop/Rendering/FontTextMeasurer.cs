using System.Numerics;
using Korvalo.Desktop.Text;
using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Gives the engine the sizes the window's fonts will draw (best fit, preferred sizes, the caret), so layout
/// decisions and drawing agree. The engine passes spans (a caret measures a prefix each frame); the last few
/// distinct texts are kept as strings so that measuring the same text again allocates nothing.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    readonly TextRenderer regular, bold;
    readonly string?[] recent = new string?[16];
    int next;

    public FontTextMeasurer(TextRenderer regular, TextRenderer bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    TextRenderer For(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? bold : regular;

    public float LineHeight(float fontSize, FontStyle style) => For(style).LineHeight(fontSize);

    public bool IsRightToLeft(ReadOnlySpan<char> text) => Bidi.StartsRightToLeft(text);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing) =>
        text.IsEmpty ? Vector2.Zero : Measure(Remember(text), fontSize, style, wrapWidth, lineSpacing);

    // A label's own string: no copy to make (best fit measures a new text at several sizes).
    public Vector2 Measure(string text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var layout = For(style).Layout(text, fontSize, wrapWidth);
        if (layout.LineCount == 0) return Vector2.Zero;
        float spacing = lineSpacing > 0f && float.IsFinite(lineSpacing) ? lineSpacing : 1f;
        return new Vector2(layout.Width, layout.LineHeight * (1f + (layout.LineCount - 1) * spacing));
    }

    string Remember(ReadOnlySpan<char> text)
    {
        foreach (var s in recent)
            if (s is not null && text.SequenceEqual(s)) return s;
        var made = text.ToString();
        recent[next] = made;
        next = (next + 1) % recent.Length;
        return made;
    }
}
