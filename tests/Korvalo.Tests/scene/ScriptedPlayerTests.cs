/*
 * Lets scripted players steer the player's character in a real match and checks what comes of it.
 * StartMatch brings a host to the Game state, and the local RunUntil then gives the script its
 * turn before each frame until a condition holds. The tests read the stick, the character's
 * position and its events to judge the script.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Tests.Scene;

/// <summary>The scripted players the bench measures with steer the player's character through its own stick.</summary>
public class ScriptedPlayerTests
{
    /// <summary>The whole game, started from the title by hand, stepped with the scripted player's input before each frame.</summary>
    static GameHost StartMatch(ScriptedPlayer scripted, int seed)
    {
        var host = GameHost.ForGame(seed);
        host.RunUntil(Robustness.Robust.AtTitle, 10f, "title");
        StateManager.Instance.ShiftTo(StateManager.Matching);
        // The script already runs during matching and countdown, so it has had its turns before
        // play begins.
        RunUntil(host, scripted, () => StateManager.Instance.NowStateIs(StateManager.Game), 20f, "match started");
        return host;
    }

    static void RunUntil(GameHost host, ScriptedPlayer scripted, Func<bool> condition, float seconds, string what)
    {
        // Seconds become frames at 60 a second: 20 s allow 1200 steps. The condition is tested
        // before each step, so one that already holds costs no frame.
        for (int i = 0; i < seconds * 60 && !condition(); i++)
        {
            scripted.BeforeFrame();
            host.Step();
        }
        // The loop also ends when the frames run out, so the condition is asked once more and must
        // tolerate that extra call.
        Assert.True(condition(), what);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_standing_player_leaves_the_stick_at_rest_and_its_character_where_the_countdown_put_it()
    {
        var scripted = new StandingPlayer();
        using var host = StartMatch(scripted, seed: 5);
        var player = GameRuleController.Instance.Player;
        Assert.IsType<SwipeController>(player.input);
        var start = Flat(player.transform.position);
        int frames = 0;
        bool hit = false;
        player.OnJumping += _ => hit = true;
        // The condition doubles as a check on every frame. It ends by itself after 1200 frames,
        // well inside the 30 s limit of 1800.
        RunUntil(host, scripted, () =>
        {
            Assert.Equal(Vector3.Zero, player.input!.Direction);
            // Before anything reaches it, it does not move at all.
            if (++frames < 30 && !hit) Assert.True(Vector2.Distance(start, Flat(player.transform.position)) < 0.01f, "moved by itself");
            return player.isDead || frames > 20 * 60;
        }, 30f, "player out or 20 s of play");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.7071f, 0.7071f)]
    public void The_plain_human_steers_away_from_an_edge_close_by(float x, float z)
    {
        var scripted = new PlainHumanPlayer();
        using var host = StartMatch(scripted, seed: 5);
        var player = GameRuleController.Instance.Player;
        // The distances below fit only this round field, so another field must stop the test here.
        Assert.Equal("SnowDisc", FieldManager.Instance.currentField!.name);
        // 12.5 from the centre of the disc of radius 14: the near probes reach past its rim.
        var outward = new Vector3(x, 0f, z);
        player.transform.position = outward * 12.5f;
        RunUntil(host, scripted, () => scripted.Fleeing, 0.5f, "edge seen");
        var stick = player.input!.Direction;
        // For a stick at full length, a dot product below -0.7 means within about 45° of straight
        // inward.
        Assert.True(Vector3.Dot(stick, outward) < -0.7f, $"stick {stick} does not point away from {outward}");
        RunUntil(host, scripted, () => Flat(player.transform.position).Length() < 11.5f, 1.5f, "back toward the middle");
        Assert.False(player.isDead);
    }

    [Fact]
    public void The_plain_human_throws_at_the_characters()
    {
        var scripted = new PlainHumanPlayer();
        using var host = StartMatch(scripted, seed: 5);
        var player = GameRuleController.Instance.Player;
        int hits = 0;
        player.OnHitSnowballToPlayer += () => hits++;
        // Being knocked out also ends the wait, so the hit count is asserted separately.
        RunUntil(host, scripted, () => hits > 0 || player.isDead, 40f, "a hit or the player out");
        Assert.True(hits > 0, "no snowball of the player hit anyone");
    }
}
