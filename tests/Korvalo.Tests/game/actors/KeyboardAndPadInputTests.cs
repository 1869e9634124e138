/*
 * Feeds queued key and gamepad states to the game and checks the direction and the release flag
 * that SwipeController derives from them. Most tests get a bare controller from Stick, queue input
 * with Hold, Let or Input.QueueGamepad, and then step the host, since queued input is only seen by
 * a later frame. The last test uses a whole match scene to show which releases really throw a
 * ball. Input is static and shared between tests, which is why pads are unplugged after each one.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

/// <summary>The keyboard and gamepad move the drag's virtual stick and let it go as the finger does.</summary>
public sealed class KeyboardAndPadInputTests : IDisposable
{
    /// <summary>
    /// Each component of a unit-length diagonal, 1 / √2: 0.7071² + 0.7071² = 1.
    /// </summary>
    const float D = 0.70710677f;

    /// <summary>
    /// The test framework makes a new instance of the class for each case and disposes it
    /// afterwards, so this runs between cases. Without it a pad queued by one case could still
    /// steer the next.
    /// </summary>
    public void Dispose()
    {
        for (int i = 0; i < Input.MaxGamepads; i++) Input.QueueGamepad(i, false, default, 0);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. One frame has already run, so the
    /// controller is live before any input is queued.
    /// </summary>
    static (GameHost host, SwipeController swipe) Stick()
    {
        SwipeController swipe = null!;
        var host = new GameHost(_ => swipe = new GameObject("Swipe").AddComponent<SwipeController>());
        host.Step();
        return (host, swipe);
    }

    /// <summary>
    /// Only queues the presses; nothing changes until the host steps. The keys stay down until Let
    /// queues their release.
    /// </summary>
    static void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) Input.QueueKey(k, true);
    }

    static void Let(params KeyCode[] keys)
    {
        foreach (var k in keys) Input.QueueKey(k, false);
    }

    /// <summary>
    /// Each row holds the keys, then the expected x and z. Opposites cancel per axis before the
    /// length is set: W + S + Right leaves (1, 0), and W + Up gives length 1, not 2.
    /// </summary>
    public static TheoryData<KeyCode[], float, float> KeyTable => new()
    {
        { [KeyCode.D], 1f, 0f },
        { [KeyCode.RightArrow], 1f, 0f },
        { [KeyCode.A], -1f, 0f },
        { [KeyCode.LeftArrow], -1f, 0f },
        { [KeyCode.W], 0f, 1f },
        { [KeyCode.UpArrow], 0f, 1f },
        { [KeyCode.S], 0f, -1f },
        { [KeyCode.DownArrow], 0f, -1f },
        // Diagonals at full length.
        { [KeyCode.W, KeyCode.D], D, D },
        { [KeyCode.UpArrow, KeyCode.LeftArrow], -D, D },
        { [KeyCode.S, KeyCode.A], -D, -D },
        { [KeyCode.DownArrow, KeyCode.D], D, -D },
        // Opposite keys cancel; the same direction twice is still full length.
        { [KeyCode.A, KeyCode.D], 0f, 0f },
        { [KeyCode.W, KeyCode.UpArrow], 0f, 1f },
        { [KeyCode.W, KeyCode.S, KeyCode.RightArrow], 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Held_keys_set_the_stick_to_full_length_in_eight_screen_directions(KeyCode[] keys, float x, float z)
    {
        var (host, swipe) = Stick();
        using var _ = host;
        Hold(keys);
        host.Step();
        AssertNear(new Vector3(x, 0f, z), swipe.Direction);
        // Ten more frames show that a held key neither adds up over time nor runs into the release
        // grace.
        host.Step(10);
        AssertNear(new Vector3(x, 0f, z), swipe.Direction);
        Assert.False(swipe.released);
    }

    /// <summary>
    /// Each row holds the stick's x and y, then the expected x and z. The rows put the dead zone's
    /// edge between 0.19 and 0.3. Past it the value is not rescaled: 0.5 stays 0.5, and (-0.6,
    /// -0.6), length 0.85, is below the cap, while (1, 1), length 1.41, is cut to 1.
    /// </summary>
    public static TheoryData<float, float, float, float> PadTable => new()
    {
        // Inside the dead zone: nothing.
        { 0.1f, 0.1f, 0f, 0f },
        { 0f, -0.19f, 0f, 0f },
        // Outside it the stick's direction and length are kept.
        { 0.5f, 0f, 0.5f, 0f },
        { 0f, 0.3f, 0f, 0.3f },
        { -0.6f, -0.6f, -0.6f, -0.6f },
        { 1f, 0f, 1f, 0f },
        // Pushed past the rim it is capped at length 1.
        { 1f, 1f, D, D },
    };

    [Theory]
    [MemberData(nameof(PadTable))]
    public void The_pad_stick_moves_the_stick_past_a_dead_zone_with_its_length_kept(float sx, float sy, float x, float z)
    {
        var (host, swipe) = Stick();
        using var _ = host;
        Input.QueueGamepad(0, true, new Vector2(sx, sy), 0);
        host.Step(2);
        AssertNear(new Vector3(x, 0f, z), swipe.Direction);
    }

    [Fact]
    public void The_d_pad_steers_like_the_keys()
    {
        var (host, swipe) = Stick();
        using var _ = host;
        // Buttons travel as one bit mask, so two held directions are combined with OR. The stick
        // itself rests at zero, leaving the d-pad as the only source.
        Input.QueueGamepad(0, true, default, Input.ButtonBit(GamepadButton.DpadUp) | Input.ButtonBit(GamepadButton.DpadLeft));
        host.Step();
        AssertNear(new Vector3(-D, 0f, D), swipe.Direction);
    }

    [Fact]
    public void Letting_go_of_the_keys_releases_after_the_grace_and_changing_keys_within_it_does_not()
    {
        var (host, swipe) = Stick();
        using var _ = host;
        // Rounded up because a release can only be noticed on a whole frame: a grace lasting 5.4
        // frames ends on the sixth. The lower bound of 2 also keeps the step count graceFrames - 2
        // below from going negative.
        int graceFrames = (int)MathF.Ceiling(swipe.releaseGrace / host.FrameTime);
        Assert.InRange(graceFrames, 2, 30);

        Hold(KeyCode.D);
        host.Step(5);
        // One key up, the next down a few frames later: the stick keeps its value, then turns; no release.
        Let(KeyCode.D);
        // Stops short of the grace, so that W arrives on frame graceFrames - 1, one frame before
        // the release would happen.
        host.Step(graceFrames - 2);
        AssertNear(Vector3.UnitX, swipe.Direction);
        Hold(KeyCode.W);
        host.Step();
        AssertNear(Vector3.UnitZ, swipe.Direction);

        // Letting go of everything: still held through the grace, then zero with one release frame.
        Let(KeyCode.W);
        int releases = 0, releaseFrame = -1;
        // Counting starts at 1, so releaseFrame is the number of frames since the key was let go.
        // The five frames past the grace would catch a flag that stays up or a second release.
        for (int i = 1; i <= graceFrames + 5; i++)
        {
            host.Step();
            if (swipe.released) { releases++; releaseFrame = i; }
        }
        Assert.Equal(1, releases);
        Assert.Equal(graceFrames, releaseFrame);
        Assert.Equal(Vector3.Zero, swipe.Direction);
    }

    [Fact]
    public void The_pad_stick_back_at_the_centre_is_a_release_and_a_second_pad_plays_once_the_first_is_idle()
    {
        var (host, swipe) = Stick();
        using var _ = host;
        // Pad 1 goes first, so the active pad cannot simply be the lowest index.
        Input.QueueGamepad(1, true, new Vector2(0f, 0.8f), 0);
        host.Step();
        Assert.Equal(1, Input.activeGamepad);
        AssertNear(new Vector3(0f, 0f, 0.8f), swipe.Direction);

        // The other pad moving meanwhile does not take over.
        Input.QueueGamepad(0, true, new Vector2(0.9f, 0f), 0);
        host.Step();
        Assert.Equal(1, Input.activeGamepad);
        AssertNear(new Vector3(0f, 0f, 0.8f), swipe.Direction);

        // Pad 1 centred: released after the grace; pad 0 then plays.
        Input.QueueGamepad(0, true, default, 0);
        // 0.05 lies inside the dead zone, so it counts as centred although it is not exactly zero,
        // as with a real stick at rest.
        Input.QueueGamepad(1, true, new Vector2(0.05f, 0f), 0);
        bool released = false;
        // Stops on the very frame of the release, because the flag is up for one frame only; the
        // bound of 30 keeps a missing release from looping forever.
        for (int i = 0; i < 30 && !released; i++) { host.Step(); released = swipe.released; }
        Assert.True(released);
        Assert.Equal(Vector3.Zero, swipe.Direction);

        // Unplugged: a pad plugged in later plays.
        Input.QueueGamepad(1, false, default, 0);
        host.Step();
        // -1 means that no pad is active.
        Assert.Equal(-1, Input.activeGamepad);
        Input.QueueGamepad(2, true, new Vector2(-0.5f, 0f), 0);
        host.Step();
        Assert.Equal(2, Input.activeGamepad);
        AssertNear(new Vector3(-0.5f, 0f, 0f), swipe.Direction);
    }

    [Fact]
    public void Typing_a_name_steers_nothing()
    {
        SwipeController swipe = null!;
        InputField field = null!;
        using var host = new GameHost(_ =>
        {
            swipe = new GameObject("Swipe").AddComponent<SwipeController>();
            var canvas = Korvalo.Engine.UI.CreateCanvas("Canvas", 0);
            field = Korvalo.Engine.UI.Create<Image>("Field", canvas.transform).gameObject.AddComponent<InputField>();
        });
        host.Step();
        EventSystem.SetSelected(field);
        // The selection gets a frame of its own, so the field already has the focus when W
        // arrives.
        host.Step();
        Hold(KeyCode.W);
        host.Step(3);
        Assert.Equal(Vector3.Zero, swipe.Direction);
    }

    public enum Release { Keys, PadStick, Space, PadA }

    [Theory]
    [InlineData(Release.Keys, "Game", true)]
    [InlineData(Release.PadStick, "Game", true)]
    [InlineData(Release.Space, "Game", true)]
    [InlineData(Release.PadA, "Game", true)]
    [InlineData(Release.Keys, "CountDown", false)]
    [InlineData(Release.Space, "CountDown", false)]
    public void Letting_go_or_space_or_a_throws_only_during_the_match(Release how, string state, bool thrown)
    {
        BallHolderController player = null!;
        using var host = Host(_ =>
        {
            player = ActorTemplates.CreatePlayer();
            player.gameObject.AddComponent<StepDriver>().character = player;
        });
        host.WalkTo(state == "Game" ? S.Game : S.CountDown);
        // The ball is kept in a local because a throw clears heldBall, and its direction is still
        // needed at the end.
        var ball = host.GiveBall(player, 0.7f);

        switch (how)
        {
            case Release.Keys:
                Hold(KeyCode.UpArrow);
                host.Step(3);
                Let(KeyCode.UpArrow);
                // Letting go only counts once the grace has run out, so the key and stick cases
                // wait 15 frames. Space and the pad's button act at once and need no such wait.
                host.Step(15);
                break;
            case Release.PadStick:
                Input.QueueGamepad(0, true, new Vector2(0f, 1f), 0);
                host.Step(3);
                Input.QueueGamepad(0, true, default, 0);
                host.Step(15);
                break;
            case Release.Space:
                host.PressKey(KeyCode.Space);
                break;
            case Release.PadA:
                // Button down for one frame, then up, with the stick centred throughout, so the
                // button alone can cause the throw.
                Input.QueueGamepad(0, true, default, Input.ButtonBit(GamepadButton.South));
                host.Step();
                Input.QueueGamepad(0, true, default, 0);
                host.Step();
                break;
        }
        // Both signs must agree: a throw empties the hand and gives the ball a direction, while in
        // the count-down the ball stays held with a zero direction.
        Assert.Equal(thrown, player.heldBall is null);
        Assert.Equal(thrown, ball.AccelDirection != Vector3.Zero);
    }
}
