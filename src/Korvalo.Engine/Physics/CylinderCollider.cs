using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>A cylinder of <see cref="AxialCollider.height"/> along its direction, scaled like a capsule.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var (h, r) = ScaledSize(scale);
        return new CylinderColliderShape(this, Extent(h), Extent(r));
    }

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var (h, r) = ScaledSize(scale);
        var c = (CylinderShape)core;
        c.Height = Extent(h);
        c.Radius = Extent(r);
    }
}
