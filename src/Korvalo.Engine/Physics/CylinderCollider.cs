using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>A cylinder of <see cref="height"/> along <see cref="direction"/> (0 = X, 1 = Y, 2 = Z), scaled like a capsule.</summary>
public sealed class CylinderCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { RequireSize(value, nameof(radius)); if (radiusValue != value) { radiusValue = value; GeometryChanged(); } }
    }

    public float height
    {
        get => heightValue;
        set { RequireSize(value, nameof(height)); if (heightValue != value) { heightValue = value; GeometryChanged(); } }
    }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "0 = X, 1 = Y, 2 = Z");
            if (directionValue == value) return;
            directionValue = value;
            RequestRebuild();
        }
    }

    internal override Quaternion axisRotation => AxisRotation(directionValue);

    (float h, float r) Scaled(Vector3 s)
    {
        var (along, across) = AxisScale(s, directionValue);
        return (Extent(heightValue * along), Extent(radiusValue * across));
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var (h, r) = Scaled(scale);
        return new CylinderColliderShape(this, h, r);
    }

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var (h, r) = Scaled(scale);
        var c = (CylinderShape)core;
        c.Height = h;
        c.Radius = r;
    }
}
