/// <summary>Small builders for the match content made of primitives: materials, meshes, prisms and colliders.</summary>
internal static class MatchShapes
{
    public static Material Mat(string name, Color color) => new(ShaderKind.Standard, name) { color = color };

    /// <summary>A child drawing a built-in shape with one material.</summary>
    public static GameObject Primitive(string name, Transform parent, PrimitiveType kind, Material material,
        Vector3 localPosition, Vector3 localScale, Vector3 localEuler = default)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(localEuler);
        go.transform.localScale = localScale;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(kind);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// A slab mesh made of convex polygons (x, z corners, any winding) between y = 0 and y = −depth: sub-mesh 0 is
    /// the top face, sub-mesh 1 the sides. The sides come in bands: a lip of the top's snow, the
    /// side colour darkening downward, a paler wet band just above <paramref name="waterline"/> (depth below the
    /// top) and dark ice under it. The look is in the vertex colours, so the materials can be tinted (a breaking
    /// piece blinks) and reset to white. An edge two of the polygons share gets no sides: they would stand inside
    /// the slab, never seen but drawn (and shadow-mapped) in full. There is no bottom face either: it lies under
    /// the water.
    /// </summary>
    public static Mesh Prisms(string name, IReadOnlyList<Vector2[]> polygons, float depth, float waterline, Color topColor, Color sideColor)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var colors = new List<Color>();
        var top = new List<int>();
        var rest = new List<int>();
        var dark = Shade(sideColor, 0.72f);
        var wet = Color.Lerp(sideColor, Color.white, 0.35f);
        (float from, float to, Color upper, Color lower)[] bands =
        [
            (0f, -0.22f, Shade(topColor, 0.97f), Shade(topColor, 0.88f)),
            (-0.22f, -(waterline - 0.45f), sideColor, dark),
            (-(waterline - 0.45f), -waterline, dark, wet),
            (-waterline, -depth, Shade(sideColor, 0.5f), Shade(sideColor, 0.4f)),
        ];
        foreach (var poly in polygons)
        {
            var c = Vector2.Zero;
            foreach (var v in poly) c += v;
            c /= poly.Length;
            Fan(poly, 0f, Vector3.UnitY, p, n, top);
            while (colors.Count < p.Count) colors.Add(topColor);
            for (int i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                if (Shared(polygons, poly, a, b)) continue;
                var outward = Outward(a, b, c);
                foreach (var (from, to, upper, lower) in bands)
                {
                    if (from <= -depth) break;
                    float bottom = MathF.Max(to, -depth);
                    int s = p.Count;
                    p.Add(new Vector3(a.X, from, a.Y)); p.Add(new Vector3(b.X, from, b.Y));
                    p.Add(new Vector3(b.X, bottom, b.Y)); p.Add(new Vector3(a.X, bottom, a.Y));
                    for (int k = 0; k < 4; k++) n.Add(outward);
                    colors.Add(upper); colors.Add(upper); colors.Add(lower); colors.Add(lower);
                    Tri(p, rest, s, s + 1, s + 2, outward);
                    Tri(p, rest, s, s + 2, s + 3, outward);
                }
            }
        }
        var mesh = new Mesh(name);
        mesh.vertices = p.ToArray();
        mesh.normals = n.ToArray();
        mesh.colors = colors.ToArray();
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles(top.ToArray(), 0);
        mesh.SetTriangles(rest.ToArray(), 1);
        return mesh;
    }

    /// <summary>
    /// A flat ring of foam around convex polygons at height <paramref name="y"/>: opaque at the polygons' edges,
    /// fading out <paramref name="width"/> beyond them (alpha in the vertex colours).
    /// </summary>
    public static Mesh FoamRings(string name, IReadOnlyList<Vector2[]> polygons, float y, float width)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        foreach (var poly in polygons)
        {
            var c = Vector2.Zero;
            foreach (var v in poly) c += v;
            c /= poly.Length;
            int count = poly.Length;
            int s = p.Count;
            for (int i = 0; i < count; i++)
            {
                var prev = poly[(i + count - 1) % count];
                var at = poly[i];
                var next = poly[(i + 1) % count];
                var n0 = Outward(prev, at, c);
                var n1 = Outward(at, next, c);
                // Mitred: the ring keeps its width round each corner.
                var miter = (n0 + n1) / (1f + Vector3.Dot(n0, n1));
                p.Add(new Vector3(at.X, y, at.Y));
                p.Add(new Vector3(at.X, y, at.Y) + miter * width);
                n.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
                colors.Add(Color.white); colors.Add(new Color(1f, 1f, 1f, 0f));
            }
            for (int i = 0; i < count; i++)
            {
                // Along an edge shared with another polygon the ring would lie under that polygon's ice.
                if (Shared(polygons, poly, poly[i], poly[(i + 1) % count])) continue;
                int a = s + 2 * i, b = s + 2 * ((i + 1) % count);
                Tri(p, tris, a, b, b + 1, Vector3.UnitY);
                Tri(p, tris, a, b + 1, a + 1, Vector3.UnitY);
            }
        }
        var mesh = new Mesh(name);
        mesh.vertices = p.ToArray();
        mesh.normals = n.ToArray();
        mesh.colors = colors.ToArray();
        mesh.SetTriangles(tris.ToArray(), 0);
        return mesh;
    }

    /// <summary>Whether a polygon other than <paramref name="own"/> has the edge a–b (either way round).</summary>
    static bool Shared(IReadOnlyList<Vector2[]> polygons, Vector2[] own, Vector2 a, Vector2 b)
    {
        const float near = 1e-4f;
        foreach (var other in polygons)
        {
            if (ReferenceEquals(other, own)) continue;
            for (int i = 0; i < other.Length; i++)
            {
                var c = other[i];
                var d = other[(i + 1) % other.Length];
                if ((Vector2.DistanceSquared(a, d) < near * near && Vector2.DistanceSquared(b, c) < near * near)
                    || (Vector2.DistanceSquared(a, c) < near * near && Vector2.DistanceSquared(b, d) < near * near)) return true;
            }
        }
        return false;
    }

    // The unit normal of edge a→b pointing away from the polygon's centre c, in x, z.
    static Vector3 Outward(Vector2 a, Vector2 b, Vector2 c)
    {
        var mid = (a + b) * 0.5f - c;
        var edge = b - a;
        var outward = new Vector3(edge.Y, 0f, -edge.X);
        if (outward.X * mid.X + outward.Z * mid.Y < 0) outward = -outward;
        return Vector3.Normalize(outward);
    }

    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static void Fan(Vector2[] poly, float y, Vector3 normal, List<Vector3> p, List<Vector3> n, List<int> tris)
    {
        int s = p.Count;
        foreach (var v in poly)
        {
            p.Add(new Vector3(v.X, y, v.Y));
            n.Add(normal);
        }
        for (int i = 1; i + 1 < poly.Length; i++) Tri(p, tris, s, s + i, s + i + 1, normal);
    }

    // Front faces are clockwise seen from in front: cross(b − a, c − a) points out of the front.
    static void Tri(List<Vector3> p, List<int> tris, int a, int b, int c, Vector3 normal)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners around a centre (x, z).</summary>
    public static Vector2[] Regular(Vector2 centre, float radius, int sides, float startDegrees = 0f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * Mathf.Deg2Rad;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>The four corners of a rectangle centred at (x, z), turned by a yaw.</summary>
    public static Vector2[] Rect(Vector2 centre, float width, float depth, float yawDegrees = 0f)
    {
        var corners = new[] { new Vector2(-width, -depth), new Vector2(width, -depth), new Vector2(width, depth), new Vector2(-width, depth) };
        var q = Quaternion.Euler(0f, yawDegrees, 0f);
        for (int i = 0; i < 4; i++)
        {
            var v = q * new Vector3(corners[i].X * 0.5f, 0f, corners[i].Y * 0.5f);
            corners[i] = centre + new Vector2(v.X, v.Z);
        }
        return corners;
    }

    /// <summary>A ground box on the "FieldCollider" layer: the top at y = 0, centred at (x, z), turned by a yaw.</summary>
    public static BoxCollider GroundBox(Transform parent, Vector2 centre, float width, float depth, float thickness, float yawDegrees = 0f)
    {
        var go = new GameObject("Ground", parent) { layer = LayerMask.NameToLayer("FieldCollider") };
        go.transform.localPosition = new Vector3(centre.X, -thickness * 0.5f, centre.Y);
        go.transform.localRotation = Quaternion.Euler(0f, yawDegrees, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, thickness, depth);
        return box;
    }

    /// <summary>
    /// A ground slab on the "FieldCollider" layer under a convex outline (points in the piece's x, z; a concave one
    /// acts as its hull): the top at y = 0. One shape per slab, so a character on it touches one ground shape.
    /// </summary>
    public static PrismCollider GroundPrism(Transform parent, Vector2[] outline, float thickness)
    {
        var go = new GameObject("Ground", parent) { layer = LayerMask.NameToLayer("FieldCollider") };
        go.transform.localPosition = new Vector3(0f, -thickness * 0.5f, 0f);
        var prism = go.AddComponent<PrismCollider>();
        prism.points = outline;
        prism.height = thickness;
        return prism;
    }

    /// <summary>A round ground slab on the "FieldCollider" layer: the top at y = 0.</summary>
    public static CylinderCollider GroundDisc(Transform parent, Vector2 centre, float radius, float thickness)
    {
        var go = new GameObject("Ground", parent) { layer = LayerMask.NameToLayer("FieldCollider") };
        go.transform.localPosition = new Vector3(centre.X, -thickness * 0.5f, centre.Y);
        var cyl = go.AddComponent<CylinderCollider>();
        cyl.radius = radius;
        cyl.height = thickness;
        return cyl;
    }
}
