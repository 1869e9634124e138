namespace Velmora;

/// <summary>
/// Hands work from other threads (the ad network's) to the main thread. <see cref="Add"/> may be called from any
/// thread; the scene's one queue component runs what was added, once per frame in its Update, in the order it
/// was added. Its pending list is the one lock of the system.
/// <para>
/// The queue is the scene's: a thread started from a scene keeps reaching that scene's context, so what it adds
/// runs in the scene that started it, never in one booted after it.
/// </para>
/// </summary>
public sealed class MainThreadActionQueue : SingletonBehaviour<MainThreadActionQueue>
{
    sealed class Pending
    {
        public readonly object gate = new();
        public List<Action> pending = new();
        public List<Action> working = new();
        public volatile bool hasPending;
        public bool running;
    }

    static Pending Q => EngineContext.Local<Pending>();

    /// <summary>Queues an action to run on the main thread at the next frame update.</summary>
    public static void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var q = Q;
        lock (q.gate)
        {
            q.pending.Add(action);
            q.hasPending = true;
        }
    }

    /// <summary>Creates the queue's component when the scene has none (main thread only).</summary>
    public static MainThreadActionQueue EnsureExists()
    {
        if (HasInstance && !Instance.isDestroyed) return Instance;
        return new GameObject(nameof(MainThreadActionQueue)).AddComponent<MainThreadActionQueue>();
    }

    /// <summary>Actions added and not yet run.</summary>
    public static int PendingCount
    {
        get
        {
            var q = Q;
            lock (q.gate) return q.pending.Count;
        }
    }

    protected override void Update() => RunPending();

    /// <summary>
    /// Runs the actions added so far. Actions added while they run wait for the next call. An action that throws
    /// is logged; the others still run.
    /// </summary>
    internal static void RunPending()
    {
        var q = Q;
        if (!q.hasPending || q.running) return;
        lock (q.gate)
        {
            // Swap rather than copy: the producers' list becomes the empty working list of last time.
            (q.pending, q.working) = (q.working, q.pending);
            q.hasPending = false;
        }
        q.running = true;
        var list = q.working;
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
            q.running = false;
        }
    }

}
