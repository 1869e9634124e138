/*
 * Tests the state machine alone, without screens or match rules that could shift it. Each test
 * boots a host holding just the machine, walks it along its edges with ShiftTo and listens to the
 * states' notifications. The states are static and shared by the machine and the tests, so
 * handlers are attached after Boot and see only what follows. The cases cover the timed shifts,
 * refused shifts, shifts nested in a notification, and the ticks.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;
using S = StateManager;

namespace Korvalo.Tests.Game.Flow;

public class StateManagerTests
{
    static GameHost Boot() => new(_ => new GameObject("StateManager").AddComponent<S>());

    static List<string> Record(params S.State[] states)
    {
        var log = new List<string>();
        foreach (var s in states)
        {
            s.OnStart.Subscribe(_ => log.Add($"{s.Name}+@{Time.frameCount}"));
            s.OnEnd.Subscribe(_ => log.Add($"{s.Name}-@{Time.frameCount}"));
        }
        return log;
    }

    /// <summary>Walks the usual path up to a state (Result needs the Lose delay).</summary>
    static void WalkTo(GameHost host, S.State target)
    {
        var path = new[] { S.Matching, S.CountDown, S.Game, S.LosePlayer };
        host.RunUntil(() => S.Instance.NowStateIs(S.Title));
        foreach (var s in path)
        {
            // Tested before each shift, so the walk stops on the target. For a target outside the
            // path, such as Result, it ends in LosePlayer and the caller has to wait out the
            // delay.
            if (S.Instance.NowStateIs(target)) return;
            S.Instance.ShiftTo(s);
        }
    }

    [Fact]
    public void Title_starts_two_frames_after_the_machine_starts_and_Init_ends_first()
    {
        using var host = Boot();
        var log = Record(S.Init, S.Title);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Application.backButtonLeavesApp);
        // Two steps leave the machine in Init; the third ends Init and starts Title.
        host.Step(2);
        Assert.Empty(log);
        Assert.True(S.Instance.NowStateIs(S.Init));
        host.Step();
        Assert.Equal(new[] { "Init-@3", "Title+@3" }, log);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "Title", "Game" },
        { "Title", "Title" },
        { "CountDown", "Result" },
        { "Game", "Title" },
        { "Init", "Matching" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Shifts_without_an_edge_change_nothing_and_emit_nothing(string from, string to)
    {
        using var host = Boot();
        var states = new[] { S.Init, S.Title, S.Matching, S.CountDown, S.Game, S.Result };
        // First throws on an unknown name, so a state used in a new Refused row must also be
        // listed in the array above.
        S.State Named(string n) => states.First(s => s.Name == n);
        // Init is left out of the wait because the machine leaves it by itself after a few frames.
        if (from != "Init") host.RunUntil(() => S.Instance.NowStateIs(S.Title));
        // Shifts forward until the wanted state is current, after which the remaining rounds do
        // nothing. For Title no shift is made.
        foreach (var s in new[] { S.Matching, S.CountDown, S.Game })
            if (!S.Instance.NowStateIs(Named(from))) S.Instance.ShiftTo(s);
        Assert.True(S.Instance.NowStateIs(Named(from)));
        var log = Record(states);
        S.Instance.ShiftTo(Named(to));
        Assert.Empty(log);
        Assert.True(S.Instance.NowStateIs(Named(from)));
    }

    [Fact]
    public void Lose_leads_to_Result_one_second_later_by_itself_on_every_fall()
    {
        using var host = Boot();
        for (int fall = 0; fall < 2; fall++)
        {
            WalkTo(host, S.LosePlayer);
            Assert.True(S.Instance.NowStateIs(S.LosePlayer));
            // Sixty steps make one second, so 59 are one frame short and the next step completes
            // the delay.
            host.Step(59);
            Assert.True(S.Instance.NowStateIs(S.LosePlayer));
            host.Step();
            Assert.True(S.Instance.NowStateIs(S.Result));
            // Back returns to Title, so the second round starts like the first and shows that the
            // delay is armed anew by each defeat.
            S.Instance.ShiftTo(S.Back);
        }
    }

    [Fact]
    public void Back_is_left_within_its_own_start_notification()
    {
        using var host = Boot();
        WalkTo(host, S.LosePlayer);
        host.RunUntil(() => S.Instance.NowStateIs(S.Result));
        var log = new List<string>();
        // Subscribed after the machine: sees Back start only after Title has started.
        S.Back.OnStart.Subscribe(_ => log.Add($"Back+ now Title={S.Instance.NowStateIs(S.Title)}"));
        S.Back.OnEnd.Subscribe(_ => log.Add("Back-"));
        S.Title.OnStart.Subscribe(_ => log.Add("Title+"));
        // The machine's own handler on Back's start shifts to Title before later subscribers are
        // called. A handler added to that start must therefore not take Back to be the current
        // state.
        S.Instance.ShiftTo(S.Back);
        Assert.Equal(new[] { "Back-", "Title+", "Back+ now Title=True" }, log);
        Assert.True(S.Instance.NowStateIs(S.Title));
    }

    [Fact]
    public void Ticks_reach_only_the_current_state()
    {
        using var host = Boot();
        host.RunUntil(() => S.Instance.NowStateIs(S.Title));
        S.Instance.ShiftTo(S.Matching);
        S.Instance.ShiftTo(S.CountDown);
        int gameFixed = 0, countFixed = 0, countUpdate = 0, countLate = 0;
        S.Game.OnFixedUpdate.Subscribe(_ => gameFixed++);
        S.CountDown.OnFixedUpdate.Subscribe(_ => countFixed++);
        S.CountDown.OnUpdate.Subscribe(_ => countUpdate++);
        S.CountDown.OnLateUpdate.Subscribe(_ => countLate++);
        host.Step(60);
        Assert.Equal(0, gameFixed);
        // Sixty frames cover one second, which holds 50 fixed steps of 0.02 seconds, while the
        // other two ticks come once a frame.
        Assert.Equal(50, countFixed);
        Assert.Equal(60, countUpdate);
        Assert.Equal(60, countLate);
    }

    [Fact]
    public void Edges_report_whether_they_already_existed()
    {
        var a = new S.State("a");
        var b = new S.State("b");
        // The comparison operators add an edge and return whether it was there before, so the same
        // expression gives False and then True. b < a names the same edge as a > b, whereas a < b
        // is the reverse one and still new.
        Assert.False(a > b);
        Assert.True(a > b);
        Assert.True(b < a);
        Assert.False(a < b);
    }
}
