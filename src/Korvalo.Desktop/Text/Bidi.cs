using System.Globalization;

namespace Korvalo.Desktop.Text;

/// <summary>
/// Display order for mixed left-to-right and right-to-left text, reduced to what short UI texts need: the
/// paragraph direction comes from its first strong character, numbers keep their order inside right-to-left runs,
/// neutrals between two runs of one direction join them and otherwise follow the paragraph, and brackets in
/// right-to-left runs are mirrored. Explicit embeddings and isolates are not nested: the opening controls count as
/// a strong character of their direction, the closing ones as nothing.
/// </summary>
internal static class Bidi
{
    /// <summary>Resolving classes: strong left, strong right, numbers, the separators and terminators numbers
    /// take in, whitespace and other neutrals, marks that follow their base, and controls that are ignored.</summary>
    internal enum Kind : byte
    {
        L,
        R,
        Number,
        NumberSeparator,   // between two digits: 1,000 12:30 3.5 1-2
        NumberTerminator,  // next to digits: 50% $5 20°
        Space,
        Neutral,
        Mark,
        Ignored,
    }

    /// <summary>Whether a codepoint is a direction control: it steers the order and is then dropped (joiners
    /// stay for the shaper).</summary>
    public static bool IsControl(int cp) =>
        cp == 0x061C || cp == 0x200E || cp == 0x200F || (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2066 && cp <= 0x2069);

    /// <summary>Whether a codepoint belongs to a script written right to left (marks included).</summary>
    public static bool IsRightToLeft(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF)       // Hebrew, Arabic, Syriac, Thaana, NKo, Samaritan, Mandaic and extensions
        || (cp >= 0xFB1D && cp <= 0xFDFF)    // Hebrew and Arabic presentation forms
        || (cp >= 0xFE70 && cp <= 0xFEFE)
        || (cp >= 0x10800 && cp <= 0x10FFF) // historic right-to-left scripts
        || (cp >= 0x1E800 && cp <= 0x1EFFF);

    public static Kind Classify(int cp)
    {
        switch (cp)
        {
            case 0x200F or 0x061C or 0x202B or 0x202E or 0x2067:   // RLM, ALM, RLE, RLO, RLI
                return Kind.R;
            case 0x200E or 0x202A or 0x202D or 0x2066:            // LRM, LRE, LRO, LRI
                return Kind.L;
            case 0x200C or 0x200D or 0x202C or 0x2068 or 0x2069:  // joiners, PDF, FSI, PDI
                return Kind.Ignored;
        }
        if ((cp >= '0' && cp <= '9') || (cp >= 0x0660 && cp <= 0x0669) || (cp >= 0x06F0 && cp <= 0x06F9)
            || cp == 0xB2 || cp == 0xB3 || cp == 0xB9 || (cp >= 0x2070 && cp <= 0x2089) || (cp >= 0xFF10 && cp <= 0xFF19))
        {
            return Kind.Number;
        }
        if (cp is '+' or '-' or ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x066B or 0x066C or 0x2212)
        {
            return Kind.NumberSeparator;
        }
        if (cp is '#' or '$' or '%' or 0xB0 or 0xB1 or 0x066A or 0x2030 || (cp >= 0xA2 && cp <= 0xA5) || (cp >= 0x20A0 && cp <= 0x20CF))
        {
            return Kind.NumberTerminator;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return Kind.Mark;
        }
        if (IsRightToLeft(cp))
        {
            return Kind.R;
        }
        return category switch
        {
            UnicodeCategory.SpaceSeparator => Kind.Space,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => Kind.L,
            _ => Kind.Neutral,
        };
    }

    /// <summary>Whether the first strong character of the text (up to its first line break) is right to left;
    /// such a paragraph reads from the right. Allocates nothing.</summary>
    public static bool StartsRightToLeft(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                break;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            var kind = Classify(cp);
            if (kind is Kind.L or Kind.R)
            {
                return kind == Kind.R;
            }
        }
        return false;
    }

    /// <summary>
    /// Embedding levels (0 left to right, 1 right to left, 2 left to right inside right to left) of one
    /// paragraph, and its own level. <paramref name="kinds"/> is scratch of the same length and is overwritten.
    /// </summary>
    public static byte ResolveParagraph(ReadOnlySpan<int> cps, Span<Kind> kinds, Span<byte> levels)
    {
        int n = cps.Length;
        byte paragraph = 0;
        bool decided = false;
        for (int i = 0; i < n; i++)
        {
            kinds[i] = Classify(cps[i]);
            if (!decided && kinds[i] is Kind.L or Kind.R)
            {
                decided = true;
                paragraph = kinds[i] == Kind.R ? (byte)1 : (byte)0;
            }
        }
        var edge = paragraph == 1 ? Kind.R : Kind.L;

        // A mark takes the class of what it sits on; at the start, the paragraph's.
        var last = edge;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Mark)
            {
                kinds[i] = last;
            }
            else if (kinds[i] != Kind.Ignored)
            {
                last = kinds[i];
            }
        }

        // One separator between two digits and terminators touching digits belong to the number.
        for (int i = 1; i + 1 < n; i++)
        {
            if (kinds[i] == Kind.NumberSeparator && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
            {
                kinds[i] = Kind.Number;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.NumberTerminator)
            {
                continue;
            }
            int end = i;
            while (end < n && kinds[end] == Kind.NumberTerminator)
            {
                end++;
            }
            bool touches = (i > 0 && kinds[i - 1] == Kind.Number) || (end < n && kinds[end] == Kind.Number);
            for (int j = i; j < end; j++)
            {
                kinds[j] = touches ? Kind.Number : Kind.Neutral;
            }
            i = end - 1;
        }

        // Digits after left-to-right text (or at the start of a left-to-right paragraph) are just left to right.
        var strong = edge;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R)
            {
                strong = kinds[i];
            }
            else if (kinds[i] == Kind.Number && strong == Kind.L)
            {
                kinds[i] = Kind.L;
            }
        }

        ResolveBrackets(cps, kinds, edge);

        // Neutrals between two runs of one direction join them (numbers count as right to left here);
        // otherwise they follow the paragraph.
        for (int i = 0; i < n; i++)
        {
            if (IsStrongOrNumber(kinds[i]))
            {
                continue;
            }
            int end = i;
            while (end < n && !IsStrongOrNumber(kinds[end]))
            {
                end++;
            }
            var before = i > 0 ? Direction(kinds[i - 1]) : edge;
            var after = end < n ? Direction(kinds[end]) : edge;
            var resolved = before == after ? before : edge;
            for (int j = i; j < end; j++)
            {
                kinds[j] = resolved;
            }
            i = end - 1;
        }

        for (int i = 0; i < n; i++)
        {
            levels[i] = (kinds[i], paragraph) switch
            {
                (Kind.L, 0) => 0,
                (Kind.R, _) => 1,
                _ => 2,   // numbers anywhere, left-to-right text in a right-to-left paragraph
            };
        }
        return paragraph;
    }

    /// <summary>Reverses runs of the given levels into display order (highest level first, down to 1).
    /// <paramref name="order"/> holds indices and is permuted in place; <paramref name="levels"/> too.</summary>
    public static void Reorder(Span<byte> levels, Span<int> order)
    {
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (byte level in levels)
        {
            highest = Math.Max(highest, level);
            if ((level & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, level);
            }
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i] < level)
                {
                    continue;
                }
                int end = i;
                while (end < levels.Length && levels[end] >= level)
                {
                    end++;
                }
                levels[i..end].Reverse();
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>
    /// A pair of brackets reads in one direction: the paragraph's if the text inside has a character of it,
    /// otherwise the opposite one if the text inside and the text before the pair both have it. A tag around a
    /// Hebrew name in an English line stays a pair instead of being split across the runs.
    /// </summary>
    private static void ResolveBrackets(ReadOnlySpan<int> cps, Span<Kind> kinds, Kind edge)
    {
        const int MaxDepth = 16;
        Span<int> open = stackalloc int[MaxDepth];
        int depth = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            if (kinds[i] != Kind.Neutral)
            {
                continue;
            }
            int cp = cps[i];
            if (IsOpening(cp))
            {
                if (depth == MaxDepth)
                {
                    return;   // deeper nesting than any name has: leave the brackets to the neutral rule
                }
                open[depth++] = i;
                continue;
            }
            int match = depth - 1;
            while (match >= 0 && Mirror(cps[open[match]]) != cp)
            {
                match--;
            }
            if (match < 0)
            {
                continue;
            }
            int start = open[match];
            depth = match;

            bool same = false, opposite = false;
            for (int j = start + 1; j < i; j++)
            {
                if (IsStrongOrNumber(kinds[j]))
                {
                    same |= Direction(kinds[j]) == edge;
                    opposite |= Direction(kinds[j]) != edge;
                }
            }
            if (!same && !opposite)
            {
                continue;
            }
            var resolved = edge;
            if (!same)
            {
                var before = edge;
                for (int j = start - 1; j >= 0; j--)
                {
                    if (IsStrongOrNumber(kinds[j]))
                    {
                        before = Direction(kinds[j]);
                        break;
                    }
                }
                resolved = before == edge ? edge : before;
            }
            kinds[start] = resolved;
            kinds[i] = resolved;
        }
    }

    private static bool IsOpening(int cp) => cp is '(' or '[' or '{' or '<' or 0xAB or 0x2039;

    /// <summary>The mirrored partner of a bracket drawn right to left, or the codepoint itself.</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        0xAB => 0xBB,
        0xBB => 0xAB,
        0x2039 => 0x203A,
        0x203A => 0x2039,
        _ => cp,
    };

    private static bool IsStrongOrNumber(Kind kind) => kind is Kind.L or Kind.R or Kind.Number;

    private static Kind Direction(Kind kind) => kind == Kind.L ? Kind.L : Kind.R;
}
