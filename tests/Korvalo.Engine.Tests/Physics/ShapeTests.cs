using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

public class ShapeTests
{
    static float TopOf(Vector3 at) =>
        PhysicsApi.Raycast(at + new Vector3(0, 50, 0), Vector3.down, out var hit, 100f) ? hit.point.Y : float.NaN;

    [Fact]
    public void A_growing_sphere_follows_its_scale_every_step_and_rests_on_its_new_radius()
    {
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            Floor();
            ball = Ball(new Vector3(0, 0.5f, 0)); // radius 0.5 at scale 1
        });
        host.Step(10);
        Assert.Equal(1f, TopOf(Vector3.Zero), 0.02f);
        for (int i = 1; i <= 50; i++)
        {
            ball.transform.localScale = Vector3.One * (1f + i * 0.02f); // a snowball growing as it rolls
            host.Step();
        }
        host.Step(30);
        Assert.Equal(2f, TopOf(Vector3.Zero), 0.03f);
        Assert.Equal(1f, ball.transform.position.Y, 0.03f);
        Assert.Equal(1f, ball.mass); // mass stays the body's, whatever the size
    }

    public static TheoryData<string, Func<GameObject, Collider>, Vector3, float> Shapes => new()
    {
        // name, make, scale, top of the shape above the object's origin
        { "sphere radius 1 scale 2", go => { var s = go.AddComponent<SphereCollider>(); s.radius = 1; return s; }, new Vector3(2, 1, 1), 2f },
        { "box 1 scale (1,3,1)", go => go.AddComponent<BoxCollider>(), new Vector3(1, 3, 1), 1.5f },
        { "box centre up", go => { var b = go.AddComponent<BoxCollider>(); b.center = new Vector3(0, 1, 0); return b; }, Vector3.One, 1.5f },
        { "capsule along y", go => go.AddComponent<CapsuleCollider>(), Vector3.One, 1f },
        { "capsule along x", go => { var c = go.AddComponent<CapsuleCollider>(); c.direction = 0; return c; }, Vector3.One, 0.5f },
        { "capsule scaled along y", go => go.AddComponent<CapsuleCollider>(), new Vector3(1, 2, 1), 2f },
        { "cylinder along y", go => go.AddComponent<CylinderCollider>(), Vector3.One, 1f },
        { "cylinder along z scale 3", go => { var c = go.AddComponent<CylinderCollider>(); c.direction = 2; return c; }, new Vector3(3, 3, 3), 1.5f },
        { "prism height 1 scale (2,3,2)", go => go.AddComponent<PrismCollider>(), new Vector3(2, 3, 2), 1.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_take_size_centre_axis_and_scale(string name, Func<GameObject, Collider> make, Vector3 scale, float top)
    {
        using var host = Host(_ =>
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 10, 0);
            go.transform.localScale = scale;
            make(go);
        });
        host.Step();
        Assert.Equal(10f + top, TopOf(Vector3.Zero), 0.01f);
    }

    [Fact]
    public void Changing_a_collider_at_run_time_resizes_or_moves_its_shape()
    {
        SphereCollider sphere = null!;
        using var host = Host(_ =>
        {
            var go = new GameObject("s");
            go.transform.position = new Vector3(0, 10, 0);
            sphere = go.AddComponent<SphereCollider>();
        });
        host.Step();
        sphere.radius = 2;
        host.Step();
        Assert.Equal(12f, TopOf(Vector3.Zero), 0.01f);
        sphere.center = new Vector3(0, 1, 0);
        host.Step();
        Assert.Equal(13f, TopOf(Vector3.Zero), 0.01f);
        sphere.center = new Vector3(0, 3, 0);
        host.Step();
        Assert.Equal(15f, TopOf(Vector3.Zero), 0.01f);
        sphere.transform.localScale = Vector3.Zero; // collapses to a point, never an invalid shape
        host.Step();
        Assert.True(float.IsNaN(TopOf(new Vector3(0, 0, 0))) || TopOf(Vector3.Zero) < 10.01f);
    }

    static bool OnTop(float x, float z, float top) =>
        PhysicsApi.Raycast(new Vector3(x, 20f, z), Vector3.down, out var hit, 40f) && MathF.Abs(hit.point.Y - top) < 0.01f;

    /// <summary>A ground slab under a hexagon: rays and resting bodies meet its outline, which follows the scale and new points.</summary>
    [Fact]
    public void A_prism_is_its_outline_extruded_scaled_per_axis_and_reshaped_at_run_time()
    {
        PrismCollider prism = null!;
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            var go = new GameObject("Slab");
            go.transform.position = new Vector3(0, -0.5f, 0);
            prism = go.AddComponent<PrismCollider>();
            // Corners at radius 4 from 30°: flat sides face ±x at 4 · cos 30° = 3.46, corners lie on ±z at 4.
            var hex = new Vector2[6];
            for (int k = 0; k < 6; k++)
            {
                float a = (30f + 60f * k) * MathF.PI / 180f;
                hex[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4f;
            }
            prism.points = hex;
            ball = Ball(new Vector3(3f, 1f, 0f), radius: 0.25f);
        });
        host.Step();
        float apothem = 4f * MathF.Cos(MathF.PI / 6f);
        // Flat side at x = apothem (corners at ±30°), corner on z = 4.
        Assert.True(OnTop(apothem - 0.02f, 0f, 0f));
        Assert.False(OnTop(apothem + 0.02f, 0f, 0f));
        Assert.True(OnTop(0f, 3.98f, 0f));
        Assert.False(OnTop(0f, 4.02f, 0f));
        Assert.False(OnTop(apothem - 0.3f, 2.4f, 0f)); // beyond the slanted side, inside the bounding box
        host.Step(40);
        Assert.Equal(0.25f, ball.position.Y, 0.02f); // rests on the top face

        // Scaled along x only: the flat side moves out, the corner on z stays.
        prism.transform.localScale = new Vector3(2f, 1f, 1f);
        host.Step();
        Assert.True(OnTop(2f * apothem - 0.04f, 0f, 0f));
        Assert.False(OnTop(2f * apothem + 0.04f, 0f, 0f));
        Assert.True(OnTop(0f, 3.98f, 0f));

        // New points of the same count reshape it; another count rebuilds it.
        prism.points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1), new(0, 1.5f), new(0, -1.5f)];
        host.Step();
        Assert.True(OnTop(1.9f, 0f, 0f));
        Assert.False(OnTop(2.1f, 0f, 0f));
        prism.points = [new(-1, -1), new(1, -1), new(0, 2)];
        prism.height = 2f;
        host.Step();
        // Still scaled by 2 along x: a triangle (-2, -1), (2, -1), (0, 2), now 2 high (its top at 0.5).
        Assert.True(OnTop(0f, 1.9f, 0.5f));
        Assert.False(OnTop(0f, 2.1f, 0.5f));
        Assert.True(OnTop(1.9f, -0.9f, 0.5f));
        Assert.False(OnTop(1.9f, 1.5f, 0.5f));
        Assert.Throws<ArgumentException>(() => prism.points = [new(0, 0), new(1, 0)]);
    }
}
