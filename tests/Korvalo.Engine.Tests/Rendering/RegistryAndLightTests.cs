using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Rendering;

public class RegistryAndLightTests
{
    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_drawn()
    {
        using var host = new GameHost();
        var parent = new GameObject("parent");
        var go = new GameObject("child", parent.transform);
        var r = go.AddComponent<MeshRenderer>();
        var drawn = RenderRegistry.meshRenderers;
        Assert.Contains(r, drawn);

        r.enabled = false;
        Assert.DoesNotContain(r, drawn);
        r.enabled = true;
        parent.SetActive(false);
        Assert.DoesNotContain(r, drawn);
        parent.SetActive(true);
        Assert.Single(drawn, x => x == r);

        GameObject.Destroy(go);
        host.Step();
        Assert.DoesNotContain(r, drawn);
    }

    [Fact]
    public void A_new_scene_starts_with_nothing_to_draw_and_default_lighting()
    {
        using var host = new GameHost();
        new GameObject("r").AddComponent<MeshRenderer>();
        RenderSettings.sun = new GameObject("sun").AddComponent<Light>();
        RenderSettings.ambientLight = Color.red;
        RenderSettings.fog = true;
        host.Step();
        Assert.NotEmpty(RenderRegistry.meshRenderers);
        host.Restart();
        Assert.Empty(RenderRegistry.meshRenderers);
        Assert.Empty(RenderRegistry.lights);
        Assert.Null(RenderSettings.sun);
        Assert.NotEqual(Color.red, RenderSettings.ambientLight);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void The_sun_shines_along_its_forward_axis_and_the_scene_sun_wins()
    {
        using var host = new GameHost();
        var first = new GameObject("first").AddComponent<Light>();
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var d = sun.direction;
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(-1f, d.Y, 4);
        Assert.Equal(0f, d.Z, 4);

        Assert.Same(first, Light.active);
        RenderSettings.sun = sun;
        Assert.Same(sun, Light.active);
        sun.enabled = false;
        Assert.Same(first, Light.active);
    }
}
