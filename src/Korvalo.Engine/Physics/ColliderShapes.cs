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
    public static JBoundingBox Grown(in JBoundingBox box, float margin)
    {
        if (margin <= 0f) return box;
        var m = new JVector(margin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }
}

internal sealed class SphereColliderShape(Collider owner, float radius) : SphereShape(radius), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner.treeMargin);
}

internal sealed class BoxColliderShape(Collider owner, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner.treeMargin);
}

internal sealed class CapsuleColliderShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner.treeMargin);
}

internal sealed class CylinderColliderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner.treeMargin);
}

/// <summary>A primitive placed off the body's origin (a centre, a capsule axis, or a collider on a child object).</summary>
internal sealed class OffsetColliderShape(Collider owner, RigidBodyShape core, in JVector translation, in JMatrix rotation)
    : TransformedShape(core, in translation, in rotation), IColliderShape, IDynamicTreeProxy
{
    public Collider owner { get; } = owner;
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => TreeBoxes.Grown(WorldBoundingBox, owner.treeMargin);
}
