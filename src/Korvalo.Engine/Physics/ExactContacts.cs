using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvalo.Engine;

/// <summary>
/// Contacts worked out in closed form for the pairs the game is made of: spheres and capsules against each other,
/// spheres against boxes, cylinders and convex prisms, and standing capsules on them. The general test (portal refinement, then an expanding polytope
/// once the overlap is deeper than 2 cm) converges slowly on round shapes and cost 10–40 µs for a character
/// pressed into another or a snowball sunk into the ground; these cost well under one. Conventions are the
/// world's: A is the shape of lower id, the normal points from A to B, pointA is A's point deepest inside B and
/// pointB B's point deepest inside A.
/// </summary>
internal static class ExactContacts
{
    /// <summary>
    /// False when the pair is of kinds not handled here (the caller uses the general test). Otherwise
    /// <paramref name="touching"/> says whether they overlap, with the contact when they do.
    /// </summary>
    public const int Rounds = 1, SpheresOnSolids = 2, UprightCapsulesOnSolids = 4, All = 7;

    public static bool TryContact(RigidBodyShape a, RigidBody ab, RigidBodyShape b, RigidBody bb,
        out bool touching, out JVector pointA, out JVector pointB, out JVector normal) =>
        TryContact(a, ab, b, bb, All, out touching, out pointA, out pointB, out normal);

    /// <summary>As above, for the kinds of pair in <paramref name="kinds"/> only.</summary>
    public static bool TryContact(RigidBodyShape a, RigidBody ab, RigidBodyShape b, RigidBody bb, int kinds,
        out bool touching, out JVector pointA, out JVector pointB, out JVector normal)
    {
        touching = false;
        pointA = pointB = normal = default;
        var coreA = Unwrap(a);
        var coreB = Unwrap(b);
        bool roundA = coreA is SphereShape or CapsuleShape;
        bool roundB = coreB is SphereShape or CapsuleShape;
        if (roundA && roundB && (kinds & Rounds) != 0)
        {
            Segment(a, ab, out var a0, out var a1, out float ra);
            Segment(b, bb, out var b0, out var b1, out float rb);
            touching = RoundRound(a0, a1, ra, b0, b1, rb, out var pa, out var pb, out var n);
            pointA = pa.ToJitter(); pointB = pb.ToJitter(); normal = n.ToJitter();
            return true;
        }
        if ((kinds & UprightCapsulesOnSolids) != 0)
        {
            if (coreA is CapsuleShape && Solid(coreB))
            {
                if (!UprightCapsuleSolid(a, ab, b, bb, out touching, out var pa, out var pb, out var n)) return false;
                pointA = pa.ToJitter(); pointB = pb.ToJitter(); normal = n.ToJitter();
                return true;
            }
            if (coreB is CapsuleShape && Solid(coreA))
            {
                if (!UprightCapsuleSolid(b, bb, a, ab, out touching, out var pb, out var pa, out var n)) return false;
                pointA = pa.ToJitter(); pointB = pb.ToJitter(); normal = (-n).ToJitter();
                return true;
            }
        }
        if ((kinds & SpheresOnSolids) == 0) return false;
        if (coreA is SphereShape && Solid(coreB))
        {
            Segment(a, ab, out var c, out _, out float r);
            if (SphereSolid(c, r, b, bb, out var pa, out var pb, out var n) is not { } hit) return false;
            touching = hit;
            pointA = pa.ToJitter(); pointB = pb.ToJitter(); normal = n.ToJitter();
            return true;
        }
        if (coreB is SphereShape && Solid(coreA))
        {
            Segment(b, bb, out var c, out _, out float r);
            if (SphereSolid(c, r, a, ab, out var pb, out var pa, out var n) is not { } hit) return false;
            touching = hit;
            pointA = pa.ToJitter(); pointB = pb.ToJitter(); normal = (-n).ToJitter();
            return true;
        }
        return false;
    }

    static RigidBodyShape Unwrap(RigidBodyShape s) => s is TransformedShape t ? t.OriginalShape : s;

    static bool Solid(RigidBodyShape core) => core is BoxShape or CylinderShape || core is PrismColliderShape { convex: true };

    /// <summary>Where a shape's core sits: body pose times its placement in the body.</summary>
    static void Frame(RigidBodyShape shape, RigidBody body, out Vector3 origin, out Quaternion orientation, out JMatrix placement)
    {
        var q = body.Data.Orientation;
        var p = body.Data.Position;
        if (shape is TransformedShape placed)
        {
            origin = (p + JVector.Transform(placed.Translation, q)).ToNumerics();
            placement = placed.Transformation;
        }
        else
        {
            origin = p.ToNumerics();
            placement = JMatrix.Identity;
        }
        orientation = q.ToNumerics();
    }

    /// <summary>The world segment (a point for a sphere) and radius of a sphere or capsule shape.</summary>
    public static void Segment(RigidBodyShape shape, RigidBody body, out Vector3 p0, out Vector3 p1, out float radius)
    {
        var core = Unwrap(shape);
        float half = 0f;
        if (core is SphereShape sphere) radius = sphere.Radius;
        else
        {
            var capsule = (CapsuleShape)core;
            radius = capsule.Radius;
            half = capsule.Length * 0.5f;
        }
        Frame(shape, body, out var centre, out var q, out var m);
        if (half == 0f)
        {
            p0 = p1 = centre;
            return;
        }
        var axis = Vector3.Transform(JVector.Transform(new JVector(0f, half, 0f), m).ToNumerics(), q);
        p0 = centre - axis;
        p1 = centre + axis;
    }

    /// <summary>Spheres and capsules: their segments' closest points, pushed out by the radii.</summary>
    public static bool RoundRound(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal)
    {
        ClosestPoints(a0, a1, b0, b1, out var s, out var t);
        var d = t - s;
        float r = ra + rb;
        float dist2 = d.LengthSquared();
        pointA = pointB = normal = default;
        if (dist2 > r * r) return false;
        float dist = MathF.Sqrt(dist2);
        if (dist > 1e-6f) normal = d / dist;
        else
        {
            // Cores on one another: any direction across A's axis separates them.
            var axis = a1 - a0;
            if (axis == Vector3.Zero) normal = Vector3.UnitX;
            else
            {
                var across = Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f * axis.Length() ? Vector3.UnitX : Vector3.UnitZ);
                normal = Vector3.Normalize(across);
            }
        }
        pointA = s + normal * ra;
        pointB = t - normal * rb;
        return true;
    }

    /// <summary>
    /// Closest points of segments a0–a1 and b0–b1 (either may be a point). Side by side (two upright characters)
    /// every height of their common stretch is as close: its middle is taken, so a contact holds still.
    /// </summary>
    public static void ClosestPoints(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out Vector3 onA, out Vector3 onB)
    {
        var d1 = a1 - a0;
        var d2 = b1 - b0;
        var r = a0 - b0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { onA = a0; onB = b0; return; }
        if (a <= eps) { onA = a0; onB = b0 + d2 * Math.Clamp(f / e, 0f, 1f); return; }
        float c = Vector3.Dot(d1, r);
        if (e <= eps) { onA = a0 + d1 * Math.Clamp(-c / a, 0f, 1f); onB = b0; return; }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        float s, t;
        if (denom > 1e-6f * a * e)
        {
            s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
            t = (b * s + f) / e;
            if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
        }
        else
        {
            // Parallel: B's ends projected on A bound the common stretch.
            float u0 = -c / a, u1 = (b - c) / a;
            float lo = Math.Max(0f, Math.Min(u0, u1)), hi = Math.Min(1f, Math.Max(u0, u1));
            s = lo <= hi ? (lo + hi) * 0.5f : Math.Max(u0, u1) < 0f ? 0f : 1f;
            t = Math.Clamp((b * s + f) / e, 0f, 1f);
        }
        onA = a0 + d1 * s;
        onB = b0 + d2 * t;
    }

    /// <summary>
    /// A sphere (centre, radius) against a box, cylinder or convex prism: the solid's closest point. Null when the
    /// centre is inside the solid (left to the general test, as for a capsule's core); otherwise whether they touch.
    /// </summary>
    static bool? SphereSolid(Vector3 centre, float radius, RigidBodyShape solid, RigidBody body,
        out Vector3 pointSphere, out Vector3 pointSolid, out Vector3 normal)
    {
        pointSphere = pointSolid = normal = default;
        Frame(solid, body, out var origin, out var q, out var m);
        // Into the solid's own frame: conjugate the body's turn, then the placement's (a rotation: its transpose).
        var local = JVector.TransposedTransform(Vector3.Transform(centre - origin, Quaternion.Conjugate(q)).ToJitter(), m).ToNumerics();
        Vector3 closest, outward;
        bool inside;
        var core = Unwrap(solid);
        if (core is BoxShape box) inside = BoxClosest(local, box.Size.ToNumerics() * 0.5f, out closest, out outward);
        else if (core is CylinderShape cylinder) inside = CylinderClosest(local, cylinder, out closest, out outward);
        else inside = PrismClosest(local, (PrismColliderShape)core, out closest, out outward);

        if (inside) return null;
        var d = closest - local;
        float dist2 = d.LengthSquared();
        if (dist2 > radius * radius) return false;
        float dist = MathF.Sqrt(dist2);
        if (dist <= 1e-6f) return null; // on the surface exactly: no direction to tell
        var toSolid = d / dist;
        // Back to the world.
        normal = Vector3.Transform(JVector.Transform(toSolid.ToJitter(), m).ToNumerics(), q);
        pointSolid = origin + Vector3.Transform(JVector.Transform(closest.ToJitter(), m).ToNumerics(), q);
        pointSphere = centre + normal * radius;
        return true;
    }

    /// <summary>
    /// A capsule standing along a box's or prism's own vertical (a character on the ground: both turn about the
    /// vertical only) reduces to its axis' point in the outline and its height range against the solid's. False
    /// for any other placement, and when the core itself is inside (both left to the general test).
    /// </summary>
    static bool UprightCapsuleSolid(RigidBodyShape capsule, RigidBody cb, RigidBodyShape solid, RigidBody sb,
        out bool touching, out Vector3 pointCapsule, out Vector3 pointSolid, out Vector3 normal)
    {
        touching = false;
        pointCapsule = pointSolid = normal = default;
        Segment(capsule, cb, out var w0, out var w1, out float r);
        Frame(solid, sb, out var origin, out var q, out var m);
        var inverse = Quaternion.Conjugate(q);
        var l0 = JVector.TransposedTransform(Vector3.Transform(w0 - origin, inverse).ToJitter(), m).ToNumerics();
        var l1 = JVector.TransposedTransform(Vector3.Transform(w1 - origin, inverse).ToJitter(), m).ToNumerics();
        float rise = MathF.Abs(l1.Y - l0.Y);
        if (MathF.Abs(l1.X - l0.X) + MathF.Abs(l1.Z - l0.Z) > 1e-4f * rise || rise <= 0f) return false;
        float low = MathF.Min(l0.Y, l1.Y), high = MathF.Max(l0.Y, l1.Y);
        var at = new Vector2((l0.X + l1.X) * 0.5f, (l0.Z + l1.Z) * 0.5f);

        float h;
        bool within;
        float across; // outside: the distance to the outline
        Vector2 side, edgePoint;
        var core = Unwrap(solid);
        if (core is BoxShape box) Outline(box.Size.ToNumerics() * 0.5f, at, out h, out within, out across, out side, out edgePoint);
        else if (core is CylinderShape cylinder) Outline(cylinder, at, out h, out within, out across, out side, out edgePoint);
        else Outline((PrismColliderShape)core, at, out h, out within, out across, out side, out edgePoint);

        float gapUp = low - h, gapDown = -h - high; // the core above the top, below the bottom
        // The core itself inside (a hard landing): the least way out may be sideways, through a seam between two
        // pieces, where the general test's answer leans the way the bodies came from; that one is kept.
        if (within && gapUp <= 0f && gapDown <= 0f) return false;

        // Apart, or touching by the round ends and sides: the nearest points of the core and the solid.
        Vector2 flat = within ? at : edgePoint;
        float y, ySolid;
        if (gapUp > 0f) { y = low; ySolid = h; }
        else if (gapDown > 0f) { y = high; ySolid = -h; }
        else y = ySolid = (MathF.Max(low, -h) + MathF.Min(high, h)) * 0.5f;
        var onCore = new Vector3(at.X, y, at.Y);
        var ps = new Vector3(flat.X, ySolid, flat.Y);
        var d = ps - onCore;
        float dist2 = d.LengthSquared();
        if (dist2 > r * r) return true;
        float dist = MathF.Sqrt(dist2);
        if (dist <= 1e-6f) return false; // on the surface exactly: no direction to tell
        var n = d / dist;
        var pc = onCore + n * r;
        touching = true;
        normal = Vector3.Transform(JVector.Transform(n.ToJitter(), m).ToNumerics(), q);
        pointCapsule = origin + Vector3.Transform(JVector.Transform(pc.ToJitter(), m).ToNumerics(), q);
        pointSolid = origin + Vector3.Transform(JVector.Transform(ps.ToJitter(), m).ToNumerics(), q);
        return true;
    }

    /// <summary>A point against a box's outline (half extents x, z): inside with the nearest side, or the nearest outline point.</summary>
    static void Outline(Vector3 half, Vector2 p, out float h, out bool within, out float across, out Vector2 side, out Vector2 edgePoint)
    {
        h = half.Y;
        var c = Vector2.Clamp(p, new Vector2(-half.X, -half.Z), new Vector2(half.X, half.Z));
        within = c == p;
        edgePoint = c;
        side = default;
        if (!within)
        {
            across = Vector2.Distance(p, c);
            return;
        }
        float dx = half.X - MathF.Abs(p.X), dz = half.Z - MathF.Abs(p.Y);
        if (dx <= dz) { across = dx; side = new Vector2(p.X >= 0f ? 1f : -1f, 0f); }
        else { across = dz; side = new Vector2(0f, p.Y >= 0f ? 1f : -1f); }
    }

    /// <summary>As for a box, against a cylinder's round outline (its axis is its own y).</summary>
    static void Outline(CylinderShape cylinder, Vector2 p, out float h, out bool within, out float across, out Vector2 side, out Vector2 edgePoint)
    {
        h = cylinder.Height * 0.5f;
        float radius = cylinder.Radius;
        float d = p.Length();
        side = d > 1e-9f ? p / d : Vector2.UnitX;
        within = d <= radius;
        across = within ? radius - d : d - radius;
        edgePoint = within ? p : side * radius;
    }

    /// <summary>As <see cref="BoxClosest"/> for a cylinder.</summary>
    static bool CylinderClosest(Vector3 p, CylinderShape cylinder, out Vector3 closest, out Vector3 outward)
    {
        Outline(cylinder, new Vector2(p.X, p.Z), out float h, out bool within, out float across, out var side, out var edgePoint);
        if (within && MathF.Abs(p.Y) <= h)
        {
            float top = h - p.Y, bottom = p.Y + h;
            closest = p;
            if (top <= bottom && top <= across) { outward = Vector3.UnitY; closest.Y = h; }
            else if (bottom <= across) { outward = -Vector3.UnitY; closest.Y = -h; }
            else
            {
                outward = new Vector3(side.X, 0f, side.Y);
                closest = p + outward * across;
            }
            return true;
        }
        closest = new Vector3(edgePoint.X, Math.Clamp(p.Y, -h, h), edgePoint.Y);
        var away = p - closest;
        outward = away == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(away);
        return false;
    }

    /// <summary>As for a box, against a convex prism's outline.</summary>
    static void Outline(PrismColliderShape prism, Vector2 p, out float h, out bool within, out float across, out Vector2 side, out Vector2 edgePoint)
    {
        h = prism.halfHeight;
        var corners = prism.corners;
        var normals = prism.sideNormals;
        int n = corners.Length;
        float deepest = float.NegativeInfinity;
        int best = -1;
        within = true;
        for (int i = 0; i < n; i++)
        {
            if (normals[i] == Vector2.Zero) continue;
            float d = Vector2.Dot(normals[i], p - corners[i]);
            if (d > 0f) within = false;
            if (d > deepest) { deepest = d; best = i; }
        }
        side = best >= 0 ? normals[best] : default;
        edgePoint = p;
        if (within)
        {
            across = -deepest;
            return;
        }
        edgePoint = NearestOnOutline(corners, p, out float nearest);
        across = MathF.Sqrt(nearest);
    }

    /// <summary>True when p is inside the box; closest is then on the nearest face, whose outward normal is given.</summary>
    static bool BoxClosest(Vector3 p, Vector3 half, out Vector3 closest, out Vector3 outward)
    {
        closest = Vector3.Clamp(p, -half, half);
        outward = default;
        if (closest != p)
        {
            outward = Vector3.Normalize(p - closest);
            return false;
        }
        float dx = half.X - MathF.Abs(p.X), dy = half.Y - MathF.Abs(p.Y), dz = half.Z - MathF.Abs(p.Z);
        if (dy <= dx && dy <= dz) { outward = new Vector3(0f, p.Y >= 0f ? 1f : -1f, 0f); closest.Y = outward.Y * half.Y; }
        else if (dx <= dz) { outward = new Vector3(p.X >= 0f ? 1f : -1f, 0f, 0f); closest.X = outward.X * half.X; }
        else { outward = new Vector3(0f, 0f, p.Z >= 0f ? 1f : -1f); closest.Z = outward.Z * half.Z; }
        return true;
    }

    /// <summary>As <see cref="BoxClosest"/> for a convex prism (outline in x, z, extruded along y).</summary>
    static bool PrismClosest(Vector3 p, PrismColliderShape prism, out Vector3 closest, out Vector3 outward)
    {
        var corners = prism.corners;
        var normals = prism.sideNormals;
        float h = prism.halfHeight;
        var q = new Vector2(p.X, p.Z);
        int n = corners.Length;
        float deepest = float.NegativeInfinity;
        int side = -1;
        bool within = true;
        for (int i = 0; i < n; i++)
        {
            if (normals[i] == Vector2.Zero) continue;
            float d = Vector2.Dot(normals[i], q - corners[i]);
            if (d > 0f) within = false;
            if (d > deepest) { deepest = d; side = i; }
        }
        outward = default;
        if (within)
        {
            if (MathF.Abs(p.Y) <= h)
            {
                float top = h - p.Y, bottom = p.Y + h, across = -deepest;
                closest = p;
                if (top <= bottom && top <= across) { outward = Vector3.UnitY; closest.Y = h; }
                else if (bottom <= across) { outward = -Vector3.UnitY; closest.Y = -h; }
                else
                {
                    var sn = normals[side];
                    outward = new Vector3(sn.X, 0f, sn.Y);
                    closest = p + outward * across;
                }
                return true;
            }
            closest = new Vector3(p.X, Math.Clamp(p.Y, -h, h), p.Z);
        }
        else
        {
            // Outside the outline: the nearest point of its boundary.
            var onEdge = NearestOnOutline(corners, q, out _);
            closest = new Vector3(onEdge.X, Math.Clamp(p.Y, -h, h), onEdge.Y);
        }
        var away = p - closest;
        outward = away == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(away);
        return false;
    }

    /// <summary>The point of a closed outline's boundary nearest to <paramref name="p"/> (the first corner for an
    /// outline of points only), with its squared distance.</summary>
    static Vector2 NearestOnOutline(ReadOnlySpan<Vector2> corners, Vector2 p, out float distanceSquared)
    {
        int n = corners.Length;
        float best = float.PositiveInfinity;
        var onEdge = corners[0];
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var e = corners[(i + 1) % n] - a;
            float len2 = e.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
            var c = a + e * t;
            float d2 = Vector2.DistanceSquared(p, c);
            if (d2 < best) { best = d2; onEdge = c; }
        }
        distanceSquared = best;
        return onEdge;
    }
}
