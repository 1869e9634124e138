using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;

namespace Korvalo.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Trigger_enter_is_raised_once_per_entry_on_both_sides_and_again_after_leaving()
    {
        Rigidbody ball = null!;
        ContactLog area = null!, ballLog = null!;
        using var host = Host(_ =>
        {
            area = TriggerBox(new Vector3(0, 0, 0), new Vector3(4, 4, 4), "DeadArea").AddComponent<ContactLog>();
            ball = Ball(new Vector3(-6, 0, 0));
            ball.isKinematic = true;
            ballLog = ball.gameObject.AddComponent<ContactLog>();
        });
        void MoveTo(float x) { ball.MovePosition(new Vector3(x, 0, 0)); host.Step(); }

        MoveTo(-4);
        Assert.Empty(area.events);
        MoveTo(-2.3f); // touching the face at x = -2
        MoveTo(-1);
        MoveTo(0);
        MoveTo(1);
        Assert.Equal(new[] { ("enter", "Ball") }, area.events);
        Assert.Equal(new[] { ("enter", "DeadArea") }, ballLog.events);

        MoveTo(5);
        Assert.Equal(new[] { ("enter", "Ball"), ("exit", "Ball") }, area.events);
        MoveTo(0);
        MoveTo(0.5f);
        Assert.Equal(2, area.Count("enter"));
        Assert.Equal(2, ballLog.Count("enter"));
        Assert.Equal(1, ballLog.Count("exit"));
    }

    [Fact]
    public void A_dynamic_body_falling_into_a_static_trigger_enters_once_and_triggers_on_one_body_pair_up()
    {
        ContactLog area = null!, a = null!, b = null!;
        using var host = Host(_ =>
        {
            area = TriggerBox(new Vector3(0, -5, 0), new Vector3(10, 2, 10), "DeadArea").AddComponent<ContactLog>();
            var ball = Ball(new Vector3(0, 0, 0), name: "faller");
            ball.gameObject.AddComponent<ContactLog>();
            // Two characters with sensing triggers around their bodies: the triggers see each other, not their own bodies.
            a = Character(new Vector3(20, 0, 0), "A");
            b = Character(new Vector3(21, 0, 0), "B");
        });
        host.RunSeconds(2f);
        // Falls through, never pushed: one entry, one exit.
        Assert.Equal(new[] { ("enter", "faller"), ("exit", "faller") }, area.events);
        Assert.True(host.Scene.RootObjects.First(g => g.name == "faller").transform.position.Y < -15f);
        // Entries are per collider pair: A's trigger meets B's trigger and B's body, and B's trigger meets A's
        // body; never a collider of the same body, and each pair once.
        Assert.Equal(Enumerable.Repeat(("enter", "B"), 3), a.events);
        Assert.Equal(Enumerable.Repeat(("enter", "A"), 3), b.events);
    }

    [Fact]
    public void A_trigger_carried_by_a_moving_body_finds_what_it_reaches()
    {
        Rigidbody carrier = null!;
        ContactLog wall = null!, sensor = null!, carrierLog = null!;
        using var host = Host(_ =>
        {
            var go = new GameObject("Wall");
            go.transform.position = new Vector3(5, 0, 0);
            go.AddComponent<BoxCollider>();
            wall = go.AddComponent<ContactLog>();
            carrier = Ball(Vector3.Zero, 0.2f, "Carrier");
            carrier.isKinematic = true;
            carrierLog = carrier.gameObject.AddComponent<ContactLog>();
            var probe = new GameObject("Sensor", carrier.transform);
            probe.transform.localPosition = new Vector3(1, 0, 0);
            var sphere = probe.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sensor = probe.AddComponent<ContactLog>();
        });
        for (int i = 1; i <= 20; i++)
        {
            carrier.MovePosition(new Vector3(i * 0.2f, 0, 0));
            host.Step();
            // The sensor (radius 0.5, 1 ahead) meets the wall's face at x = 4.5 once the carrier passes x = 3.
            bool reached = carrier.transform.position.X + 1f + 0.5f > 4.5f + 1e-3f;
            Assert.Equal(reached ? 1 : 0, sensor.Count("enter"));
        }
        Assert.Equal(new[] { ("enter", "Sensor") }, wall.events);
        Assert.Equal(new[] { ("enter", "Wall") }, carrierLog.events); // the body's object hears its child's trigger
    }

    static ContactLog Character(Vector3 at, string name)
    {
        var rb = Ball(at, 0.4f, name);
        rb.useGravity = false;
        var sense = rb.gameObject.AddComponent<SphereCollider>();
        sense.radius = 0.8f;
        sense.isTrigger = true;
        return rb.gameObject.AddComponent<ContactLog>();
    }

    [Fact]
    public void Collision_enter_reports_the_other_collider_relative_velocity_and_a_normal_toward_the_receiver()
    {
        ContactLog floor = null!, ball = null!;
        using var host = Host(_ =>
        {
            floor = Floor().AddComponent<ContactLog>();
            ball = Ball(new Vector3(0, 2, 0)).gameObject.AddComponent<ContactLog>();
        });
        host.RunSeconds(2f);

        Assert.Equal(new[] { ("collision", "Floor") }, ball.events);
        Assert.Equal(new[] { ("collision", "Ball") }, floor.events);
        var (rel, normal, point, self) = ball.contacts[0];
        // The ball was falling at about sqrt(2 g h): other (floor, at rest) minus self points up.
        Assert.InRange(rel.Y, 5.5f, 6.8f);
        Assert.True(Vector3.Dot(normal, Vector3.UnitY) > 0.999f, $"ball's normal {normal}");
        Assert.Equal(0f, point.Y, 0.05f);
        Assert.IsType<SphereCollider>(self);

        var seenByFloor = floor.contacts[0];
        Assert.Equal(-rel, seenByFloor.relativeVelocity);
        Assert.True(Vector3.Dot(seenByFloor.normal, -Vector3.UnitY) > 0.999f, $"floor's normal {seenByFloor.normal}");
    }

    [Fact]
    public void A_contact_on_a_child_collider_reaches_the_rigid_bodys_object_too()
    {
        ContactLog root = null!, child = null!;
        using var host = Host(_ =>
        {
            Floor();
            var rb = Ball(new Vector3(0, 3, 0), name: "root");
            root = rb.gameObject.AddComponent<ContactLog>();
            var foot = new GameObject("foot", rb.transform);
            foot.transform.localPosition = new Vector3(0, -1, 0);
            foot.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            child = foot.AddComponent<ContactLog>();
        });
        host.RunSeconds(2f);
        Assert.Equal(new[] { ("collision", "Floor") }, child.events);
        Assert.Equal(new[] { ("collision", "Floor") }, root.events);
        // The body rests on its foot: the box's bottom at the floor.
        Assert.InRange(child.transform.position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Callbacks_tolerate_objects_deactivated_or_destroyed_during_delivery()
    {
        ContactLog a = null!, b = null!, c = null!;
        using var host = Host(_ =>
        {
            a = Pair("A", -0.7f, 5);
            b = Pair("B", 0.7f, -5);
            c = Pair("C", 20f, 0);
            var d = Pair("D", 21.4f, 0);
            d.GetComponent<Rigidbody>()!.velocity = new Vector3(-5, 0, 0);
        });
        // A and B meet: A deactivates itself, B still hears of A; C destroys D, which then hears nothing.
        a.onCollision = _ => a.gameObject.SetActive(false);
        c.onCollision = col => GameObject.Destroy(col.gameObject);
        var dLog = host.Scene.RootObjects.First(g => g.name == "D").GetComponent<ContactLog>()!;
        host.Step(20);
        Assert.Equal(new[] { ("collision", "B") }, a.events);
        Assert.Equal(new[] { ("collision", "A") }, b.events);
        Assert.Equal(new[] { ("collision", "D") }, c.events);
        Assert.Empty(dLog.events);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        Assert.Equal(3 - 1, CountSimulated(host)); // A left, D destroyed: B, C remain
    }

    /// <summary>Appends "receiver>other" to a shared list for every collision enter of its object.</summary>
    sealed class SharedContactLog : Component
    {
        public List<string> into = null!;
        protected internal override void OnCollisionEnter(Collision collision) => into.Add(gameObject.name + ">" + collision.gameObject.name);
    }

    [Fact]
    public void Contacts_beginning_in_one_step_are_delivered_in_the_order_their_colliders_joined_the_simulation()
    {
        // The underlying world raises new contacts in an order that is not the same in every process, so a
        // seeded match did not replay in a new one; the loop sorts them by the pair's colliders, in the order they
        // joined the simulation, keeping both sides of a contact together.
        var log = new List<string>();
        var names = new List<string>();
        using var host = Host(_ =>
        {
            Floor(60).AddComponent<SharedContactLog>().into = log;
            // Balls built in an order unrelated to where they stand, all landing in the same step.
            for (int i = 0; i < 24; i++)
            {
                int cell = i * 7 % 24;
                var ball = Ball(new Vector3((cell % 6 - 3) * 3f, 0.52f, (cell / 6 - 2) * 3f), 0.5f, "b" + i);
                ball.gameObject.AddComponent<SharedContactLog>().into = log;
                names.Add(ball.gameObject.name);
            }
        });
        host.RunUntil(() => log.Count >= 2 * names.Count, 1f, "every ball landed");
        var expected = names.SelectMany(n => new[] { "Floor>" + n, n + ">Floor" });
        Assert.Equal(expected, log);
    }

    static int CountSimulated(Korvalo.TestSupport.GameHost host) => host.Scene.Physics.bodyCount;

    static ContactLog Pair(string name, float x, float vx)
    {
        var rb = Ball(new Vector3(x, 5, 0), name: name);
        rb.useGravity = false;
        rb.velocity = new Vector3(vx, 0, 0);
        return rb.gameObject.AddComponent<ContactLog>();
    }

    /// <summary>
    /// The game walks characters by moving their dynamic bodies every step. A walked body stays awake and on the
    /// ground, a far move meets what lies at its new place in the same step, and two bodies walked into each
    /// other are pushed apart, not stuck together.
    /// </summary>
    [Fact]
    public void A_dynamic_body_walked_by_moves_stays_awake_meets_its_new_place_at_once_and_is_pushed_by_others()
    {
        Rigidbody walker = null!, other = null!;
        ContactLog area = null!;
        using var host = Host(_ =>
        {
            Floor(60f);
            walker = Ball(new Vector3(-10f, 0.5f, 0f), name: "walker");
            walker.freezeRotation = true;
            other = Ball(new Vector3(10f, 0.5f, 10f), name: "other");
            other.freezeRotation = true;
            area = TriggerBox(new Vector3(20f, 0.5f, -20f), new Vector3(2, 2, 2), "Area").AddComponent<ContactLog>();
        });
        host.Step(10);
        for (int i = 0; i < 150; i++)
        {
            walker.MovePosition(walker.position + new Vector3(0.05f, 0f, 0f));
            host.Step();
        }
        Assert.False(walker.IsSleeping());
        Assert.Equal(-2.5f, walker.position.X, 0.01f);
        Assert.Equal(0.5f, walker.position.Y, 0.02f);

        walker.MovePosition(new Vector3(20f, 0.5f, -20f));
        host.Step();
        Assert.Equal(new[] { ("enter", "walker") }, area.events);

        // Head on at 0.1 per step each from 3 apart: they meet, overlap and come out apart, not stuck in each other.
        walker.MovePosition(new Vector3(-1.5f, 0.5f, 10f));
        other.MovePosition(new Vector3(1.5f, 0.5f, 10f));
        host.Step(5);
        for (int i = 0; i < 50; i++)
        {
            walker.MovePosition(walker.position + new Vector3(0.1f, 0f, 0f));
            other.MovePosition(other.position - new Vector3(0.1f, 0f, 0f));
            host.Step();
        }
        Assert.True(Vector3.Distance(walker.position, other.position) > 1.5f, $"{walker.position} {other.position}");
    }
}
