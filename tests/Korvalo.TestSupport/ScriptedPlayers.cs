using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.TestSupport;

/// <summary>
/// A player of our own for headless runs: before every frame it queues the input a person would give, through
/// the same gamepad path the host feeds (stick and A button, slot 0), so the character is steered by its own
/// stick exactly as in the window. It touches the pad only during the match; elsewhere the pad rests.
/// </summary>
public abstract class ScriptedPlayer
{
    /// <summary>Short name for reports ("standing", "human").</summary>
    public abstract string Kind { get; }

    /// <summary>Call before each frame of the scene.</summary>
    public void BeforeFrame()
    {
        bool inGame = StateManager.HasInstance && StateManager.Instance.NowStateIs(StateManager.Game)
            && GameRuleController.HasInstance && GameRuleController.Instance.Player is { isDead: false };
        if (!inGame)
        {
            Rest();
            Input.QueueGamepad(0, true, Vector2.Zero, 0);
            return;
        }
        var (stick, throwNow) = Decide(GameRuleController.Instance.Player);
        Input.QueueGamepad(0, true, stick, throwNow ? Input.ButtonBit(GamepadButton.South) : 0);
    }

    /// <summary>The stick (x screen right = world +x, y screen up = world +z) and whether A is down this frame.</summary>
    protected abstract (Vector2 stick, bool throwNow) Decide(BallHolderController player);

    /// <summary>Outside the match: forget what the last match left.</summary>
    protected virtual void Rest() { }

    public static ScriptedPlayer? Create(string kind) => kind switch
    {
        "standing" => new StandingPlayer(),
        "human" => new PlainHumanPlayer(),
        _ => null,
    };
}

/// <summary>Never touches the stick: the character stands where the countdown put it.</summary>
public sealed class StandingPlayer : ScriptedPlayer
{
    public override string Kind => "standing";
    protected override (Vector2, bool) Decide(BallHolderController player) => (Vector2.Zero, false);
}

/// <summary>
/// Steers like a plain human: looks at the match every <see cref="ReactionSeconds"/> and holds the stick it chose
/// until the next look. When the ground ends close by in some direction it flees from it; otherwise it rolls
/// toward the nearest character and throws (A) once its ball is fair-sized and it faces that character.
/// </summary>
public sealed class PlainHumanPlayer : ScriptedPlayer
{
    public const float ReactionSeconds = 0.15f;
    /// <summary>Probe distances for the edge: ground missing this close is fled from (the nearer counts double).</summary>
    public const float NearProbe = 2.5f, FarProbe = 4.5f;
    /// <summary>Throws at the nearest character within this distance, once the ball is at least <see cref="ThrowSize"/>.</summary>
    public const float ThrowRange = 10f, ThrowSize = 1.0f;
    const float FacingDot = 0.93f;

    static readonly Vector3[] directions = MakeDirections(12);

    public override string Kind => "human";

    /// <summary>What the last look decided (for tests): fleeing the edge or heading for a character.</summary>
    public bool Fleeing { get; private set; }

    Vector2 stick;
    double nextLook = double.NegativeInfinity;
    bool throwHeld;
    int mask = -1;

    protected override void Rest()
    {
        stick = Vector2.Zero;
        nextLook = double.NegativeInfinity;
        throwHeld = false;
    }

    protected override (Vector2, bool) Decide(BallHolderController player)
    {
        // A is let go the frame after it went down, so the next throw is a new press.
        if (throwHeld) { throwHeld = false; return (stick, false); }
        double now = Time.timeAsDouble;
        if (now < nextLook) return (stick, false);
        nextLook = now + ReactionSeconds;
        if (mask < 0) mask = LayerMask.GetMask("FieldCollider");

        var here = player.transform.position;
        var away = EdgeDanger(here);
        if (away.LengthSquared() > 0f)
        {
            Fleeing = true;
            var flee = Vector3.Normalize(-away);
            stick = new Vector2(flee.X, flee.Z);
            return (stick, false);
        }
        Fleeing = false;

        var target = Nearest(player, here);
        if (target is null) { stick = Vector2.Zero; return (stick, false); }
        var to = target.transform.position - here;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < 1e-3f) return (stick, false);
        to /= distance;
        stick = new Vector2(to.X, to.Z);

        var ball = player.heldBall;
        var forward = player.transform.forward;
        forward.Y = 0f;
        bool facing = forward.LengthSquared() > 0f && Vector3.Dot(Vector3.Normalize(forward), to) > FacingDot;
        if (ball is not null && ball.Size >= ThrowSize && distance <= ThrowRange && facing)
        {
            throwHeld = true;
            return (stick, true);
        }
        return (stick, false);
    }

    /// <summary>Sum of the directions in which the ground is missing near the character (zero on safe ground).</summary>
    Vector3 EdgeDanger(Vector3 here)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < directions.Length; i++)
        {
            var d = directions[i];
            if (!Ground(here + d * NearProbe)) sum += 2f * d;
            else if (!Ground(here + d * FarProbe)) sum += d;
        }
        return sum;
    }

    bool Ground(Vector3 at) => Physics.Raycast(new Vector3(at.X, at.Y + 2f, at.Z), -Vector3.UnitY, 6f, mask);

    static BallHolderController? Nearest(BallHolderController player, Vector3 here)
    {
        var bots = GameRuleController.Instance.ActiveEnemies;
        BallHolderController? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (bot.isDead || !bot.gameObject.activeInHierarchy || bot == player) continue;
            float d = Vector3.DistanceSquared(bot.transform.position, here);
            if (d < bestD) { bestD = d; best = bot; }
        }
        return best;
    }

    static Vector3[] MakeDirections(int n)
    {
        var d = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            d[i] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
        return d;
    }
}
