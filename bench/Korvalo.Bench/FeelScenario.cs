using System.Globalization;
using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Bench;

/// <summary>
/// The feel of a match in numbers that a change to the physics must keep: on each of the three fields, with the
/// game's gravity and the character template, (1) a character walking straight out from the centre at full stick
/// (the game's step per fixed step): the distance it covers before it leaves the ground and the seconds from
/// the start to the dead area's top; (2) a character at rest hit as a snowball of a given size hits it: how far
/// it lands or, when it flies off, the seconds until it falls past the dead area's top; (3) two characters
/// walked into each other: the distance the push puts between them after a second. Deterministic; one JSON line.
/// </summary>
public sealed class FeelScenario : IScenario
{
    public string Name => "feel";
    public string Description => "walk, knock-back, fall and push figures of the character on the three fields (deterministic)";

    const float Dt = 0.02f;
    const float DeadTop = -5f;

    public int Run(string[] args)
    {
        var figures = new List<(string name, double value)>();
        Console.WriteLine("feel: character template on each field, gravity (0, -30, 0), fixed steps of 0.02 s");
        string[] fields = ["round", "square", "hex"];
        for (int f = 0; f < fields.Length; f++)
        {
            var (walked, walkFall) = Walk(f);
            Console.WriteLine($"  {fields[f],-7} walk: {walked,6:F2} m on the ground, {walkFall,5:F2} s to the dead area");
            figures.Add(($"{fields[f]}WalkM", walked));
            figures.Add(($"{fields[f]}WalkFallS", walkFall));
            foreach (float size in new[] { 0.6f, 1.2f })
            {
                var (landed, fell) = Knock(f, size);
                Console.WriteLine($"  {fields[f],-7} hit by a ball of {size:0.0}: {(fell > 0 ? $"off the field, {fell:F2} s to the dead area" : $"lands {landed:F2} m away")}");
                figures.Add(($"{fields[f]}Knock{size * 10:0}", fell > 0 ? -fell : landed));
            }
            double push = Push(f);
            Console.WriteLine($"  {fields[f],-7} push: {push,6:F2} m apart after 1 s");
            figures.Add(($"{fields[f]}PushM", push));
        }
        var json = string.Join(",", figures.Select(x => string.Create(CultureInfo.InvariantCulture, $"\"{x.name}\":{x.value:0.000}")));
        Console.WriteLine("{\"scenario\":\"feel\"," + json + "}");
        return 0;
    }

    static Scene Setup(int field)
    {
        var scene = Scene.Boot(1);
        Physics.gravity = new Vector3(0f, -30f, 0f);
        LayerMask.NameToLayer("FieldCollider");
        var root = new GameObject("Fields");
        var built = field switch { 0 => Stages.RoundField(root.transform), 1 => Stages.SquareField(root.transform), _ => Stages.HexField(root.transform) };
        _ = built;
        return scene;
    }

    static BallHolderController Character(Vector3 at)
    {
        var c = ActorTemplates.CreateCharacter("Feel");
        c.transform.position = at;
        return c;
    }

    static void Steps(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    static (double walked, double fall) Walk(int field)
    {
        var scene = Setup(field);
        var c = Character(new Vector3(0f, 0.05f, 0f));
        Steps(scene, 30);
        var body = c.GetComponent<Rigidbody>()!;
        var start = body.position;
        double walked = 0, t = 0;
        bool grounded = true;
        for (int i = 0; i < 60 * 30; i++)
        {
            // The game's step at full stick without a ball: 2 × the move sensitivity along +x.
            body.MovePosition(body.position + new Vector3(2f * ActorTemplates.CharacterMoveSensitivity, 0f, 0f));
            scene.Frame(Dt);
            t += Dt;
            var p = body.position;
            if (grounded && p.Y < -0.05f) { grounded = false; walked = new Vector2(p.X - start.X, p.Z - start.Z).Length(); }
            if (p.Y < DeadTop) break;
        }
        scene.Dispose();
        return (walked, t);
    }

    static (double landed, double fall) Knock(int field, float size)
    {
        var scene = Setup(field);
        var c = Character(new Vector3(-2f, 0.05f, 1f));
        Steps(scene, 30);
        var body = c.GetComponent<Rigidbody>()!;
        var start = body.position;
        // As a ball of this size hits: 750 × (size + 1) along the direction, lifted by 0.7 of its ground part.
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.3f));
        var knock = new Vector3(dir.X, (MathF.Abs(dir.X) + MathF.Abs(dir.Z)) * 0.7f, dir.Z) * (750f * (size + 1f));
        body.AddForce(knock, ForceMode.Acceleration);
        double t = 0;
        bool left = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            scene.Frame(Dt);
            t += Dt;
            var p = body.position;
            if (p.Y > 0.3f) left = true;
            if (p.Y < DeadTop) { scene.Dispose(); return (0, t); }
            if (left && p.Y < 0.3f && body.velocity.Y <= 0f && p.Y > -0.1f && Vector3.Distance(body.velocity, Vector3.Zero) < 0.05f)
                break;
        }
        var end = body.position;
        scene.Dispose();
        return (new Vector2(end.X - start.X, end.Z - start.Z).Length(), 0);
    }

    static double Push(int field)
    {
        var scene = Setup(field);
        var a = Character(new Vector3(-1.5f, 0.05f, 0f));
        var b = Character(new Vector3(1.5f, 0.05f, 0f));
        Steps(scene, 30);
        var ba = a.GetComponent<Rigidbody>()!;
        var bb = b.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 50; i++)
        {
            ba.MovePosition(ba.position + new Vector3(0.1f, 0f, 0f));
            bb.MovePosition(bb.position - new Vector3(0.1f, 0f, 0f));
            scene.Frame(Dt);
        }
        var d = Vector3.Distance(ba.position, bb.position);
        scene.Dispose();
        return d;
    }
}
