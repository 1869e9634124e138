/*
 * Checks generated rounded boxes and cylinders for size, outward winding, unit normals and a
 * closed surface at three detail levels. Shapes lists the dimensions, Make turns a row into a
 * mesh, and the main test walks its triangles, collecting directed edges through Weld and Count.
 * The closing pass over those edges then decides whether the surface has holes or flipped
 * triangles.
 */
using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Engine.Tests.Rendering;

public class RoundedShapeTests
{
    /// <summary>
    /// Rows hold kind, X, Y and Z size, bevel and detail: five shapes at three levels, 15 cases. In
    /// the second box twice the bevel, 0.2, equals the X size, so no flat part is left along X.
    /// </summary>
    public static TheoryData<string, float, float, float, float, MeshDetail> Shapes()
    {
        var data = new TheoryData<string, float, float, float, float, MeshDetail>();
        foreach (var detail in new[] { MeshDetail.Low, MeshDetail.Full, MeshDetail.High })
        {
            data.Add("box", 0.8f, 0.4f, 0.9f, 0.1f, detail);
            // Fully rounded along its thin side, and not rounded at all.
            data.Add("box", 0.2f, 1f, 0.6f, 0.1f, detail);
            data.Add("box", 1f, 1f, 1f, 0f, detail);
            data.Add("cylinder", 1f, 0.16f, 1f, 0.04f, detail);
            data.Add("cylinder", 1f, 2f, 1f, 0.3f, detail);
        }
        return data;
    }

    /// <summary>
    /// The cylinder takes half its height and ignores sx and sz, so cylinder rows must state 1 for
    /// both, the diameter that the size check expects.
    /// </summary>
    static Mesh Make(string kind, float sx, float sy, float sz, float bevel, MeshDetail detail) => kind == "box"
        ? Mesh.CreateRoundedBox(new Vector3(sx, sy, sz), bevel, detail)
        : Mesh.CreateRoundedCylinder(sy * 0.5f, bevel, bevel, detail);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Rounded_shapes_are_closed_have_their_size_and_face_outward_with_matching_normals(string kind, float sx, float sy, float sz, float bevel, MeshDetail detail)
    {
        var mesh = Make(kind, sx, sy, sz, bevel, detail);
        var size = mesh.bounds.size;
        Assert.Equal(sx, size.X, 3);
        Assert.Equal(sy, size.Y, 3);
        Assert.Equal(sz, size.Z, 3);
        Assert.Equal(Vector3.Zero, mesh.bounds.center);

        var p = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal(p.Length, n.Length);
        Assert.NotEmpty(t);
        for (int i = 0; i < p.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            // Convex and centred: every normal points away from the middle.
            Assert.True(Vector3.Dot(n[i], p[i]) > 0f, $"normal {n[i]} at {p[i]} points inward");
        }

        // Welded by position, every edge is met once in each direction: closed, and wound the same way throughout.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"degenerate triangle at {i / 3}");
            // Clockwise from in front: the cross product points out of the shape and along the vertex normals.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} disagrees with its normals");
            Count(edges, Weld(a), Weld(b));
            Count(edges, Weld(b), Weld(c));
            Count(edges, Weld(c), Weld(a));
        }
        foreach (var ((from, to), count) in edges)
        {
            // A count of 2 would mean that two triangles run along the edge the same way, so one
            // is flipped or doubled.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from} -> {to} has no neighbour: the shape is open");
        }
    }

    [Fact]
    public void Detail_levels_cost_more_triangles_as_they_get_finer()
    {
        // Counts indices, three per triangle, which gives the same order as counting triangles.
        int Tris(MeshDetail d) => Mesh.CreateRoundedCylinder(1f, 0.1f, 0.1f, d).triangles.Length;
        Assert.True(Tris(MeshDetail.Low) < Tris(MeshDetail.Full));
        Assert.True(Tris(MeshDetail.Full) < Tris(MeshDetail.High));
        // A rounded box at full detail stays within a small multiple of a sphere's cost.
        Assert.True(Mesh.CreateRoundedBox(Vector3.One, 0.1f).triangles.Length <= Mesh.GetPrimitive(PrimitiveType.Sphere).triangles.Length);
    }

    /// <summary>
    /// Vertices at one place may be stored separately with different normals. Scaling by 10,000 and
    /// rounding makes them equal keys: 0.50001 and 0.49999 both become 5000.
    /// </summary>
    static Vector3 Weld(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));

    static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b) =>
        edges[(a, b)] = edges.TryGetValue((a, b), out int c) ? c + 1 : 1;
}
