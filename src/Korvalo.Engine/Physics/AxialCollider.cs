using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A round shape along one axis (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z) with a <see cref="radius"/> and a
/// <see cref="height"/>. The height follows the scale of that axis, the radius the larger of the other two.
/// </summary>
public abstract class AxialCollider : Collider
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

    /// <summary>The height times the scale along the axis and the radius times the larger scale across it.</summary>
    private protected (float height, float radius) ScaledSize(Vector3 scale)
    {
        var (along, across) = AxisScale(scale, directionValue);
        return (heightValue * along, radiusValue * across);
    }
}
