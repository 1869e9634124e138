using System.Numerics;

namespace Korvalo.Engine;

/// <summary>One contact point of a <see cref="Collision"/>.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>World point of the contact.</summary>
    public Vector3 point { get; }
    /// <summary>Unit normal pointing from the other collider toward the receiving one.</summary>
    public Vector3 normal { get; }
    /// <summary>The receiving collider.</summary>
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}

/// <summary>
/// A contact reported to OnCollisionEnter, seen from the receiving object. The engine reuses one instance for
/// every callback: read what you need during the callback and do not keep it.
/// </summary>
public sealed class Collision
{
    ContactPoint contact;

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body minus that of the receiving one, before the contact was solved.</summary>
    public Vector3 relativeVelocity { get; private set; }
    /// <summary>Contact normal, pointing from the other body toward the receiving one.</summary>
    public Vector3 normal => contact.normal;
    public Vector3 point => contact.point;
    public int contactCount => 1;

    /// <summary>The first contact point (the only one reported).</summary>
    public ContactPoint GetContact(int index) =>
        index == 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index), index, "one contact point is reported");

    internal void Set(Collider self, Collider other, Vector3 relative, Vector3 normal, Vector3 point)
    {
        collider = other;
        relativeVelocity = relative;
        contact = new ContactPoint(point, normal, self, other);
    }
}
