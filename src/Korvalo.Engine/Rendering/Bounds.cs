/*
 * Stores a box as centre and half-sizes and derives its corners and full size from them on each
 * read. Both Encapsulate overloads pass merged corners to SetMinMax, which turns them back into
 * the stored pair. Contains and Intersects compare corners, while Transformed works on the stored
 * pair directly.
 */
using System.Numerics;

namespace Korvalo.Engine;

/// <summary>An axis-aligned box: a centre and half-sizes (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        // The centre stays put, so opposite faces move by equal amounts.
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 lo, Vector3 hi)
    {
        extents = (hi - lo) * 0.5f;
        // Needs the extents just set: lo 2 and hi 6 give extents 2, then centre 4.
        center = lo + extents;
    }

    /// <summary>
    /// A default box is the point at the origin, so growing one keeps the origin inside; start from
    /// a first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    public readonly bool Contains(Vector3 point)
    {
        var lo = min; var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        // Boxes that only touch count as intersecting, since the comparisons include equality.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The box that holds this one after <paramref name="m"/> (row vectors) moves it.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        // Arvo: the new half-size on each axis is the sum of |m| times the old half-sizes.
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Row vectors make column 1 feed x. A quarter turn about z takes extents (1, 2, 3) to (2,
        // 1, 3); without Abs, x could come out as -2.
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        // Sets the fields directly because the constructor takes a full size and would halve these
        // extents.
        return new Bounds { center = c, extents = new Vector3(x, y, z) };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
