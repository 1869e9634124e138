using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>A capsule of total <see cref="AxialCollider.height"/> (caps included) along its direction.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    // The shape's length leaves out the two caps.
    (float r, float length) Scaled(Vector3 s)
    {
        var (h, across) = ScaledSize(s);
        float r = Extent(across);
        return (r, MathF.Max(0f, h - 2f * r));
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleColliderShape(this, r, length);
    }

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var c = (CapsuleShape)core;
        c.Radius = r;
        c.Length = length;
    }
}
