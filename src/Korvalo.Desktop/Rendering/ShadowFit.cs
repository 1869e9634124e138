using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Places the sun's orthographic shadow camera. Seen along the light, a shadow lands where its caster is, so the
/// map only has to cover the casters' footprint where it meets what can show a shadow: the receivers (the field)
/// inside the part of the view within <see cref="ShadowDistance"/>. A huge receiver (a sky backdrop) or a caster
/// far off the view therefore costs nothing, and casters outside that footprint are left out of the pass. The
/// map's size moves in whole world units and its centre in whole texels, so moving casters do not make shadow
/// edges crawl.
/// </summary>
public struct ShadowFit
{
    /// <summary>Largest half-size fitted, in world units: beyond it texels would get too coarse.</summary>
    public const float MaxHalfSize = 60f;

    /// <summary>Longest depth range covered: keeps the depth steps fine when a receiver lies far behind.</summary>
    public const float MaxDepth = 400f;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public const float ShadowDistance = 80f;

    Quaternion rotation, toLight;
    Vector2 footLo, footHi;
    float receiversFar;
    bool anyCaster;
    Vector3 casterLo, casterHi;

    /// <summary>Where shadows can show: <paramref name="receivers"/> within the light-space rectangle of the
    /// <paramref name="viewVolume"/> corners. False when there is no such place.</summary>
    public static bool Begin(Vector3 lightDirection, Bounds receivers, ReadOnlySpan<Vector3> viewVolume, out ShadowFit fit)
    {
        fit = default;
        var dir = lightDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        fit.rotation = Quaternion.LookRotation(dir, up);
        fit.toLight = Quaternion.Conjugate(fit.rotation);
        LightSpaceRange(receivers, fit.toLight, out var lo, out var hi);
        var vLo = new Vector3(float.MaxValue);
        var vHi = new Vector3(float.MinValue);
        foreach (var corner in viewVolume)
        {
            var p = Vector3.Transform(corner, fit.toLight);
            vLo = Vector3.Min(vLo, p);
            vHi = Vector3.Max(vHi, p);
        }
        fit.footLo = Vector2.Max(new Vector2(lo.X, lo.Y), new Vector2(vLo.X, vLo.Y));
        fit.footHi = Vector2.Min(new Vector2(hi.X, hi.Y), new Vector2(vHi.X, vHi.Y));
        fit.receiversFar = hi.Z;
        return fit.footLo.X <= fit.footHi.X && fit.footLo.Y <= fit.footHi.Y;
    }

    /// <summary>Whether a caster's shadow can fall where it shows; if so it is taken into the fit.</summary>
    public bool Catches(Bounds caster)
    {
        LightSpaceRange(caster, toLight, out var lo, out var hi);
        if (hi.X < footLo.X || lo.X > footHi.X || hi.Y < footLo.Y || lo.Y > footHi.Y || lo.Z > receiversFar) return false;
        casterLo = anyCaster ? Vector3.Min(casterLo, lo) : lo;
        casterHi = anyCaster ? Vector3.Max(casterHi, hi) : hi;
        anyCaster = true;
        return true;
    }

    /// <summary>View and projection of the light camera (row vectors); false when no caster was caught.</summary>
    public readonly bool Finish(int resolution, out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = projection = Matrix4x4.Identity;
        if (!anyCaster) return false;
        var lo = Vector2.Max(footLo, new Vector2(casterLo.X, casterLo.Y));
        var hi = Vector2.Min(footHi, new Vector2(casterHi.X, casterHi.Y));
        if (lo.X > hi.X || lo.Y > hi.Y) return false;

        float half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f;
        half = Math.Clamp(MathF.Ceiling(half + 0.5f), 1f, MaxHalfSize);
        float texel = 2f * half / resolution;
        float cx = MathF.Round((lo.X + hi.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((lo.Y + hi.Y) * 0.5f / texel) * texel;
        float near = casterLo.Z - 1f;
        float far = MathF.Min(receiversFar + 1f, near + MaxDepth);

        var eye = Vector3.Transform(new Vector3(cx, cy, near), rotation);
        view = ViewMath.View(eye, rotation);
        projection = ViewMath.Orthographic(half, half, 0f, far - near);
        return true;
    }

    /// <summary>The corners of a camera's view from its near plane out to <paramref name="distance"/>.</summary>
    public static void ViewVolume(Vector3 eye, Quaternion rotation, bool orthographic, float fovY, float orthographicSize,
        float aspect, float near, float distance, Span<Vector3> corners)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float t = MathF.Tan(fovY * 0.5f * MathF.PI / 180f);
        for (int i = 0; i < 8; i++)
        {
            float d = i < 4 ? near : distance;
            float hh = orthographic ? orthographicSize : d * t;
            float hw = hh * aspect;
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            corners[i] = eye + forward * d + right * (hw * sx) + up * (hh * sy);
        }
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
