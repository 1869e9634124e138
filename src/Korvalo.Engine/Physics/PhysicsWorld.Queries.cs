using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

// Ray casts, sphere overlaps and the layer matrix.
public sealed partial class PhysicsWorld
{
    // ---- layers -----------------------------------------------------------------------------------------------

    internal void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        RequireLayer(layer1, nameof(layer1));
        RequireLayer(layer2, nameof(layer2));
        if (ignore)
        {
            layerMasks[layer1] &= ~(1 << layer2);
            layerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerMasks[layer1] |= 1 << layer2;
            layerMasks[layer2] |= 1 << layer1;
        }
    }

    internal bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        RequireLayer(layer1, nameof(layer1));
        RequireLayer(layer2, nameof(layer2));
        return (layerMasks[layer1] & (1 << layer2)) == 0;
    }

    static void RequireLayer(int layer, string what)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(what, layer, "layers are 0..31");
    }

    bool LayersCollide(Collider a, Collider b) => (layerMasks[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0;

    /// <summary>Whether two colliders' shapes may touch at all: no trigger, and the layer matrix allows it.</summary>
    internal bool MayTouch(Collider a, Collider b) => !a.simTrigger && !b.simTrigger && LayersCollide(a, b);

    /// <summary>
    /// Keeps triggers out of contact pairing and applies the layer matrix; pairs of round shapes, and spheres on
    /// boxes and prisms, get their contact here in closed form (<see cref="ExactContacts"/>) and are then kept
    /// from the world's general test.
    /// </summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            if (!owner.MayTouch(sa.owner, sb.owner)) return false;
            return owner.exactContacts == 0 || !owner.ExactContact((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
        }
    }

    /// <summary>Which pairs get closed-form contacts (<see cref="ExactContacts.Rounds"/>, <see cref="ExactContacts.SpheresOnSolids"/>, <see cref="ExactContacts.UprightCapsulesOnSolids"/>); 0: every pair through the world's general test (benches compare).</summary>
    internal int exactContacts = ExactContacts.All;

    /// <summary>
    /// Runs inside the world's step for a pair it is about to test: true when the pair was dealt with here (its
    /// contact registered as the world would register it, or nothing to do), false to leave it to the world.
    /// </summary>
    bool ExactContact(RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        // The world skips these pairs as well (its own test follows the same order and ids).
        if (!da.IsActive && !db.IsActive) return true;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;
        if (!ExactContacts.TryContact(a, bodyA, b, bodyB, exactContacts, out bool touching, out var pointA, out var pointB, out var normal)) return false;
        if (touching) world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, pointA, pointB, normal);
        return true;
    }

    // ---- queries ----------------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        if (!IsFinite(origin)) throw new ArgumentException($"ray origin must be finite, got {origin}", nameof(origin));
        if (!IsFinite(direction)) throw new ArgumentException($"ray direction must be finite, got {direction}", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maxDistance must not be NaN", nameof(maxDistance));
        hit = default;
        float length = direction.Length();
        if (disposed || length < 1e-12f || maxDistance <= 0f) return false;
        Reconcile();
        var dir = direction / length;
        rayMask = layerMask;
        if ((layerMask & MemberLayers()) == 0) return RaycastStatics(origin, dir, ref hit, maxDistance, layerMask);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal.ToNumerics());
        return true;
    }

    /// <summary>
    /// A ray that can meet only static colliders (the ground checks and edge probes: the field's layer holds no
    /// rigid body) looks at them directly: a few dozen boxes against a walk down a tree of every character, ball
    /// and push sphere. The same hit as the tree's: the nearest shape hit short of the distance, rays starting
    /// inside a shape skip it.
    /// </summary>
    bool RaycastStatics(Vector3 origin, Vector3 dir, ref RaycastHit hit, float maxDistance, int layerMask)
    {
        var o = origin.ToJitter();
        var d = dir.ToJitter();
        float best = maxDistance;
        Collider? found = null;
        var foundNormal = JVector.Zero;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0 || c.shape is not { } shape) continue;
            var box = shape.WorldBoundingBox;
            if (!box.RayIntersect(in o, in d, out float enter) || enter > best) continue;
            if (!((IRayCastable)shape).RayCast(in o, in d, out var normal, out float lambda) || !(lambda < best) || normal.LengthSquared() <= 0f) continue;
            best = lambda;
            found = c;
            foundNormal = normal;
        }
        if (found is null) return false;
        hit.collider = found;
        hit.distance = best;
        hit.point = origin + dir * best;
        hit.normal = Vector3.Normalize(foundNormal.ToNumerics());
        return true;
    }

    int memberLayers;
    bool memberLayersStale = true;

    /// <summary>Layers of the colliders rigid bodies carry, worked out again after bodies or layers changed.</summary>
    int MemberLayers()
    {
        if (!memberLayersStale) return memberLayers;
        int mask = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var members = bodies[i].members;
            for (int m = 0; m < members.Count; m++) mask |= 1 << members[m].gameObject.layer;
        }
        memberLayers = mask;
        memberLayersStale = false;
        return mask;
    }

    /// <summary>An object of this scene changed its layer.</summary>
    internal void LayerChanged() => memberLayersStale = true;

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { owner: var c } && !c.simTrigger && (rayMask & (1 << c.gameObject.layer)) != 0;

    // A ray starting inside a shape reports it at distance 0 with no normal: skip it, as the caster's own body.
    static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsFinite(center)) throw new ArgumentException($"center must be finite, got {center}", nameof(center));
        if (!float.IsFinite(radius) || radius < 0f) throw new ArgumentException($"radius must be finite and not negative, got {radius}", nameof(radius));
        results.Clear();
        if (disposed) return 0;
        Reconcile();
        if (includeTriggers) RefreshTriggerEntries();
        var c = center.ToJitter();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        if (candidates.Count > 1) candidates.Sort(candidateOrder);
        var probe = new SphereSupport(MathF.Max(radius, Collider.MinExtent));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape { owner: var o } || o.shape != candidates[i]) continue;
            if (o.simTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << o.gameObject.layer)) == 0) continue;
            var ob = o.host?.body ?? o.ownBody;
            if (ob is null) continue;
            var shape = o.shape!;
            var oa = ob.Orientation; var op = ob.Position;
            if (NarrowPhase.Overlap(in probe, in shape, in identity, in oa, in c, in op)) results.Add(o);
        }
        candidates.Clear();
        return results.Count;
    }

    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float len = direction.Length();
            result = len > 1e-12f ? direction * (radius / len) : new JVector(radius, 0, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
