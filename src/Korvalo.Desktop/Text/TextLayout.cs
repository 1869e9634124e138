using System.Text;
using HB = HarfBuzzSharp;

namespace Korvalo.Desktop.Text;

/// <summary>
/// Text shaped, broken into lines and placed glyph by glyph, ready to draw again and again. Positions are in
/// pixels: x from the start of each line, lines stacked from the top. Alignment and line spacing are applied when
/// drawing, so one layout serves any box of the same wrap width.
/// </summary>
/// <remarks>
/// Each paragraph is cut into clusters (a letter with its marks, a conjunct, an emoji sequence), each cluster
/// takes the first font of the chain that has it, and runs of one font, script and direction are shaped by
/// HarfBuzz with the text around them as context (so joining and reordering work across font changes). Lines
/// break between clusters; a wrapped line is shaped again on its own. Runs are then put in display order (see
/// <see cref="Bidi"/>): each line's glyphs are stored left to right as drawn. Alignment is left to the box: a
/// right-to-left paragraph in a left-aligned box starts at its left edge.
/// </remarks>
public sealed class TextLayout
{
    /// <summary>Advance of the missing-glyph box, in em.</summary>
    internal const float TofuAdvance = 0.6f;

    internal struct Glyph
    {
        public FontFace? Face;   // null: no font has it, draw the box
        public int Index;        // glyph id in the face
        public int Codepoint;    // first codepoint of its cluster
        public int Cluster;      // the cluster's start in ShapedText (UTF-16 units)
        public int ClusterLength;
        public float X;          // from the line's start, offset included
        public float Y;          // offset from the baseline, down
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

    private TextLayout(string text, string shaped, float size, float wrapWidth, FontChain? fonts, Glyph[] glyphs, Line[] lines) =>
        Set(text, shaped, size, wrapWidth, fonts, glyphs, lines);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Text), nameof(ShapedText), nameof(Glyphs), nameof(Lines))]
    private void Set(string text, string shaped, float size, float wrapWidth, FontChain? fonts, Glyph[] glyphs, Line[] lines)
    {
        Generation = int.MinValue;
        MissingGlyphCount = 0;
        Text = text;
        ShapedText = shaped;
        Size = size;
        WrapWidth = wrapWidth;
        Bucket = GlyphAtlas.BucketFor(size);
        Ascent = (fonts?.Ascent ?? 0) * size;
        LineHeight = (fonts?.LineHeight ?? 0) * size;
        Glyphs = glyphs;
        Lines = lines;
        float width = 0;
        foreach (var line in lines)
        {
            width = Math.Max(width, line.Width);
        }
        Width = width;
        foreach (var g in glyphs)
        {
            MissingGlyphCount += g.Face is null ? 1 : 0;
        }
    }

    public string Text { get; private set; }

    /// <summary>The text as shaped: normalised, control characters and direction marks dropped, newlines kept.
    /// Glyph clusters index into it.</summary>
    internal string ShapedText { get; private set; }

    /// <summary>The size laid out: small sizes are rounded to whole pixels so that they draw 1:1.</summary>
    public float Size { get; private set; }

    /// <summary>The width lines were wrapped to; infinity when not wrapped.</summary>
    public float WrapWidth { get; private set; }

    public int Bucket { get; private set; }

    /// <summary>Baseline below the top of a line at line spacing 1.</summary>
    public float Ascent { get; private set; }

    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight { get; private set; }

    public int LineCount => Lines.Length;

    /// <summary>Widest line, without the spaces that hang past a wrapped line.</summary>
    public float Width { get; private set; }

    /// <summary>Glyphs drawn as a box because no font has them.</summary>
    public int MissingGlyphCount { get; private set; }

    /// <summary>Laid-out glyphs, spaces and missing-glyph boxes included.</summary>
    public int GlyphCount => Glyphs.Length;

    internal Glyph[] Glyphs { get; private set; }

    internal Line[] Lines { get; private set; }

    /// <summary>The cache's frame count when it last handed this layout out.</summary>
    internal int LastUsed { get; set; }

    /// <summary>Atlas generation the glyph entries were looked up in.</summary>
    internal int Generation { get; set; } = int.MinValue;

    public float Height(float lineSpacing = 1f) => LineCount * LineHeight * SanitiseSpacing(lineSpacing);

    public float LineWidth(int line) => Lines[line].Width;

    /// <summary>Whether the line belongs to a right-to-left paragraph (its first strong character is).
    /// Alignment stays the box's choice.</summary>
    public bool IsRightToLeft(int line) => Lines[line].RightToLeft;

    /// <summary>The text of one line cluster by cluster in display order, mirrored brackets as drawn (for tests
    /// and diagnostics; allocates).</summary>
    public string LineText(int line)
    {
        var sb = new StringBuilder();
        var l = Lines[line];
        int last = -1;
        for (int i = l.Start; i < l.Start + l.Count; i++)
        {
            ref readonly var g = ref Glyphs[i];
            if (g.Cluster == last)
            {
                continue;
            }
            last = g.Cluster;
            var cluster = ShapedText.AsSpan(g.Cluster, g.ClusterLength);
            if ((g.Level & 1) == 1 && cluster.Length == 1)
            {
                sb.Append((char)Bidi.Mirror(cluster[0]));
            }
            else
            {
                sb.Append(cluster);
            }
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
    /// <param name="pool">Where the layout's object and tables come from (and go back to when the caller drops
    /// it); null: made new.</param>
    internal static TextLayout Build(string text, float size, float wrapWidth, FontChain fonts, Pool? pool = null)
    {
        size = EffectiveSize(size);
        bool wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        if (!wrap)
        {
            wrapWidth = float.PositiveInfinity;
        }
        if (string.IsNullOrEmpty(text) || size == 0)
        {
            if (pool?.Layout() is { } empty)
            {
                empty.Set(text ?? "", "", size, wrapWidth, fonts, [], []);
                return empty;
            }
            return new TextLayout(text ?? "", "", size, wrapWidth, fonts, [], []);
        }

        string clean = Decode(text, out bool bidi);
        byte[]? levels = null;
        List<bool>? paragraphs = null;
        if (bidi)
        {
            clean = PrepareBidi(clean, out levels, out paragraphs);
        }
        // Small slack so that a box sized with Measure holds its text on one line despite rounding.
        float limit = wrap ? wrapWidth + (size * 0.001f) : float.PositiveInfinity;
        // One builder a thread, its tables kept: a new text allocates little more than its own glyphs.
        var builder = Builder.Shared;
        builder.Start(clean, levels, paragraphs, fonts, size, limit);
        try
        {
            builder.Run();
            if (pool is null)
            {
                return new TextLayout(text, clean, size, wrapWidth, fonts, [.. builder.Output], [.. builder.Lines]);
            }
            var glyphs = pool.Glyphs(builder.Output.Count);
            builder.Output.CopyTo(glyphs);
            var lines = pool.Lines(builder.Lines.Count);
            builder.Lines.CopyTo(lines);
            var layout = pool.Layout();
            if (layout is null)
            {
                return new TextLayout(text, clean, size, wrapWidth, fonts, glyphs, lines);
            }
            layout.Set(text, clean, size, wrapWidth, fonts, glyphs, lines);
            return layout;
        }
        finally
        {
            builder.Finish();
        }
    }

    /// <summary>The text after NFC normalisation: newlines kept, skipped characters dropped, and a lone surrogate
    /// (broken UTF-16, say from a pasted nickname) read as U+FFFD, the replacement character.</summary>
    /// <remarks><paramref name="bidi"/> tells whether the text has right-to-left characters or direction controls;
    /// the controls are kept for <see cref="PrepareBidi"/> to read and drop.</remarks>
    private static string Decode(string text, out bool bidi)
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

        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp;
            int units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }
            else if (char.IsSurrogate(c))
            {
                sb ??= new StringBuilder(text, 0, i, text.Length);
                sb.Append('\uFFFD');
                continue;
            }
            else
            {
                cp = c;
            }
            if (Bidi.IsControl(cp))
            {
                bidi = true;
            }
            else if (cp != '\n' && Codepoints.IsSkipped(cp))
            {
                sb ??= new StringBuilder(text, 0, i, text.Length);
                continue;
            }
            else
            {
                bidi |= Bidi.IsRightToLeft(cp);
            }
            sb?.Append(text, i, units);
            i += units - 1;
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>
    /// Resolves each UTF-16 unit's embedding level paragraph by paragraph, puts spaces that end a paragraph at its
    /// own level, and drops the direction controls. <paramref name="paragraphs"/> tells for each paragraph
    /// whether it reads from the right.
    /// </summary>
    private static string PrepareBidi(string text, out byte[] unitLevels, out List<bool> paragraphs)
    {
        var cps = new List<int>(text.Length);
        var starts = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            starts.Add(i);
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cps.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else
            {
                cps.Add(text[i]);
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
            for (int i = end - 1; i >= start && (Codepoints.IsBreakingSpace(span[i]) || Bidi.IsControl(span[i])); i--)
            {
                levels[i] = level;
            }
            start = end + 1;
        }

        var sb = new StringBuilder(text.Length);
        var kept = new List<byte>(text.Length);
        for (int i = 0; i < span.Length; i++)
        {
            if (Bidi.IsControl(span[i]))
            {
                continue;
            }
            int units = span[i] > 0xFFFF ? 2 : 1;
            sb.Append(text, starts[i], units);
            for (int u = 0; u < units; u++)
            {
                kept.Add(levels[i]);
            }
        }
        unitLevels = [.. kept];
        return sb.ToString();
    }

    /// <summary>
    /// Layouts and glyph tables given back by a cache, for the next layouts to reuse: a short text shown for the
    /// first time (a kill count, a name) then costs no allocation. Tables of up to <see cref="MaxPooledGlyphs"/>
    /// glyphs are kept by exact length, a few of each length ready from the start (more of the shortest).
    /// </summary>
    internal sealed class Pool
    {
        public const int MaxPooledGlyphs = 32;
        private const int ReadyShort = 8, ShortLength = 16, ReadyLong = 2;
        private const int ReadyLayouts = 96;
        // What is kept at most: more goes to the collector (a stack never grows in a frame).
        private const int KeptPerLength = 16;
        private const int KeptLayouts = 512;

        private readonly Stack<Glyph[]>[] glyphs = new Stack<Glyph[]>[MaxPooledGlyphs + 1];
        private readonly Stack<Line[]> singleLines = new(KeptLayouts);
        private readonly Stack<TextLayout> layouts = new(KeptLayouts);

        public Pool()
        {
            for (int n = 1; n <= MaxPooledGlyphs; n++)
            {
                glyphs[n] = new Stack<Glyph[]>(KeptPerLength);
                for (int i = 0; i < (n <= ShortLength ? ReadyShort : ReadyLong); i++)
                {
                    glyphs[n].Push(new Glyph[n]);
                }
            }
            for (int i = 0; i < ReadyLayouts; i++)
            {
                singleLines.Push(new Line[1]);
                layouts.Push(new TextLayout("", "", 0, float.PositiveInfinity, null, [], []));
            }
        }

        /// <summary>Gives back the layouts the owner no longer needs; called when a table runs out.</summary>
        public Action? Reclaim { get; set; }

        public Glyph[] Glyphs(int count)
        {
            if (count == 0)
            {
                return [];
            }
            if (count > MaxPooledGlyphs)
            {
                return new Glyph[count];
            }
            if (glyphs[count].Count == 0)
            {
                Reclaim?.Invoke();
            }
            return glyphs[count].TryPop(out var kept) ? kept : new Glyph[count];
        }

        public Line[] Lines(int count)
        {
            if (count == 0)
            {
                return [];
            }
            if (count == 1 && singleLines.Count == 0)
            {
                Reclaim?.Invoke();
            }
            return count == 1 && singleLines.TryPop(out var kept) ? kept : new Line[count];
        }

        public TextLayout? Layout()
        {
            if (layouts.Count == 0)
            {
                Reclaim?.Invoke();
            }
            return layouts.TryPop(out var kept) ? kept : null;
        }

        /// <summary>Takes back a layout no one holds any more.</summary>
        public void Return(TextLayout layout)
        {
            int n = layout.Glyphs.Length;
            if (n > 0 && n <= MaxPooledGlyphs && glyphs[n].Count < KeptPerLength)
            {
                Array.Clear(layout.Glyphs);
                glyphs[n].Push(layout.Glyphs);
            }
            if (layout.Lines.Length == 1 && singleLines.Count < KeptLayouts)
            {
                singleLines.Push(layout.Lines);
            }
            layout.Set("", "", 0, float.PositiveInfinity, null, [], []);
            if (layouts.Count < KeptLayouts)
            {
                layouts.Push(layout);
            }
        }
    }

    /// <summary>The work of one <see cref="Build"/>: per-unit tables and the glyphs and lines made. Reused by
    /// the next build on the same thread; every table entry a build reads it has written first.</summary>
    private sealed class Builder
    {
        [ThreadStatic]
        private static HB.Buffer? buffer;

        [ThreadStatic]
        private static Builder? shared;

        private string text = "";
        private byte[]? levels;
        private List<bool>? paragraphs;
        private FontChain fonts = null!;
        private float size;
        private float limit;
        private bool busy;

        // Per UTF-16 unit of the text; cluster data is set on a cluster's first unit.
        private int[] source = new int[64];
        private uint[] script = new uint[64];         // HarfBuzz script tag
        private bool[] clusterStart = new bool[64];   // starts a text element
        private bool[] shapedStart = new bool[64];    // starts a cluster of the shaped glyphs
        private float[] advance = new float[64];      // advance of the shaped cluster starting here

        private readonly List<Glyph> shaped = [];                                     // one line, runs in reading order
        private readonly List<(int Start, int Count, byte Level)> runs = [];

        /// <summary>This thread's builder; a fresh one if it is in use (a build never starts another, but a
        /// fresh one costs only its tables).</summary>
        public static Builder Shared => shared is { busy: false } b ? b : (shared = new Builder());

        public void Start(string text, byte[]? levels, List<bool>? paragraphs, FontChain fonts, float size, float limit)
        {
            busy = true;
            this.text = text;
            this.levels = levels;
            this.paragraphs = paragraphs;
            this.fonts = fonts;
            this.size = size;
            this.limit = limit;
            int n = text.Length;
            if (source.Length < n)
            {
                int grown = Math.Max(n, source.Length * 2);
                source = new int[grown];
                script = new uint[grown];
                clusterStart = new bool[grown];
                shapedStart = new bool[grown];
                advance = new float[grown];
            }
            Output.Clear();
            Lines.Clear();
        }

        /// <summary>Lets go of the text and fonts, and of tables grown for a very long text.</summary>
        public void Finish()
        {
            text = "";
            levels = null;
            paragraphs = null;
            fonts = null!;
            shaped.Clear();
            runs.Clear();
            Output.Clear();
            Lines.Clear();
            if (source.Length > 4096)
            {
                shared = null;
            }
            busy = false;
        }

        public List<Glyph> Output { get; } = [];

        public List<Line> Lines { get; } = [];

        public void Run()
        {
            int paragraph = 0;
            for (int start = 0; start <= text.Length;)
            {
                int end = text.IndexOf('\n', start);
                end = end < 0 ? text.Length : end;
                Paragraph(start, end, paragraphs is not null && paragraphs[paragraph]);
                paragraph++;
                start = end + 1;
            }
        }

        private byte LevelAt(int unit) => levels is null ? (byte)0 : levels[unit];

        private void Paragraph(int start, int end, bool rightToLeft)
        {
            Segment(start, end);
            shaped.Clear();
            runs.Clear();
            Shape(start, end, start, end, -1);
            float total = 0;
            for (int i = start; i < end; i++)
            {
                total += advance[i];
            }
            if (total <= limit)
            {
                FinishLine(shaped.Count, rightToLeft);
                return;
            }

            // Greedy: each line takes as many clusters as fit, breaking at the last place the rules allow.
            int lineStart = start;
            while (true)
            {
                int cut = -1, breakAt = -1, prevLast = -1;
                float pen = 0;
                for (int i = lineStart; i < end;)
                {
                    int next = NextPiece(i, end);
                    int cp = CodepointAt(i);
                    float w = 0;
                    for (int u = i; u < next; u++)
                    {
                        w += advance[u];
                    }
                    if (i > lineStart && prevLast >= 0 && Codepoints.CanBreakBetween(prevLast, cp))
                    {
                        breakAt = i;
                    }
                    if (i > lineStart && !Codepoints.IsBreakingSpace(cp) && pen + w > limit)
                    {
                        cut = breakAt > lineStart ? breakAt : i;
                        break;
                    }
                    pen += w;
                    prevLast = LastCodepointBefore(next);
                    i = next;
                }
                if (cut < 0)
                {
                    WrappedLine(lineStart, end, end, rightToLeft);
                    return;
                }
                int shown = cut;
                while (shown > lineStart && Codepoints.IsBreakingSpace(text[shown - 1]))
                {
                    shown--;
                }
                WrappedLine(lineStart, shown, cut, rightToLeft);
                lineStart = cut;
            }
        }

        /// <summary>A wrapped line is shaped on its own (a letter at its end takes its final form); the spaces
        /// that hang past it follow at the paragraph's level.</summary>
        private void WrappedLine(int start, int shown, int end, bool rightToLeft)
        {
            shaped.Clear();
            runs.Clear();
            Shape(start, shown, start, shown, -1);
            int visible = shaped.Count;
            Shape(shown, end, shown, end, rightToLeft ? 1 : 0);
            FinishLine(visible, rightToLeft);
        }

        /// <summary>Cuts [start, end) into text elements and picks each one's font and script.</summary>
        private void Segment(int start, int end)
        {
            uint common = HB.Script.Common;
            uint current = common;
            int firstKnown = -1;
            for (int at = start; at < end;)
            {
                int len = Korvalo.Engine.TextElements.NextLength(text.AsSpan(at, end - at));
                var cluster = text.AsSpan(at, len);
                int src = fonts.SourceOf(cluster);
                var sc = ScriptOf(cluster);
                if (sc == common)
                {
                    sc = current;
                }
                else
                {
                    current = sc;
                    if (firstKnown < 0)
                    {
                        firstKnown = at;
                    }
                }
                for (int u = at; u < at + len; u++)
                {
                    source[u] = src;
                    script[u] = sc;
                    clusterStart[u] = u == at;
                }
                at += len;
            }
            // Punctuation and digits before the first letter take the letter's script.
            if (firstKnown > start)
            {
                for (int u = start; u < firstKnown; u++)
                {
                    script[u] = script[firstKnown];
                }
            }
        }

        private static uint ScriptOf(ReadOnlySpan<char> cluster)
        {
            var funcs = HB.UnicodeFunctions.Default;
            while (!cluster.IsEmpty)
            {
                Rune.DecodeFromUtf16(cluster, out var rune, out int used);
                cluster = cluster[Math.Max(used, 1)..];
                uint sc = funcs.GetScript(rune.Value);
                if (sc != HB.Script.Common && sc != HB.Script.Inherited && sc != HB.Script.Unknown)
                {
                    return sc;
                }
            }
            return HB.Script.Common;
        }

        /// <summary>Shapes [start, end) run by run (one font, script and level each) with [contextStart,
        /// contextEnd) around it, appending to the line's glyphs. <paramref name="forceLevel"/> ≥ 0 sets the level.</summary>
        private void Shape(int start, int end, int contextStart, int contextEnd, int forceLevel)
        {
            for (int u = start; u < end; u++)
            {
                shapedStart[u] = false;
                advance[u] = 0;
            }
            for (int i = start; i < end;)
            {
                byte level = forceLevel >= 0 ? (byte)forceLevel : LevelAt(i);
                int j = i + 1;
                while (j < end && (!clusterStart[j]
                    || (source[j] == source[i] && script[j] == script[i] && (forceLevel >= 0 || LevelAt(j) == level))))
                {
                    j++;
                }
                int first = shaped.Count;
                ShapeRun(i, j, contextStart, contextEnd, level);
                runs.Add((first, shaped.Count - first, level));
                i = j;
            }
        }

        private void ShapeRun(int start, int end, int contextStart, int contextEnd, byte level)
        {
            var face = fonts.FaceAt(source[start]);
            bool rtl = (level & 1) == 1;
            int first = shaped.Count;
            if (face is null)
            {
                // No font has it: a box for each text element.
                for (int u = start; u < end; u++)
                {
                    if (clusterStart[u])
                    {
                        shaped.Add(new Glyph { Cluster = u, Advance = TofuAdvance * size, Level = level, Entry = -1 });
                    }
                }
                if (rtl)
                {
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shaped)[first..].Reverse();
                }
            }
            else
            {
                var buf = buffer ??= new HB.Buffer();
                buf.ClearContents();
                buf.AddUtf16(text.AsSpan(contextStart, contextEnd - contextStart), start - contextStart, end - start);
                buf.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
                buf.Script = script[start];
                buf.ClusterLevel = HB.ClusterLevel.MonotoneGraphemes;
                buf.Flags = HB.BufferFlags.RemoveDefaultIgnorables;
                face.Shaper.Shape(buf);
                var infos = buf.GetGlyphInfoSpan();
                var positions = buf.GetGlyphPositionSpan();
                float scale = size / face.UnitsPerEm;
                for (int k = 0; k < infos.Length; k++)
                {
                    ref readonly var p = ref positions[k];
                    int glyph = (int)infos[k].Codepoint;
                    shaped.Add(new Glyph
                    {
                        Face = glyph == 0 ? null : face,
                        Index = glyph,
                        Cluster = (int)infos[k].Cluster + contextStart,
                        X = p.XOffset * scale,
                        Y = -p.YOffset * scale,
                        Advance = p.XAdvance * scale,
                        Level = level,
                        Entry = -1,
                    });
                }
            }

            var glyphs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shaped)[first..];
            foreach (ref readonly var g in glyphs)
            {
                shapedStart[g.Cluster] = true;
                advance[g.Cluster] += g.Advance;
            }
            foreach (ref var g in glyphs)
            {
                int stop = g.Cluster + 1;
                while (stop < end && !shapedStart[stop])
                {
                    stop++;
                }
                g.ClusterLength = stop - g.Cluster;
                g.Codepoint = CodepointAt(g.Cluster);
            }
        }

        /// <summary>The next place a line may end after <paramref name="at"/>: a boundary of both the text
        /// elements and the shaped clusters (a ligature is never split).</summary>
        private int NextPiece(int at, int end)
        {
            int i = at + 1;
            while (i < end && !(clusterStart[i] && shapedStart[i]))
            {
                i++;
            }
            return i;
        }

        private int CodepointAt(int unit) =>
            char.IsHighSurrogate(text[unit]) && unit + 1 < text.Length && char.IsLowSurrogate(text[unit + 1])
                ? char.ConvertToUtf32(text[unit], text[unit + 1])
                : text[unit];

        private int LastCodepointBefore(int end) =>
            end >= 2 && char.IsLowSurrogate(text[end - 1]) && char.IsHighSurrogate(text[end - 2])
                ? char.ConvertToUtf32(text[end - 2], text[end - 1])
                : text[end - 1];

        /// <summary>Puts the line's runs in display order and places their glyphs left to right; glyphs past
        /// <paramref name="visible"/> (hanging spaces) follow the line's end.</summary>
        private void FinishLine(int visible, bool rightToLeft)
        {
            int lineStart = Output.Count;
            int visibleRuns = 0;
            while (visibleRuns < runs.Count && runs[visibleRuns].Start < visible)
            {
                visibleRuns++;
            }
            Span<int> order = visibleRuns <= 64 ? stackalloc int[visibleRuns] : new int[visibleRuns];
            Span<byte> runLevels = visibleRuns <= 64 ? stackalloc byte[visibleRuns] : new byte[visibleRuns];
            bool mixed = false;
            for (int r = 0; r < visibleRuns; r++)
            {
                order[r] = r;
                runLevels[r] = runs[r].Level;
                mixed |= runs[r].Level != 0;
            }
            if (mixed)
            {
                Bidi.Reorder(runLevels, order);
            }
            float pen = 0;
            for (int r = 0; r < visibleRuns; r++)
            {
                pen = Place(runs[order[r]], pen);
            }
            float width = pen;
            for (int r = visibleRuns; r < runs.Count; r++)
            {
                pen = Place(runs[r], pen);
            }
            Lines.Add(new Line
            {
                Start = lineStart,
                Count = Output.Count - lineStart,
                Shown = visible,
                Width = Math.Max(0, width),
                RightToLeft = rightToLeft,
            });
        }

        private float Place((int Start, int Count, byte Level) run, float pen)
        {
            for (int k = run.Start; k < run.Start + run.Count; k++)
            {
                var g = shaped[k];
                g.X += pen;
                pen += g.Advance;
                Output.Add(g);
            }
            return pen;
        }
    }
}
