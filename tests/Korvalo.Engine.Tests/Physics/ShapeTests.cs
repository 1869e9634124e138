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
}
