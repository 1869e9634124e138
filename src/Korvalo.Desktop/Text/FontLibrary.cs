namespace Korvalo.Desktop.Text;

/// <summary>
/// The fonts shipped in assets/fonts (see the README there): Noto Sans Arabic UI for Arabic script; DejaVu Sans
/// (regular and bold) for Latin, Greek, Cyrillic, Hebrew, Armenian, Georgian and most symbols; a font per script
/// DejaVu lacks (Noto Sans for the Indic scripts, Thai, Khmer, Myanmar, Ethiopic; NanumSquare for
/// Hangul), Droid Sans
/// Fallback for kana, CJK ideographs and full-width forms, and Symbola last for emoji and other symbols. Both
/// chains share every font but the first. Nothing is read from disk until a text needs it; a file that is
/// missing is reported once when the library is made, one that cannot be read when it is first needed, and
/// either way the text falls back to the other fonts.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string FallbackFile = "DroidSansFallbackFull.ttf";
    public const string SymbolFile = "Symbola.ttf";

    /// <summary>Script fonts tried after DejaVu and before the CJK fallback, each only for its own blocks.</summary>
    internal static readonly (string File, (int First, int Last)[] Ranges)[] ScriptFonts =
    [
        ("NotoSansDevanagariUI-Regular.ttf", [(0x0900, 0x097F), (0x1CD0, 0x1CFF), (0xA8E0, 0xA8FF)]),
        ("NotoSansBengaliUI-Regular.ttf", [(0x0980, 0x09FF)]),
        ("NotoSansGurmukhiUI-Regular.ttf", [(0x0A00, 0x0A7F)]),
        ("NotoSansGujaratiUI-Regular.ttf", [(0x0A80, 0x0AFF)]),
        ("NotoSansOriyaUI-Regular.ttf", [(0x0B00, 0x0B7F)]),
        ("NotoSansTamilUI-Regular.ttf", [(0x0B80, 0x0BFF), (0x11FC0, 0x11FFF)]),
        ("NotoSansTeluguUI-Regular.ttf", [(0x0C00, 0x0C7F)]),
        ("NotoSansKannadaUI-Regular.ttf", [(0x0C80, 0x0CFF)]),
        ("NotoSansMalayalamUI-Regular.ttf", [(0x0D00, 0x0D7F)]),
        ("NotoSansThaiUI-Regular.ttf", [(0x0E00, 0x0E7F)]),
        ("NotoSansKhmerUI-Regular.ttf", [(0x1780, 0x17FF), (0x19E0, 0x19FF)]),
        ("NotoSansMyanmarUI-Regular.ttf", [(0x1000, 0x109F), (0xA9E0, 0xA9FF), (0xAA60, 0xAA7F)]),
        ("NotoSansEthiopic-Regular.ttf", [(0x1200, 0x139F), (0x2D80, 0x2DDF), (0xAB00, 0xAB2F)]),
        ("NanumSquareR.ttf", [(0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7FF)]),
    ];

    /// <summary>Arabic-script text comes from this font before DejaVu: DejaVu lacks letters of Urdu, Pashto and
    /// others, and a word drawn from two fonts would not match itself.</summary>
    public const string ArabicFile = "NotoSansArabicUI-Regular.ttf";

    internal static readonly (int First, int Last)[] ArabicRanges =
        [(0x0600, 0x06FF), (0x0750, 0x077F), (0x0870, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF)];

    private readonly FontSource[] owned;
    private Task? preload;

    private FontLibrary(FontSource[] owned, FontChain regular, FontChain bold)
    {
        this.owned = owned;
        Regular = regular;
        Bold = bold;
    }

    /// <summary>The shipped fonts are copied beside the executable; no system font is needed.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public FontChain Regular { get; }

    public FontChain Bold { get; }

    /// <summary>Every font of both chains.</summary>
    public IReadOnlyList<FontSource> Sources => owned;

    /// <param name="directory">Where the font files are; the shipped ones by default.</param>
    /// <param name="warn">Where problems with the files go; the game's log by default.</param>
    public static FontLibrary Load(string? directory = null, Action<string>? warn = null)
    {
        string dir = directory ?? DefaultDirectory;
        warn ??= Korvalo.Engine.Debug.LogWarning;

        FontSource Source(string file, params (int, int)[] ranges)
        {
            string path = Path.Combine(dir, file);
            if (!File.Exists(path))
            {
                warn($"font {file} is missing from {dir}; text it would draw falls back to the other fonts");
                return FontSource.Lazy(file, () => throw new FileNotFoundException(null, path), null, ranges);
            }
            return FontSource.Lazy(file, () => FontFace.Load(path), warn, ranges);
        }

        var arabic = Source(ArabicFile, ArabicRanges);
        var regular = Source(RegularFile);
        var bold = Source(BoldFile);
        var scripts = Array.ConvertAll(ScriptFonts, f => Source(f.File, f.Ranges));
        var fallback = Source(FallbackFile);
        var symbols = Source(SymbolFile);

        // Each weight of DejaVu stands in for the other when its file cannot be read.
        FontSource[] regularChain = [arabic, regular, FontSource.StandIn(bold, regular), .. scripts, fallback, symbols];
        FontSource[] boldChain = [arabic, bold, FontSource.StandIn(regular, bold), .. scripts, fallback, symbols];
        return new FontLibrary([arabic, regular, bold, .. scripts, fallback, symbols], new FontChain(regularChain), new FontChain(boldChain));
    }

    /// <summary>
    /// Reads the fonts every screen needs (DejaVu, the CJK fallback) and shapes a line once on a worker thread,
    /// so that the first frame with text finds them loaded and the shaping code compiled. The worker lays out
    /// through chains of its own: the library's chains are used by one thread only.
    /// </summary>
    public void Preload()
    {
        if (preload is not null)
        {
            return;
        }
        var sources = owned;
        preload = Task.Run(() =>
        {
            var warm = new FontChain(sources);
            foreach (var source in sources)
            {
                if (source.Name is RegularFile or BoldFile or FallbackFile)
                {
                    _ = source.Face;
                }
            }
            TextLayout.Build("Korvalo 0123 ランク 雪", 20, 100, warm);
        });
    }

    public void Dispose()
    {
        try
        {
            preload?.Wait();
        }
        catch (AggregateException)
        {
            // A preload that failed only made the first frame slower; the fonts report their own problems.
        }
        foreach (var source in owned)
        {
            source.Dispose();
        }
    }
}
