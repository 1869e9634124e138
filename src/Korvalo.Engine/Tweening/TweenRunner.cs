namespace Korvalo.Engine;

/// <summary>
/// Advances the scene's tweens once per frame, in the routine phase (after routines, before LateUpdate). Tweens
/// sit in one flat list in creation order; ended ones leave it after the pass, so the pass allocates nothing. Ended
/// tweens that left the list wait in a pool for the next tween (never earlier: a tween still listed must not be
/// listed twice); sequences are not pooled.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> tweens = new(64);
    readonly Stack<Tween> pool = new(16);
    int ended;

    internal TweenRunner() { }

    /// <summary>Tweens not yet completed or killed (paused and delayed ones and sequence children included).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Kills every active tween without completing it (OnKill runs); returns how many, counting a sequence
    /// with its children as one.</summary>
    public int KillAll()
    {
        int n = 0;
        // Index loop: an OnKill may start new tweens, which survive.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive() || t.owner is not null) continue; // its sequence kills it
            t.Kill();
            n++;
        }
        return n;
    }

    internal void Add(Tween t)
    {
        t.runner = this;
        t.createdFrame = Time.frameCount;
        tweens.Add(t);
        ActiveCount++;
    }

    internal Tween? TakePooled() => pool.Count > 0 ? pool.Pop() : null;

    /// <summary>Pooled tweens waiting for reuse.</summary>
    internal int PooledCount => pool.Count;

    internal void Ended(Tween t)
    {
        ActiveCount--;
        ended++;
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive() || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <param name="paused">The game is paused: only real-time tweens move.</param>
    internal void Update(bool paused = false)
    {
        int frame = Time.frameCount;
        float scaled = Time.deltaTime;
        float real = Time.unscaledDeltaTime;
        // Only tweens present at the start of the pass; those made during it (in callbacks) wait for the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive() || t.paused || t.owner is not null || t.createdFrame == frame) continue;
            if (paused && !t.unscaled) continue;
            t.Advance(t.unscaled ? real : scaled);
        }
        if (ended > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.IsActive()) tweens[w++] = t;
            else if (t.pooled) pool.Push(t); // reset when reused
        }
        tweens.RemoveRange(w, tweens.Count - w);
        ended = 0;
    }
}
