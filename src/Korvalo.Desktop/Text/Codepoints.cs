using System.Globalization;

namespace Korvalo.Desktop.Text;

/// <summary>Character classes the line breaker and the layout need.</summary>
internal static class Codepoints
{
    // Closing marks, small kana and the prolonged sound mark must not start a line (Japanese line-breaking rules,
    // reduced to the common cases); the same for their ASCII counterparts.
    private const string NoLineStart =
        "!),.:;?]}、。，．・：；？！ー―‐〜）」』】〕〉》〟’”ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ！）］｝｡｣､･ｰ"
        // Thai and Lao vowels written after their consonant, repetition and stop marks of Thai, Khmer and Myanmar
        + "\u0E30\u0E32\u0E33\u0E45\u0EB0\u0EB2\u0EB3\u0E46\u0E2F\u0EC6\u0E5A\u0E5B\u17D4\u17D5\u17D6\u17DA\u104A\u104B";

    private const string NoLineEnd = "([{（「『【〔〈《〝‘“［｛｢"
        + "\u0E40\u0E41\u0E42\u0E43\u0E44\u0EC0\u0EC1\u0EC2\u0EC3\u0EC4";   // Thai and Lao vowels written before their consonant

    /// <summary>Codepoints dropped before shaping: controls (newline is handled before this) and zero-width
    /// format characters (soft hyphen, zero-width space, byte-order mark). Joiners, variation selectors and tags
    /// are kept for the shaper, which reads them (joining, emoji sequences) and draws nothing for them.</summary>
    public static bool IsSkipped(int cp)
    {
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0))
        {
            return true;
        }
        if (IsShaperControl(cp))
        {
            return false;
        }
        return cp == 0xAD || (cp > 0xFF && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format);
    }

    /// <summary>Invisible characters that steer shaping: joiners, variation selectors, emoji tags.</summary>
    public static bool IsShaperControl(int cp) =>
        cp == 0x200C || cp == 0x200D || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF)
        || (cp >= 0xE0020 && cp <= 0xE007F) || (cp >= 0x180B && cp <= 0x180F);

    /// <summary>Scripts written without spaces between words that a line may break inside, between clusters
    /// (Thai, Lao, Khmer, Myanmar; no dictionary, so not always between words).</summary>
    public static bool IsSpaceless(int cp) =>
        (cp >= 0x0E00 && cp <= 0x0EFF) || (cp >= 0x1780 && cp <= 0x17FF) || (cp >= 0x19E0 && cp <= 0x19FF)
        || (cp >= 0x1000 && cp <= 0x109F);

    /// <summary>Spaces a line may break after; they hang past the end of a wrapped line.</summary>
    public static bool IsBreakingSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0x2002 || cp == 0x2003 || cp == 0x2009;

    /// <summary>Scripts written without spaces between words: a line may break between any two of these.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF)     // radicals, CJK punctuation, kana, bopomofo, Hangul compatibility, ideographs
        || (cp >= 0xAC00 && cp <= 0xD7AF)  // Hangul syllables
        || (cp >= 0xF900 && cp <= 0xFAFF)  // compatibility ideographs
        || (cp >= 0xFE30 && cp <= 0xFE4F)  // compatibility forms
        || (cp >= 0xFF00 && cp <= 0xFFEF)  // full-width and half-width forms
        || (cp >= 0x1F300 && cp <= 0x1FAFF) // pictographs and emoji stand alone
        || (cp >= 0x20000 && cp <= 0x3FFFF); // ideograph extensions

    /// <summary>Whether a wrapped line may end between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsBreakingSpace(after))
        {
            return false; // break after the last space instead
        }
        if (IsBreakingSpace(before))
        {
            return true;
        }
        if (IsIn(NoLineStart, after) || IsIn(NoLineEnd, before))
        {
            return false;
        }
        return IsCjk(before) || IsCjk(after) || (IsSpaceless(before) && IsSpaceless(after));
    }

    private static bool IsIn(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);
}
