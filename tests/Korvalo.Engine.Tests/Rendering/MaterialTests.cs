/*
 * Checks how a material stores named colours and floats, how a copy separates from its source, and
 * when a renderer swaps a shared material for a private one. The renderer test needs a GameHost
 * because it makes game objects; the other two work on bare materials.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Named_colours_round_trip_and_the_main_colour_is_Color()
    {
        var m = new Material(ShaderKind.Water);
        // True before any SetColor, so the name comes with the shader kind and not from a write.
        Assert.True(m.HasColor("_SunColor"));
        m.SetColor("_SunColor", Color.red);
        m.SetColor("_Color", Color.blue);
        m.SetColor("_Rim", Color.green);
        Assert.Equal(Color.red, m.GetColor("_SunColor"));
        Assert.Equal(Color.blue, m.color);
        Assert.Equal(Color.green, m.GetColor("_Rim"));
        // An unset name reads as Color.clear instead of throwing.
        Assert.Equal(Color.clear, m.GetColor("_Never"));
        m.emissionColor = Color.white;
        Assert.Equal(Color.white, m.GetColor("_EmissionColor"));
        m.SetFloat("_Speed", 2f);
        Assert.Equal(2f, m.GetFloat("_Speed"));
    }

    [Fact]
    public void A_copied_material_changes_on_its_own()
    {
        var a = new Material { renderMode = MaterialRenderMode.Transparent, color = Color.red };
        a.SetColor("_SunColor", Color.white);
        var b = new Material(a);
        b.color = Color.green;
        b.SetColor("_SunColor", Color.black);
        Assert.Equal(Color.red, a.color);
        Assert.Equal(Color.white, a.GetColor("_SunColor"));
        Assert.Equal(MaterialRenderMode.Transparent, b.renderMode);
        // No queue is assigned here: 3000 comes with the Transparent mode that the copy took over.
        Assert.Equal(3000, b.renderQueue);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once()
    {
        using var host = new GameHost();
        var shared = new Material { color = Color.white };
        MeshRenderer Make()
        {
            var r = new GameObject("r").AddComponent<MeshRenderer>();
            // Using one material in both slots shows that slot 1 gets its own instance too.
            r.sharedMaterials = [shared, shared];
            return r;
        }
        var first = Make();
        var second = Make();

        var own = first.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, second.sharedMaterial);

        var all = first.materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(shared, all[1]);
        Assert.Same(all[1], first.GetMaterial(1));
        Assert.Null(first.GetMaterial(2));

        // Assigning sharedMaterial discards the private copy, so the next read of material makes a
        // new one.
        first.sharedMaterial = shared;
        Assert.Same(shared, first.sharedMaterial);
        Assert.NotSame(shared, first.material);
    }
}
