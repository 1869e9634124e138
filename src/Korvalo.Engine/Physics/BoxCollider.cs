/*
 * Keeps a box's unscaled size and turns it into a Jitter2 shape; building and resizing both go
 * through Scaled, so they agree on the extents.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>A box of full extents <see cref="size"/>, scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            RequireFinite(value, nameof(size));
            if (value.X < 0 || value.Y < 0 || value.Z < 0) throw new ArgumentException($"size must not be negative, got {value}", nameof(size));
            if (sizeValue == value) return;
            sizeValue = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// Extent drops the sign of a mirrored scale and raises a flat side to MinExtent, so size 0
    /// becomes 0.0001.
    /// </summary>
    Vector3 Scaled(Vector3 s) => new(Extent(sizeValue.X * s.X), Extent(sizeValue.Y * s.Y), Extent(sizeValue.Z * s.Z));

    internal override RigidBodyShape CreateCore(Vector3 scale) => new BoxColliderShape(this, Scaled(scale).ToJitter());

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale) => ((BoxShape)core).Size = Scaled(scale).ToJitter();
}
