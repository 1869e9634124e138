namespace Velmora;

/// <summary>
/// Hands work from other threads (the ad network's) to the main thread. <see cref="Add"/> may be called from any
/// thread; the scene's one queue component runs what was added, once per frame in its Update, in the order it
/// was added. Its pending list is the one lock of the system.
/// </summary>
public sealed class MainThreadActionQueue : SingletonBehaviour<MainThreadActionQueue>
{
    static readonly object gate = new();
    static List<Action> pending = new();
    static List<Action> working = new();
    static volatile bool hasPending;
    static bool running;

    /// <summary>Queues an action to run on the main thread at the next frame update.</summary>
    public static void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Add(action);
            hasPending = true;
        }
    }

    /// <summary>Creates the queue's component when the scene has none (main thread only).</summary>
    public static MainThreadActionQueue EnsureExists()
    {
        if (HasInstance && !Instance.isDestroyed) return Instance;
        EngineStatics.OnReset(ClearPending);
        return new GameObject(nameof(MainThreadActionQueue)).AddComponent<MainThreadActionQueue>();
    }

    /// <summary>Actions added and not yet run.</summary>
    public static int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    protected override void Update() => RunPending();

    /// <summary>
    /// Runs the actions added so far. Actions added while they run wait for the next call. An action that throws
    /// is logged; the others still run.
    /// </summary>
    internal static void RunPending()
    {
        if (!hasPending || running) return;
        lock (gate)
        {
            // Swap rather than copy: the producers' list becomes the empty working list of last time.
            (pending, working) = (working, pending);
            hasPending = false;
        }
        running = true;
        var list = working;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i](); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            // Whatever happens, an action never runs twice.
            list.Clear();
            running = false;
        }
    }

    /// <summary>Forgets queued actions (a new scene in the same process must not run an old scene's work).</summary>
    internal static void ClearPending()
    {
        lock (gate)
        {
            pending.Clear();
            hasPending = false;
        }
        if (!running) working.Clear();
    }
}
