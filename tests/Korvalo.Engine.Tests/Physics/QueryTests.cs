using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A floor on "FieldCollider", a box on another layer above it, a trigger above that, and a body.</summary>
    static (GameObject floor, GameObject box, Rigidbody body) Stack(Korvalo.TestSupport.GameHost host)
    {
        GameObject floor = null!, box = null!;
        Rigidbody body = null!;
        host.Scene.Build(() =>
        {
            floor = Floor();
            floor.layer = LayerMask.NameToLayer("FieldCollider");
            box = new GameObject("Crate");
            box.transform.position = new Vector3(0, 2, 0);
            box.AddComponent<BoxCollider>();
            TriggerBox(new Vector3(0, 4, 0), new Vector3(2, 1, 2));
            body = Ball(new Vector3(0, 6, 0), name: "Caster");
            body.isKinematic = true;
        });
        host.Step();
        return (floor, box, body);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_on_the_mask_ignoring_triggers_and_the_caster()
    {
        using var host = Host(_ => { });
        var (floor, box, body) = Stack(host);
        int field = LayerMask.GetMask("FieldCollider");

        // From inside the caster: the caster and the trigger are skipped, the crate is the first hit.
        Assert.True(PhysicsApi.Raycast(body.transform.position, Vector3.down, out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.point);
        Assert.Equal(3.5f, hit.distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Same(box.transform, hit.transform);
        Assert.Null(hit.rigidbody);

        // The mask lets the ray through the crate down to the field.
        Assert.True(PhysicsApi.Raycast(body.transform.position, Vector3.down * 10, out hit, 100f, field));
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(6f, hit.distance, 1e-4f);

        // Short rays, the caster's own body from outside, and rays that miss.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.1f, 0) + Vector3.UnitX * 30, Vector3.down, 0.2f, field));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.1f, 0), Vector3.down, 0.2f, field));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, out hit));
        Assert.Same(body, hit.rigidbody);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.up, out hit), $"hit {hit.collider} at {hit.point} d {hit.distance} n {hit.normal}");
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.Zero, out _));
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, 2.4f));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, 2.6f));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_ray_with_a_non_finite_origin_or_direction_is_refused(float originX, float directionX)
    {
        using var host = Host(_ => Floor());
        Assert.Throws<ArgumentException>(() => PhysicsApi.Raycast(new Vector3(originX, 1, 0), new Vector3(directionX, -1, 0)));
    }

    [Fact]
    public void OverlapSphere_finds_bodies_on_the_mask_and_triggers_only_when_asked()
    {
        using var host = Host(_ => { });
        var (floor, box, body) = Stack(host);
        var found = new List<Collider>();
        Assert.Equal(2, PhysicsApi.OverlapSphere(new Vector3(0, 1, 0), 1.2f, found));
        Assert.Contains(floor.GetComponent<BoxCollider>(), found);
        Assert.Contains(box.GetComponent<BoxCollider>(), found);
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 1, 0), 1.2f, found, LayerMask.GetMask("FieldCollider")));
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 4.2f, 0), 0.3f, found, includeTriggers: true));
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0, 4.2f, 0), 0.3f, found));
        Assert.Equal(1, PhysicsApi.OverlapSphere(body.transform.position + new Vector3(0.9f, 0, 0), 0.5f, found));
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_what_rested_on_it_falls()
    {
        GameObject floor = null!;
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            floor = Floor(4);
            ball = Ball(new Vector3(0, 0.5f, 0));
        });
        host.RunSeconds(3f); // long enough to fall asleep
        float rest = ball.transform.position.Y;
        Assert.InRange(rest, 0.45f, 0.51f);

        floor.transform.position = new Vector3(0, -20, 0);
        host.Step();
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.2f, 0), Vector3.down, 1f));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, -15, 0), Vector3.down, out var hit, 10f));
        Assert.Equal(-19.5f, hit.point.Y, 1e-3f);
        host.Step(20);
        Assert.True(ball.transform.position.Y < rest - 0.5f, $"ball stayed at {ball.transform.position.Y}");
    }
}
