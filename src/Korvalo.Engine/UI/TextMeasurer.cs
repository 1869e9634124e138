using System.Globalization;
using System.Numerics;
using System.Text;

namespace Korvalo.Engine;

/// <summary>
/// Measures text as the host will draw it. The engine has no fonts: the host sets its own measurer in
/// <see cref="UI.TextMeasurer"/>; headless runs use <see cref="ApproximateTextMeasurer"/>. Sizes are canvas units.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The size of the laid-out text: the widest line, and the height of its lines (line height ×
    /// (1 + (lines − 1) × <paramref name="lineSpacing"/>)); (0, 0) for empty text. Lines break at '\n' and, when
    /// <paramref name="wrapWidth"/> is finite, where a line would grow wider than it. Spaces that end a wrapped
    /// line do not count; without wrapping every character counts (a caret after a trailing space moves).
    /// </summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing);

    /// <summary>The same for a whole string: a host that keeps what it measured can keep the string itself
    /// instead of a copy of its characters.</summary>
    Vector2 Measure(string text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing) =>
        Measure(text.AsSpan(), fontSize, style, wrapWidth, lineSpacing);

    /// <summary>Height of one line at this size.</summary>
    float LineHeight(float fontSize, FontStyle style);

    /// <summary>Whether the host draws the text as a right-to-left paragraph (its first strong character is
    /// right to left), so that a caret counts from the right edge.</summary>
    bool IsRightToLeft(ReadOnlySpan<char> text) => false;
}

/// <summary>
/// Metrics without a font: Latin and other narrow characters 0.55 em, CJK, full-width forms and emoji 1 em,
/// combining marks and joiners nothing (a whole text element counts as its first character), bold 5 % wider,
/// lines 1.2 em. Wrapping breaks at spaces and beside wide characters, and inside a word too long for a line.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float NarrowAdvance = 0.55f;
    public const float WideAdvance = 1f;
    public const float LineHeightEm = 1.2f;
    const float BoldFactor = 1.05f;

    public float LineHeight(float fontSize, FontStyle style) => fontSize * LineHeightEm;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style, float wrapWidth, float lineSpacing)
    {
        if (text.IsEmpty) return Vector2.Zero;
        bool wrap = float.IsFinite(wrapWidth);
        float em = fontSize * (style is FontStyle.Bold or FontStyle.BoldAndItalic ? BoldFactor : 1f);
        float maxWidth = 0f, line = 0f, visibleEnd = 0f, breakWidth = 0f, afterBreak = 0f;
        bool canBreak = false;
        int lines = 1;

        while (!text.IsEmpty)
        {
            int len = StringInfo.GetNextTextElementLength(text);
            if (len <= 0) len = 1;
            var element = text[..len];
            text = text[len..];
            Rune.DecodeFromUtf16(element, out var rune, out _);

            if (rune.Value == '\n' || rune.Value == '\r')
            {
                maxWidth = MathF.Max(maxWidth, wrap ? visibleEnd : line);
                line = visibleEnd = afterBreak = 0f;
                canBreak = false;
                lines++;
                continue;
            }
            float advance = Advance(rune) * em;
            if (Rune.IsWhiteSpace(rune))
            {
                if (line == visibleEnd) breakWidth = visibleEnd; // the first space after visible text
                canBreak = true;
                afterBreak = 0f;
                line += advance;
                continue;
            }
            bool wide = IsWide(rune.Value);
            if (wide && line > 0f)
            {
                breakWidth = visibleEnd;
                canBreak = true;
                afterBreak = 0f;
            }
            if (wrap && line > 0f && line + advance > wrapWidth + 1e-3f)
            {
                if (canBreak && afterBreak < line)
                {
                    maxWidth = MathF.Max(maxWidth, breakWidth);
                    line = visibleEnd = afterBreak;
                }
                else
                {
                    maxWidth = MathF.Max(maxWidth, visibleEnd);
                    line = visibleEnd = afterBreak = 0f;
                }
                canBreak = false;
                lines++;
            }
            line += advance;
            visibleEnd = line;
            afterBreak += advance;
            if (wide)
            {
                breakWidth = visibleEnd;
                canBreak = true;
                afterBreak = 0f;
            }
        }
        maxWidth = MathF.Max(maxWidth, wrap ? visibleEnd : line);
        float lineHeight = LineHeight(fontSize, style);
        return new Vector2(maxWidth, lineHeight * (1f + (lines - 1) * lineSpacing));
    }

    static float Advance(Rune r)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.Format:
            case UnicodeCategory.Control:
                return 0f;
        }
        return IsWide(r.Value) ? WideAdvance : NarrowAdvance;
    }

    /// <summary>East Asian wide and full-width characters, and emoji.</summary>
    internal static bool IsWide(int cp) =>
        cp >= 0x1100 && (
            cp <= 0x115F ||
            (cp >= 0x2E80 && cp <= 0x303E) ||
            (cp >= 0x3041 && cp <= 0x33FF) ||
            (cp >= 0x3400 && cp <= 0x4DBF) ||
            (cp >= 0x4E00 && cp <= 0x9FFF) ||
            (cp >= 0xA000 && cp <= 0xA4CF) ||
            (cp >= 0xAC00 && cp <= 0xD7A3) ||
            (cp >= 0xF900 && cp <= 0xFAFF) ||
            (cp >= 0xFE30 && cp <= 0xFE4F) ||
            (cp >= 0xFF00 && cp <= 0xFF60) ||
            (cp >= 0xFFE0 && cp <= 0xFFE6) ||
            (cp >= 0x1F300 && cp <= 0x1F64F) ||
            (cp >= 0x1F900 && cp <= 0x1F9FF) ||
            (cp >= 0x1F680 && cp <= 0x1F6FF) ||
            (cp >= 0x1FA70 && cp <= 0x1FAFF) ||
            (cp >= 0x20000 && cp <= 0x3FFFD));
}

/// <summary>Text elements (what a reader sees as one character: a letter with its marks, an emoji sequence).</summary>
public static class TextElements
{
    /// <summary>
    /// Length in UTF-16 units of the text element the text starts with (at least 1 for a non-empty text):
    /// an extended grapheme cluster, and a conjunct of the Brahmic scripts that stack consonants through a
    /// virama or coeng (क्ष, ক্ষ, ស្ត) kept whole, as readers see it.
    /// </summary>
    public static int NextLength(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return 0;
        int len = Math.Max(StringInfo.GetNextTextElementLength(s), 1);
        while (len < s.Length && EndsWithLinker(s[..len], out int block)
            && Rune.DecodeFromUtf16(s[len..], out var next, out _) == System.Buffers.OperationStatus.Done
            && next.Value >= block && next.Value < block + 0x80 && Rune.GetUnicodeCategory(next) == UnicodeCategory.OtherLetter)
        {
            len += Math.Max(StringInfo.GetNextTextElementLength(s[len..]), 1);
        }
        return len;
    }

    /// <summary>The element ends with a virama that joins the next consonant (a zero-width joiner may follow
    /// it); <paramref name="block"/> is the start of its script's block.</summary>
    static bool EndsWithLinker(ReadOnlySpan<char> element, out int block)
    {
        int end = element.Length - 1;
        if (end > 0 && element[end] == '\u200D') end--;
        int cp = element[end];
        block = cp & ~0x7F;
        return cp is 0x094D or 0x09CD or 0x0ACD or 0x0B4D or 0x0C4D or 0x0D4D or 0x17D2 or 0x1039;
    }

    public static int Count(ReadOnlySpan<char> s)
    {
        int n = 0;
        while (!s.IsEmpty)
        {
            s = s[NextLength(s)..];
            n++;
        }
        return n;
    }

    /// <summary>The boundary at or before <paramref name="index"/>.</summary>
    public static int Floor(ReadOnlySpan<char> s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        int at = 0;
        while (at < s.Length)
        {
            int next = at + NextLength(s[at..]);
            if (next > index) return at;
            at = next;
        }
        return s.Length;
    }

    /// <summary>The boundary at or after <paramref name="index"/>.</summary>
    public static int Ceiling(ReadOnlySpan<char> s, int index)
    {
        int floor = Floor(s, index);
        return floor >= index ? floor : Next(s, floor);
    }

    /// <summary>The boundary before the element that ends at or after <paramref name="index"/> (start of the element before the caret).</summary>
    public static int Previous(ReadOnlySpan<char> s, int index)
    {
        if (index <= 0) return 0;
        int at = 0;
        while (at < s.Length)
        {
            int next = at + NextLength(s[at..]);
            if (next >= index) return at;
            at = next;
        }
        return at;
    }

    /// <summary>The end of the element that starts at <paramref name="index"/>.</summary>
    public static int Next(ReadOnlySpan<char> s, int index)
    {
        if (index >= s.Length) return s.Length;
        index = Floor(s, index);
        return index + NextLength(s[index..]);
    }

    /// <summary>The first <paramref name="max"/> elements of the text.</summary>
    public static string Truncate(string s, int max)
    {
        if (max <= 0) return "";
        var span = s.AsSpan();
        int at = 0, n = 0;
        while (at < span.Length)
        {
            if (n == max) return s[..at];
            at += NextLength(span[at..]);
            n++;
        }
        return s;
    }
}
