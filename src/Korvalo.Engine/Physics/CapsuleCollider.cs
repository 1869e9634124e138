using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// The height follows the scale of that axis, the radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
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

    (float r, float length) Scaled(Vector3 s)
    {
        var (along, across) = AxisScale(s, directionValue);
        float r = Extent(radiusValue * across);
        return (r, MathF.Max(0f, heightValue * along - 2f * r));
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
