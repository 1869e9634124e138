/*
 * Builds the common scene pieces for the physics tests and records what happens to them. The
 * static helpers create game objects in the scene being built, so they are called from a host's
 * build callback or while a scene is current. ContactLog and FixedAction are components that tests
 * attach to those objects, one to collect callbacks in order, the other to run test code inside
 * the fixed update.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Physics;

/// <summary>Scene pieces for physics tests: frames of exactly one physics step.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Length of a step in seconds. Tests also use it to work out expected speeds and distances, so
    /// 10 steps at 1 unit/s cover 0.2 units.
    /// </summary>
    public const float Step = 0.02f;

    public static GameHost Host(Action<Scene> build, int seed = 1) => new(build, seed, frameTime: Step);

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static GameObject Floor(float width = 40f, string name = "Floor")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(width, 1, width);
        return go;
    }

    /// <summary>
    /// A ball resting on the default floor has its centre at y = radius, which is what the landing
    /// checks compare against.
    /// </summary>
    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Has no rigid body, so it is a static trigger. The size is the full extent: 2 reaches 1 unit
    /// to each side of the position.
    /// </summary>
    public static GameObject TriggerBox(Vector3 position, Vector3 size, string name = "Trigger")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }
}

/// <summary>Records every contact and trigger callback its object receives.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in the order received and never cleared here, so tests can compare the whole list to
    /// prove that nothing extra was reported.
    /// </summary>
    public readonly List<(string what, string other)> events = new();
    public readonly List<(Vector3 relativeVelocity, Vector3 normal, Vector3 point, Collider thisCollider)> contacts = new();
    public Action<Collision>? onCollision;

    public int Count(string what) => events.Count(e => e.what == what);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add(("collision", collision.gameObject.name));
        // Only the first contact point is kept, even if the collision has several.
        var c = collision.GetContact(0);
        contacts.Add((collision.relativeVelocity, collision.normal, collision.point, c.thisCollider));
        // Runs last, so the callback already finds this collision in events and contacts.
        onCollision?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter(Collider other) => events.Add(("enter", other.gameObject.name));

    protected internal override void OnTriggerExit(Collider other) => events.Add(("exit", other.gameObject.name));
}

/// <summary>Runs an action in each FixedUpdate.</summary>
internal sealed class FixedAction : Component
{
    public Action<FixedAction>? action;
    /// <summary>
    /// Reads the field at each call, so the action can be assigned after AddComponent; while it is
    /// null the component does nothing.
    /// </summary>
    protected override void FixedUpdate() => action?.Invoke(this);
}
