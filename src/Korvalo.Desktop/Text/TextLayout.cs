namespace Korvalo.Desktop.Text;

/// <summary>
/// Text broken into lines and placed glyph by glyph, ready to draw again and again. Positions are in pixels:
/// x from the start of each line, lines stacked from the top. Alignment and line spacing are applied when drawing,
/// so one layout serves any box of the same wrap width.
/// </summary>
/// <remarks>
/// Lines are wrapped in reading order and then put in display order: right-to-left runs reversed (see
/// <see cref="Bidi"/>), Arabic letters joined through their presentation forms first. Each line's glyphs are
/// stored left to right as drawn. Combining marks rely on the font's own mark offsets (right-to-left ones are
/// also kept over their letter, see <see cref="PlaceRightToLeftMark"/>). Alignment is left to the box: a
/// right-to-left paragraph in a left-aligned box starts at its left edge.
/// </remarks>
public sealed class TextLayout
{
    /// <summary>Advance of the missing-glyph box, in em.</summary>
    internal const float TofuAdvance = 0.6f;

    internal struct Glyph
    {
        public FontFace? Face;   // null: no font has it, draw the box
        public int Index;
        public int Codepoint;
        public float X;
        public float Advance;
        public int Entry;        // atlas entry, valid while Generation matches the atlas
        public byte Level;       // embedding level: odd is right to left
    }

    internal struct Line
    {
        public int Start;
        public int Count;
        public int Shown;        // glyphs before the spaces that hang past a wrapped line
        public float Width;
        public bool RightToLeft; // the paragraph reads from the right
    }

    private TextLayout(string text, float size, float wrapWidth, FontFace primary, Glyph[] glyphs, Line[] lines)
    {
        Text = text;
        Size = size;
        WrapWidth = wrapWidth;
        Bucket = GlyphAtlas.BucketFor(size);
        Ascent = primary.Ascent * size;
        LineHeight = primary.LineHeight * size;
        Glyphs = glyphs;
        Lines = lines;
        float width = 0;
        foreach (var line in lines)
        {
            width = Math.Max(width, line.Width);
        }
        Width = width;
    }

    public string Text { get; }

    /// <summary>The size laid out: small sizes are rounded to whole pixels so that they draw 1:1.</summary>
    public float Size { get; }

    /// <summary>The width lines were wrapped to; infinity when not wrapped.</summary>
    public float WrapWidth { get; }

    public int Bucket { get; }

    /// <summary>Baseline below the top of a line at line spacing 1.</summary>
    public float Ascent { get; }

    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight { get; }

    public int LineCount => Lines.Length;

    /// <summary>Widest line, without the spaces that hang past a wrapped line.</summary>
    public float Width { get; }

    /// <summary>Laid-out glyphs, spaces and missing-glyph boxes included (skipped control characters are not).</summary>
    public int GlyphCount => Glyphs.Length;

    internal Glyph[] Glyphs { get; }

    internal Line[] Lines { get; }

    /// <summary>Atlas generation the glyph entries were looked up in.</summary>
    internal int Generation { get; set; } = int.MinValue;

    public float Height(float lineSpacing = 1f) => LineCount * LineHeight * SanitiseSpacing(lineSpacing);

    public float LineWidth(int line) => Lines[line].Width;

    /// <summary>Whether the line belongs to a right-to-left paragraph (its first strong character is).
    /// Alignment stays the box's choice.</summary>
    public bool IsRightToLeft(int line) => Lines[line].RightToLeft;

    /// <summary>The text of one line as laid out, in display order, control characters dropped (for tests and
    /// diagnostics; allocates).</summary>
    public string LineText(int line)
    {
        var sb = new System.Text.StringBuilder();
        var l = Lines[line];
        for (int i = l.Start; i < l.Start + l.Count; i++)
        {
            sb.Append(char.ConvertFromUtf32(Glyphs[i].Codepoint));
        }
        return sb.ToString();
    }

    internal static float SanitiseSpacing(float lineSpacing) => lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1f;

    /// <summary>Sizes up to <see cref="GlyphAtlas.ExactSizeLimit"/> snap to whole pixels so their glyphs draw 1:1.</summary>
    internal static float EffectiveSize(float size)
    {
        if (!(size > 0) || !float.IsFinite(size))
        {
            return 0;
        }
        return size <= GlyphAtlas.ExactSizeLimit ? Math.Max(1f, MathF.Round(size)) : size;
    }

    /// <summary>Lays out <paramref name="text"/>; wraps inside <paramref name="wrapWidth"/> when it is positive and finite.</summary>
    internal static TextLayout Build(string text, float size, float wrapWidth, FontChain fonts)
    {
        size = EffectiveSize(size);
        bool wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        if (!wrap)
        {
            wrapWidth = float.PositiveInfinity;
        }
        if (string.IsNullOrEmpty(text) || size == 0)
        {
            return new TextLayout(text ?? "", size, wrapWidth, fonts.Primary, [], []);
        }

        var cps = Decode(text, out bool bidi);
        byte[]? levels = null;
        List<bool>? paragraphs = null;
        if (bidi)
        {
            levels = PrepareBidi(cps, fonts, out paragraphs);
        }
        int paragraph = 0;
        var glyphs = new List<Glyph>(cps.Count);
        var lines = new List<Line>();
        // Small slack so that a box sized with Measure holds its text on one line despite rounding.
        float limit = wrapWidth + (size * 0.001f);

        int lineStart = 0;
        float pen = 0;
        int prevCp = -1;
        int breakGlyph = -1, breakCp = -1;

        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add(FinishLine(glyphs, lineStart, trimTrailingSpaces: false));
                paragraph++;
                lineStart = glyphs.Count;
                pen = 0;
                prevCp = -1;
                breakGlyph = breakCp = -1;
                continue;
            }

            FontFace? face = null;
            int index = 0;
            if (fonts.TryResolve(cp, out var found, out index))
            {
                face = found;
            }
            float advance = (face is null ? TofuAdvance : face.Advance(index)) * size;
            float x = pen;
            bool lineHasGlyphs = glyphs.Count > lineStart;
            if (lineHasGlyphs)
            {
                var prev = glyphs[^1];
                if (face is not null && ReferenceEquals(prev.Face, face))
                {
                    x += face.Kerning(prev.Index, index) * size;
                }
                if (prevCp >= 0 && Codepoints.CanBreakBetween(prevCp, cp))
                {
                    breakGlyph = glyphs.Count;
                    breakCp = i;
                }
            }

            if (wrap && lineHasGlyphs && !Codepoints.IsBreakingSpace(cp) && x + advance > limit)
            {
                if (breakGlyph > lineStart)
                {
                    // Move the unfinished word to the next line and lay it out again from its first codepoint.
                    glyphs.RemoveRange(breakGlyph, glyphs.Count - breakGlyph);
                    i = breakCp - 1;
                }
                else
                {
                    // A single word longer than the line: break it between characters.
                    i--;
                }
                lines.Add(FinishLine(glyphs, lineStart, trimTrailingSpaces: true));
                lineStart = glyphs.Count;
                pen = 0;
                prevCp = -1;
                breakGlyph = breakCp = -1;
                continue;
            }

            byte level = levels is null ? (byte)0 : levels[i];
            glyphs.Add(new Glyph { Face = face, Index = index, Codepoint = cp, X = x, Advance = advance, Entry = -1, Level = level });
            pen = x + advance;
            prevCp = cp;
        }
        lines.Add(FinishLine(glyphs, lineStart, trimTrailingSpaces: false));
        Glyph[] placed = [.. glyphs];
        Line[] done = [.. lines];
        if (levels is not null)
        {
            ToDisplayOrder(placed, done, size);
        }
        return new TextLayout(text, size, wrapWidth, fonts.Primary, placed, done);

        Line FinishLine(List<Glyph> all, int start, bool trimTrailingSpaces)
        {
            int end = all.Count;
            if (trimTrailingSpaces)
            {
                // Spaces at a wrap hang past the edge: they neither count nor shift centred text.
                while (end > start && Codepoints.IsBreakingSpace(all[end - 1].Codepoint))
                {
                    end--;
                }
            }
            float width = end > start ? all[end - 1].X + all[end - 1].Advance : 0;
            bool rtl = paragraphs is not null && paragraphs[paragraph];
            return new Line { Start = start, Count = all.Count - start, Shown = end - start, Width = Math.Max(0, width), RightToLeft = rtl };
        }
    }

    /// <summary>Codepoints of the text after NFC normalisation: newlines kept, skipped characters dropped, and a
    /// lone surrogate (broken UTF-16, say from a pasted nickname) read as U+FFFD, the replacement character.</summary>
    /// <remarks><paramref name="bidi"/> tells whether the text has right-to-left characters or direction controls;
    /// the controls are kept for <see cref="PrepareBidi"/> to read and drop.</remarks>
    private static List<int> Decode(string text, out bool bidi)
    {
        bidi = false;
        try
        {
            if (!text.IsNormalized())
            {
                text = text.Normalize();
            }
        }
        catch (ArgumentException)
        {
            // Some platforms refuse to normalise broken UTF-16; lay the text out as it is.
        }

        var cps = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                cp = 0xFFFD;
            }
            else
            {
                cp = c;
            }
            if (Bidi.IsControl(cp))
            {
                bidi = true;
                cps.Add(cp);
            }
            else if (cp == '\n' || !Codepoints.IsSkipped(cp))
            {
                bidi |= Bidi.IsRightToLeft(cp);
                cps.Add(cp);
            }
        }
        return cps;
    }

    /// <summary>
    /// Joins Arabic letters, resolves each codepoint's embedding level paragraph by paragraph, mirrors brackets
    /// that will read right to left, and drops the direction controls. <paramref name="paragraphs"/> tells for
    /// each paragraph whether it reads from the right.
    /// </summary>
    private static byte[] PrepareBidi(List<int> cps, FontChain fonts, out List<bool> paragraphs)
    {
        foreach (int cp in cps)
        {
            if (ArabicShaping.Applies(cp))
            {
                ArabicShaping.Shape(cps, fonts);
                break;
            }
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps);
        var levels = new byte[span.Length];
        var kinds = new Bidi.Kind[span.Length];
        paragraphs = [];
        for (int start = 0; start <= span.Length;)
        {
            int end = span[start..].IndexOf('\n');
            end = end < 0 ? span.Length : start + end;
            byte level = Bidi.ResolveParagraph(span[start..end], kinds.AsSpan(start, end - start), levels.AsSpan(start, end - start));
            paragraphs.Add(level == 1);
            start = end + 1;
        }

        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            int cp = span[i];
            if (Bidi.IsControl(cp))
            {
                continue;
            }
            span[kept] = (levels[i] & 1) == 1 ? Bidi.Mirror(cp) : cp;
            levels[kept] = levels[i];
            kept++;
        }
        cps.RemoveRange(kept, cps.Count - kept);
        return levels;
    }

    /// <summary>
    /// Fonts draw a right-to-left mark from the origin of the letter it sits on (its ink lies right of the
    /// origin, unlike a Latin mark's, which reaches back from the pen after its letter). A mark drawn for a wider
    /// letter is moved left until it ends with the letter's ink, or centred on a letter narrower than itself.
    /// </summary>
    private static float PlaceRightToLeftMark(in Glyph mark, in Glyph letter, float size)
    {
        if (mark.Face is null || letter.Face is null)
        {
            return letter.X;
        }
        mark.Face.InkExtent(mark.Index, out float markLeft, out float markRight);
        letter.Face.InkExtent(letter.Index, out float letterLeft, out float letterRight);
        if (markRight <= letterRight)
        {
            return letter.X;
        }
        float shift = markRight - markLeft <= letterRight - letterLeft
            ? markRight - letterRight
            : ((markLeft + markRight) - (letterLeft + letterRight)) * 0.5f;
        return letter.X - (shift * size);
    }

    /// <summary>
    /// Puts each line's glyphs in display order, left to right, and places them again with the kerning of their
    /// new neighbours. Spaces that end a line read at the paragraph's level; spaces hanging past a wrapped line
    /// stay after its end, where they take no room.
    /// </summary>
    private static void ToDisplayOrder(Glyph[] glyphs, Line[] lines, float size)
    {
        int longest = 0;
        foreach (var line in lines)
        {
            longest = Math.Max(longest, line.Shown);
        }
        var levels = new byte[longest];
        var order = new int[longest];
        var isMark = new bool[longest];
        var scratch = new Glyph[longest];

        for (int l = 0; l < lines.Length; l++)
        {
            ref var line = ref lines[l];
            int n = line.Shown;
            byte paragraph = line.RightToLeft ? (byte)1 : (byte)0;
            bool mixed = false;
            for (int i = 0; i < n; i++)
            {
                ref readonly var g = ref glyphs[line.Start + i];
                levels[i] = g.Level;
                order[i] = i;
                isMark[i] = Bidi.Classify(g.Codepoint) == Bidi.Kind.Mark;
                mixed |= g.Level != 0;
            }
            for (int i = n - 1; i >= 0 && Codepoints.IsBreakingSpace(glyphs[line.Start + i].Codepoint); i--)
            {
                levels[i] = paragraph;
            }
            if (!mixed)
            {
                continue;
            }

            Bidi.Reorder(levels.AsSpan(0, n), order.AsSpan(0, n), isMark.AsSpan(0, n));
            glyphs.AsSpan(line.Start, n).CopyTo(scratch);
            float pen = 0;
            int letter = -1;
            for (int i = 0; i < n; i++)
            {
                var g = scratch[order[i]];
                if (isMark[order[i]] && (levels[i] & 1) == 1 && letter >= 0)
                {
                    g.X = PlaceRightToLeftMark(g, glyphs[line.Start + letter], size);
                    glyphs[line.Start + i] = g;
                    continue;
                }
                g.X = pen;
                if (letter >= 0 && g.Face is not null && ReferenceEquals(glyphs[line.Start + letter].Face, g.Face))
                {
                    g.X += g.Face.Kerning(glyphs[line.Start + letter].Index, g.Index) * size;
                }
                pen = g.X + g.Advance;
                glyphs[line.Start + i] = g;
                letter = i;
            }
            line.Width = Math.Max(0, pen);
            for (int i = n; i < line.Count; i++)
            {
                glyphs[line.Start + i].X = pen;
                pen += glyphs[line.Start + i].Advance;
            }
        }
    }
}
