using System.Numerics;

namespace Korvalo.Engine;

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 point;
    /// <summary>Unit surface normal at <see cref="point"/>.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>
/// Queries and settings of the current scene's physics (<see cref="PhysicsWorld"/>). Queries see the bodies as
/// of the last physics step; transforms moved since then are picked up at the next step (or at
/// <see cref="SyncTransforms"/>).
/// </summary>
public static class Physics
{
    /// <summary>Every layer but layer 2, which ray casts skip by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    /// <summary>Gravity of the current scene, (0, −9.81, 0) when it boots.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest non-trigger collider on <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit (a caster does not find
    /// itself). <paramref name="direction"/> need not be normalised; a zero direction hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the colliders on <paramref name="layerMask"/> that
    /// overlap the sphere, in the order they entered the simulation; returns their number. Triggers are included
    /// only when asked.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false) =>
        World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <summary>Stops (or restores) contacts between two layers, triggers included; takes effect for new contacts.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings bodies up to date with transforms moved since the last step and with activation changes.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    static PhysicsWorld World => (Scene.Current ?? throw new InvalidOperationException("no scene is running: boot one with Scene.Boot()")).physics;
}
