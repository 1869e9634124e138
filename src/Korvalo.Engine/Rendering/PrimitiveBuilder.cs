using System.Numerics;

namespace Korvalo.Engine;

/// <summary>Builds the built-in shapes. Detail is kept low on purpose: the desktop may draw with a software
/// renderer, whose vertex work runs on one thread; a match with ten characters spent most of its frame there.</summary>
internal static class PrimitiveBuilder
{
    /// <summary>Segment counts of one detail level: around the axis, and from pole to pole.</summary>
    internal readonly record struct Detail(int slices, int stacks, int bevels)
    {
        // The shared shapes, also what the game bakes into its own meshes: smooth enough at a hundred pixels.
        public static readonly Detail Full = new(12, 8, 2);
        // For shapes a few dozen pixels across and for the sun's shadow map, where nobody sees the facets.
        public static readonly Detail Low = new(8, 6, 1);
        // For shapes that fill much of the screen (a grown snowball), where facets would show on the outline.
        public static readonly Detail High = new(24, 16, 3);

        public static Detail Of(MeshDetail level) => level switch
        {
            MeshDetail.Low => Low,
            MeshDetail.High => High,
            _ => Full,
        };
    }

    readonly record struct Ring(float radius, float y, float normalRadial, float normalY);

    /// <summary>Shapes whose low-detail version differs from the full one.</summary>
    public static bool IsCurved(PrimitiveType kind) => kind is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone;

    public static void Build(PrimitiveType kind, Mesh mesh, Detail detail)
    {
        int slices = detail.slices;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        switch (kind)
        {
            case PrimitiveType.Sphere:
                Lathe(SphereRings(0.5f, 0f, 0f, detail.stacks), p, n, t, slices);
                break;
            case PrimitiveType.Capsule:
                Lathe(SphereRings(0.5f, 0.5f, -0.5f, detail.stacks), p, n, t, slices);
                break;
            case PrimitiveType.Cylinder:
                Lathe([new Ring(0.5f, 1f, 1f, 0f), new Ring(0.5f, -1f, 1f, 0f)], p, n, t, slices);
                Disc(1f, 0.5f, up: true, p, n, t, slices);
                Disc(-1f, 0.5f, up: false, p, n, t, slices);
                break;
            case PrimitiveType.Cone:
            {
                // Side normals lean up by the slope: (height, radius) normalised in (radial, y).
                float len = MathF.Sqrt(1f + 0.25f);
                float nr = 1f / len, ny = 0.5f / len;
                Lathe([new Ring(0f, 0.5f, nr, ny), new Ring(0.5f, -0.5f, nr, ny)], p, n, t, slices);
                Disc(-0.5f, 0.5f, up: false, p, n, t, slices);
                break;
            }
            case PrimitiveType.Cube:
                Cube(p, n, t);
                break;
            case PrimitiveType.Plane:
                Quad(new Vector3(-5, 0, -5), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY, p, n, t);
                break;
            case PrimitiveType.Quad:
                Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), -Vector3.UnitZ, p, n, t);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        Finish(mesh, p, n, t);
    }

    static void Finish(Mesh mesh, List<Vector3> p, List<Vector3> n, List<int> t)
    {
        var pa = p.ToArray();
        var na = n.ToArray();
        var ta = t.ToArray();
        Orient(pa, na, ta);
        mesh.SetRaw(pa, na, ta);
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin whose edges and corners are rounded with
    /// <paramref name="bevel"/>: each face is a grid whose outer cells are bent onto the rounding, so the flat
    /// middle costs two triangles and each rounded edge a row of quads (one per 45° at full detail).
    /// </summary>
    public static void RoundedBox(Mesh mesh, Vector3 size, float bevel, Detail detail)
    {
        var half = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(bevel, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(r);
        // Segments per 45° of a rounded edge: the face's half of it; the neighbouring face draws the other half.
        int k = Math.Max(1, detail.bevels - 1);
        int count = 2 * k + 2;
        Span<float> steps = stackalloc float[count];
        for (int i = 0; i <= k; i++)
        {
            float offset = r * MathF.Tan(MathF.PI * 0.25f * i / k);
            steps[k - i] = -offset;
            steps[k + 1 + i] = offset;
        }
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            float hu = Vector3.Dot(Vector3.Abs(u), inner), hv = Vector3.Dot(Vector3.Abs(v), inner);
            float hn = Vector3.Dot(Vector3.Abs(normal), half);
            int start = p.Count;
            for (int a = 0; a < count; a++)
            {
                float cu = (a <= k ? -hu : hu) + steps[a];
                for (int b = 0; b < count; b++)
                {
                    float cv = (b <= k ? -hv : hv) + steps[b];
                    var onPlane = normal * hn + u * cu + v * cv;
                    var core = Vector3.Clamp(onPlane, -inner, inner);
                    var dir = onPlane - core;
                    float len = dir.Length();
                    var nd = len > 1e-9f ? dir / len : normal;
                    p.Add(core + nd * r);
                    n.Add(nd);
                }
            }
            for (int a = 0; a + 1 < count; a++)
                for (int b = 0; b + 1 < count; b++)
                {
                    int i00 = start + a * count + b, i01 = i00 + 1, i10 = i00 + count, i11 = i10 + 1;
                    // The zero-width middle rows of a fully rounded side would only add slivers.
                    if (p[i00] == p[i10] && p[i01] == p[i11]) continue;
                    if (p[i00] == p[i01] && p[i10] == p[i11]) continue;
                    t.Add(i00); t.Add(i10); t.Add(i11);
                    t.Add(i00); t.Add(i11); t.Add(i01);
                }
        }
        Finish(mesh, p, n, t);
    }

    /// <summary>
    /// A cylinder of diameter 1 along y, <paramref name="halfHeight"/> above and below the origin, whose rims are
    /// rounded: by <paramref name="radialBevel"/> across and <paramref name="axialBevel"/> along the axis, so a
    /// caller that then scales it across still gets round rims.
    /// </summary>
    public static void RoundedCylinder(Mesh mesh, float halfHeight, float radialBevel, float axialBevel, Detail detail)
    {
        const float radius = 0.5f;
        float rr = Math.Clamp(radialBevel, 1e-4f, radius);
        float ra = Math.Clamp(axialBevel, 1e-4f, halfHeight);
        // One segment per rim at full detail: with smooth normals a 45° step already reads as round.
        int k = Math.Max(1, detail.bevels - 1);
        var rings = new List<Ring> { new(0f, halfHeight, 0f, 1f) };
        for (int i = 0; i <= k; i++) rings.Add(RimRing(i, k, radius, rr, halfHeight, ra, top: true));
        for (int i = k; i >= 0; i--) rings.Add(RimRing(i, k, radius, rr, halfHeight, ra, top: false));
        rings.Add(new Ring(0f, -halfHeight, 0f, -1f));
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        Lathe(rings.ToArray(), p, n, t, detail.slices);
        Finish(mesh, p, n, t);
    }

    // A point of the elliptical rounding: angle 0 faces along the axis, a quarter turn faces out.
    static Ring RimRing(int i, int k, float radius, float rr, float h, float ra, bool top)
    {
        float a = MathF.PI * 0.5f * i / k;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        float y = h - ra + ra * c;
        var normal = Vector2.Normalize(new Vector2(s / rr, c / ra));
        return top ? new Ring(radius - rr + rr * s, y, normal.X, normal.Y) : new Ring(radius - rr + rr * s, -y, normal.X, -normal.Y);
    }

    /// <summary>Rings from the top pole to the bottom pole. With a split, the upper half is centred at
    /// <paramref name="topCentre"/> and the lower half at <paramref name="bottomCentre"/> (a capsule).</summary>
    static Ring[] SphereRings(float r, float topCentre, float bottomCentre, int stacks)
    {
        bool split = topCentre != bottomCentre;
        var rings = new List<Ring>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks; // 0 at the top
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            float c = i * 2 <= stacks ? topCentre : bottomCentre;
            if (i * 2 == stacks && split)
            {
                rings.Add(new Ring(r, topCentre, 1f, 0f));
                rings.Add(new Ring(r, bottomCentre, 1f, 0f));
                continue;
            }
            rings.Add(new Ring(r * nr, c + r * ny, nr, ny));
        }
        return rings.ToArray();
    }

    static void Lathe(Ring[] rings, List<Vector3> p, List<Vector3> n, List<int> t, int slices)
    {
        int start = p.Count;
        foreach (var ring in rings)
        {
            for (int j = 0; j < slices; j++)
            {
                float a = MathF.Tau * j / slices;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                p.Add(new Vector3(ring.radius * c, ring.y, ring.radius * s));
                n.Add(Vector3.Normalize(new Vector3(ring.normalRadial * c, ring.normalY, ring.normalRadial * s)));
            }
        }
        for (int k = 0; k + 1 < rings.Length; k++)
        {
            bool topPoint = rings[k].radius < 1e-6f, bottomPoint = rings[k + 1].radius < 1e-6f;
            for (int j = 0; j < slices; j++)
            {
                int j1 = (j + 1) % slices;
                int a = start + k * slices + j, b = start + k * slices + j1;
                int c = start + (k + 1) * slices + j, d = start + (k + 1) * slices + j1;
                if (!topPoint) { t.Add(a); t.Add(b); t.Add(d); }
                if (!bottomPoint) { t.Add(a); t.Add(d); t.Add(c); }
            }
        }
    }

    static void Disc(float y, float r, bool up, List<Vector3> p, List<Vector3> n, List<int> t, int slices)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = p.Count;
        p.Add(new Vector3(0, y, 0)); n.Add(normal);
        for (int j = 0; j < slices; j++)
        {
            float a = MathF.Tau * j / slices;
            p.Add(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a))); n.Add(normal);
        }
        for (int j = 0; j < slices; j++)
        {
            t.Add(centre); t.Add(centre + 1 + j); t.Add(centre + 1 + (j + 1) % slices);
        }
    }

    static void Cube(List<Vector3> p, List<Vector3> n, List<int> t)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // Two edge directions perpendicular to the face normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var corner = normal * 0.5f - u * 0.5f - v * 0.5f;
            Quad(corner, u, v, normal, p, n, t);
        }
    }

    static void Quad(Vector3 corner, Vector3 u, Vector3 v, Vector3 normal, List<Vector3> p, List<Vector3> n, List<int> t)
    {
        int s = p.Count;
        p.Add(corner); p.Add(corner + u); p.Add(corner + u + v); p.Add(corner + v);
        for (int i = 0; i < 4; i++) n.Add(normal);
        t.Add(s); t.Add(s + 1); t.Add(s + 2);
        t.Add(s); t.Add(s + 2); t.Add(s + 3);
    }

    /// <summary>Turns every triangle so that its front (clockwise from in front) faces along its vertex normals.</summary>
    static void Orient(Vector3[] p, Vector3[] n, int[] t)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) { t[i + 1] = c; t[i + 2] = b; }
        }
    }
}
