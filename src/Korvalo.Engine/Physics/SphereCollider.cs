/*
 * Keeps an unscaled radius and turns it into a physics shape, built by CreateCore or resized in
 * place by ResizeCore, both sizing through Scaled.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>A sphere; its radius is scaled by the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set
        {
            RequireSize(value, nameof(radius));
            if (radiusValue == value) return;
            radiusValue = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// Absolute values let a mirrored axis count by its size: radius 0.5 at scale (1, -3, 2) passes
    /// 1.5 to Extent.
    /// </summary>
    float Scaled(Vector3 s) => Extent(radiusValue * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));

    internal override RigidBodyShape CreateCore(Vector3 scale) => new SphereColliderShape(this, Scaled(scale));

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale) => ((SphereShape)core).Radius = Scaled(scale);
}
