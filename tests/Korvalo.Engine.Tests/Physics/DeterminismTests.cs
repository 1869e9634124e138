using System.Numerics;
using System.Runtime.InteropServices;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>
    /// Builds a pile of balls on a floor, steered by seeded random accelerations, and returns every position
    /// after <paramref name="steps"/> steps as raw bits. <paramref name="nudge"/> changes one input slightly.
    /// </summary>
    static byte[] Run(int seed, int steps, float nudge = 0f)
    {
        var balls = new List<Rigidbody>();
        using var host = Host(_ =>
        {
            Floor(12);
            for (int i = 0; i < 24; i++)
            {
                var rb = Ball(new Vector3(Engine.Random.Range(-4f, 4f), 0.5f + i * 0.6f, Engine.Random.Range(-4f, 4f)), 0.4f, $"b{i}");
                rb.gameObject.AddComponent<FixedAction>().action = _ =>
                    rb.AddForce(new Vector3(Engine.Random.Range(-3f, 3f), 0, Engine.Random.Range(-3f, 3f)), ForceMode.Acceleration);
                balls.Add(rb);
            }
            balls[7].transform.position += new Vector3(nudge, 0, 0);
        }, seed);
        host.Step(steps);
        var data = new Vector3[balls.Count * 2];
        for (int i = 0; i < balls.Count; i++)
        {
            data[2 * i] = balls[i].transform.position;
            data[2 * i + 1] = balls[i].velocity;
        }
        return MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
    }

    [Fact]
    public void Two_independently_built_scenes_with_the_same_seed_and_inputs_end_bit_identical()
    {
        var a = Run(seed: 42, steps: 300);
        var b = Run(seed: 42, steps: 300);
        Assert.Equal(a, b);

        // The comparison can fail: a one-millimetre change of one start position, or another seed, shows.
        Assert.NotEqual(a, Run(seed: 42, steps: 300, nudge: 0.001f));
        Assert.NotEqual(a, Run(seed: 43, steps: 300));
    }

    /// <summary>
    /// A row of touching balls dropped onto a floor, all meeting it in the same step; returns every contact
    /// callback in delivery order. <paramref name="padding"/> far-away colliders made first change how the world
    /// numbers its broad-phase entries (as a new process orders its pair hashes differently), nothing else.
    /// </summary>
    static List<string> ContactOrder(int padding)
    {
        var order = new List<string>();
        using var host = Host(_ =>
        {
            for (int i = 0; i < padding; i++)
            {
                var pad = new GameObject($"pad{i}");
                pad.transform.position = new Vector3(100f + 3f * i, 0, 100f);
                pad.AddComponent<SphereCollider>();
            }
            Floor(30).AddComponent<ContactLog>().onCollision = c => order.Add("Floor<" + c.gameObject.name);
            for (int i = 0; i < 12; i++)
            {
                var name = $"b{i}";
                var rb = Ball(new Vector3(-6f + i * 0.99f, 0.52f, 0), 0.5f, name);
                rb.gameObject.AddComponent<ContactLog>().onCollision = c => order.Add(name + "<" + c.gameObject.name);
            }
        });
        host.Step(5);
        return order;
    }

    [Fact]
    public void Contacts_of_one_step_are_delivered_in_an_order_of_the_scene_not_of_the_worlds_pair_hashes()
    {
        var reference = ContactOrder(padding: 0);
        Assert.Contains("Floor<b0", reference);
        Assert.Contains("b0<b1", reference);
        foreach (int padding in new[] { 1, 2, 5, 11 }) Assert.Equal(reference, ContactOrder(padding));
    }

    /// <summary>
    /// A trigger that a row of balls enters in one step, and a sphere query over them; returns the trigger's
    /// entries and the query's results in order. <paramref name="padding"/> far-away balls made first change the
    /// shape of the broad-phase tree (as a different wake-up order in the world does from process to process).
    /// </summary>
    static (List<string> entries, List<string> found) QueryOrder(int padding)
    {
        ContactLog area = null!;
        using var host = Host(_ =>
        {
            for (int i = 0; i < padding; i++) Ball(new Vector3(50f + 2f * i, 0, 50f), name: $"pad{i}").useGravity = false;
            area = TriggerBox(new Vector3(0, -2, 0), new Vector3(20, 1, 4), "Area").AddComponent<ContactLog>();
            for (int i = 0; i < 10; i++) Ball(new Vector3(-9f + 2f * i, 0, 0), 0.5f, $"b{i}");
        });
        host.RunSeconds(1f);
        var hits = new List<Collider>();
        PhysicsApi.OverlapSphere(new Vector3(0, -2, 0), 12f, hits, includeTriggers: true);
        var found = hits.Select(c => c.gameObject.name).Where(n => !n.StartsWith("pad", StringComparison.Ordinal)).ToList();
        return (area.events.Select(e => e.what + " " + e.other).ToList(), found);
    }

    [Fact]
    public void Trigger_entries_and_sphere_queries_list_colliders_in_an_order_of_the_scene_not_of_the_tree()
    {
        var (entries, found) = QueryOrder(padding: 0);
        Assert.Equal(10, entries.Count(e => e.StartsWith("enter", StringComparison.Ordinal)));
        Assert.Equal(11, found.Count);
        foreach (int padding in new[] { 1, 3, 6, 13 })
        {
            var (e, f) = QueryOrder(padding);
            Assert.Equal(entries, e);
            Assert.Equal(found, f);
        }
    }

    [Fact]
    public void A_ball_grown_into_a_neighbour_touches_it_in_the_next_step()
    {
        // Whether the broad phase still lists a pair that once came near depends on its hash slot, which is
        // seeded per process; here the two never came near, so only a fresh look at the grown box finds it.
        Rigidbody ball = null!;
        ContactLog log = null!;
        using var host = Host(_ =>
        {
            var post = new GameObject("Post");
            post.AddComponent<SphereCollider>();
            ball = Ball(new Vector3(1.5f, 0, 0));
            ball.useGravity = false;
            log = ball.gameObject.AddComponent<ContactLog>();
        });
        host.Step(3);
        Assert.Empty(log.events);

        ball.transform.localScale = Vector3.One * 2.2f; // radius 1.1: reaches 0.1 into the post
        host.Step();
        Assert.Equal(new[] { ("collision", "Post") }, log.events);
    }

    [Fact]
    public void The_world_steps_in_the_deterministic_solve_mode()
    {
        // Within one process the regular mode repeats too; only this mode also repeats in a new process.
        using var host = Host(_ => { });
        Assert.Equal(Jitter2.SolveMode.Deterministic, host.Scene.Physics.jitterWorld.SolveMode);
    }
}
