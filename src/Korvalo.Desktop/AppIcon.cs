using System.Numerics;
using Raylib_cs;

namespace Korvalo.Desktop;

/// <summary>
/// The game's icon, drawn in code so that the window icon and the release's desktop icons come from one drawing:
/// a snowball sitting on a floating snow field over the sea, on a rounded blue tile. Shapes are laid out on a unit
/// square and each pixel averages a grid of samples, so every size gets smooth edges without an image file.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes the release installs under hicolor/NxN/apps.</summary>
    public static readonly int[] DesktopSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes handed to the window; the window system picks the one it shows.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    // Tile and colours: sky at the top of the tile, the sea below the field.
    const float TileInset = 0.04f, TileRadius = 0.2f;
    static readonly Vector3 SkyTop = Rgb(0x6C, 0xC4, 0xF7), SkyBottom = Rgb(0x2E, 0x86, 0xDE);
    static readonly Vector3 SeaTop = Rgb(0x1A, 0x5C, 0xB0), SeaBottom = Rgb(0x0C, 0x32, 0x6E);
    const float Horizon = 0.70f;

    // The floating field: a flat top (ellipse) and its icy side below it.
    static readonly Vector2 FieldCentre = new(0.5f, 0.745f);
    static readonly Vector2 FieldRadii = new(0.37f, 0.085f);
    const float FieldDepth = 0.065f;
    static readonly Vector3 FieldTop = Rgb(0xF1, 0xF8, 0xFF), FieldSide = Rgb(0x86, 0xB4, 0xE0);

    // The snowball resting on the field, lit from the upper left, with its shadow on the snow.
    static readonly Vector2 BallCentre = new(0.57f, 0.50f);
    const float BallRadius = 0.25f;
    static readonly Vector3 BallLit = Rgb(0xFF, 0xFF, 0xFF), BallShade = Rgb(0x9F, 0xC0, 0xE8);
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));
    static readonly Vector3 Shadow = Rgb(0xB4, 0xCF, 0xEC);

    // Speed lines behind the ball: it is rolling to the right.
    static readonly (float y, float x0, float x1)[] Trails = [(0.40f, 0.13f, 0.27f), (0.50f, 0.09f, 0.26f), (0.60f, 0.15f, 0.28f)];
    const float TrailHalfWidth = 0.022f;

    /// <summary>The icon at <paramref name="size"/> pixels square: straight (not premultiplied) RGBA, rows top down.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // Small icons get more samples per pixel: their edges are most of what is seen.
        int grid = size <= 64 ? 6 : 4;
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * grid);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                    for (int sx = 0; sx < grid; sx++)
                        sum += Sample(((px * grid) + sx + 0.5f) * step, ((py * grid) + sy + 0.5f) * step);
                sum /= grid * grid;
                int o = ((py * size) + px) * 4;
                float a = sum.W;
                pixels[o + 3] = ToByte(a);
                if (a <= 0f) continue;
                pixels[o] = ToByte(sum.X / a);
                pixels[o + 1] = ToByte(sum.Y / a);
                pixels[o + 2] = ToByte(sum.Z / a);
            }
        }
        return pixels;
    }

    /// <summary>One sample: premultiplied colour and coverage at (x, y) of the unit square, y down.</summary>
    static Vector4 Sample(float x, float y)
    {
        if (!InRoundedSquare(x, y)) return Vector4.Zero;

        Vector3 c = y < Horizon
            ? Vector3.Lerp(SkyTop, SkyBottom, (y - TileInset) / (Horizon - TileInset))
            : Vector3.Lerp(SeaTop, SeaBottom, (y - Horizon) / (1f - TileInset - Horizon));

        // The field's side: the band below the top ellipse, down to the same ellipse moved down by the depth.
        bool inTop = InEllipse(x, y, FieldCentre, FieldRadii);
        bool inSide = !inTop && y >= FieldCentre.Y && MathF.Abs(x - FieldCentre.X) < FieldRadii.X
            && (y <= FieldCentre.Y + FieldDepth || InEllipse(x, y, FieldCentre + new Vector2(0f, FieldDepth), FieldRadii));
        if (inSide) c = Vector3.Lerp(FieldSide, SeaBottom, 0.35f * (y - FieldCentre.Y) / (FieldRadii.Y + FieldDepth));
        if (inTop)
        {
            c = FieldTop;
            if (InEllipse(x, y, new Vector2(BallCentre.X + 0.03f, FieldCentre.Y + 0.012f), new Vector2(0.21f, 0.045f)))
                c = Shadow;
        }

        foreach (var (ty, x0, x1) in Trails)
        {
            if (DistanceToSegment(x, y, x0, x1, ty) < TrailHalfWidth) c = Vector3.Lerp(c, Vector3.One, 0.85f);
        }

        var d = new Vector2(x, y) - BallCentre;
        float r2 = d.LengthSquared() / (BallRadius * BallRadius);
        if (r2 < 1f)
        {
            var normal = new Vector3(d.X / BallRadius, d.Y / BallRadius, MathF.Sqrt(1f - r2));
            float lit = Math.Clamp(Vector3.Dot(normal, Light), 0f, 1f);
            // Snow scatters: even the side away from the light stays bright.
            c = Vector3.Lerp(BallShade, BallLit, MathF.Pow(lit, 0.7f));
        }
        return new Vector4(c, 1f);
    }

    /// <summary>The icon at every <see cref="WindowSizes"/> size, painted side by side (no window needed).</summary>
    public static byte[][] WindowImages()
    {
        var buffers = new byte[WindowSizes.Length][];
        Parallel.For(0, WindowSizes.Length, i => buffers[i] = Rgba(WindowSizes[i]));
        return buffers;
    }

    /// <summary>Gives the open window the icon at every <see cref="WindowSizes"/> size (the window system copies them).</summary>
    public static unsafe void SetOnWindow(byte[][] buffers)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[WindowSizes.Length];
        var images = stackalloc Image[WindowSizes.Length];
        try
        {
            for (int i = 0; i < WindowSizes.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(buffers[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = ImageOf(handles[i].AddrOfPinnedObject(), WindowSizes[i]);
            }
            Raylib.SetWindowIcons(images, WindowSizes.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>
    /// Writes DIR/NxN/apps/korvalo.png for every <see cref="DesktopSizes"/> size: the hicolor tree the release
    /// installs. Returns the exit status (0, or 1 with a message when a file could not be written).
    /// </summary>
    public static unsafe int WriteHicolorTree(string dir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in DesktopSizes)
        {
            var folder = Path.Combine(Path.GetFullPath(dir), $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, "korvalo.png");
            fixed (byte* data = Rgba(size))
            {
                if (!Raylib.ExportImage(ImageOf((nint)data, size), file))
                {
                    Console.Error.WriteLine($"Korvalo.Desktop: could not write the icon {file}");
                    return 1;
                }
            }
        }
        return 0;
    }

    static unsafe Image ImageOf(nint data, int size) =>
        new() { Data = (void*)data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static bool InRoundedSquare(float x, float y)
    {
        float lo = TileInset + TileRadius, hi = 1f - TileInset - TileRadius;
        float cx = Math.Clamp(x, lo, hi), cy = Math.Clamp(y, lo, hi);
        float dx = x - cx, dy = y - cy;
        return x >= TileInset && x <= 1f - TileInset && y >= TileInset && y <= 1f - TileInset
            && (dx * dx) + (dy * dy) <= TileRadius * TileRadius;
    }

    static bool InEllipse(float x, float y, Vector2 centre, Vector2 radii)
    {
        float dx = (x - centre.X) / radii.X, dy = (y - centre.Y) / radii.Y;
        return (dx * dx) + (dy * dy) <= 1f;
    }

    static float DistanceToSegment(float x, float y, float x0, float x1, float sy) =>
        new Vector2(x - Math.Clamp(x, x0, x1), y - sy).Length();

    static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
