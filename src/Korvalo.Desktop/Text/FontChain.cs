using System.Text;

namespace Korvalo.Desktop.Text;

/// <summary>
/// A font the chain may hold already or load on first use. A source limited to some ranges is only asked about
/// codepoints in them, so a script's font is read from disk the first time a text of that script is laid out.
/// A file that cannot be read is reported once and then treated as a font that has nothing.
/// </summary>
public sealed class FontSource : IDisposable
{
    private readonly Func<FontFace>? load;
    private readonly Action<string>? warn;
    private readonly FontSource? standsInFor;   // asked only once that source has failed
    private readonly bool owns = true;
    private readonly (int First, int Last)[] ranges;
    private readonly object gate = new();
    private volatile FontFace? face;
    private volatile bool failed;

    private FontSource(string name, FontFace? face, Func<FontFace>? load, Action<string>? warn, (int, int)[] ranges,
        FontSource? standsInFor = null)
    {
        Name = name;
        this.standsInFor = standsInFor;
        owns = standsInFor is null;
        this.face = face;
        this.load = load;
        this.warn = warn;
        this.ranges = ranges;
    }

    /// <summary>The face of <paramref name="font"/>, asked only when <paramref name="replaced"/> could not be
    /// read (the bold face for the regular one, say). Disposing it leaves the face to its own source.</summary>
    public static FontSource StandIn(FontSource font, FontSource replaced)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(replaced);
        return new FontSource(font.Name, null, () => font.Face ?? throw new InvalidDataException($"{font.Name} could not be read"), null, font.ranges, replaced);
    }

    /// <summary>A face already loaded, asked about every codepoint.</summary>
    public static FontSource Of(FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        return new FontSource(face.Name, face, null, null, []);
    }

    /// <summary>A font loaded on first use; with <paramref name="ranges"/>, used only for codepoints in them.</summary>
    public static FontSource Lazy(string name, Func<FontFace> load, Action<string>? warn, params (int First, int Last)[] ranges)
    {
        ArgumentNullException.ThrowIfNull(load);
        return new FontSource(name, null, load, warn, ranges);
    }

    public string Name { get; }

    public bool IsLoaded => face is not null;

    /// <summary>Whether the file was tried and could not be read.</summary>
    public bool Failed => failed;

    /// <summary>Whether this source is asked about the codepoint at all.</summary>
    public bool Covers(int codepoint)
    {
        if (standsInFor is not null && !standsInFor.Failed)
        {
            return false;
        }
        if (ranges.Length == 0)
        {
            return true;
        }
        foreach (var (first, last) in ranges)
        {
            if (codepoint >= first && codepoint <= last)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The face, loaded now if needed; null when it could not be read.</summary>
    /// <remarks>Safe to call from a second thread (the start-up preload); the layout itself stays on one.</remarks>
    public FontFace? Face
    {
        get
        {
            if (face is null && !failed && load is not null)
            {
                lock (gate)
                {
                    if (face is null && !failed)
                    {
                        try
                        {
                            face = load();
                        }
                        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                        {
                            failed = true;
                            warn?.Invoke($"font {Name} could not be read ({e.Message}); text it would draw falls back to the other fonts");
                        }
                    }
                }
            }
            return face;
        }
    }

    /// <summary>The glyph for a codepoint this source covers, loading the font if needed; 0 otherwise.</summary>
    public int GlyphIndex(int codepoint) => Covers(codepoint) && Face is { } f ? f.GlyphIndex(codepoint) : 0;

    public void Dispose()
    {
        if (owns)
        {
            face?.Dispose();
        }
        face = null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Fonts tried in order, a cluster at a time: a letter and its marks (or an emoji sequence) come from the first
/// font that has all of them, else from the first that has the letter. The first font that loads sets the line
/// metrics (ascent, line height), so put the Latin font first.
/// </summary>
public sealed class FontChain
{
    // Metrics used when no font at all could be read: the text draws as boxes.
    private const float FallbackAscent = 0.93f, FallbackLineHeight = 1.16f;

    private readonly FontSource[] sources;
    // Codepoint -> first source that has it; -1 means none has it. Filled at layout time only.
    private readonly Dictionary<int, int> resolved = [];
    private FontFace? primary;

    public FontChain(params FontFace[] faces)
        : this(faces is null ? throw new ArgumentNullException(nameof(faces)) : Array.ConvertAll(faces, FontSource.Of))
    {
    }

    public FontChain(params FontSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (sources.Length == 0)
        {
            throw new ArgumentException("a font chain needs at least one font", nameof(sources));
        }
        this.sources = (FontSource[])sources.Clone();
    }

    public IReadOnlyList<FontSource> Sources => sources;

    /// <summary>The faces loaded so far, in chain order.</summary>
    public IEnumerable<FontFace> LoadedFaces
    {
        get
        {
            foreach (var s in sources)
            {
                if (s.IsLoaded)
                {
                    yield return s.Face!;
                }
            }
        }
    }

    /// <summary>The first font of the chain that can be read (loading it if needed); null if none can.</summary>
    public FontFace? Primary
    {
        get
        {
            if (primary is null)
            {
                foreach (var s in sources)
                {
                    if (s.Covers('A') && s.Face is { } f)
                    {
                        primary = f;
                        break;
                    }
                }
            }
            return primary;
        }
    }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent => Primary?.Ascent ?? FallbackAscent;

    /// <summary>Baseline-to-baseline distance, in em.</summary>
    public float LineHeight => Primary?.LineHeight ?? FallbackLineHeight;

    internal FontFace? FaceAt(int source) => source < 0 ? null : sources[source].Face;

    /// <summary>Finds the face and glyph for one codepoint; false when no font in the chain has it.</summary>
    public bool TryResolve(int codepoint, out FontFace face, out int glyph)
    {
        int source = SourceOf(codepoint);
        face = (source >= 0 ? sources[source].Face : null) ?? Primary!;
        glyph = source >= 0 ? sources[source].GlyphIndex(codepoint) : 0;
        return source >= 0;
    }

    /// <summary>The source a cluster is drawn from: the first that has every visible codepoint of it, else the
    /// first that has its first codepoint; -1 when none has that.</summary>
    internal int SourceOf(ReadOnlySpan<char> cluster)
    {
        if (Rune.DecodeFromUtf16(cluster, out var first, out int used) != System.Buffers.OperationStatus.Done)
        {
            return -1;
        }
        int source = SourceOf(first.Value);
        if (source < 0 || used == cluster.Length)
        {
            return source;
        }
        var rest = cluster[used..];
        for (int s = source; s < sources.Length; s++)
        {
            if ((s == source || sources[s].GlyphIndex(first.Value) != 0) && HasAll(sources[s], rest))
            {
                return s;
            }
        }
        return source;
    }

    private int SourceOf(int codepoint)
    {
        if (!resolved.TryGetValue(codepoint, out int hit))
        {
            hit = -1;
            for (int i = 0; i < sources.Length; i++)
            {
                if (sources[i].GlyphIndex(codepoint) != 0)
                {
                    hit = i;
                    break;
                }
            }
            resolved[codepoint] = hit;
        }
        return hit;
    }

    private static bool HasAll(FontSource source, ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[Math.Max(used, 1)..];
            if (!Codepoints.IsShaperControl(rune.Value) && source.GlyphIndex(rune.Value) == 0)
            {
                return false;
            }
        }
        return true;
    }
}
