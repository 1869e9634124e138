using System.Numerics;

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
