using System.Numerics;

namespace Korvalo.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside or on the edge. A rectangle of negative size contains nothing.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Overlaps(Rect o) => o.xMax >= xMin && o.xMin <= xMax && o.yMax >= yMin && o.yMin <= yMax;

    /// <summary>The common part of two rectangles (zero size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}

/// <summary>
/// Four corners of a rectangle after rotation and scale, in the order bottom-left, top-left, top-right,
/// bottom-right (the rectangle's own corners, whatever way it is turned).
/// </summary>
public struct UIQuad
{
    public Vector2 bottomLeft, topLeft, topRight, bottomRight;

    public UIQuad(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight)
    {
        this.bottomLeft = bottomLeft; this.topLeft = topLeft; this.topRight = topRight; this.bottomRight = bottomRight;
    }

    public readonly Vector2 this[int i] => i switch
    {
        0 => bottomLeft,
        1 => topLeft,
        2 => topRight,
        3 => bottomRight,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    /// <summary>The smallest axis-aligned rectangle holding the four corners.</summary>
    public readonly Rect bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(bottomLeft.X, topLeft.X), MathF.Min(topRight.X, bottomRight.X));
            float x1 = MathF.Max(MathF.Max(bottomLeft.X, topLeft.X), MathF.Max(topRight.X, bottomRight.X));
            float y0 = MathF.Min(MathF.Min(bottomLeft.Y, topLeft.Y), MathF.Min(topRight.Y, bottomRight.Y));
            float y1 = MathF.Max(MathF.Max(bottomLeft.Y, topLeft.Y), MathF.Max(topRight.Y, bottomRight.Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public override readonly string ToString() => $"[{bottomLeft}, {topLeft}, {topRight}, {bottomRight}]";
}
