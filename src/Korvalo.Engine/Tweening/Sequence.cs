namespace Korvalo.Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween (made whole and not pooled, unlike the tweens it holds). Its children stop being stepped on their own: the
/// sequence moves each one to its place on the timeline, so a child reads its start value when the timeline
/// reaches it (after the child's own delay). Build it before its first frame; adding to a started sequence
/// throws. Killing the sequence kills the children that have not ended; completing it completes them in timeline
/// order and runs the callbacks not yet reached. A sequence has no ease or loops of its own.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Entry> entries = new();
    double lastStart;

    struct Entry
    {
        public double at;
        public Tween? tween;
        /// <summary>The use of the tween object this entry is (it may be recycled after it ended on its own).</summary>
        public int generation;
        public Action? callback;
        public bool done;
    }

    internal Sequence() : base(Kind.Sequence, 0f, null) { }

    /// <summary>Places a tween at the end of the timeline.</summary>
    public Sequence Append(TweenHandle tween) => Place(duration, tween, join: false);

    /// <summary>Places a tween at the start of the previously appended or joined one, so both play together.</summary>
    public Sequence Join(TweenHandle tween) => Place(lastStart, tween, join: true);

    /// <summary>Places a tween at a time on the timeline (seconds from the sequence's start).</summary>
    public Sequence Insert(float atSeconds, TweenHandle tween) => Place(Seconds(atSeconds), tween, join: true);

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireOpen();
        duration += Seconds(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireOpen();
        entries.Add(new Entry { at = duration, callback = callback });
        return this;
    }

    Sequence Place(double at, TweenHandle handle, bool join)
    {
        var tween = handle.Live ?? throw new InvalidOperationException("only a fresh tween of this scene can join a sequence");
        RequireOpen();
        if (tween == this || tween.owner is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.state != State.Waiting || tween.elapsed > 0 || tween.runner != runner)
            throw new InvalidOperationException("only a fresh tween of this scene can join a sequence");
        double length = tween.FullLength;
        if (double.IsInfinity(length)) throw new InvalidOperationException("an endlessly looping tween cannot join a sequence");
        tween.owner = this;
        entries.Add(new Entry { at = at, tween = tween, generation = tween.generation });
        if (!join) lastStart = at;
        duration = (float)Math.Max(duration, at + length);
        return this;
    }

    void RequireOpen()
    {
        if (state != State.Waiting || elapsed > 0)
            throw new InvalidOperationException("a sequence cannot change once it has started or ended");
    }

    static float Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0f;

    private protected override void StepChildren(double local)
    {
        // Index loop: a callback may kill the sequence, which ends the walk.
        for (int i = 0; i < entries.Count && IsActive(); i++)
        {
            var e = entries[i];
            if (e.done || local + TimeEpsilon < e.at) continue;
            if (e.callback is not null)
            {
                MarkDone(i);
                Invoke(e.callback);
                continue;
            }
            var t = e.tween!;
            if (t.generation != e.generation || !t.IsActive()) { MarkDone(i); continue; }
            t.elapsed = local - e.at;
            t.Step();
            if (!IsActive()) return; // the child's callback killed the sequence
            if (!t.IsActive()) MarkDone(i);
        }
        if (!IsActive()) return;
        if (local + TimeEpsilon >= duration) Finish();
        else Invoke(onUpdate);
    }

    private protected override void CompleteChildren()
    {
        for (int i = 0; i < entries.Count && IsActive(); i++)
        {
            var e = entries[i];
            if (e.done) continue;
            MarkDone(i);
            if (e.callback is not null) Invoke(e.callback);
            else if (e.tween!.generation == e.generation) e.tween.Complete();
        }
    }

    private protected override void KillChildren(bool fireKill)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var t = entries[i].tween;
            if (t is null || t.generation != entries[i].generation || !t.IsActive()) continue;
            if (fireKill) t.Kill();
            else t.End(State.Killed, fireKill: false);
        }
        entries.Clear();
    }

    void MarkDone(int i)
    {
        var e = entries[i];
        e.done = true;
        entries[i] = e;
    }
}
