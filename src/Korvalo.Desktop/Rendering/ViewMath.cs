using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Camera matrices for the window's graphics library, built from the engine's left-handed world (+X right,
/// +Y up, +Z forward) in System.Numerics row-vector form (p' = p × M). The view flips Z so that the camera looks
/// down the library's -Z with its right still on the screen's right; the flip mirrors the winding of every
/// triangle, which the renderer answers by culling the other face. Transpose before handing a matrix to the
/// library (<see cref="ToLibrary"/>).
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation))) * flipZ;

    /// <summary>Perspective projection to clip space with depth -1..1; <paramref name="fovY"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection of the box |x| ≤ halfWidth, |y| ≤ halfHeight, near ≤ -z ≤ far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>The library keeps matrices column-major with translation in M14: the transpose of ours.</summary>
    public static Matrix4x4 ToLibrary(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Projects a world point through view × projection to normalised device coordinates (x right, y up).</summary>
    public static Vector3 ToDevice(Vector3 world, in Matrix4x4 viewProjection, out float w)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}

/// <summary>The six planes of a view volume, for leaving out what cannot be seen.</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>From a view × projection matrix in row-vector form, with clip depth -w..w.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1; right = c4 - c1;
        bottom = c4 + c2; top = c4 - c2;
        near = c4 + c3; far = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    static bool Inside(Vector4 plane, in Bounds b)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var c = b.center;
        var e = b.extents;
        // The box corner farthest along the plane's normal.
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, c) + reach + plane.W >= 0f;
    }
}
