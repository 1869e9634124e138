namespace Korvalo.Engine;

/// <summary>Base of the collider shapes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A contact reported to OnCollisionEnter.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to this one, before the contact was solved.</summary>
    public System.Numerics.Vector3 relativeVelocity { get; internal set; }
    /// <summary>Contact normal, pointing from the other body toward this one.</summary>
    public System.Numerics.Vector3 normal { get; internal set; }
    public System.Numerics.Vector3 point { get; internal set; }
}
