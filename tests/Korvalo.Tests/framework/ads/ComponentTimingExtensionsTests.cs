/*
 * Checks the timing helpers that run actions on a component after a delay, over a duration or
 * repeatedly, and the DelayedAction calls that take no component. Each test creates a GameHost,
 * starts its routines at frame 0 and then steps frames, so results are stated as frame numbers. A
 * frame lasts 1/60 s, which makes 0.05 s three frames and 0.1 s six.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora;

namespace Korvalo.Tests.Advertising;

public class ComponentTimingExtensionsTests
{
    sealed class Host : Component { }

    [Fact]
    public void After_a_delay_every_frame_for_a_duration_and_repeatedly()
    {
        using var host = new GameHost();
        var c = new GameObject("timing").AddComponent<Host>();
        var log = new List<string>();

        c.RunAfter(0.1f, () => log.Add("after@" + Time.frameCount));
        var fractions = new List<float>();
        c.RunEveryFrameFor(0.05f, fractions.Add, () => log.Add("faded@" + Time.frameCount));
        var spin = c.RunRepeatedly(0.1f, () => log.Add("tick@" + Time.frameCount));
        // Thirteen steps run past the tick of frame 12. The twelve after the stop would reach
        // frame 18, where another tick would be logged if the routine were still alive.
        host.Step(13);
        c.StopCoroutine(spin);
        host.Step(12);

        Assert.Equal(new[] { "tick@0", "faded@3", "after@6", "tick@6", "tick@12" }, log);
        Assert.Equal(0f, fractions[0]);
        Assert.Equal(1f, fractions[^1]);
        Assert.True(fractions.Zip(fractions.Skip(1)).All(p => p.First < p.Second), string.Join(",", fractions));
    }

    [Fact]
    public void A_duration_of_zero_finishes_at_once_and_delayed_actions_without_delay_run_at_once()
    {
        using var host = new GameHost();
        var c = new GameObject("timing").AddComponent<Host>();
        var log = new List<string>();
        // With no duration there is nothing to stop later, so the result is null. The frame action
        // still gets the final fraction 1 before the end action runs, so callers always reach
        // their end state.
        Assert.Null(c.RunEveryFrameFor(0f, t => log.Add("frame " + t), () => log.Add("done")));
        DelayedAction.Run(0f, () => log.Add("now"));
        DelayedAction.Run(-1f, () => log.Add("negative"));
        DelayedAction.Run(StoredTimeSpan.CreateFromTotalSeconds(0.05f), () => log.Add("later@" + Time.frameCount));
        Assert.Equal(new[] { "frame 1", "done", "now", "negative" }, log);
        host.Step(4);
        Assert.Equal("later@3", log[^1]);
        Assert.True(ApplicationStatus.HasInstance);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        using var host = new GameHost();
        var c = new GameObject("timing").AddComponent<Host>();
        int ticks = 0;
        c.RunRepeatedly(0.05f, () => ticks++, runNow: false);
        host.Step(4);
        Component.Destroy(c.gameObject);
        host.Step(10);
        // Without an immediate run the first tick falls on frame 3, inside the four steps. The
        // next would come at frame 6, after the component is gone, so the count stays 1.
        Assert.Equal(1, ticks);
    }
}
