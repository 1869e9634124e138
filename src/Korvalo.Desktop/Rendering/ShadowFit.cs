using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Places the sun's orthographic shadow camera around what receives shadows (the field). Its size moves in whole
/// world units and its centre in whole shadow-map texels, so a shrinking field or a moving caster does not make
/// shadow edges crawl.
/// </summary>
public static class ShadowFit
{
    /// <summary>Largest half-size fitted, in world units: beyond it texels would get too coarse.</summary>
    public const float MaxHalfSize = 60f;

    /// <summary>How far toward the sun casters may stand above the receivers and still be caught.</summary>
    public const float MaxCasterHeight = 60f;

    /// <summary>View and projection of the light camera (row vectors) that sees <paramref name="receivers"/> from
    /// along <paramref name="lightDirection"/>, reaching back to cover <paramref name="casters"/>.</summary>
    public static void Fit(Bounds receivers, Bounds casters, Vector3 lightDirection, int resolution,
        out Matrix4x4 view, out Matrix4x4 projection)
    {
        var dir = lightDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Quaternion.LookRotation(dir, up);
        var toLight = Quaternion.Conjugate(rotation);

        LightSpaceRange(receivers, toLight, out var lo, out var hi);
        LightSpaceRange(casters, toLight, out var casterLo, out _);

        float half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f;
        half = Math.Clamp(MathF.Ceiling(half + 0.5f), 1f, MaxHalfSize);
        float texel = 2f * half / resolution;
        float cx = MathF.Round((lo.X + hi.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((lo.Y + hi.Y) * 0.5f / texel) * texel;
        float near = MathF.Min(lo.Z, MathF.Max(casterLo.Z, lo.Z - MaxCasterHeight)) - 1f;
        float far = hi.Z + 1f;

        var eye = Vector3.Transform(new Vector3(cx, cy, near), rotation);
        view = ViewMath.View(eye, rotation);
        projection = ViewMath.Orthographic(half, half, 0f, far - near);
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
