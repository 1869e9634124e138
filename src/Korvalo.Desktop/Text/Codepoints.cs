using System.Globalization;

namespace Korvalo.Desktop.Text;

/// <summary>Character classes the line breaker and the layout need. No shaping: scripts are laid out left to right.</summary>
internal static class Codepoints
{
    // Closing marks, small kana and the prolonged sound mark must not start a line (Japanese line-breaking rules,
    // reduced to the common cases); the same for their ASCII counterparts.
    private const string NoLineStart =
        "!),.:;?]}、。，．・：；？！ー―‐〜）」』】〕〉》〟’”ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ！）］｝｡｣､･ｰ";

    private const string NoLineEnd = "([{（「『【〔〈《〝‘“［｛｢";

    /// <summary>Codepoints that take no room and draw nothing: controls (newline is handled before this),
    /// zero-width format characters (soft hyphen, joiners, byte-order mark) and variation selectors.</summary>
    public static bool IsSkipped(int cp)
    {
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0))
        {
            return true;
        }
        if ((cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF))
        {
            return true;
        }
        return cp == 0xAD || (cp > 0xFF && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format);
    }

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
        return IsCjk(before) || IsCjk(after);
    }

    private static bool IsIn(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);
}
