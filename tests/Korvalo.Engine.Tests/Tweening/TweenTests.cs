/*
 * Pins down the behaviour of single tweens: when they move within a frame, when they end, which
 * callbacks run and in what order. Each test opens its own GameHost, creates tweens and steps 1/60
 * s at a time, so durations turn into exact frame numbers: 0.1 s is 6 frames and 0.5 s is 30.
 * Setters and callbacks record values or Time.frameCount, and the asserts compare them with those
 * sums. End values are mostly compared exactly, since a finished tween has to land on its target,
 * while values on the way get a tolerance.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>Records, per frame, what Update and LateUpdate saw of a value, to place tween steps in the frame.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Starts as a function that returns 0, so Update and LateUpdate can call it even if no
        /// test has set it.
        /// </summary>
        public Func<float> read = () => 0f;
        public readonly List<(int frame, float value)> updates = new(), lates = new();
        protected override void Update() => updates.Add((Time.frameCount, read()));
        protected override void LateUpdate() => lates.Add((Time.frameCount, read()));
    }

    /// <summary>
    /// Has no behaviour; it only gives a tween a component to belong to, which can then be
    /// destroyed.
    /// </summary>
    sealed class Plain : Component { }

    [Fact]
    public void A_local_move_ends_exactly_on_its_last_frame_in_the_routine_phase_and_completes_once()
    {
        using var host = new GameHost();
        var go = new GameObject("text");
        go.transform.localPosition = new Vector3(5, 100, 0);
        var probe = go.AddComponent<Probe>();
        probe.read = () => go.transform.localPosition.Y;
        var completions = new List<int>();
        var tween = go.transform.DOLocalMoveY(130f, 0.2f).SetEase(Ease.OutExpo).OnComplete(() => completions.Add(Time.frameCount));

        // 11 frames are 0.183 s, one short of the end. OutExpo is already very close to 130 by
        // then, so the exact comparison matters.
        host.Step(11);
        Assert.NotEqual(130f, go.transform.localPosition.Y);
        Assert.True(tween.IsActive());
        host.Step(); // frame 12: 12 × 1/60 s = 0.2 s
        Assert.Equal(new Vector3(5, 130, 0), go.transform.localPosition);
        Assert.Equal(new[] { 12 }, completions);
        Assert.False(tween.IsActive());
        Assert.True(tween.IsComplete());
        // Update of frame 12 ran before the tween pass, LateUpdate after it.
        Assert.NotEqual(130f, probe.updates.Single(u => u.frame == 12).value);
        Assert.Equal(130f, probe.lates.Single(u => u.frame == 12).value);

        // Gives a second completion 30 frames in which to show up.
        host.Step(30);
        Assert.Single(completions);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        using var host = new GameHost();
        float x = 0f;
        var tween = Tween.To(() => x, v => x = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.ease);
        host.Step(30);
        // OutQuad at half time gives 1 - (1 - 0.5)² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, x, 1e-4f);
    }

    /// <summary>
    /// Starts a tween from inside Update, so that its creation falls in the middle of a frame, and
    /// notes the frames of creation, first write and completion. The tween belongs to this
    /// component through the last argument.
    /// </summary>
    sealed class Maker : Component
    {
        public float x;
        public int made = -1, firstWrite = -1, done = -1;

        protected override void Update()
        {
            // Update runs again on later frames; without this guard each of them would start
            // another tween and overwrite the recorded frames.
            if (made >= 0) return;
            made = Time.frameCount;
            Tween.To(() => x, v => { x = v; if (firstWrite < 0) firstWrite = Time.frameCount; }, 1f, 0.1f, this)
                .OnComplete(() => done = Time.frameCount);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_on_the_next_one()
    {
        using var host = new GameHost();
        var maker = new GameObject("o").AddComponent<Maker>();
        // The tween is made on frame 1, and its 6 frames count from the next one, so they are
        // frames 2 to 7.
        host.Step(10);
        Assert.Equal(1, maker.made);
        Assert.Equal(2, maker.firstWrite);
        Assert.Equal(7, maker.done); // 0.1 s after it was made, like a 0.1 s wait started at the same time
    }

    [Fact]
    public void A_tween_made_inside_a_completion_callback_starts_on_the_next_frame()
    {
        using var host = new GameHost();
        float a = 0f, b = 0f;
        int firstDone = -1, secondFirstWrite = -1, secondDone = -1;
        // This one is made before the first frame and ends on frame 6. The second is born during
        // that frame's tween pass; if the same pass also stepped it, it would first write on frame
        // 6 and end on 11 instead of 7 and 12.
        Tween.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() =>
        {
            firstDone = Time.frameCount;
            Tween.To(() => b, v => { b = v; if (secondFirstWrite < 0) secondFirstWrite = Time.frameCount; }, 1f, 0.1f)
                .OnComplete(() => secondDone = Time.frameCount);
        });
        host.Step(20);
        Assert.Equal(6, firstDone);
        Assert.Equal(7, secondFirstWrite);
        Assert.Equal(12, secondDone);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over_and_ends_at_delay_plus_duration()
    {
        using var host = new GameHost();
        float x = 0f;
        int writes = 0, done = -1;
        Tween.To(() => x, v => { x = v; writes++; }, 20f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnComplete(() => done = Time.frameCount);
        host.Step(10);
        x = 10f; // changed during the delay: the tween starts from here
        // Reaches frame 30, where the delay ends. One write is allowed there, because the tween
        // may store its start value, which leaves x at 10.
        host.Step(20); // 0.5 s
        Assert.True(writes <= 1, $"{writes} writes during the delay");
        Assert.Equal(10f, x, 1e-4f);
        // Half of the 30 moving frames: 10 + (20 - 10) × 0.5 = 15. A start read at creation would
        // give 10 here.
        host.Step(15);
        Assert.Equal(15f, x, 1e-3f);
        // Stops on frame 59, one short of delay plus duration, to catch an early completion.
        host.Step(14);
        Assert.Equal(-1, done);
        host.Step();
        Assert.Equal(60, done);
        Assert.Equal(20f, x);
    }

    [Fact]
    public void Relative_tweens_add_the_end_value_to_the_start_read_after_the_delay()
    {
        using var host = new GameHost();
        var parent = new GameObject("panel");
        parent.transform.position = new Vector3(100, 0, 0);
        var child = new GameObject("button", parent.transform);
        child.transform.localPosition = new Vector3(1, -80, 2);
        // From -80 by +80 gives 0, with x and z left alone; an absolute tween would end at 80.
        child.transform.DOLocalMoveY(80f, 0.8f).SetRelative().SetEase(Ease.OutBack);
        float angle = 30f;
        Tween.To(() => angle, v => angle = v, 90f, 0.5f).SetRelative().SetDelay(0.5f);
        host.Step(29);
        angle = 100f; // the relative start is read when the delay ends, on frame 30
        // Runs to frame 60, the end of the 0.5 s delay plus 0.5 s move. The result is 100 + 90 =
        // 190; a start read at creation would give 30 + 90 = 120.
        host.Step(31);
        Assert.Equal(new Vector3(1, 0, 2), child.transform.localPosition);
        Assert.Equal(190f, angle);

        // A relative world move on a child of a moved parent.
        child.transform.DOMoveX(-40f, 0.25f).SetRelative().SetEase(Ease.InExpo);
        // World x starts at 100 + 1 = 101 and ends at 61 after 15 frames, which is 61 - 100 = -39
        // in the parent's space.
        host.Step(15);
        Assert.Equal(61f, child.transform.position.X, 1e-4f);
        Assert.Equal(new Vector3(-39, 0, 2), child.transform.localPosition);
    }

    [Fact]
    public void Per_axis_moves_on_one_transform_compose_and_each_ends_exactly()
    {
        // Three tweens of one position: x and z to 0, y to 4, after 0.3 s over 2 s.
        using var host = new GameHost();
        var body = new GameObject("body");
        body.transform.position = new Vector3(7, -3, -5);
        int landed = -1;
        // The three tweens share one position, so each must write just its own axis. If one wrote
        // a whole vector from its own stored start, it would undo the work of the other two.
        body.transform.DOMoveX(0f, 2f).SetDelay(0.3f).SetEase(Ease.InOutQuint);
        body.transform.DOMoveZ(0f, 2f).SetDelay(0.3f).SetEase(Ease.InOutQuint);
        body.transform.DOMoveY(4f, 2f).SetDelay(0.3f).SetEase(Ease.OutQuad).OnComplete(() => landed = Time.frameCount);
        // The delay is 18 frames, so on frame 17 nothing may have moved.
        host.Step(17);
        Assert.Equal(new Vector3(7, -3, -5), body.transform.position);
        // Frame 78 is 60 frames into the 120 of the move, half-way for the three tweens.
        host.Step(61);
        var mid = body.transform.position;
        // Both targets are 0, so dividing by the start gives the share of the way still left,
        // which has to match for x and z.
        Assert.Equal(mid.X / 7f, mid.Z / -5f, 1e-4f); // same ease, same fraction
        Assert.True(mid.Y > 0f);
        host.Step(60);
        Assert.Equal(138, landed); // 2.3 s
        Assert.Equal(new Vector3(0, 4, 0), body.transform.position);
    }

    /// <summary>
    /// Each row holds a name for failure messages, the call that starts the tween, the property to
    /// read back and its expected value. The expected vectors rely on the setup in the test that
    /// uses them: a parent at (10, 10, 0) and a child at local zero with scale 2. Axes the tween
    /// doesn't own must keep those numbers, so DOMoveX expects (9, 10, 0) but DOLocalMoveX expects
    /// (9, 0, 0).
    /// </summary>
    public static TheoryData<string, Func<Transform, TweenHandle>, Func<Transform, Vector3>, Vector3> TransformCases() => new()
    {
        { "DOMove", t => t.DOMove(new Vector3(1, 2, 3), 0.1f), t => t.position, new Vector3(1, 2, 3) },
        { "DOMoveX", t => t.DOMoveX(9f, 0.1f), t => t.position, new Vector3(9, 10, 0) },
        { "DOMoveY", t => t.DOMoveY(9f, 0.1f), t => t.position, new Vector3(10, 9, 0) },
        { "DOMoveZ", t => t.DOMoveZ(9f, 0.1f), t => t.position, new Vector3(10, 10, 9) },
        { "DOLocalMove", t => t.DOLocalMove(new Vector3(1, 2, 3), 0.1f), t => t.localPosition, new Vector3(1, 2, 3) },
        { "DOLocalMoveX", t => t.DOLocalMoveX(9f, 0.1f), t => t.localPosition, new Vector3(9, 0, 0) },
        { "DOLocalMoveY", t => t.DOLocalMoveY(9f, 0.1f), t => t.localPosition, new Vector3(0, 9, 0) },
        { "DOLocalMoveZ", t => t.DOLocalMoveZ(9f, 0.1f), t => t.localPosition, new Vector3(0, 0, 9) },
        { "DOScale vector", t => t.DOScale(new Vector3(1, 0.001f, 0.4f), 0.1f), t => t.localScale, new Vector3(1, 0.001f, 0.4f) },
        { "DOScale uniform", t => t.DOScale(0.5f, 0.1f), t => t.localScale, new Vector3(0.5f) },
        { "DOScaleX", t => t.DOScaleX(3f, 0.1f), t => t.localScale, new Vector3(3, 2, 2) },
        { "DOScaleY", t => t.DOScaleY(3f, 0.1f), t => t.localScale, new Vector3(2, 3, 2) },
        { "DOScaleZ", t => t.DOScaleZ(3f, 0.1f), t => t.localScale, new Vector3(2, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Transform_tweens_change_their_own_property_and_axis_and_end_exactly(
        string name, Func<Transform, TweenHandle> start, Func<Transform, Vector3> read, Vector3 expected)
    {
        using var host = new GameHost();
        var parent = new GameObject("parent");
        // The offset keeps world and local positions apart; with the parent at zero, a tween that
        // wrote the wrong one would still pass.
        parent.transform.position = new Vector3(10, 10, 0);
        var t = new GameObject("child", parent.transform).transform;
        // A scale other than 1 shows whether a single-axis scale tween leaves the other two axes
        // as they were.
        t.localScale = new Vector3(2);
        var tween = start(t);
        Assert.Same(t, tween.target);
        // 0.1 s is 6 frames, so the tween has to be complete on this very step.
        host.Step(6);
        Assert.True(tween.IsComplete(), name);
        Assert.Equal(expected, read(t));
    }

    [Fact]
    public void Rotations_take_the_short_way_and_end_on_the_given_rotation()
    {
        using var host = new GameHost();
        var wheel = new GameObject("wheel").transform;
        // From 350 to 10 degrees the short way is 20 degrees through 0. Blending the plain numbers
        // would pass through 180 instead.
        wheel.localRotation = Quaternion.Euler(0, 350, 0);
        wheel.DOLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(30);
        Assert.True(Quaternion.Angle(wheel.localRotation, Quaternion.identity) < 0.01f, "half way is 0, not 180");
        host.Step(30);
        Assert.True(Quaternion.Angle(wheel.localRotation, Quaternion.Euler(0, 10, 0)) < 1e-3f);

        var q = Quaternion.Euler(10, -150, 5);
        wheel.DORotateQuaternion(q, 0.5f);
        host.Step(30);
        Assert.True(Quaternion.Angle(wheel.rotation, q) < 1e-3f);

        // Relative Euler turns spin the full amount.
        wheel.rotation = Quaternion.identity;
        float last = 0f, travelled = 0f;
        // Two full turns end in the pose they started from, so the final rotation can't prove that
        // anything turned. The callback therefore adds up the angle covered, about 12 degrees a
        // frame.
        wheel.DORotate(new Vector3(0, 0, 720), 1f).SetRelative().SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                // Turns the X axis by the rotation and reads its angle in the XY plane, which is
                // the turn about Z in the range -180 to 180.
                var r = wheel.rotation * Vector3.UnitX;
                float z = MathF.Atan2(r.Y, r.X) * Mathf.Rad2Deg;
                // Adding 360 before the remainder carries the difference over the jump from 180 to
                // -180: from 174 to -174 is -348, which becomes 12. This holds only for forward
                // steps of less than a full turn.
                travelled += (z - last + 360f) % 360f;
                last = z;
            });
        host.Step(60);
        Assert.Equal(720f, travelled, 0.1f);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_channel_and_end_exactly()
    {
        using var host = new GameHost();
        var tint = Color.white;
        var size = new Vector2(0, 10);
        var red = new Color(1.5f, 0.5f, 0.5f, 2f);
        // Red and alpha go above 1 on purpose: the tween must not clamp them. Half-way, red is 1 +
        // 0.5 × 0.5 = 1.25 and alpha is 1.5.
        Tween.To(() => tint, c => tint = c, red, 0.6f).SetEase(Ease.Linear);
        Tween.To(() => size, v => size = v, new Vector2(10, 0), 0.6f).SetEase(Ease.Linear);
        host.Step(18);
        Assert.Equal(1.25f, tint.r, 1e-4f);
        Assert.Equal(0.75f, tint.g, 1e-4f);
        Assert.Equal(0.75f, tint.b, 1e-4f);
        Assert.Equal(1.5f, tint.a, 1e-4f);
        Assert.Equal(5f, size.X, 1e-3f);
        Assert.Equal(5f, size.Y, 1e-3f);
        host.Step(18);
        Assert.Equal(red, tint);
        Assert.Equal(new Vector2(10, 0), size);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_dies_silently()
    {
        using var host = new GameHost();
        var go = new GameObject("piece");
        var holder = new GameObject("holder").AddComponent<Plain>();
        var other = new GameObject("other");
        int callbacks = 0;
        float f = 0f, g = 0f;
        // The callbacks add 1, 100 and 1000, so a wrong total tells which kind ran.
        var move = go.transform.DOMoveY(-20f, 4f).SetEase(Ease.InQuad)
            .OnUpdate(() => callbacks++).OnComplete(() => callbacks += 100).OnKill(() => callbacks += 1000);
        // These three tweens are tied to an object in different ways: by the transform they move,
        // by an owner passed to Tween.To, and by SetLink.
        var byComponent = Tween.To(() => f, v => f = v, 1f, 1f, holder).OnComplete(() => callbacks += 100);
        var byLink = Tween.To(() => g, v => g = v, 1f, 1f).SetLink(other).OnComplete(() => callbacks += 100);
        host.Step(10);
        // OnUpdate has been counting for 10 frames; from here on the count must stay at zero, and
        // that includes OnKill.
        callbacks = 0;

        GameObject.Destroy(go);
        GameObject.Destroy(holder);
        GameObject.Destroy(other);
        // Read before the next step, so that even a single write after the destruction would show
        // as a difference.
        float y = go.transform.position.Y, fBefore = f, gBefore = g;
        host.Step(300);

        Assert.Equal(0, callbacks);
        Assert.False(move.IsActive() || byComponent.IsActive() || byLink.IsActive());
        Assert.False(move.IsComplete());
        Assert.Equal(y, go.transform.position.Y);
        Assert.Equal(fBefore, f);
        Assert.Equal(gBefore, g);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("[error]"));
        move.Kill(true); // a dead handle stays harmless
        move.Complete();
    }

    [Fact]
    public void A_tween_keeps_running_while_its_object_is_inactive()
    {
        using var host = new GameHost();
        var go = new GameObject("wrap");
        int done = 0;
        go.transform.DOScaleY(0.001f, 0.3f).SetEase(Ease.InBack).OnComplete(() => done++);
        go.SetActive(false);
        // 18 frames are the full 0.3 s; had the tween waited for the object to become active, done
        // would still be 0.
        host.Step(18);
        Assert.Equal(1, done);
        Assert.Equal(0.001f, go.transform.localScale.Y);
    }

    [Fact]
    public void Kill_and_complete_run_the_documented_callbacks_once()
    {
        using var host = new GameHost();
        var log = new List<string>();
        float a = 0f, b = 5f;
        var killed = Tween.To(() => a, v => a = v, 1f, 1f)
            .OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var completed = Tween.To(() => b, v => b = v, 10f, 1f).SetRelative().SetDelay(1f)
            .OnUpdate(() => log.Add($"b update {b}")).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        host.Step(10);
        killed.Kill();
        // The handle is already dead, so neither this nor the completing kill adds to the log or
        // moves a to its end value.
        killed.Kill();
        killed.Kill(complete: true);
        completed.Kill(complete: true); // still in its delay: reads the start now, ends at start + 10
        completed.Complete();
        // The update entry shows 15, so the final value is written before OnUpdate runs. Then
        // complete and kill follow, even though the tween never left its delay.
        Assert.Equal(new[] { "a kill", "b update 15", "b complete", "b kill" }, log);
        Assert.Equal(15f, b);
        Assert.False(killed.IsComplete());
        Assert.True(completed.IsComplete());
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);

        // Settings on a dead handle change nothing and throw nothing.
        killed.SetEase(Ease.InBack).SetDelay(3).OnComplete(() => log.Add("late")).Play();
        host.Step(120);
        // Still the four entries from before, so the late callback was not taken on and Play
        // revived nothing.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Natural_completion_runs_update_then_complete_then_kill()
    {
        using var host = new GameHost();
        var log = new List<string>();
        float x = 0f;
        // 0.05 s is three frames, hence three updates; the last falls on the frame of completion
        // and still comes before it.
        Tween.To(() => x, v => x = v, 1f, 0.05f)
            .OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        host.Step(10);
        Assert.Equal(new[] { "update", "update", "update", "complete", "kill" }, log);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        using var host = new GameHost();
        var piece = new GameObject("piece").transform;
        var other = new GameObject("other").transform;
        piece.DOMoveY(-20f, 4f);
        piece.DOScale(2f, 4f);
        other.DOMoveY(-20f, 0.5f);
        // Kill returns how many tweens it stopped. The second call finds none left, which shows
        // that killed tweens no longer count for their target.
        Assert.Equal(2, Tween.Kill(piece));
        Assert.Equal(0, piece.DOKill());
        host.Step(30);
        // No step ran before the kill, so the piece must still have its starting position and
        // scale.
        Assert.Equal(0f, piece.position.Y);
        Assert.Equal(Vector3.One, piece.localScale);
        Assert.Equal(-20f, other.position.Y);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_do_not_stop_other_tweens()
    {
        using var host = new GameHost();
        float a = 0f, b = 0f, c = 0f;
        int setterCalls = 0;
        bool bDone = false;
        // An exception in a callback is only logged: the tween runs its 6 frames and a still
        // reaches 1. A failing setter is treated more strictly, as the next tween shows.
        Tween.To(() => a, v => a = v, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("update boom"))
            .OnComplete(() => throw new InvalidOperationException("complete boom"));
        Tween.To(() => c, v => { setterCalls++; throw new InvalidOperationException("setter boom"); }, 1f, 0.1f);
        // Made after the two failing tweens, so an exception that broke off the pass would keep it
        // from finishing.
        Tween.To(() => b, v => b = v, 1f, 0.1f).OnComplete(() => bDone = true);
        host.Step(10);
        Assert.Equal(1f, a);
        Assert.True(bDone);
        Assert.Equal(1, setterCalls); // a throwing setter kills its tween
        var errors = host.Log.Where(l => l.StartsWith("[error]")).ToList();
        Assert.Equal(6 + 1 + 1, errors.Count); // six updates of a, its completion, the setter once
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        using var host = new GameHost();
        float scaled = 0f, real = 0f;
        int called = -1;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Tween.DelayedCall(1f, () => called = Time.frameCount).SetUpdate(true);
        // Stops game time only. The real-time tween needs 30 of the 60 steps, and the delayed call
        // of 1 s falls exactly on the last one.
        Time.timeScale = 0f;
        host.Step(60);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
        Assert.Equal(60, called);

        Time.timeScale = 1f;
        // Runs one frame that claims 5 s. With a linear ease over 0.5 s, the value should be the
        // capped step divided by 0.5; a cap of 0.1 s, for instance, would give 0.2.
        host.Scene.Frame(5f); // a stall: game time moves by the cap only
        Assert.Equal(Time.maximumDeltaTime / 0.5f, scaled, 1e-4f);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_in_game_time()
    {
        using var host = new GameHost();
        var calls = new List<int>();
        var call = Tween.DelayedCall(0.5f, () => calls.Add(Time.frameCount));
        // 29 frames are just short of 0.5 s, so a call here would be too early.
        host.Step(29);
        Assert.Empty(calls);
        // Goes on to frame 60, long enough for a call that repeated every 0.5 s to add a second
        // entry.
        host.Step(31);
        Assert.Equal(new[] { 30 }, calls);
        Assert.True(call.IsComplete());
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        using var host = new GameHost();
        float x = 0f;
        var tween = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        host.Step(30);
        tween.Pause();
        Assert.False(tween.IsPlaying());
        // Far more than the 30 frames still missing, so a tween that went on counting time while
        // paused would finish here or right after Play.
        host.Step(100);
        Assert.Equal(0.5f, x, 1e-4f);
        tween.Play();
        host.Step(30);
        Assert.True(tween.IsComplete());
        Assert.Equal(1f, x);
    }

    /// <summary>
    /// The last value follows from the direction of the last cycle: Restart ends forward at 1, Yoyo
    /// with 2 cycles ends backward at 0, and Yoyo with 3 ends forward at 1 again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Loops_repeat_the_cycle_and_complete_after_the_last(LoopType type, int loops, float final)
    {
        using var host = new GameHost();
        float x = 0f;
        int done = -1;
        var samples = new List<float>();
        Tween.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnUpdate(() => samples.Add(x)).OnComplete(() => done = Time.frameCount);
        // A cycle of 0.25 s is 15 frames; the 10 extra steps would let a surplus cycle change x.
        host.Step(15 * loops + 10);
        Assert.Equal(15 * loops, done);
        Assert.Equal(final, x);
        // Second cycle, half way (frame 15 + 8 ≈ 0.383 s in): forward again for Restart, backward for Yoyo.
        float expected = type == LoopType.Restart ? 8 / 15f : 1f - 8 / 15f;
        // The list starts with frame 1, so index 22 is frame 23, the eighth of the second cycle:
        // about 0.533 for Restart and 0.467 for Yoyo.
        Assert.Equal(expected, samples[15 + 7], 1e-3f);
    }

    [Fact]
    public void Infinite_loops_never_complete_until_told()
    {
        using var host = new GameHost();
        float x = 0f;
        bool done = false;
        var tween = Tween.To(() => x, v => x = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // 10 s, or about 100 cycles of 0.1 s.
        host.Step(600);
        Assert.False(done);
        Assert.True(tween.IsActive());
        // Without a last cycle to run to, Complete still ends the tween, runs OnComplete and
        // leaves x on the end value.
        tween.Complete();
        Assert.True(done);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Active_count_follows_starts_and_ends()
    {
        using var host = new GameHost();
        float x = 0f;
        var runner = host.Scene.Tweens;
        // The lengths are 6, 12, 18, 24 and 30 frames, so two of the five are over after 12 steps.
        for (int i = 0; i < 5; i++) Tween.To(() => x, v => x = v, 1f, 0.1f * (i + 1));
        var paused = Tween.To(() => x, v => x = v, 1f, 0.1f).Pause();
        Assert.Equal(6, runner.ActiveCount);
        host.Step(12);
        // Three running tweens plus the paused one, which keeps its place although its 0.1 s have
        // passed. KillAll counts and ends it too.
        Assert.Equal(4, runner.ActiveCount);
        Assert.Equal(4, runner.KillAll());
        Assert.Equal(0, runner.ActiveCount);
        Assert.False(paused.IsActive());
    }

    [Fact]
    public void A_new_scene_starts_without_the_old_scenes_tweens()
    {
        using var host = new GameHost();
        float x = 0f;
        var old = Tween.To(() => x, v => x = v, 1f, 1f);
        // Comes before any step, so x is still 0, and the 120 steps that follow would be ample for
        // the 1 s tween if it had been carried over.
        host.Restart();
        host.Step(120);
        Assert.Equal(0f, x);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
        old.Kill(); // harmless
    }

    [Fact]
    public void Bad_durations_and_delays_count_as_zero()
    {
        using var host = new GameHost();
        float x = 0f;
        int done = -1;
        // Comparisons with NaN are false, so a NaN let into the time sums could leave a tween
        // without an end. Counted as zero, the tween starts and ends on the first frame, on its
        // exact end value.
        Tween.To(() => x, v => x = v, 3f, float.NaN).SetDelay(-1f).OnComplete(() => done = Time.frameCount);
        host.Step();
        Assert.Equal(1, done);
        Assert.Equal(3f, x);
    }
}
