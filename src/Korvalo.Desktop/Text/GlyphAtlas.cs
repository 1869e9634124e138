using Raylib_cs;

namespace Korvalo.Desktop.Text;

/// <summary>
/// Glyph bitmaps rasterised on first use and packed into raylib textures (pages). A full atlas adds a page; past
/// <see cref="MaxPages"/> it starts over empty (bumping <see cref="Generation"/> so layouts look their glyphs up
/// again). Needs an open window to draw into; <see cref="Unload"/> must run before the window closes.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Largest size glyphs are rasterised at; bigger text is drawn scaled up from it.</summary>
    public const int MaxBucket = 256;

    /// <summary>Sizes up to this are rasterised at their own whole-pixel size and drawn 1:1.</summary>
    public const int ExactSizeLimit = 48;

    private const int Padding = 2;

    internal struct Entry
    {
        public int Page;          // -1: nothing to draw (a space, or a glyph too large for a page)
        public Rectangle Source;  // texels on the page
        public float OffsetX;     // bitmap's top-left relative to the pen on the baseline, at the bucket size
        public float OffsetY;
        public int Bucket;
    }

    private readonly record struct GlyphKey(FontFace? Face, int Glyph, int Bucket);

    private sealed class Page(Texture2D texture, ShelfPacker packer)
    {
        public Texture2D Texture = texture;
        public readonly ShelfPacker Packer = packer;
    }

    private readonly Dictionary<GlyphKey, int> index = [];
    private readonly List<Page> pages = [];
    private Entry[] entries = new Entry[256];
    private int entryCount;
    private byte[] coverage = new byte[64 * 64];
    private byte[] rgba = new byte[64 * 64 * 4];

    public GlyphAtlas(int pageSize = 1024, int maxPages = 8)
    {
        if (pageSize < 2 * MaxBucket || maxPages < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(pageSize), "a page must hold the largest glyph, and at least one page is needed");
        }
        PageSize = pageSize;
        MaxPages = maxPages;
    }

    public int PageSize { get; }

    public int MaxPages { get; }

    public int PageCount => pages.Count;

    /// <summary>Glyphs (of every size) held now.</summary>
    public int GlyphCount => entryCount;

    /// <summary>Changes whenever held glyphs are thrown away (reset or unload).</summary>
    public int Generation { get; private set; }

    /// <summary>Glyph rasterisations since the atlas was made (for measurement).</summary>
    public long RasterisedTotal { get; private set; }

    /// <summary>The size glyphs are rasterised at for text drawn at <paramref name="pixelSize"/>: the whole size
    /// for small text (drawn 1:1, crisp), a coarser bucket above that (drawn slightly scaled down).</summary>
    public static int BucketFor(float pixelSize)
    {
        if (!(pixelSize > 0))
        {
            return 6;
        }
        if (pixelSize <= ExactSizeLimit)
        {
            return Math.Max(6, (int)MathF.Round(pixelSize));
        }
        int step = pixelSize <= 128 ? 8 : 16;
        int bucket = (int)MathF.Ceiling(pixelSize / step) * step;
        return Math.Min(bucket, MaxBucket);
    }

    internal ref readonly Entry this[int entry] => ref entries[entry];

    internal Texture2D PageTexture(int page) => pages[page].Texture;

    /// <summary>The atlas entry for a glyph at a bucket size, rasterised now if new; <paramref name="face"/> null
    /// gives the box drawn for a codepoint no font has. -1 when nothing can be drawn (no window).</summary>
    internal int Resolve(FontFace? face, int glyph, int bucket)
    {
        var key = new GlyphKey(face, face is null ? 0 : glyph, bucket);
        if (index.TryGetValue(key, out int found))
        {
            return found;
        }
        if (!Raylib.IsWindowReady())
        {
            return -1;
        }
        int e = Add(face, glyph, bucket);
        index[key] = e;
        return e;
    }

    /// <summary>Frees every page. Call before CloseWindow; the atlas can be used again afterwards.</summary>
    public void Unload()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }
        pages.Clear();
        index.Clear();
        entryCount = 0;
        Generation++;
    }

    private int Add(FontFace? face, int glyph, int bucket)
    {
        int x0, y0, w, h;
        if (face is null)
        {
            w = Math.Max(2, (int)MathF.Round(bucket * 0.5f));
            h = Math.Max(3, (int)MathF.Round(bucket * 0.7f));
            x0 = Math.Max(1, (int)MathF.Round(bucket * 0.05f));
            y0 = -h;
        }
        else
        {
            face.GetBitmapBox(glyph, bucket, out x0, out y0, out int x1, out int y1);
            w = x1 - x0;
            h = y1 - y0;
        }

        var entry = new Entry { Page = -1, OffsetX = x0, OffsetY = y0, Bucket = bucket };
        if (w > 0 && h > 0 && w + 2 * Padding <= PageSize && h + 2 * Padding <= PageSize)
        {
            RenderCoverage(face, glyph, bucket, w, h);
            if (!TryPlace(w, h, out int page, out int x, out int y))
            {
                StartOver();
                TryPlace(w, h, out page, out x, out y);
            }
            entry.Page = page;
            entry.Source = new Rectangle(x, y, w, h);
            Upload(pages[page].Texture, x, y, w, h);
            RasterisedTotal++;
        }

        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        entries[entryCount] = entry;
        return entryCount++;
    }

    private void RenderCoverage(FontFace? face, int glyph, int bucket, int w, int h)
    {
        int n = w * h;
        if (coverage.Length < n)
        {
            coverage = new byte[Math.Max(n, coverage.Length * 2)];
        }
        var span = coverage.AsSpan(0, n);
        span.Clear();
        if (face is not null)
        {
            face.Rasterise(glyph, bucket, span, w, h);
            return;
        }
        // The missing-glyph box: an outline rectangle.
        int stroke = Math.Max(1, (int)MathF.Round(bucket / 16f));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke)
                {
                    span[(y * w) + x] = 255;
                }
            }
        }
    }

    private bool TryPlace(int w, int h, out int page, out int x, out int y)
    {
        for (page = 0; page < pages.Count; page++)
        {
            if (pages[page].Packer.TryPack(w, h, out x, out y))
            {
                return true;
            }
        }
        if (pages.Count < MaxPages)
        {
            var image = Raylib.GenImageColor(PageSize, PageSize, Color.Blank);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            pages.Add(new Page(texture, new ShelfPacker(PageSize, PageSize, Padding)));
            page = pages.Count - 1;
            return pages[page].Packer.TryPack(w, h, out x, out y);
        }
        page = x = y = 0;
        return false;
    }

    /// <summary>Every page is full: forget all glyphs and reuse the pages from the top.</summary>
    private void StartOver()
    {
        // Quads already queued this frame still point at the old texels: draw them before they are overwritten.
        Rlgl.DrawRenderBatchActive();
        var blank = new byte[PageSize * PageSize * 4];
        foreach (var page in pages)
        {
            Raylib.UpdateTexture(page.Texture, blank);
            page.Packer.Clear();
        }
        index.Clear();
        entryCount = 0;
        Generation++;
    }

    private void Upload(Texture2D texture, int x, int y, int w, int h)
    {
        int n = w * h;
        if (rgba.Length < n * 4)
        {
            rgba = new byte[Math.Max(n * 4, rgba.Length * 2)];
        }
        // White texels with coverage as alpha: the draw colour tints them, and filtering never darkens edges.
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            rgba[o] = 255;
            rgba[o + 1] = 255;
            rgba[o + 2] = 255;
            rgba[o + 3] = coverage[i];
        }
        Raylib.UpdateTextureRec(texture, new Rectangle(x, y, w, h), new ReadOnlySpan<byte>(rgba, 0, n * 4));
    }
}
