using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// The platform's vector and rotation vocabulary on top of System.Numerics. The world is left-handed like the
/// platform the game was written for: +X right, +Y up, +Z forward; Euler angles are degrees applied Z, then X,
/// then Y.
/// </summary>
public static class VectorExtensions
{
    extension(Vector3)
    {
        public static Vector3 forward => new(0, 0, 1);
        public static Vector3 back => new(0, 0, -1);
        public static Vector3 up => new(0, 1, 0);
        public static Vector3 down => new(0, -1, 0);
        public static Vector3 right => new(1, 0, 0);
        public static Vector3 left => new(-1, 0, 0);
        public static Vector3 one => Vector3.One;
        public static Vector3 zero => Vector3.Zero;

        /// <summary>Angle between two vectors in degrees (0..180).</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1e-15f) return 0f;
            float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        /// <summary>Signed angle from one vector to another around an axis, in degrees.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float a = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
        }

        /// <summary>
        /// Spherical interpolation: the direction turns by fraction t of the angle between the vectors and the
        /// length moves from |a| toward |b| by the same fraction. t is clamped to 0..1.
        /// </summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
        {
            t = Mathf.Clamp01(t);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
            var na = a / la;
            var nb = b / lb;
            float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
            float theta = MathF.Acos(dot) * t;
            Vector3 dir;
            if (dot > 0.9995f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
            else
            {
                var rel = nb - na * dot;
                if (rel.LengthSquared() < 1e-12f)
                {
                    // Opposite vectors: any perpendicular axis will do.
                    rel = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Vector3.UnitX) : Vector3.Cross(na, Vector3.UnitY);
                }
                rel = Vector3.Normalize(rel);
                dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
            }
            return dir * (la + (lb - la) * t);
        }

        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
        {
            float sq = normal.LengthSquared();
            return sq < 1e-15f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
        }

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            var d = target - current;
            float len = d.Length();
            return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
        }

        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
        public static Vector3 ClampMagnitude(Vector3 v, float max)
        {
            float sq = v.LengthSquared();
            return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
        }
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector3.Zero;
            }
        }
        public bool IsFinite() => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

        /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            var f = Vector3.Normalize(forward);
            var r = Vector3.Cross(up, f);
            if (r.LengthSquared() < 1e-12f)
            {
                // Looking straight along up: pick any right vector.
                r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
            }
            r = Vector3.Normalize(r);
            var u = Vector3.Cross(f, r);
            // Rows are the images of the basis vectors (System.Numerics multiplies row vectors).
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0,
                u.X, u.Y, u.Z, 0,
                f.X, f.Y, f.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>Angle between two rotations in degrees.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        }

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Quaternion.Angle(from, to);
            return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = Vector3.Normalize(from);
            var b = Vector3.Normalize(to);
            float dot = Vector3.Dot(a, b);
            if (dot > 0.999999f) return Quaternion.Identity;
            if (dot < -0.999999f)
            {
                var axis = Vector3.Cross(Vector3.UnitX, a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            var c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c, 1f + dot));
        }

        /// <summary>Rotates a vector.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees (each 0..360), the inverse of <c>Quaternion.Euler</c>.</summary>
        public Vector3 eulerAngles
        {
            get
            {
                // Decompose q = qY * qX * qZ through the rotated basis.
                var f = Vector3.Transform(Vector3.UnitZ, q);
                var u = Vector3.Transform(Vector3.UnitY, q);
                var r = Vector3.Transform(Vector3.UnitX, q);
                float sx = Math.Clamp(-f.Y, -1f, 1f);
                float x = MathF.Asin(sx);
                float y, z;
                if (MathF.Abs(sx) < 0.99999f)
                {
                    y = MathF.Atan2(f.X, f.Z);
                    z = MathF.Atan2(r.Y, u.Y);
                }
                else
                {
                    // Gimbal lock: fold the roll into the yaw.
                    y = MathF.Atan2(-r.Z, r.X);
                    z = 0f;
                }
                return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
            }
        }

        public bool IsFinite() => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 359.9999f ? 0f : deg;
    }
}

/// <summary>Vector2 vocabulary (a class of its own: static extension members of different types must not share one).</summary>
public static class Vector2Extensions
{
    extension(Vector2)
    {
        public static Vector2 up => new(0, 1);
        public static Vector2 down => new(0, -1);
        public static Vector2 right => new(1, 0);
        public static Vector2 left => new(-1, 0);
        public static Vector2 one => Vector2.One;
        public static Vector2 zero => Vector2.Zero;
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public Vector2 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector2.Zero;
            }
        }
    }
}
