/*
 * Checks how a pointer drag becomes the stick's direction, and what the player, the arrow, the
 * turning object, the finger hint and the keyboard shortcuts do with their input. Tests of the
 * drag queue pointer events and step the host, which turns them into a direction on
 * SwipeController. Tests of the consumers replace the drag with a FixedInput, so that the
 * direction is exact and no pointer is involved. Tests that depend on the match state must first
 * lead the state machine along moves it accepts.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

public class PlayerInputTests
{
    /// <summary>
    /// An arbitrary press point: only movement relative to it matters, as every later position is
    /// written as Start plus an offset.
    /// </summary>
    static readonly Vector2 Start = new(500f, 800f);

    [Fact]
    public void The_stick_follows_the_drag_is_capped_at_length_one_and_is_zeroed_by_the_release()
    {
        SwipeController swipe = null!;
        using var host = new GameHost(_ => swipe = new GameObject("Swipe").AddComponent<SwipeController>());
        host.Step();

        host.PointerDown(Start);
        host.Step();
        // A press alone gives no direction, since the stick measures movement and not the position
        // on the screen.
        Assert.Equal(Vector3.Zero, swipe.Direction);

        host.PointerMove(Start + new Vector2(50f, 0f));
        host.Step();
        host.PointerMove(Start + new Vector2(50f, 50f));
        host.Step();
        // 100 px make one unit of stick, so 50 px right and 50 px up give (0.5, 0, 0.5); screen y
        // becomes world z.
        AssertNear(new Vector3(0.5f, 0f, 0.5f), swipe.Direction);

        // Holding still keeps it.
        host.Step(5);
        AssertNear(new Vector3(0.5f, 0f, 0.5f), swipe.Direction);

        // 100 px more up in one frame: (0.5, 0, 1.5) capped to length 1.
        host.PointerMove(Start + new Vector2(50f, 150f));
        host.Step();
        AssertNear(Vector3.Normalize(new Vector3(0.5f, 0f, 1.5f)), swipe.Direction);
        // The same result as fixed numbers: the length of (0.5, 0, 1.5) is 1.581, and 0.5 / 1.581
        // = 0.316, 1.5 / 1.581 = 0.949.
        AssertNear(new Vector3(0.316f, 0f, 0.949f), swipe.Direction, 1e-3f);

        // Dragging back moves it back.
        host.PointerMove(Start + new Vector2(-50f, 150f));
        host.Step();
        // 100 px to the left is a whole unit, more than the 0.316 held, so the sign has to flip;
        // the exact value is left open.
        Assert.True(swipe.Direction.X < 0f);

        host.PointerUp(Start + new Vector2(-50f, 150f));
        host.Step();
        Assert.Equal(Vector3.Zero, swipe.Direction);

        // Moving the mouse without a button does nothing.
        host.PointerMove(Start + new Vector2(300f, 0f));
        host.Step();
        Assert.Equal(Vector3.Zero, swipe.Direction);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_leaves_the_stick_at_zero()
    {
        SwipeController swipe = null!;
        using var host = new GameHost(_ => swipe = new GameObject("Swipe").AddComponent<SwipeController>());
        host.PointerDown(Start);
        // Both events are queued before the only step, so the 80 px between them must not survive
        // as a direction of 0.8.
        host.PointerUp(Start + new Vector2(80f, 0f));
        host.Step();
        Assert.Equal(Vector3.Zero, swipe.Direction);
    }

    [Theory]
    [InlineData("Game", true)]
    [InlineData("CountDown", false)]
    public void Lifting_the_finger_throws_only_during_the_match(string state, bool thrown)
    {
        BallHolderController player = null!;
        using var host = Host(_ =>
        {
            player = ActorTemplates.CreatePlayer();
            player.gameObject.AddComponent<StepDriver>().character = player;
        });
        // Any name other than "Game" leads to the count-down.
        host.WalkTo(state == "Game" ? S.Game : S.CountDown);
        var ball = host.GiveBall(player, 0.7f);

        host.PointerDown(Start);
        host.Step();
        host.PointerMove(Start + new Vector2(0f, 60f));
        host.Step();
        host.PointerUp(Start + new Vector2(0f, 60f));
        host.Step();

        // The stick is zeroed in both states; only the throw depends on the match running.
        Assert.Equal(Vector3.Zero, player.input!.Direction);
        Assert.Equal(thrown, player.heldBall is null);
        Assert.Equal(thrown, ball.AccelDirection != Vector3.Zero);
    }

    [Fact]
    public void The_player_can_be_steered_by_any_input_source()
    {
        BallHolderController player = null!;
        FixedInput other = null!;
        using var host = Host(_ =>
        {
            player = ActorTemplates.CreatePlayer();
            player.gameObject.AddComponent<StepDriver>().character = player;
            other = player.gameObject.AddComponent<FixedInput>();
        });
        host.WalkTo(S.Game);
        // Swapped after the scene is up, which shows that the player reads its input afresh and
        // does not cling to the one it was created with.
        player.input = other;
        other.Set(Vector3.UnitX);
        var p0 = player.transform.position;
        host.RunSeconds(0.5f);
        // More than 2 units in half a second, so an average above 4 units per second along the new
        // source's direction.
        Assert.True(player.transform.position.X - p0.X > 2f);
    }

    /// <summary>
    /// Each row holds the stick's x and z, then the expected roll in degrees and the head's
    /// distance. The roll is the angle of (x, z) from the x axis, and a zero stick points up at 90.
    /// The head is 50 times the stick's length: (0.3, -0.3) has length 0.42426, giving 21.2132.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 90f, 0f)]
    [InlineData(0f, 1f, 90f, 50f)]
    [InlineData(1f, 0f, 0f, 50f)]
    [InlineData(-0.5f, 0f, 180f, 25f)]
    [InlineData(0.3f, -0.3f, -45f, 21.2132f)]
    public void The_arrow_turns_along_the_stick_and_its_head_slides_out_with_its_length(float x, float z, float roll, float head)
    {
        FixedInput stick = null!;
        RectTransform rig = null!, arrow = null!;
        using var host = new GameHost(_ =>
        {
            stick = new GameObject("Stick").AddComponent<FixedInput>();
            // The factory gives each object a RectTransform from the start; with a plain transform
            // the casts below would throw.
            var canvas = new GameObject("Canvas", null, go => new RectTransform(go));
            var rigObject = new GameObject("ArrowRig", canvas.transform, go => new RectTransform(go));
            rig = (RectTransform)rigObject.transform;
            rig.sizeDelta = new Vector2(100f, 100f);
            arrow = (RectTransform)new GameObject("Arrow", rig, go => new RectTransform(go)).transform;
            var view = rigObject.AddComponent<SwipeControllerView>();
            view.input = stick;
            view.arrawRig = rig;
            view.arraw = arrow;
        });
        stick.Set(new Vector3(x, 0f, z));
        host.Step(2);
        // Compares the turned x axis and not the angles, so equal rotations written differently,
        // such as -45 and 315, pass alike.
        AssertNear(Quaternion.Euler(0f, 0f, roll) * Vector3.UnitX, rig.localRotation * Vector3.UnitX);
        AssertNear(new Vector3(head, 0f, 0f), arrow.localPosition, 1e-2f);
    }

    [Fact]
    public void The_turning_object_faces_the_stick_in_the_count_down_and_the_match_and_resets_at_the_title()
    {
        InputDirector director = null!;
        FixedInput stick = null!;
        using var host = new GameHost(_ =>
        {
            States();
            stick = new GameObject("Stick").AddComponent<FixedInput>();
            director = new GameObject("Director").AddComponent<InputDirector>();
            director.input = stick;
        });
        host.RunUntil(() => S.Instance.NowStateIs(S.Title));
        host.Step();
        AssertNear(Quaternion.Euler(0f, 135f, 0f) * Vector3.UnitZ, director.transform.forward);

        stick.Set(new Vector3(-1f, 0f, 0f));
        host.Step();
        // At the title the stick is ignored and the object keeps its resting yaw of 135 degrees.
        AssertNear(Quaternion.Euler(0f, 135f, 0f) * Vector3.UnitZ, director.transform.forward);

        S.Instance.ShiftTo(S.Matching);
        S.Instance.ShiftTo(S.CountDown);
        host.Step();
        AssertNear(-Vector3.UnitX, director.transform.forward);

        S.Instance.ShiftTo(S.Game);
        // Half length on purpose: the facing follows the stick's direction alone.
        stick.Set(new Vector3(0f, 0f, 0.5f));
        host.Step();
        AssertNear(Vector3.UnitZ, director.transform.forward);

        // A zero stick keeps the facing.
        stick.Set(Vector3.Zero);
        host.Step();
        AssertNear(Vector3.UnitZ, director.transform.forward);
    }

    [Fact]
    public void The_finger_hint_traces_its_figure_eight_and_wraps_its_phase()
    {
        TutorialMovement hint = null!;
        Transform finger = null!;
        using var host = new GameHost(_ =>
        {
            hint = new GameObject("Hint").AddComponent<TutorialMovement>();
            finger = new GameObject("Finger", hint.transform).transform;
            hint.Finger = finger;
        });
        // The phase grows by 0.01 a frame, whatever the frame's duration.
        host.Step(158); // t = 1.58, near π/2: the right end of the loop
        float t = 1.58f;
        // The sine times its own absolute value is a square that keeps its sign, so the path
        // reaches both sides. At t = 1.58 this gives x near 180 and y near -1.5.
        AssertNear(new Vector3(MathF.Sin(t) * MathF.Abs(MathF.Sin(t)) * 180f, MathF.Sin(2f * t) * 80f, 0f), finger.localPosition, 0.05f);

        // One loop is about 628 frames: the hint is back where it was.
        var before = finger.localPosition;
        host.Step(628);
        // A full loop is 2π / 0.01 = 628.3 frames, so 628 fall about 0.003 short in phase. Near
        // this point that is roughly half a unit of y, well within the tolerance.
        AssertNear(before, finger.localPosition, 2.5f);
    }

    // Z asks for the match, X for the title; the state graph decides.
    [Theory]
    [InlineData("Title", KeyCode.Z, "Title")]
    [InlineData("CountDown", KeyCode.Z, "Game")]
    [InlineData("Game", KeyCode.X, "Game")]
    [InlineData("Title", KeyCode.X, "Title")]
    [InlineData("SkinUI", KeyCode.X, "Title")]
    [InlineData("SettingUI", KeyCode.X, "Title")]
    public void Keyboard_shortcuts_ask_the_state_graph(string from, KeyCode key, string expected)
    {
        using var host = new GameHost(_ =>
        {
            States();
            new GameObject("Debug").AddComponent<DebugController>();
        });
        host.RunUntil(() => S.Instance.NowStateIs(S.Title));
        // The test rows carry state names, which are mapped to the states here.
        var states = new Dictionary<string, S.State>
        {
            ["Title"] = S.Title, ["SkinUI"] = S.SkinUI, ["SettingUI"] = S.SettingUI,
            ["CountDown"] = S.CountDown, ["Game"] = S.Game,
        };
        if (from is "SkinUI" or "SettingUI") S.Instance.ShiftTo(states[from]);
        // The match is only reached by way of Matching and CountDown, so each step is taken in
        // turn; "Title" needs no move.
        if (from is "CountDown" or "Game") { S.Instance.ShiftTo(S.Matching); S.Instance.ShiftTo(S.CountDown); }
        if (from == "Game") S.Instance.ShiftTo(S.Game);
        // Guards the starting point. If the move to SkinUI were refused, the machine would still
        // be at Title and that row would pass without testing the key.
        Assert.True(S.Instance.NowStateIs(states[from]));

        host.PressKey(key);

        // Rows whose start and expected state are equal show that a request the graph refuses
        // leaves the state alone.
        Assert.True(S.Instance.NowStateIs(states[expected]), $"now {S.Current}");
    }
}
