/*
 * Checks sequences by laying tweens, callbacks and gaps on a timeline and stepping a host at 60
 * frames a second, so that 0.25 s is 15 frames. Callbacks write names or frame numbers to logs,
 * and the asserts compare order and timing with the sums of the durations. Other tests cover how
 * ending a sequence passes to its children, how a destroyed target affects the rest, and which
 * tweens are refused. A sequence has to be fully built before the first step, because it accepts
 * no more parts once it has started.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Appended_tweens_play_one_after_another_each_starting_where_the_last_ended()
    {
        using var host = new GameHost();
        var star = new GameObject("star").transform;
        star.localPosition = new Vector3(0, 0, 0);
        var offset = new Vector3(30, -40, 0);
        var goal = new Vector3(200, 500, 0);
        var log = new List<string>();
        var path = new List<Vector3>();
        // The relative tween starts at zero, so it ends on offset at frame 21; the absolute one
        // takes 15 more frames and ends on goal at frame 36.
        Tween.Sequence()
            .Append(star.DOLocalMove(offset, 0.35f).SetRelative().SetEase(Ease.OutQuint).OnComplete(() => log.Add($"out@{Time.frameCount} {star.localPosition}")))
            .Append(star.DOLocalMove(goal, 0.25f))
            .AppendCallback(() => log.Add($"arrived@{Time.frameCount}"))
            .OnUpdate(() => path.Add(star.localPosition))
            .OnComplete(() => log.Add($"done@{Time.frameCount}"));

        host.Step(36); // 0.35 s + 0.25 s
        Assert.Equal(goal, star.localPosition);
        Assert.Equal(new[] { $"out@21 {offset}", "arrived@36", "done@36" }, log);
        // The second tween read its start when the timeline reached it, so it runs on the line from the first
        // tween's end to the goal (not from where the star was when the sequence was built).
        var dir = Vector3.Normalize(goal - offset);
        // OnUpdate adds one entry per frame from frame 1, so index 21 is frame 22, the first step
        // of the second tween.
        for (int i = 21; i < path.Count; i++)
        {
            // Taking away the part of rel that lies along dir leaves the sideways distance from
            // the line, which should be near zero whatever the ease.
            var rel = path[i] - offset;
            Assert.True((rel - dir * Vector3.Dot(rel, dir)).Length() < 0.01f, $"off the line at step {i}: {path[i]}");
        }
        // Steps well past the end, so a callback that ran twice would add a fourth log entry.
        host.Step(30);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Join_interval_and_insert_place_children_on_the_timeline()
    {
        using var host = new GameHost();
        var starts = new Dictionary<string, int>();
        float a = 0f, b = 0f, c = 0f, d = 0f;
        // TryAdd keeps the first frame at which the setter ran and ignores later writes, which
        // gives the moment the child began to move.
        TweenHandle Track(string name, Func<float> get, Action<float> set, float seconds) =>
            Tween.To(get, v => { set(v); starts.TryAdd(name, Time.frameCount); }, 1f, seconds);
        // In seconds: a runs 0 to 0.5, b joins it at 0, the gap lasts until 1, c runs 1 to 1.5,
        // and d is placed at 0.25 without making the timeline longer.
        var seq = Tween.Sequence()
            .Append(Track("a", () => a, v => a = v, 0.5f))
            .Join(Track("b", () => b, v => b = v, 0.25f))
            .AppendInterval(0.5f)
            .Append(Track("c", () => c, v => c = v, 0.5f))
            .Insert(0.25f, Track("d", () => d, v => d = v, 0.25f));
        Assert.Equal(1.5f, seq.duration);
        int done = -1;
        seq.OnComplete(() => done = Time.frameCount);
        host.Step(120);
        Assert.Equal(1, starts["a"]);
        Assert.Equal(1, starts["b"]);
        Assert.Equal(15, starts["d"]); // 0.25 s, first written on the frame the timeline reaches it
        Assert.Equal(60, starts["c"]); // 0.5 + 0.5 s
        Assert.Equal(90, done);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, new[] { a, b, c, d });
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_completing_it_finishes_them_in_order()
    {
        using var host = new GameHost();
        var log = new List<string>();
        float x = 0f, y = 0f;
        var first = Tween.To(() => x, v => x = v, 1f, 1f).OnComplete(() => log.Add("first")).OnKill(() => log.Add("first kill"));
        var second = Tween.To(() => y, v => y = v, 2f, 1f).OnComplete(() => log.Add("second"));
        var seq = Tween.Sequence().Append(first).AppendCallback(() => log.Add("between")).Append(second)
            .OnComplete(() => log.Add("sequence"));
        host.Step(10);
        // After 10 frames only the first child has begun. Complete walks the rest of the timeline
        // in order, so the first child's kill callback comes before the later parts.
        seq.Complete();
        Assert.Equal(new[] { "first", "first kill", "between", "second", "sequence" }, log);
        Assert.Equal((1f, 2f), (x, y));

        log.Clear();
        var third = Tween.To(() => x, v => x = v, 5f, 1f).OnKill(() => log.Add("third kill"));
        var other = Tween.Sequence().Append(third).OnComplete(() => log.Add("other")).OnKill(() => log.Add("other kill"));
        host.Step(10);
        other.Kill();
        // Twice the child's length, so a completion that survived the kill would have time to
        // reach the log.
        host.Step(120);
        Assert.Equal(new[] { "third kill", "other kill" }, log);
        Assert.False(third.IsActive());
        Assert.Equal(0, host.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void A_child_whose_object_is_destroyed_drops_out_and_the_rest_plays()
    {
        using var host = new GameHost();
        var popup = new GameObject("popup").transform;
        var model = new GameObject("model").transform;
        bool modelDone = false, closed = false;
        Tween.Sequence()
            .Append(model.DOScale(80f, 0.5f).OnComplete(() => modelDone = true))
            .Join(popup.DOLocalMoveY(200f, 0.5f))
            .AppendCallback(() => closed = true);
        host.Step(5);
        // Frame 5 of 30: the model's tween is cut off, yet the timeline still reaches the callback
        // at 0.5 s.
        GameObject.Destroy(model.gameObject);
        host.Step(60);
        Assert.False(modelDone);
        Assert.True(closed);
        Assert.Equal(200f, popup.localPosition.Y);
    }

    [Fact]
    public void A_sequence_refuses_tweens_it_cannot_place()
    {
        using var host = new GameHost();
        float x = 0f;
        var seq = Tween.Sequence();
        var owned = Tween.To(() => x, v => x = v, 1f, 1f);
        seq.Append(owned);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(owned));
        // A tween with endless loops has no end, so nothing could be given a place after it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tween.To(() => x, v => x = v, 1f, 1f).SetLoops(-1)));
        var moved = Tween.To(() => x, v => x = v, 1f, 1f);
        // Two steps set both moved and seq running, which is what the next two refusals depend on.
        host.Step(2);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(moved));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f)); // started
    }
}
