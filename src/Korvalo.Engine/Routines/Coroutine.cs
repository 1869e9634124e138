using System.Collections;

namespace Korvalo.Engine;

/// <summary>Handle of a running timed routine; stop it through its component or <see cref="Stop"/>.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waiting;
    internal double waitUntilTime;
    internal bool waitRealtime;
    internal bool listed; // in the runner's list (until the pass after it ended)

    public bool isRunning { get; internal set; } = true;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
        owner.attachedTo?.scene.routines.Made(owner);
    }

    Coroutine(Component owner)
    {
        this.owner = owner;
        isRunning = false;
        owner.attachedTo?.scene.routines.Made(owner);
    }

    /// <summary>
    /// An ended handle of <paramref name="owner"/>, to pass as the reuse handle of a routine that starts often
    /// (<see cref="Component.StartCoroutine(IEnumerator, Coroutine?)"/>): made when the owner is built, it takes
    /// the allocation of the first start there, out of play. Also makes the owner's list of routines room for
    /// <paramref name="running"/> routines at once.
    /// </summary>
    public static Coroutine Prepared(Component owner, int running = 4)
    {
        ArgumentNullException.ThrowIfNull(owner);
        (owner.routines ??= new List<Coroutine>(running)).EnsureCapacity(running);
        return new Coroutine(owner);
    }

    /// <summary>Makes this ended handle the handle of a new routine.</summary>
    internal void Restart(IEnumerator routine)
    {
        stack.Clear();
        stack.Push(routine);
        waiting = null;
        waitUntilTime = 0;
        waitRealtime = false;
        isRunning = true;
    }

    public void Stop() => isRunning = false;
}

/// <summary>Resume the routine after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    const int SharedLimit = 64;
    static readonly Dictionary<float, WaitForSeconds> shared = new();

    public float seconds { get; } = seconds;

    /// <summary>
    /// One instance per length, shared by every routine (a wait holds no state of its own): for the fixed waits of
    /// routines that start often. Lengths beyond the first 64 distinct ones are not kept.
    /// </summary>
    public static WaitForSeconds Shared(float seconds)
    {
        // Scenes on other threads (parallel tests) share the cache: a wait holds no state.
        lock (shared)
        {
            if (shared.TryGetValue(seconds, out var wait)) return wait;
            wait = new WaitForSeconds(seconds);
            if (shared.Count < SharedLimit) shared[seconds] = wait;
            return wait;
        }
    }
}

/// <summary>Resume the routine after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume the routine after the host has drawn this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume the routine in the first frame (routine phase) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal readonly Func<bool> condition = condition;
}

/// <summary>Resume the routine in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal readonly Func<bool> condition = condition;
}
