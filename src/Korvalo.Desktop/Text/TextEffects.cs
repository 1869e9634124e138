using System.Numerics;
using Raylib_cs;

namespace Korvalo.Desktop.Text;

/// <summary>An outline of <see cref="Thickness"/> pixels drawn around each glyph, under the fill.</summary>
public readonly struct TextOutline(float thickness, Color color)
{
    public float Thickness { get; } = thickness;

    public Color Color { get; } = color;

    public static TextOutline None => default;

    public bool IsVisible => Thickness > 0 && float.IsFinite(Thickness) && Color.A > 0;
}

/// <summary>A copy of the text (outline included) drawn first, shifted by <see cref="Offset"/> pixels.</summary>
public readonly struct TextShadow(Vector2 offset, Color color)
{
    public Vector2 Offset { get; } = offset;

    public Color Color { get; } = color;

    public static TextShadow None => default;

    public bool IsVisible => Color.A > 0 && Offset != Vector2.Zero;
}
