/*
 * Checks raycasts and sphere overlaps against scenes with known geometry: which collider is
 * returned, at what distance, and how layers, triggers and moved objects change the answer. Most
 * tests start with an empty host, build the scene through it and step once before querying. The
 * final test fires the same random rays twice, before and after a body joins the layer, and
 * demands identical results from both ways of searching.
 */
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
            // Kinematic, so the caster stays at y = 6 while the tests step and query.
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
        // The crate is 1 unit high around y = 2, so its top is at 2.5, 3.5 below the ray's start.
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.point);
        Assert.Equal(3.5f, hit.distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Same(box.transform, hit.transform);
        Assert.Null(hit.rigidbody);

        // The mask lets the ray through the crate down to the field.
        Assert.True(PhysicsApi.Raycast(body.transform.position, Vector3.down * 10, out hit, 100f, field));
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.collider);
        // The distance is in world units even though the direction passed in had length 10: from y
        // = 6 to the floor's top at 0.
        Assert.Equal(6f, hit.distance, 1e-4f);

        // Short rays, the caster's own body from outside, and rays that miss.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.1f, 0) + Vector3.UnitX * 30, Vector3.down, 0.2f, field));
        // The floor reaches 20 units to each side, so the ray at x = 30 had nothing below it,
        // while this one meets the floor 0.1 down.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.1f, 0), Vector3.down, 0.2f, field));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, out hit));
        Assert.Same(body, hit.rigidbody);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.up, out hit), $"hit {hit.collider} at {hit.point} d {hit.distance} n {hit.normal}");
        // A zero direction is an ordinary miss; only non-finite input throws.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.Zero, out _));
        // The caster's top is at 6.5, 2.5 below the origin, so 2.4 falls short and 2.6 reaches it.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, 2.4f));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 9, 0), Vector3.down, 2.6f));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_ray_with_a_non_finite_origin_or_direction_is_refused(float originX, float directionX)
    {
        using var host = Host(_ => Floor());
        // Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => PhysicsApi.Raycast(new Vector3(originX, 1, 0), new Vector3(directionX, -1, 0)));
    }

    [Fact]
    public void OverlapSphere_finds_bodies_on_the_mask_and_triggers_only_when_asked()
    {
        using var host = Host(_ => { });
        var (floor, box, body) = Stack(host);
        var found = new List<Collider>();
        // The sphere spans y = -0.2 to 2.2, which meets the floor's top at 0 and the crate's
        // bottom at 1.5.
        Assert.Equal(2, PhysicsApi.OverlapSphere(new Vector3(0, 1, 0), 1.2f, found));
        Assert.Contains(floor.GetComponent<BoxCollider>(), found);
        Assert.Contains(box.GetComponent<BoxCollider>(), found);
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 1, 0), 1.2f, found, LayerMask.GetMask("FieldCollider")));
        // The sphere lies between y = 3.9 and 4.5, inside the trigger and clear of both the crate
        // (top 2.5) and the caster (bottom 5.5).
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(0, 4.2f, 0), 0.3f, found, includeTriggers: true));
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0, 4.2f, 0), 0.3f, found));
        // Centres 0.9 apart with radii of 0.5 and 0.5 overlap by 0.1.
        Assert.Equal(1, PhysicsApi.OverlapSphere(body.transform.position + new Vector3(0.9f, 0, 0), 0.5f, found));
    }

    [Fact]
    public void A_trigger_moved_step_by_step_and_then_far_is_found_where_it_is()
    {
        using var host = Host(_ => { });
        GameObject trigger = null!;
        host.Scene.Build(() => trigger = TriggerBox(new Vector3(0, 4, 0), Vector3.One));
        host.Step();
        var found = new List<Collider>();
        // Thirty small moves of 0.15, each followed by a step, end at x = 4.5. The queries below
        // check that the trigger is found there and no longer at its start.
        for (int i = 1; i <= 30; i++)
        {
            trigger.transform.position = new Vector3(0.15f * i, 4, 0);
            host.Step();
        }
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(4.5f, 4, 0), 0.3f, found, includeTriggers: true));
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0, 4, 0), 0.3f, found, includeTriggers: true));
        // Moved between steps and synced: the query sees the new place.
        trigger.transform.position = new Vector3(-20, 4, 0);
        // Pushes the new transform into the physics side without a step; the query right after
        // depends on it.
        PhysicsApi.SyncTransforms();
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(-20, 4, 0), 0.3f, found, includeTriggers: true));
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
        // The ray starts inside the ball, which is therefore skipped, and would meet the floor's
        // old top 0.2 below.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.2f, 0), Vector3.down, 1f));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, -15, 0), Vector3.down, out var hit, 10f));
        Assert.Equal(-19.5f, hit.point.Y, 1e-3f);
        host.Step(20);
        // About 20 steps of free fall cover more than 0.8 units, so a drop of 0.5 shows that the
        // resting ball woke when its support left.
        Assert.True(ball.transform.position.Y < rest - 0.5f, $"ball stayed at {ball.transform.position.Y}");
    }
}

/// <summary>Rays on a layer only static colliders use take a shortcut past the tree; they must hit what the tree would.</summary>
public class StaticRayTests
{
    [Fact]
    public void Rays_on_a_static_layer_hit_what_the_tree_finds_and_a_body_moved_onto_the_layer_is_hit_at_once()
    {
        using var host = Host(_ => { });
        int fieldLayer = LayerMask.NameToLayer("FieldCollider");
        int field = 1 << fieldLayer;
        // The fixed seed gives the same pieces and rays in every run, so a failure can be
        // repeated. Adding or reordering calls to rng changes everything drawn after them.
        var rng = new System.Random(11);
        Rigidbody ball = null!;
        host.Scene.Build(() =>
        {
            // Slabs, turned boxes and prisms at different heights, some overlapping, on the field's layer.
            for (int i = 0; i < 30; i++)
            {
                var go = new GameObject($"Piece{i}") { layer = fieldLayer };
                go.transform.position = new Vector3(rng.Next(-8, 9), (float)rng.NextDouble() * 2f - 1f, rng.Next(-8, 9));
                go.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 0.6f, 0f);
                // Even pieces become boxes and odd ones prisms, so both collider kinds face the
                // same rays.
                if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vector3(1f + (float)rng.NextDouble() * 3f, 0.5f, 1f + (float)rng.NextDouble() * 3f);
                else
                {
                    var prism = go.AddComponent<PrismCollider>();
                    prism.points = [new(-1.5f, -1f), new(1.5f, -1.2f), new(2f, 0.8f), new(0f, 1.8f), new(-1.8f, 0.6f)];
                    prism.height = 0.6f;
                }
            }
            // Starts on its default layer and far from the pieces, which lie within 8 units of the
            // origin on X and Z, so for now the field layer holds only static colliders.
            ball = Ball(new Vector3(100f, 0f, 100f));
            ball.isKinematic = true;
            // Things on other layers the rays must not see.
            for (int i = 0; i < 10; i++) Ball(new Vector3(rng.Next(-8, 9), 3f, rng.Next(-8, 9)));
        });
        host.Step();

        var rays = new (Vector3 origin, Vector3 direction, float distance)[400];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() * 4f - 1f, (float)rng.NextDouble() * 20f - 10f);
            // Every third ray points straight down; the others lean at random but never upwards.
            var dir = i % 3 == 0 ? Vector3.down : Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -(float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            // Every fourth ray has no length limit; the rest reach less than 6 units, so some stop
            // before a piece.
            rays[i] = (origin, dir, i % 4 == 0 ? float.PositiveInfinity : (float)rng.NextDouble() * 6f);
        }
        var shortcut = new RaycastHit[rays.Length];
        var hits = new bool[rays.Length];
        for (int i = 0; i < rays.Length; i++) hits[i] = PhysicsApi.Raycast(rays[i].origin, rays[i].direction, out shortcut[i], rays[i].distance, field);
        // Between 80 and 320 of the 400 rays must hit. Otherwise the comparison below could pass
        // on nearly all misses or nearly all hits.
        Assert.InRange(hits.Count(h => h), rays.Length / 5, rays.Length * 4 / 5);

        // A body on the layer: rays go through the tree again, and meet the same pieces.
        ball.gameObject.layer = fieldLayer;
        // No step runs after the layer change, so the queries must notice it by themselves.
        for (int i = 0; i < rays.Length; i++)
        {
            bool tree = PhysicsApi.Raycast(rays[i].origin, rays[i].direction, out var viaTree, rays[i].distance, field);
            Assert.Equal(hits[i], tree);
            if (!tree) continue;
            Assert.Same(viaTree.collider, shortcut[i].collider);
            // Compared without a tolerance: both searches must give the very same distance and
            // normal, not merely close ones.
            Assert.Equal(viaTree.distance, shortcut[i].distance);
            Assert.Equal(viaTree.normal, shortcut[i].normal);
        }
        // ...and the body itself, as soon as its layer changed.
        Assert.True(PhysicsApi.Raycast(new Vector3(100f, 5f, 100f), Vector3.down, out var onBall, 10f, field));
        Assert.Same(ball, onBall.rigidbody);
    }
}
