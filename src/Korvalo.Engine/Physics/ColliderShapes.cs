using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

/// <summary>
/// A Jitter2 shape that knows the collider it was built for (ray casts, contacts and triggers map back through it).
/// The broad-phase tree reads its box through <see cref="IDynamicTreeProxy"/>, grown by the collider's tree margin
/// (a static body that moves, see <c>PhysicsWorld.MoveStatic</c>); everything else sees the exact box.
/// </summary>
internal interface IColliderShape
{
    Collider owner { get; }
}

internal static class TreeBoxes
{
    public static JBoundingBox Grown(in JBoundingBox box, Collider owner)
    {
        float margin = owner.treeMargin;
        var lead = owner.treeLead;
        if (margin <= 0f && lead == JVector.Zero) return box;
        var m = new JVector(margin);
        var grown = new JBoundingBox(box.Min - m, box.Max + m);
        // Stretched ahead along the way the shape is going.
        if (lead.X < 0f) grown.Min.X += lead.X; else grown.Max.X += lead.X;
        if (lead.Y < 0f) grown.Min.Y += lead.Y; else grown.Max.Y += lead.Y;
        if (lead.Z < 0f) grown.Min.Z += lead.Z; else grown.Max.Z += lead.Z;
        return grown;
    }
}

internal sealed class SphereColliderShape(Collider owner, float radius) : SphereShape(radius), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);
}

internal sealed class BoxColliderShape(Collider owner, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);
}

internal sealed class CapsuleColliderShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);
}

internal sealed class CylinderColliderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);
}

/// <summary>A primitive placed off the body's origin (a centre, a capsule axis, or a collider on a child object).</summary>
internal sealed class OffsetColliderShape(Collider owner, RigidBodyShape core, in JVector translation, in JMatrix rotation)
    : TransformedShape(core, in translation, in rotation), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);
}

/// <summary>
/// A prism's support map: the outline corner farthest along the direction's XZ part, at the top or the bottom
/// face by the sign of its Y part. Its mass properties are those of its bounding box (prisms serve as static
/// ground; a body made of one gets a plausible, not exact, inertia).
/// </summary>
internal sealed class PrismColliderShape : RigidBodyShape, IColliderShape, IDynamicTreeProxy
{
    public readonly System.Numerics.Vector2[] corners;
    /// <summary>Outward unit normal of the side from corner i to corner i + 1 (zero for a side of no length).</summary>
    public readonly System.Numerics.Vector2[] sideNormals;
    public float halfHeight = 0.5f;
    /// <summary>The outline as given is convex (the exact contacts rely on it; a hull of it is left to the general test).</summary>
    public bool convex;

    public PrismColliderShape(Collider owner, int count)
    {
        this.owner = owner;
        corners = new System.Numerics.Vector2[count];
        sideNormals = new System.Numerics.Vector2[count];
    }

    public Collider owner { get; }
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner);

    // The world refreshes the box (and the tree entry) of a resized shape; this keeps a lone shape's box right too.
    public void Changed()
    {
        PrepareSides();
        if (RigidBody is not null) UpdateWorldBoundingBox(0f);
    }

    void PrepareSides()
    {
        int n = corners.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float winding = area >= 0f ? 1f : -1f;
        bool ok = MathF.Abs(area) > 1e-8f;
        for (int i = 0; i < n && ok; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % n];
            var c = corners[(i + 2) % n];
            float turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (turn * winding < -1e-6f) ok = false;
        }
        for (int i = 0; i < n; i++)
        {
            var d = corners[(i + 1) % n] - corners[i];
            float len = d.Length();
            sideNormals[i] = len > 1e-9f ? new System.Numerics.Vector2(d.Y, -d.X) * (winding / len) : default;
        }
        convex = ok;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float bestDot = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            float d = corners[i].X * direction.X + corners[i].Y * direction.Z;
            if (d > bestDot) { bestDot = d; best = i; }
        }
        result = new JVector(corners[best].X, direction.Y >= 0f ? halfHeight : -halfHeight, corners[best].Y);
    }

    public override void GetCenter(out JVector point)
    {
        float x = 0f, z = 0f;
        for (int i = 0; i < corners.Length; i++) { x += corners[i].X; z += corners[i].Y; }
        point = new JVector(x / corners.Length, 0f, z / corners.Length);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            minX = MathF.Min(minX, corners[i].X); maxX = MathF.Max(maxX, corners[i].X);
            minZ = MathF.Min(minZ, corners[i].Y); maxZ = MathF.Max(maxZ, corners[i].Y);
        }
        float sx = MathF.Max(maxX - minX, Collider.MinExtent), sy = 2f * halfHeight, sz = MathF.Max(maxZ - minZ, Collider.MinExtent);
        mass = sx * sy * sz;
        com = new JVector((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        inertia = JSymmetricMatrix.Identity;
        inertia.M11 = mass / 12f * (sy * sy + sz * sz);
        inertia.M22 = mass / 12f * (sx * sx + sz * sz);
        inertia.M33 = mass / 12f * (sx * sx + sy * sy);
    }
}
