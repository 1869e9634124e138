/*
 * Checks the built skin content: catalogue order and locks, the palette, and the shape, materials
 * and low-detail meshes of the skins. The constructor builds the content and hands its catalogue
 * to the Velmora skin manager, from which Characters then reads. The mesh tests instantiate each
 * skin's template and walk its renderers, while ModelBounds measures a whole model in its own
 * space.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Game.Skins;

public class SkinContentTests : IDisposable
{
    // Achievement keys and the link names their skins carry.
    public static readonly string[] LinkNames =
    [
        "loginTommorow", "loginContinue7", "champion", "champTotal50", "x2Snowball", "x4Snowball", "Kill4In1Game",
        "Kill6In1Game", "KillTotal100", "Rank1Silver", "Rank2Gold", "Rank3Diamond", "Rank4Expert", "Rank5Master", "Rank6Legend",
    ];

    readonly GameHost host = new();
    readonly global::Skins.Content content;

    public SkinContentTests()
    {
        content = global::Skins.Build();
        Velmora.User.SkinManager.Provide(content.Catalogue);
    }

    public void Dispose() => host.Dispose();

    static Velmora.User.SkinGroup Characters => Velmora.User.SkinManager.Instance.GetSkinGroup("Character")!;

    [Fact]
    public void The_catalogue_starts_with_defaults_of_both_kinds_and_holds_one_locked_skin_per_achievement()
    {
        var skins = Characters.Skins;
        // TakeWhile takes the unbroken run of defaults at the front. A default placed among the
        // locked skins would end up in the locked list and break the name comparison.
        var defaults = skins.TakeWhile(s => s.IsDefault()).ToList();
        Assert.True(defaults.Count >= 6);
        Assert.Contains(defaults, s => ((SkinData)s.Obj!).CanChangeColor);
        Assert.Contains(defaults, s => !((SkinData)s.Obj!).CanChangeColor);

        var locked = skins.Skip(defaults.Count).ToList();
        // The order counts: a new locked skin needs its name at the same position in LinkNames.
        Assert.Equal(LinkNames, locked.Select(s => s.Name));
        Assert.All(locked, s => Assert.False(s.IsAvailable()));
        Assert.Equal(skins.Count, skins.Select(s => s.FullName).Distinct().Count());
        Assert.Equal("Make a snowball 3 times bigger than yourself", locked.Single(s => s.Name == "x2Snowball").GetAchievementText());

        // Availability asks this static hook at the time of the call, so the skin objects already
        // in the catalogue unlock without a rebuild.
        AchievementSkinLink.IsAchieved = name => name == "Rank2Gold";
        Assert.Equal(["Character/Rank2Gold"], locked.Where(s => s.IsAvailable()).Select(s => s.FullName));
        Assert.True(Characters.ContainsNew());
    }

    [Fact]
    public void The_palette_has_at_least_eight_different_opaque_colours()
    {
        Assert.True(content.Colors.Length >= 8);
        Assert.Equal(content.Colors.Length, content.Colors.Distinct().Count());
        Assert.All(content.Colors, c => Assert.Equal(1f, c.a));
    }

    [Fact]
    public void Every_skin_builds_a_character_sized_model_with_trail_anchors_on_the_ground_and_its_own_shape()
    {
        // Total vertex count and size together stand for a shape. Add returns false for a pair
        // already seen, which fails the second skin that has it.
        var shapes = new HashSet<(int, Vector3)>();
        foreach (var data in content.Data)
        {
            var model = Component.Instantiate(data.SkinTemplate!);
            var renderer = model.GetComponent<MeshRenderer>()!;
            var mesh = model.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Equal(data.name, model.name);
            Assert.Equal(mesh.subMeshCount, renderer.materialCount);
            // A recolourable model keeps its body in material slot 0; -1 marks a model without a
            // body slot.
            Assert.Equal(data.CanChangeColor ? 0 : -1, model.bodyMaterialIndex);
            Assert.NotEmpty(model.trailAnchors);
            Assert.All(model.trailAnchors, a => Assert.InRange(a.localPosition.Y, 0f, 0.1f));

            // The body and its moving parts (wheels, feet) together, in the model's space.
            var (lo, hi, vertices) = ModelBounds(model);
            var size = hi - lo;
            Assert.True(lo.Y is > -0.02f and < 0.1f, $"{data.name} floats or sinks: {lo.Y}");
            Assert.True(size.Y is > 0.8f and < 2f, $"{data.name} is {size.Y} tall");
            Assert.True(MathF.Max(size.X, size.Z) is > 0.5f and < 1.5f, $"{data.name} is {size} wide");
            Assert.True(shapes.Add((vertices, size)), $"{data.name} repeats another skin's shape");
        }
        Assert.Equal(content.Data.Count, content.BotTemplates.Length);
    }

    [Fact]
    public void Every_skin_keeps_all_its_colour_slots_across_its_parts_and_its_low_detail_meshes()
    {
        foreach (var data in content.Data)
        {
            var model = Component.Instantiate(data.SkinTemplate!);
            var root = model.GetComponent<MeshRenderer>()!;
            int slots = root.materialCount;
            var renderers = new List<Renderer>();
            model.gameObject.GetComponentsInChildren(renderers, true);
            foreach (var r in renderers)
            {
                var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
                // Every part draws with the model's own materials, slot for slot.
                Assert.Equal(slots, r.materialCount);
                for (int s = 0; s < slots; s++) Assert.Same(root.sharedMaterials[s], r.sharedMaterials[s]);
                var low = mesh.lowDetailVersion;
                Assert.NotNull(low);
                Assert.Equal(mesh.subMeshCount, low.subMeshCount);
                Assert.True(low.triangles.Length <= mesh.triangles.Length, $"{mesh.name}: the low detail version is finer");
                // A part may leave a slot empty, but then in both detail levels; otherwise a
                // colour would appear or vanish when the detail changes.
                for (int s = 0; s < slots; s++) Assert.Equal(mesh.GetTriangles(s).Length > 0, low.GetTriangles(s).Length > 0);
                // Both bakes number the same moving parts, each with geometry, none beyond the poses.
                int poses = (r as MeshRenderer)?.partPoses?.Length ?? 1;
                foreach (var m in new[] { mesh, low })
                {
                    var numbers = m.vertexParts;
                    // A single pose needs no numbering, so vertexParts is empty. With three poses
                    // there is one number per vertex, and the distinct ones must be 0, 1 and 2;
                    // finding just 0 and 2 would mean a part without geometry.
                    Assert.Equal(poses > 1 ? m.vertexCount : 0, numbers.Length);
                    if (poses > 1) Assert.Equal(Enumerable.Range(0, poses).Select(i => (byte)i), numbers.Distinct().Order());
                }
            }

            // The body colour reaches the parts drawn in the body slot as well.
            if (model.bodyMaterialIndex < 0) continue;
            var red = new Color(0.9f, 0.1f, 0.1f);
            model.SetColor(red);
            // Each renderer is asked in turn, because the model's GetColor gives one colour and
            // could hide a part still drawn in the old one.
            foreach (var r in renderers) Assert.Equal(red, r.GetMaterial(model.bodyMaterialIndex)!.color);
            Assert.Equal(red, model.GetColor());
        }
    }

    /// <summary>
    /// Measures the box around the vertices of the model and its children, in the model's space,
    /// and adds up their vertices. The corners start at opposite extremes so that the first vertex
    /// replaces both; a model without vertices would return them inverted.
    /// </summary>
    static (Vector3 lo, Vector3 hi, int vertices) ModelBounds(Model model)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        int vertices = 0;
        var filters = new List<MeshFilter>();
        model.gameObject.GetComponentsInChildren(filters, true);
        var toModel = model.transform.worldToLocalMatrix;
        foreach (var f in filters)
        {
            var mesh = f.sharedMesh!;
            vertices += mesh.vertexCount;
            // System.Numerics multiplies row vectors, so the left matrix acts first: mesh to
            // world, then world to model. This cancels the model's own placement and keeps the
            // offset of each part.
            var toRoot = f.transform.localToWorldMatrix * toModel;
            foreach (var v in mesh.vertices)
            {
                var p = Vector3.Transform(v, toRoot);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        return (lo, hi, vertices);
    }
}
