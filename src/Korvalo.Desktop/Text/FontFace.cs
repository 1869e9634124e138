using StbTrueTypeSharp;

namespace Korvalo.Desktop.Text;

/// <summary>
/// One TrueType font read through StbTrueTypeSharp. Metrics are in em units (1 = the font size), so faces with
/// different units per em line up when they share a size.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly float unitsToEm;
    private bool disposed;

    private FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
        unitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, lineGap;
        unsafe
        {
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        }
        Ascent = ascent * unitsToEm;
        Descent = descent * unitsToEm;
        LineGap = lineGap * unitsToEm;
    }

    public string Name { get; }

    /// <summary>Height above the baseline, in em (positive).</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in em (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Baseline-to-baseline distance at size 1.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    public static FontFace Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <exception cref="InvalidDataException">The bytes are not a font StbTrueType can read.</exception>
    public static FontFace FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        // CreateFont keeps its own unmanaged copy of the data, so nothing has to stay pinned.
        StbTrueType.stbtt_fontinfo? info = data.Length < 12 ? null : StbTrueType.CreateFont(data, 0);
        return info is null ? throw new InvalidDataException($"{name} is not a TrueType font") : new FontFace(name, info);
    }

    /// <summary>The glyph for a codepoint, or 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint);

    /// <summary>Horizontal advance of a glyph, in em.</summary>
    public unsafe float Advance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return advance * unitsToEm;
    }

    /// <summary>Left and right edge of a glyph's ink relative to its origin, in em; zeros for an empty glyph.</summary>
    public unsafe void InkExtent(int glyph, out float left, out float right)
    {
        int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        if (StbTrueType.stbtt_GetGlyphBox(info, glyph, &x0, &y0, &x1, &y1) == 0)
        {
            x0 = x1 = 0;
        }
        left = x0 * unitsToEm;
        right = x1 * unitsToEm;
    }

    /// <summary>Kerning between two glyphs of this font, in em (negative draws them closer).</summary>
    public float Kerning(int left, int right) => StbTrueType.stbtt_GetGlyphKernAdvance(info, left, right) * unitsToEm;

    /// <summary>Pixel box of a glyph rendered at a size, relative to the pen on the baseline (y down).</summary>
    internal unsafe void GetBitmapBox(int glyph, int pixelSize, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = pixelSize * unitsToEm;
        int ax0, ay0, ax1, ay1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &ax0, &ay0, &ax1, &ay1);
        x0 = ax0; y0 = ay0; x1 = ax1; y1 = ay1;
    }

    /// <summary>Renders a glyph's coverage (one byte a pixel) into a buffer of the size GetBitmapBox gave.</summary>
    internal unsafe void Rasterise(int glyph, int pixelSize, Span<byte> output, int width, int height)
    {
        if (output.Length < width * height)
        {
            throw new ArgumentException("buffer too small", nameof(output));
        }
        float scale = pixelSize * unitsToEm;
        fixed (byte* p = output)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, width, height, width, scale, scale, glyph);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            info.Dispose();
        }
    }

    public override string ToString() => Name;
}
