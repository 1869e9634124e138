using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

/// <summary>
/// The one seam between Jitter2's math types and System.Numerics. Both sides lay out vectors as (X, Y, Z) and
/// quaternions as (X, Y, Z, W) floats, so conversions are reinterpretations, not copies field by field.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(this Vector3 v) => JVector.UnsafeFrom(in v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => v.UnsafeAs<Vector3>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(this Quaternion q) => JQuaternion.UnsafeFrom(in q);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => q.UnsafeAs<Quaternion>();

    /// <summary>The rotation matrix of a quaternion, for shapes offset inside a body.</summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
