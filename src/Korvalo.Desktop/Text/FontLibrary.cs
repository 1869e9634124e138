namespace Korvalo.Desktop.Text;

/// <summary>
/// The fonts shipped in assets/fonts: DejaVu Sans (regular and bold) for Latin and most symbols, then Droid Sans
/// Fallback for kana, CJK ideographs and full-width forms (it has no Latin). Both chains share the fallback face.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string FallbackFile = "DroidSansFallbackFull.ttf";

    private readonly FontFace[] owned;

    private FontLibrary(FontFace regular, FontFace bold, FontFace fallback)
    {
        owned = [regular, bold, fallback];
        Regular = new FontChain(regular, fallback);
        Bold = new FontChain(bold, fallback);
    }

    /// <summary>The shipped fonts are copied beside the executable; no system font is needed.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public FontChain Regular { get; }

    public FontChain Bold { get; }

    public static FontLibrary Load(string? directory = null)
    {
        string dir = directory ?? DefaultDirectory;
        FontFace? regular = null, bold = null;
        try
        {
            regular = FontFace.Load(Path.Combine(dir, RegularFile));
            bold = FontFace.Load(Path.Combine(dir, BoldFile));
            var fallback = FontFace.Load(Path.Combine(dir, FallbackFile));
            return new FontLibrary(regular, bold, fallback);
        }
        catch
        {
            regular?.Dispose();
            bold?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var face in owned)
        {
            face.Dispose();
        }
    }
}
