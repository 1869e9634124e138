/*
 * Checks the clocks of the engine: fixed steps against frames, coroutine waits, reactive delays
 * and the seeded random generator. The tests step a GameHost at its default 1/60 s per frame and
 * compare frame numbers, so the expected values follow from counting frames. Coroutines run to
 * their first yield inside StartCoroutine and resume during later steps. A handle may be passed
 * back in for reuse, and the tests fix when that is honoured.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    sealed class Counter : Component
    {
        public int fixedSteps, updates;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void Update() => updates++;
    }

    sealed class Host : Component { }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_make_fifty_fixed_steps_and_one_second()
    {
        using var host = new GameHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(60);
        // One second holds 1 / 0.02 = 50 fixed steps. The later total of 660 frames is 11 seconds,
        // so 550 steps show that the leftover time of each frame is carried over without drift.
        Assert.Equal(50, c.fixedSteps);
        Assert.Equal(60, c.updates);
        Assert.Equal(1.0, Time.timeAsDouble, 5);
        host.Step(600);
        Assert.Equal(550, c.fixedSteps);
    }

    [Fact]
    public void A_stall_runs_a_few_fixed_steps_and_drops_the_rest()
    {
        using var host = new GameHost();
        var c = new GameObject("c").AddComponent<Counter>();
        // One frame of 5 s: game time advances by no more than maximumDeltaTime and the fixed
        // steps stop at their cap, while unscaled time takes the full 5 s.
        host.Scene.Frame(5f);
        Assert.Equal(Time.maximumFixedStepsPerFrame, c.fixedSteps);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledTime, 5);
    }

    static IEnumerable<object?> Steps(List<string> log)
    {
        log.Add($"start@{Time.frameCount}");
        yield return null;
        log.Add($"frame@{Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"seconds@{Time.frameCount}");
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end@{Time.frameCount}");
        // Computed when the routine gets here, in frame 32, so the gate is 35 and the condition
        // first holds three frames later.
        int gate = Time.frameCount + 3;
        yield return new WaitUntil(() => Time.frameCount >= gate);
        log.Add($"until@{Time.frameCount}");
    }

    [Fact]
    public void Routine_waits_resume_at_the_documented_frames()
    {
        using var host = new GameHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        host.Step(); // frame 1
        // The body runs up to its first yield inside this call, which is why the log already holds
        // an entry for frame 1 before another step.
        owner.StartCoroutine(Steps(log).GetEnumerator());
        Assert.Equal(new[] { "start@1" }, log);
        host.Step(); // frame 2: one frame later
        Assert.Equal("frame@2", log[^1]);
        host.Step(29); // 0.5 s after frame 2 is frame 32
        Assert.Equal("frame@2", log[^1]);
        host.Step(); // frame 32
        // Both entries come from frame 32: once the seconds have passed the routine goes on to
        // wait for the end of the frame, and that wait is over before the step returns.
        Assert.Equal("seconds@32", log[^2]);
        Assert.Equal("end@32", log[^1]); // end of the same frame
        host.Step(3);
        Assert.Equal("until@35", log[^1]);
    }

    static IEnumerable<object?> Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_object_and_refuse_to_start_on_an_inactive_object()
    {
        using var host = new GameHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var a = owner.StartCoroutine(Forever().GetEnumerator());
        var b = owner.StartCoroutine(Forever().GetEnumerator());
        owner.StopCoroutine(a);
        host.Step();
        Assert.False(a.isRunning);
        Assert.True(b.isRunning);
        // Deactivating the object ends its routines at the call, without a step, and a new start
        // is then refused with an exception instead of being queued.
        owner.gameObject.SetActive(false);
        Assert.False(b.isRunning);
        var e = Assert.Throws<InvalidOperationException>(() => owner.StartCoroutine(Forever().GetEnumerator()));
        Assert.Contains("inactive", e.Message);
    }

    static IEnumerable<object?> Frames(int n, List<int> log, int id)
    {
        // Logs before each yield, so n entries take the starting call plus n - 1 resumptions, and
        // one more resumption ends the routine.
        for (int i = 0; i < n; i++) { log.Add(id); yield return null; }
    }

    [Fact]
    public void An_ended_handle_is_reused_only_once_the_runner_let_it_go_and_only_by_its_owner()
    {
        using var host = new GameHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var other = new GameObject("p").AddComponent<Host>();
        var log = new List<int>();
        var a = owner.StartCoroutine(Frames(2, log, 1).GetEnumerator());
        // Still running, or another component's: a new handle, the old routine untouched.
        var b = owner.StartCoroutine(Frames(1, log, 2).GetEnumerator(), a);
        Assert.NotSame(a, b);
        // The first routine logs its second entry in one step and ends in the next; the further
        // step leaves the runner time to drop the handle.
        host.Step(3);
        Assert.False(a.isRunning);
        // An ended handle is still refused when a component other than its owner offers it.
        Assert.NotSame(a, other.StartCoroutine(Frames(1, log, 3).GetEnumerator(), a));

        // Ended and let go: the same handle runs the new routine, and stopping it stops that one.
        var c = owner.StartCoroutine(Frames(5, log, 4).GetEnumerator(), a);
        Assert.Same(a, c);
        Assert.True(c.isRunning);
        host.Step();
        owner.StopCoroutine(c);
        host.Step(3);
        // Starting gives 1 and 2, the first step gives the other 1, and the other component's
        // routine gives 3. The reused handle gives 4 at its start and 4 in one step, then nothing
        // once stopped.
        Assert.Equal(new[] { 1, 2, 1, 3, 4, 4 }, log);

        // Stopped and reused within the same frame (the runner still lists it): a new handle again.
        var d = owner.StartCoroutine(Forever().GetEnumerator());
        owner.StopCoroutine(d);
        Assert.NotSame(d, owner.StartCoroutine(Frames(1, log, 5).GetEnumerator(), d));
    }

    [Fact]
    public void Reactive_delays_fire_on_game_time_and_frames()
    {
        using var host = new GameHost();
        var subject = new Subject<Unit>();
        // The value -1 means not fired yet, since no frame has that number.
        int secondAt = -1, frameAt = -1, timerAt = -1;
        subject.Delay(TimeSpan.FromSeconds(1.0)).Subscribe(_ => secondAt = Time.frameCount);
        subject.DelayFrame(2).Subscribe(_ => frameAt = Time.frameCount);
        host.Step(); // frame 1
        // Sent between frames 1 and 2, so the delays count from frame 1: two frames lead to frame
        // 3, and one second, or 60 frames, to frame 61.
        subject.OnNext(Unit.Default);
        Observable.TimerFrame(2).Subscribe(_ => timerAt = Time.frameCount);
        host.Step(2);
        Assert.Equal(3, frameAt);
        Assert.Equal(3, timerAt);
        host.Step(57); // frames 4..60
        Assert.Equal(-1, secondAt);
        host.Step(); // frame 61: one second after frame 1
        Assert.Equal(61, secondAt);
    }

    [Fact]
    public void Seeded_random_follows_the_range_rules_and_replays()
    {
        Random.InitState(7);
        var first = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 3)).ToArray();
        Random.InitState(7);
        var again = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 3)).ToArray();
        Assert.Equal(first, again);
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        // The upper bound of an integer range is exclusive, so 3 never appears; all of 0, 1 and 2
        // must, which shows that no value is left out.
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().Order());
        // An empty integer range returns its lower bound rather than throwing.
        Assert.Equal(4, Random.Range(4, 4));
        for (int i = 0; i < 1000; i++) Assert.InRange(Random.Range(-1f, 1f), -1f, 1f);
        Assert.InRange(Random.insideUnitCircle.Length(), 0f, 1f);
    }
}
