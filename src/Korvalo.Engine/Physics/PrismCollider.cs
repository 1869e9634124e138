using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvalo.Engine;

/// <summary>
/// A straight prism: a convex outline in the object's local XZ plane (<see cref="points"/>, x and z) extruded
/// <see cref="height"/> along local Y, centred on the origin; scaled per axis. An outline that is not convex acts
/// as its convex hull. One prism can stand for a slab that would otherwise take several overlapping boxes.
/// </summary>
public sealed class PrismCollider : Collider
{
    Vector2[] outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    float heightValue = 1f;

    /// <summary>The outline's corners (x, z). Setting copies them; at least three, all finite.</summary>
    public Vector2[] points
    {
        get => (Vector2[])outline.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3) throw new ArgumentException($"a prism needs at least three points, got {value.Length}", nameof(points));
            foreach (var p in value)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"points must be finite, got {p}", nameof(points));
            bool count = value.Length != outline.Length;
            outline = (Vector2[])value.Clone();
            // A new corner count needs a new shape; the same count is a resize in place.
            if (count) RequestRebuild();
            else GeometryChanged();
        }
    }

    public float height
    {
        get => heightValue;
        set { RequireSize(value, nameof(height)); if (heightValue != value) { heightValue = value; GeometryChanged(); } }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        var shape = new PrismColliderShape(this, outline.Length);
        Fill(shape, scale);
        return shape;
    }

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var shape = (PrismColliderShape)core;
        if (shape.corners.Length != outline.Length) throw new InvalidOperationException("prism corner count changed without a rebuild");
        Fill(shape, scale);
    }

    void Fill(PrismColliderShape shape, Vector3 scale)
    {
        for (int i = 0; i < outline.Length; i++) shape.corners[i] = new Vector2(outline[i].X * scale.X, outline[i].Y * scale.Z);
        shape.halfHeight = Extent(heightValue * scale.Y) * 0.5f;
        shape.Changed();
    }
}
