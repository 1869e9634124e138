using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Tests.Scene;

public class MatchShapesTests
{
    static Vector2[] Square(float x0, float z0) => [new(x0, z0), new(x0 + 1f, z0), new(x0 + 1f, z0 + 1f), new(x0, z0 + 1f)];

    // Two squares side by side share the edge x = 0; a third stands apart. Sides and foam are drawn only along
    // edges that are not shared: inside a slab they are never seen but cost their pixels.
    public static TheoryData<Vector2[][], int> Pieces => new()
    {
        { [Square(-1f, 0f)], 4 },
        { [Square(-1f, 0f), Square(0f, 0f)], 6 },
        { [Square(-1f, 0f), Square(0f, 0f), Square(3f, 0f)], 10 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Slab_sides_and_foam_run_along_the_outline_only(Vector2[][] polygons, int outerEdges)
    {
        var slab = MatchShapes.Prisms("slab", polygons, 5f, 4.5f, Color.white, Color.white);
        var foam = MatchShapes.FoamRings("foam", polygons, -4.5f, 0.9f);
        var v = slab.vertices;
        var sides = slab.GetTriangles(1);
        var walls = new HashSet<(float, float, float, float)>();
        for (int t = 0; t < sides.Length; t += 3)
        {
            var a = v[sides[t]]; var b = v[sides[t + 1]]; var c = v[sides[t + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(MathF.Abs(normal.Y) < 1e-4f, "only upright sides: no bottom face under the water");
            // Which edge in x, z the triangle stands on.
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            walls.Add((minX, minZ, maxX, maxZ));
            Assert.False(minX == 0f && maxX == 0f && polygons.Length > 1, "no side on the shared edge x = 0");
        }
        Assert.Equal(outerEdges, walls.Count);
        Assert.Equal(2 * outerEdges, foam.GetTriangles(0).Length / 3);
        // The tops are all there.
        Assert.Equal(2 * polygons.Length, slab.GetTriangles(0).Length / 3);
    }
}
