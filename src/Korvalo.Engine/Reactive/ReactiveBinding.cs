using R3;

namespace Korvalo.Engine;

/// <summary>
/// Binds the reactive library to the engine loop: its default frame provider counts rendered frames and its
/// default time provider runs on game time, so frame-delayed and time-delayed operators fire on the main
/// thread in the routine phase of a frame, deterministically.
/// </summary>
internal static class ReactiveBinding
{
    /// <summary>One scene's providers (see <see cref="EngineContext"/>).</summary>
    internal sealed class Providers
    {
        public readonly GameFrameProvider frames = new();
        public readonly GameTimeProvider time = new();
    }

    static readonly object gate = new();
    static bool bound;

    public static void Bind()
    {
        lock (gate)
        {
            if (bound) return;
            // The handler must be in place before anything subscribes: it is captured at subscription.
            ObservableSystem.RegisterUnhandledExceptionHandler(static e => Debug.LogException(e));
            // The library's defaults are process-wide: they hand each registration to the scene current where
            // it is made, so scenes on two threads keep their own frames and timers.
            ObservableSystem.DefaultFrameProvider = new CurrentFrameProvider();
            ObservableSystem.DefaultTimeProvider = new CurrentTimeProvider();
            bound = true;
        }
    }

    static Providers Current => EngineContext.Current.reactive;

    sealed class CurrentFrameProvider : FrameProvider
    {
        public override long GetFrameCount() => Current.frames.GetFrameCount();
        public override void Register(IFrameRunnerWorkItem callback) => Current.frames.Register(callback);
    }

    sealed class CurrentTimeProvider : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Current.time.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => Current.time.GetUtcNow();
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Current.time.CreateTimer(callback, state, dueTime, period);
    }
}

/// <summary>
/// Frame provider advanced once per rendered frame by the loop. An item registered during frame F first runs
/// in frame F + 1, so "n frames later" counts from the frame it was subscribed in, whatever the phase.
/// </summary>
internal sealed class GameFrameProvider : FrameProvider
{
    readonly List<IFrameRunnerWorkItem?> items = new();
    readonly List<(IFrameRunnerWorkItem item, int frame)> added = new();
    long frame;

    public override long GetFrameCount() => frame;

    public override void Register(IFrameRunnerWorkItem callback) => added.Add((callback, Time.frameCount));

    public int Count => items.Count + added.Count;

    public void Advance()
    {
        int now = Time.frameCount;
        int kept = 0;
        for (int i = 0; i < added.Count; i++)
        {
            var a = added[i];
            if (a.frame < now) items.Add(a.item);
            else added[kept++] = a;
        }
        added.RemoveRange(kept, added.Count - kept);

        frame++;
        int holes = 0;
        // Items registered while this runs land in `added` and wait for the next frame.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null) { holes++; continue; }
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) { Debug.LogException(e); keep = false; }
            if (!keep) { items[i] = null; holes++; }
        }
        if (holes > 0) items.RemoveAll(static x => x is null);
    }

    public void Reset()
    {
        items.Clear();
        added.Clear();
        frame = 0;
    }
}

/// <summary>Time provider on game time: timers fire synchronously inside <see cref="AdvanceTo"/>.</summary>
internal sealed class GameTimeProvider : TimeProvider
{
    readonly List<GameTimer> timers = new();
    long now;
    long sequence;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => now;
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    public int ActiveTimers
    {
        get
        {
            int n = 0;
            foreach (var t in timers) if (t.dueAt >= 0) n++;
            return n;
        }
    }

    /// <summary>Moves to a game time (seconds) and fires every due timer in due order.</summary>
    public void AdvanceTo(double seconds)
    {
        // Round to whole ticks so that 60 frames of 1/60 s make exactly one second.
        long target = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        if (target < now) return;
        while (true)
        {
            GameTimer? next = null;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.dueAt < 0 || t.dueAt > target) continue;
                if (next is null || t.dueAt < next.dueAt || (t.dueAt == next.dueAt && t.order < next.order)) next = t;
            }
            if (next is null) break;
            if (next.dueAt > now) now = next.dueAt;
            if (next.period > 0) { next.dueAt += next.period; next.order = ++sequence; }
            else next.dueAt = -1;
            try { next.callback(next.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
        now = target;
        // Idle timers leave the list; Change puts them back.
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            var t = timers[i];
            if (t.dueAt >= 0 && !t.disposed) continue;
            t.listed = false;
            timers.RemoveAt(i);
        }
    }

    public void Reset()
    {
        foreach (var t in timers) { t.disposed = true; t.listed = false; }
        timers.Clear();
        now = 0;
    }

    internal sealed class GameTimer(GameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal readonly TimerCallback callback = callback;
        internal readonly object? state = state;
        internal long dueAt = -1;
        internal long period;
        internal long order;
        internal bool disposed, listed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed) return false;
            if (!listed) { owner.timers.Add(this); listed = true; }
            this.period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
            dueAt = dueTime == Timeout.InfiniteTimeSpan ? -1 : owner.now + Math.Max(0, dueTime.Ticks);
            order = ++owner.sequence;
            return true;
        }

        public void Dispose() { disposed = true; dueAt = -1; }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
