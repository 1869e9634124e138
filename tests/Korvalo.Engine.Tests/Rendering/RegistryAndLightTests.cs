/*
 * Checks which components are in the render registry's lists, how those lists reserve room, what a
 * scene restart resets and which light counts as active. The tests change objects by enabling,
 * activating and destroying them and then read the static RenderRegistry, RenderSettings and Light
 * state. Because that state is static, each test creates a GameHost first and disposes it at the
 * end.
 */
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
        // Fetched once and read after each change, so the list has to be live and not a snapshot.
        var drawn = RenderRegistry.meshRenderers;
        Assert.Contains(r, drawn);

        r.enabled = false;
        Assert.DoesNotContain(r, drawn);
        r.enabled = true;
        parent.SetActive(false);
        Assert.DoesNotContain(r, drawn);
        parent.SetActive(true);
        // Single, not Contains: reactivation must not register the renderer twice.
        Assert.Single(drawn, x => x == r);

        GameObject.Destroy(go);
        host.Step();
        Assert.DoesNotContain(r, drawn);
    }

    [Fact]
    public void Pooled_effects_enabled_later_find_room_and_destroyed_ones_give_it_back()
    {
        using var host = new GameHost();
        var pool = new List<GameObject>();
        void Fill()
        {
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("effect " + i);
                // Deactivated before the components are added, so they are built without being
                // enabled, while room for them must already be reserved.
                go.SetActive(false);
                go.AddComponent<MeshRenderer>();
                go.AddComponent<TrailRenderer>();
                go.AddComponent<ParticleSystem>();
                pool.Add(go);
            }
        }
        Fill();
        host.Step();
        int meshes = RenderRegistry.meshRenderers.Capacity, trails = RenderRegistry.trails.Capacity, effects = RenderRegistry.particleSystems.Capacity;
        Assert.True(trails >= 40 && effects >= 40 && meshes >= 40, $"room before any is enabled: {meshes} {trails} {effects}");

        // Rounds of a pool torn down and built anew: enabling never grows the lists, and the room of the
        // destroyed ones is not added up.
        for (int round = 0; round < 5; round++)
        {
            foreach (var go in pool) go.SetActive(true);
            Assert.Equal(40, RenderRegistry.trails.Count);
            Assert.Equal((meshes, trails, effects), (RenderRegistry.meshRenderers.Capacity, RenderRegistry.trails.Capacity, RenderRegistry.particleSystems.Capacity));
            // If destroyed components kept their reservation, refilling would ask for 80 places
            // instead of 40 and the capacity would grow.
            foreach (var go in pool) GameObject.Destroy(go);
            pool.Clear();
            host.Step();
            Fill();
            host.Step();
        }
        Assert.Equal((meshes, trails, effects), (RenderRegistry.meshRenderers.Capacity, RenderRegistry.trails.Capacity, RenderRegistry.particleSystems.Capacity));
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
        // Registry lists and render settings are static, so they would carry over if the restart
        // did not reset them.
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
        // A 90 degree pitch turns the forward axis from +Z to -Y, so the light shines straight
        // down.
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var d = sun.direction;
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(-1f, d.Y, 4);
        Assert.Equal(0f, d.Z, 4);

        Assert.Same(first, Light.active);
        RenderSettings.sun = sun;
        Assert.Same(sun, Light.active);
        // RenderSettings.sun still points at this light, but a disabled one is passed over in
        // favour of the first light.
        sun.enabled = false;
        Assert.Same(first, Light.active);
    }
}
