using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Places the sun's orthographic shadow camera. Seen along the light, a shadow lands where its caster is, so the
/// map covers the casters' footprint where it meets the receivers (the field) and reaches from the nearest
/// caster back to the farthest receiver; a huge receiver far off (a sky backdrop) does not dilute it. Its size
/// moves in whole world units and its centre in whole texels, so moving casters do not make shadow edges crawl.
/// </summary>
public static class ShadowFit
{
    /// <summary>Largest half-size fitted, in world units: beyond it texels would get too coarse.</summary>
    public const float MaxHalfSize = 60f;

    /// <summary>Longest depth range covered: keeps the depth steps fine when a receiver lies far behind.</summary>
    public const float MaxDepth = 400f;

    /// <summary>View and projection of the light camera (row vectors) looking along <paramref name="lightDirection"/>;
    /// false when no caster's shadow can fall on a receiver.</summary>
    public static bool Fit(Bounds receivers, Bounds casters, Vector3 lightDirection, int resolution,
        out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = projection = Matrix4x4.Identity;
        var dir = lightDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Quaternion.LookRotation(dir, up);
        var toLight = Quaternion.Conjugate(rotation);

        LightSpaceRange(receivers, toLight, out var rLo, out var rHi);
        LightSpaceRange(casters, toLight, out var cLo, out var cHi);
        var lo = Vector3.Max(rLo, cLo);
        var hi = Vector3.Min(rHi, cHi);
        if (lo.X > hi.X || lo.Y > hi.Y || cLo.Z > rHi.Z) return false;

        float half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f;
        half = Math.Clamp(MathF.Ceiling(half + 0.5f), 1f, MaxHalfSize);
        float texel = 2f * half / resolution;
        float cx = MathF.Round((lo.X + hi.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((lo.Y + hi.Y) * 0.5f / texel) * texel;
        float near = cLo.Z - 1f;
        float far = MathF.Min(rHi.Z + 1f, near + MaxDepth);

        var eye = Vector3.Transform(new Vector3(cx, cy, near), rotation);
        view = ViewMath.View(eye, rotation);
        projection = ViewMath.Orthographic(half, half, 0f, far - near);
        return true;
    }

    static void LightSpaceRange(Bounds b, Quaternion toLight, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        var c = b.center; var e = b.extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var p = Vector3.Transform(corner, toLight);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
    }
}
