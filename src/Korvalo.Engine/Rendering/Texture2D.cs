namespace Korvalo.Engine;

/// <summary>
/// An image the game made or loaded: RGBA pixels, row 0 at the top. The host uploads it on first use and again
/// whenever <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public int width { get; }
    public int height { get; }
    public string name { get; set; }
    /// <summary>Four bytes per pixel, R G B A, rows top to bottom.</summary>
    public byte[] pixels { get; }
    public int version { get; private set; }
    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool smooth { get; set; } = true;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A rectangle of a texture drawn by UI images, with optional nine-slice borders (pixels).</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public string name { get; set; }
    /// <summary>Pixel rectangle inside the texture: x, y from the top-left, width, height.</summary>
    public (int x, int y, int width, int height) rect { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (zero: stretched whole).</summary>
    public (float left, float bottom, float right, float top) border { get; init; }

    public Sprite(Texture2D texture, string? name = null)
        : this(texture, (0, 0, texture.width, texture.height), name) { }

    public Sprite(Texture2D texture, (int x, int y, int width, int height) rect, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name ?? texture.name;
    }
}
