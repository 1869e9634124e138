/*
 * Turns engine colours into library bytes through ToByte, or into vectors that keep the floats
 * unclamped.
 */
using System.Numerics;
using EngineColor = Korvalo.Engine.Color;

namespace Korvalo.Desktop.Rendering;

/// <summary>The one place engine values become the window library's.</summary>
internal static class Convert
{
    public static Raylib_cs.Color ToLibrary(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Adding 0.5 before truncation rounds to nearest: 0.5 gives 128, while 1.2 gives 306, clamped
    /// to 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Vector4 ToVector(EngineColor c) => new(c.r, c.g, c.b, c.a);

    public static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);
}
