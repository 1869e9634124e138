using StbTrueTypeSharp;
using HB = HarfBuzzSharp;

namespace Korvalo.Desktop.Text;

/// <summary>
/// One TrueType font: shaped through HarfBuzz (glyph choice, advances, offsets, ligatures, kerning, marks) and
/// rasterised through StbTrueTypeSharp. Metrics are in em units (1 = the font size), so faces with different
/// units per em line up when they share a size.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly HB.Blob blob;
    private readonly HB.Face face;
    private readonly HB.Font font;
    private readonly float unitsToEm;
    private bool disposed;

    private FontFace(string name, StbTrueType.stbtt_fontinfo info, HB.Blob blob, HB.Face face, HB.Font font)
    {
        Name = name;
        this.info = info;
        this.blob = blob;
        this.face = face;
        this.font = font;
        unitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        UnitsPerEm = face.UnitsPerEm > 0 ? face.UnitsPerEm : 1000;
        // Positions come back in font units: the layout scales them to its size.
        font.SetScale(UnitsPerEm, UnitsPerEm);
        font.SetFunctionsOpenType();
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

    /// <summary>Font units in one em: HarfBuzz positions are in these.</summary>
    public int UnitsPerEm { get; }

    /// <summary>The HarfBuzz font, at a scale of one unit per font unit.</summary>
    internal HB.Font Shaper => font;

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font.</exception>
    public static FontFace Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <exception cref="InvalidDataException">The bytes are not a font StbTrueType can read.</exception>
    public static unsafe FontFace FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        // CreateFont keeps its own unmanaged copy of the data, and so does the HarfBuzz blob: nothing stays pinned.
        // Neither checks that the tables lie inside the data, so a cut-off file is refused here.
        StbTrueType.stbtt_fontinfo? info = TablesFit(data) ? StbTrueType.CreateFont(data, 0) : null;
        if (info is null)
        {
            throw new InvalidDataException($"{name} is not a TrueType font");
        }
        HB.Blob blob;
        fixed (byte* p = data)
        {
            blob = new HB.Blob((IntPtr)p, data.Length, HB.MemoryMode.Duplicate);
        }
        blob.MakeImmutable();
        var face = new HB.Face(blob, 0);
        if (face.GlyphCount == 0)
        {
            face.Dispose();
            blob.Dispose();
            info.Dispose();
            throw new InvalidDataException($"{name} has no glyphs HarfBuzz can read");
        }
        return new FontFace(name, info, blob, face, new HB.Font(face));
    }

    /// <summary>Whether the data is a TrueType or OpenType font whose table directory, and every table it
    /// lists, lies inside the data, with the tables text needs present.</summary>
    private static bool TablesFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }
        uint version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))   // 1.0, 'OTTO', 'true'
        {
            return false;
        }
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + (16L * tables) > data.Length)
        {
            return false;
        }
        int required = 0;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            uint tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return false;
            }
            required |= tag switch
            {
                0x636D6170 => 1,   // cmap
                0x68656164 => 2,   // head
                0x68686561 => 4,   // hhea
                0x686D7478 => 8,   // hmtx
                0x676C7966 or 0x43464620 => 16,   // glyf or CFF
                _ => 0,
            };
        }
        return required == 31;
    }

    /// <summary>The glyph for a codepoint, or 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint);

    /// <summary>Horizontal advance of a glyph, in em (unshaped).</summary>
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
            font.Dispose();
            face.Dispose();
            blob.Dispose();
            info.Dispose();
        }
    }

    public override string ToString() => Name;
}
