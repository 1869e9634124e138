using System.Globalization;

namespace Korvalo.Desktop.Text;

/// <summary>
/// Joins Arabic letters by replacing each with its isolated, final, initial or medial presentation form
/// (U+FE70–U+FEFF), and lam followed by alef with their ligature. Letters without such forms are left alone
/// and, since they are drawn unjoined, their neighbours do not join to them either.
/// </summary>
internal static class ArabicShaping
{
    private enum Joining : byte
    {
        None,         // does not join: spaces, Latin, hamza, letters without presentation forms
        Right,        // joins to the letter before it only (alef, dal, reh, waw, ...)
        Dual,         // joins on both sides
        Causing,      // tatweel and the zero-width joiner: joins on both sides, never changes form itself
        Transparent,  // harakat and other marks: skipped when finding the neighbours
    }

    // First presentation form of each letter U+0621..U+064A, in the order isolated, final, initial, medial
    // (right-joining letters have only the first two), and how it joins; 0 where there is no form.
    private static readonly (ushort Form, Joining Type)[] Letters =
    [
        (0xFE80, Joining.None),   // 0621 hamza
        (0xFE81, Joining.Right),  // 0622 alef with madda above
        (0xFE83, Joining.Right),  // 0623 alef with hamza above
        (0xFE85, Joining.Right),  // 0624 waw with hamza above
        (0xFE87, Joining.Right),  // 0625 alef with hamza below
        (0xFE89, Joining.Dual),   // 0626 yeh with hamza above
        (0xFE8D, Joining.Right),  // 0627 alef
        (0xFE8F, Joining.Dual),   // 0628 beh
        (0xFE93, Joining.Right),  // 0629 teh marbuta
        (0xFE95, Joining.Dual),   // 062A teh
        (0xFE99, Joining.Dual),   // 062B theh
        (0xFE9D, Joining.Dual),   // 062C jeem
        (0xFEA1, Joining.Dual),   // 062D hah
        (0xFEA5, Joining.Dual),   // 062E khah
        (0xFEA9, Joining.Right),  // 062F dal
        (0xFEAB, Joining.Right),  // 0630 thal
        (0xFEAD, Joining.Right),  // 0631 reh
        (0xFEAF, Joining.Right),  // 0632 zain
        (0xFEB1, Joining.Dual),   // 0633 seen
        (0xFEB5, Joining.Dual),   // 0634 sheen
        (0xFEB9, Joining.Dual),   // 0635 sad
        (0xFEBD, Joining.Dual),   // 0636 dad
        (0xFEC1, Joining.Dual),   // 0637 tah
        (0xFEC5, Joining.Dual),   // 0638 zah
        (0xFEC9, Joining.Dual),   // 0639 ain
        (0xFECD, Joining.Dual),   // 063A ghain
        (0, Joining.None),        // 063B..063F: later additions without presentation forms
        (0, Joining.None),
        (0, Joining.None),
        (0, Joining.None),
        (0, Joining.None),
        (0, Joining.Causing),     // 0640 tatweel
        (0xFED1, Joining.Dual),   // 0641 feh
        (0xFED5, Joining.Dual),   // 0642 qaf
        (0xFED9, Joining.Dual),   // 0643 kaf
        (0xFEDD, Joining.Dual),   // 0644 lam
        (0xFEE1, Joining.Dual),   // 0645 meem
        (0xFEE5, Joining.Dual),   // 0646 noon
        (0xFEE9, Joining.Dual),   // 0647 heh
        (0xFEED, Joining.Right),  // 0648 waw
        (0xFEEF, Joining.Right),  // 0649 alef maksura: dual-joining, but it has only isolated and final forms
        (0xFEF1, Joining.Dual),   // 064A yeh
    ];

    private const int Lam = 0x0644;

    /// <summary>Whether the codepoint is a letter this shaper may change.</summary>
    public static bool Applies(int cp) => cp >= 0x0621 && cp <= 0x064A;

    /// <summary>
    /// Shapes the codepoints in place; a lam-alef pair becomes one ligature, so the list may get shorter.
    /// A form that no font of <paramref name="fonts"/> has is not used: the base letter stays rather than a box.
    /// </summary>
    public static void Shape(List<int> cps, FontChain fonts)
    {
        int count = cps.Count;
        // Neighbours are judged on the letters as typed; an alef taken into a ligature is marked -1 here.
        var forms = cps.ToArray();

        for (int i = 0; i < count; i++)
        {
            int cp = cps[i];
            if (!Applies(cp) || forms[i] != cp)
            {
                continue;   // not a letter, or already taken into a ligature
            }
            var (first, type) = Letters[cp - 0x0621];
            if (first == 0)
            {
                continue;
            }
            int prev = Neighbour(cps, i, -1);
            bool joinsBefore = prev >= 0 && (type is Joining.Right or Joining.Dual) && (TypeOf(cps[prev]) is Joining.Dual or Joining.Causing);
            int next = Neighbour(cps, i, +1);

            if (cp == Lam && next >= 0 && LamAlef(cps[next]) is var ligature and > 0)
            {
                int lig = ligature + (joinsBefore ? 1 : 0);
                if (fonts.TryResolve(lig, out _, out _))
                {
                    forms[i] = lig;
                    forms[next] = -1;
                    continue;
                }
            }

            bool joinsAfter = type == Joining.Dual && next >= 0 && JoinsBackward(cps[next]);
            int form = first + (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            if (fonts.TryResolve(form, out _, out _))
            {
                forms[i] = form;
            }
        }

        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (forms[i] >= 0)
            {
                cps[kept++] = forms[i];
            }
        }
        cps.RemoveRange(kept, count - kept);
    }

    /// <summary>The nearest codepoint before or after <paramref name="i"/> that is not a mark, or -1.</summary>
    private static int Neighbour(List<int> cps, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < cps.Count; j += step)
        {
            if (TypeOf(cps[j]) != Joining.Transparent)
            {
                return j;
            }
        }
        return -1;
    }

    private static Joining TypeOf(int cp)
    {
        if (Applies(cp))
        {
            var (form, type) = Letters[cp - 0x0621];
            return form == 0 && type != Joining.Causing ? Joining.None : type;
        }
        if (cp == 0x200D)
        {
            return Joining.Causing;
        }
        if (cp == 0x200C || cp < 0x0300)
        {
            return Joining.None;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? Joining.Transparent : Joining.None;
    }

    // A letter after a lam-alef ligature sees the alef, which is right-joining: it does not join, as it should.
    private static bool JoinsBackward(int cp) => TypeOf(cp) is Joining.Right or Joining.Dual or Joining.Causing;

    /// <summary>The isolated lam-alef ligature for an alef after lam (its final form is the next codepoint), or 0.</summary>
    private static int LamAlef(int cp) => cp switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };
}
