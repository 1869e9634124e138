using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

/// <summary>A Jitter2 shape that knows the collider it was built for (ray casts, contacts and triggers map back through it).</summary>
internal interface IColliderShape
{
    Collider owner { get; }
}

internal sealed class SphereColliderShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider owner { get; } = owner;
}

internal sealed class BoxColliderShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider owner { get; } = owner;
}

internal sealed class CapsuleColliderShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider owner { get; } = owner;
}

internal sealed class CylinderColliderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider owner { get; } = owner;
}

/// <summary>A primitive placed off the body's origin (a centre, a capsule axis, or a collider on a child object).</summary>
internal sealed class OffsetColliderShape(Collider owner, RigidBodyShape core, in JVector translation, in JMatrix rotation)
    : TransformedShape(core, in translation, in rotation), IColliderShape
{
    public Collider owner { get; } = owner;
}
