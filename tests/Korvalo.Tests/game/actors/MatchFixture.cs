using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

/// <summary>A steering source a test sets directly.</summary>
public sealed class FixedInput : ISnowBallInput
{
    public void Set(Vector3 direction) => Direction = direction;
}

/// <summary>Drives a character's physics step the way the player's feedback component does during the match.</summary>
public sealed class StepDriver : Component
{
    public BallHolderController? character;
    protected override void FixedUpdate() => character?._FixedUpdate();
}

/// <summary>
/// Small match scenes: the state machine, the pools, a flat field on the ground layer with its top at y 0, a
/// dead area below it, and characters built from the game's own template.
/// </summary>
public static class MatchFixture
{
    public const float FieldHalfSize = 10f;
    /// <summary>Top of the dead-area volume, a little below the field.</summary>
    public const float DeadAreaTop = -3f;

    public static GameObject Floor(float halfSize = FieldHalfSize)
    {
        var floor = new GameObject("Field") { layer = LayerMask.NameToLayer(ActorTemplates.FieldLayer) };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(halfSize * 2f, 1f, halfSize * 2f);
        return floor;
    }

    public static GameObject DeadArea(float top = DeadAreaTop, float depth = 4f)
    {
        var area = new GameObject("DeadArea") { tag = "DeadArea" };
        area.transform.position = new Vector3(0f, top - depth * 0.5f, 0f);
        var box = area.AddComponent<BoxCollider>();
        box.size = new Vector3(200f, depth, 200f);
        box.isTrigger = true;
        return area;
    }

    public static void States() => new GameObject("StateManager").AddComponent<S>();

    public static PoolManager Pools(int playerNum = 2) => ActorTemplates.CreatePoolManager(playerNum);

    /// <summary>A character at <paramref name="position"/> facing +z, steered by a fixed input, driven every step when asked.</summary>
    public static BallHolderController Character(string name, Vector3 position, bool driven = true)
    {
        var c = ActorTemplates.CreateCharacter(name);
        c.transform.position = position;
        c.input = c.gameObject.AddComponent<FixedInput>();
        if (driven) c.gameObject.AddComponent<StepDriver>().character = c;
        return c;
    }

    public static FixedInput Stick(this BallHolderController c) => (FixedInput)c.input!;

    /// <summary>State machine, pools, field and dead area; <paramref name="more"/> adds the characters.</summary>
    public static GameHost Host(Action<Korvalo.Engine.Scene>? more = null, int playerNum = 2) => new(scene =>
    {
        States();
        Pools(playerNum);
        Floor();
        DeadArea();
        more?.Invoke(scene);
    });

    /// <summary>Runs the usual path from the start up to <paramref name="target"/> (Title, Matching, CountDown or Game).</summary>
    public static void WalkTo(this GameHost host, S.State target)
    {
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 5f, "title");
        // Let the pools finish preloading (one instance per frame).
        host.Step(15);
        foreach (var s in new[] { S.Matching, S.CountDown, S.Game })
        {
            if (S.Instance.NowStateIs(target)) return;
            S.Instance.ShiftTo(s);
        }
    }

    /// <summary>Gives the character a held snowball of exactly <paramref name="size"/> at once.</summary>
    public static SnowBall GiveBall(this GameHost host, BallHolderController c, float size)
    {
        c.MakeSnowBall(size, 0f);
        host.RunUntil(() => c.heldBall is not null, 2f, "a held snowball");
        var ball = c.heldBall!;
        ball.Size = size;
        ball.transform.localScale = Vector3.One * size;
        return ball;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
