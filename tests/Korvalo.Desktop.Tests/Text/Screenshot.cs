/*
 * Copies a Raylib image into an array and answers questions about regions of it: how many pixels
 * match, what box encloses them, and what colours they have. InkCount and InkBounds compare with
 * the background, the Color overloads with a given colour. These queries go through Walk, which
 * clips the region to the image.
 */
using Raylib_cs;

namespace Korvalo.Desktop.Tests.Text;

/// <summary>A frame read back from the window, with helpers to find what was drawn.</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;
    private readonly Color background;

    private Screenshot(Color[] pixels, int width, int height, Color background)
    {
        this.pixels = pixels;
        Width = width;
        Height = height;
        this.background = background;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot From(Image image, Color background)
    {
        // Row by row, so pixel (x, y) is at y * width + x; the result keeps no reference to the
        // image.
        var copy = new Color[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                copy[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
            }
        }
        return new Screenshot(copy, image.Width, image.Height, background);
    }

    /// <summary>
    /// Does not check the range: an x past the right edge would read from the next row.
    /// </summary>
    public Color At(int x, int y) => pixels[(y * Width) + x];

    /// <summary>Pixels clearly different from the background.</summary>
    public int InkCount(Rectangle r) => Count(r, c => Distance(c, background) > 90);

    public Rectangle InkBounds(Rectangle r) => Bounds(r, c => Distance(c, background) > 90);

    /// <summary>Pixels close to a colour.</summary>
    public int Count(Rectangle r, Color color) => Count(r, c => Distance(c, color) < 60);

    public Rectangle Bounds(Rectangle r, Color color) => Bounds(r, c => Distance(c, color) < 60);

    public Color[] Pixels(Rectangle r)
    {
        var list = new List<Color>();
        Walk(r, (x, y) => list.Add(At(x, y)));
        return [.. list];
    }

    private int Count(Rectangle r, Func<Color, bool> match)
    {
        int n = 0;
        Walk(r, (x, y) => n += match(At(x, y)) ? 1 : 0);
        return n;
    }

    private Rectangle Bounds(Rectangle r, Func<Color, bool> match)
    {
        // x1 stays -1 when nothing matches, which returns an empty rectangle. Otherwise both ends
        // are inclusive, hence the + 1: matches from x = 3 to 7 are 5 wide.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        Walk(r, (x, y) =>
        {
            if (match(At(x, y)))
            {
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        });
        return x1 < 0 ? default : new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private void Walk(Rectangle r, Action<int, int> visit)
    {
        // The right and bottom edges are exclusive: X = -5 with Width = 20 visits columns 0 to 14.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)(r.Y + r.Height)); y++)
        {
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)(r.X + r.Width)); x++)
            {
                visit(x, y);
            }
        }
    }

    /// <summary>
    /// The sum over three channels, from 0 to 765, ignoring alpha. A difference of 30 in each
    /// channel gives 90, which does not yet count as ink.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
