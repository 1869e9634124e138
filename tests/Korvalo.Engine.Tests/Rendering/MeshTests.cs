/*
 * Checks the mesh API: the size and winding of built-in shapes, read-only sharing against editable
 * copies, refusal of inconsistent geometry, sub-meshes and bounds. Two theories draw their rows
 * from Shapes and BadEdits, and Triangle supplies the small valid mesh that the refusal tests
 * start from. Winding is read from the cross product of two triangle edges: a clockwise triangle
 * has its front on the side that product points to.
 */
using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Rows hold a shape, its expected X, Y and Z size and a detail level: -1 for low, 0 for
    /// standard, 1 for high. Seven shapes at three levels give 21 cases, and the size must not
    /// change with the level.
    /// </summary>
    public static TheoryData<PrimitiveType, float, float, float, int> Shapes()
    {
        var data = new TheoryData<PrimitiveType, float, float, float, int>();
        foreach (int level in new[] { -1, 0, 1 })
        {
            data.Add(PrimitiveType.Sphere, 1f, 1f, 1f, level);
            data.Add(PrimitiveType.Capsule, 1f, 2f, 1f, level);
            data.Add(PrimitiveType.Cylinder, 1f, 2f, 1f, level);
            data.Add(PrimitiveType.Cone, 1f, 1f, 1f, level);
            data.Add(PrimitiveType.Cube, 1f, 1f, 1f, level);
            data.Add(PrimitiveType.Plane, 10f, 0f, 10f, level);
            data.Add(PrimitiveType.Quad, 1f, 1f, 0f, level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_have_the_platform_sizes_and_face_outward_clockwise(PrimitiveType kind, float sx, float sy, float sz, int detail)
    {
        var mesh = detail < 0 ? Mesh.GetPrimitiveLowDetail(kind) : detail > 0 ? Mesh.GetPrimitiveHighDetail(kind) : Mesh.GetPrimitive(kind);
        Assert.Equal(kind, mesh.primitive);
        Assert.True(mesh.isReadOnly);
        var size = mesh.bounds.size;
        Assert.Equal(sx, size.X, 2);
        Assert.Equal(sy, size.Y, 2);
        Assert.Equal(sz, size.Z, 2);
        Assert.Equal(0f, mesh.bounds.center.Y, 3);

        var p = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(p.Length, n.Length);
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
        // Plane and quad are flat sheets through the origin, so their triangle centres have no
        // outward direction and the inward test below would get zero.
        bool closed = kind is not (PrimitiveType.Plane or PrimitiveType.Quad);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = p[t[i]]; var b = p[t[i + 1]]; var c = p[t[i + 2]];
            var front = Vector3.Cross(b - a, c - a);
            Assert.True(front.Length() > 1e-7f, $"{kind}: degenerate triangle at {i}");
            Assert.True(Vector3.Dot(front, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{kind}: triangle {i} faces against its normals");
            if (closed) Assert.True(Vector3.Dot(front, (a + b + c) / 3f) > 0, $"{kind}: triangle {i} faces inward");
        }
    }

    [Fact]
    public void The_plane_faces_up_and_the_quad_faces_minus_z()
    {
        Assert.All(Mesh.GetPrimitive(PrimitiveType.Plane).normals, v => Assert.Equal(Vector3.UnitY, v));
        Assert.All(Mesh.GetPrimitive(PrimitiveType.Quad).normals, v => Assert.Equal(-Vector3.UnitZ, v));
    }

    [Fact]
    public void Shared_shapes_refuse_changes_and_editable_copies_are_independent()
    {
        var shared = Mesh.GetPrimitive(PrimitiveType.Cube);
        Assert.Same(shared, Mesh.GetPrimitive(PrimitiveType.Cube));
        Assert.Throws<InvalidOperationException>(() => shared.vertices = new Vector3[3]);
        Assert.Throws<InvalidOperationException>(() => shared.Clear());

        var copy = Mesh.CreatePrimitive(PrimitiveType.Cube);
        Assert.False(copy.isReadOnly);
        Assert.Null(copy.primitive);
        var v = copy.vertices;
        v[0] = new Vector3(5, 5, 5);
        // The edit goes back through the setter, and the bounds must follow: the moved corner puts
        // max.X at 5 where the cube had 0.5.
        copy.vertices = v;
        Assert.NotEqual(copy.vertices[0], shared.vertices[0]);
        Assert.Equal(5f, copy.bounds.max.X, 3);
    }

    /// <summary>
    /// Vertices run origin, +Y, +X, so the cross product of the edges, Y × X, is -Z and the front
    /// faces that way.
    /// </summary>
    static Mesh Triangle()
    {
        var m = new Mesh();
        m.vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX];
        m.triangles = [0, 1, 2];
        return m;
    }

    [Fact]
    public void A_made_mesh_counts_versions_and_computes_missing_normals_from_its_front()
    {
        var m = new Mesh();
        int v0 = m.version;
        m.vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX];
        m.triangles = [0, 1, 2];
        m.colors = [Color.red, Color.green, Color.blue];
        // Three assignments, three version steps. Normals were not set, so GetNormals has to
        // derive them.
        Assert.Equal(v0 + 3, m.version);
        // Clockwise seen from -Z, so the front faces -Z.
        Assert.All(m.GetNormals().ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
        m.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, m.normals[1]);
    }

    /// <summary>
    /// The edits run on the three-vertex mesh from Triangle, where valid indices are 0 to 2 and
    /// per-vertex arrays need three entries.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadEdits => new()
    {
        { "index past the vertices", m => m.triangles = [0, 1, 3] },
        { "negative index", m => m.triangles = [0, -1, 2] },
        { "indices not in threes", m => m.triangles = [0, 1] },
        { "normals of another count", m => m.normals = [Vector3.UnitZ] },
        { "colours of another count", m => m.colors = [Color.red, Color.red] },
        { "part numbers of another count", m => m.vertexParts = [1, 1] },
        { "more vertices than 16-bit indices reach", m => { m.Clear(); m.vertices = new Vector3[Mesh.MaxVertices + 1]; } },
        { "a non-finite position", m => { m.Clear(); m.vertices = [new Vector3(float.NaN, 0, 0)]; } },
        { "sub-mesh index past the vertices", m => m.SetTriangles([0, 1, 9], 1) },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Inconsistent_geometry_is_refused_and_leaves_the_mesh_as_it_was(string what, Action<Mesh> edit)
    {
        var m = Triangle();
        int version = m.version;
        Assert.ThrowsAny<ArgumentException>(() => edit(m));
        Assert.True(what.Length > 0);
        // Two edits call Clear before the refused assignment, and that changes the mesh
        // legitimately, so the unchanged check covers just the edits that leave three vertices.
        if (m.vertexCount == 3)
        {
            Assert.Equal(version, m.version);
            Assert.Equal([0, 1, 2], m.triangles);
        }
    }

    [Fact]
    public void Fewer_vertices_than_the_triangles_use_needs_a_clear_first_and_a_new_count_drops_stale_normals()
    {
        var m = Triangle();
        m.normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Index 2 is still in use, so a two-vertex array is refused because of the mesh's state,
        // with InvalidOperationException and not ArgumentException.
        Assert.Throws<InvalidOperationException>(() => m.vertices = [Vector3.Zero, Vector3.UnitX]);

        m.vertexParts = [0, 1, 1];
        Assert.True(m.hasParts);
        // Growing from three to four vertices keeps the indices valid, but the normals and part
        // numbers no longer match the count and are dropped.
        m.vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.One];
        Assert.Empty(m.normals);
        Assert.False(m.hasParts);
        m.Clear();
        m.vertices = [Vector3.Zero];
        Assert.Empty(m.triangles);
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles()
    {
        var m = new Mesh();
        m.vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.One];
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal([1, 3, 2], m.GetTriangles(1));
        Assert.Equal([0, 1, 2, 1, 3, 2], m.triangles);
        // The 99 must vanish: GetTriangles replaces the list's content instead of appending.
        var list = new List<int> { 99 };
        m.GetTriangles(list, 1);
        Assert.Equal([1, 3, 2], list);
        var points = new List<Vector3>();
        m.GetVertices(points);
        Assert.Equal(m.vertices, points);
        // Setting triangles as a whole replaces both sub-meshes with a single one.
        m.triangles = [0, 1, 2];
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void Bounds_follow_a_rotated_and_scaled_transform()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        // Numerics matrices apply left to right: size (2, 1, 1) is doubled to (4, 2, 2), the
        // quarter turn swaps X and Z to give (2, 2, 4), and the translation moves the centre.
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = b.Transformed(m);
        Assert.Equal(new Vector3(10, 0, 0), w.center);
        Assert.Equal(2f, w.size.X, 4);
        Assert.Equal(2f, w.size.Y, 4);
        Assert.Equal(4f, w.size.Z, 4);
    }
}
