namespace Korvalo.Engine;

/// <summary>
/// Replaces data files on a thread of its own, so that a save costs its caller a copy of the bytes instead of a
/// write and a flush to the disk (3–4 ms each on a slow disk, paid at the moment the player falls).
/// <para>
/// Each file is still replaced atomically (<see cref="DataFile.WriteAtomically"/>), and files reach the disk in
/// the order they were saved: a crash leaves every file as one of its saves, and no file newer than a save made
/// after one that was lost. Saves of one file that follow each other with nothing in between are merged: only the
/// newest bytes are written. <see cref="Flush"/> waits until everything saved so far is on the disk; a scene's
/// writer is flushed when the scene ends and when the process exits. A failed write calls its failure action on
/// the writer's thread, with the exception.
/// </para>
/// <para>
/// No allocation per save once the pool holds enough buffers: an entry and its buffer are reused, and only a save
/// larger than any before grows a buffer. When <see cref="MaxPending"/> writes wait, a save waits for the oldest
/// to finish, so a caller that saves faster than the disk writes slows to the disk's pace.
/// </para>
/// </summary>
public sealed class DataFileWriter : IDisposable
{
    /// <summary>Writes waiting at most before a save waits for the disk.</summary>
    public const int MaxPending = 64;

    sealed class Entry
    {
        public string path = "";
        public byte[] bytes = new byte[4096];
        public int length;
        public Action<Exception>? onFailure;
    }

    readonly object gate = new();
    readonly Queue<Entry> queue = new(MaxPending);
    readonly Stack<Entry> free = new();
    // The newest entry, while no write has started on it: a save of the same file merges into it.
    Entry? tail;
    bool stopping, disposed;
    readonly Thread thread;

    static readonly List<DataFileWriter> live = new();
    static bool exitHooked;

    /// <summary>Writes done since the writer started (merged saves count once).</summary>
    public long writesDone { get; private set; }

    /// <summary>How a file is replaced (tests stand in for the disk).</summary>
    internal delegate void WriteFile(string path, ReadOnlySpan<byte> bytes);

    readonly WriteFile write;

    public DataFileWriter() : this(DataFile.WriteAtomically) { }

    internal DataFileWriter(WriteFile write)
    {
        this.write = write;
        thread = new Thread(Run) { IsBackground = true, Name = "data file writer" };
        lock (live)
        {
            live.Add(this);
            if (!exitHooked)
            {
                exitHooked = true;
                // A process that exits without ending its scene (a plain return, Environment.Exit) still writes
                // what it saved.
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();
            }
        }
        thread.Start();
    }

    /// <summary>
    /// Queues <paramref name="bytes"/> (copied) to replace the file at <paramref name="path"/>. False when the
    /// writer is disposed (nothing queued).
    /// </summary>
    public bool Save(string path, ReadOnlySpan<byte> bytes, Action<Exception>? onFailure)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (gate)
        {
            if (disposed) return false;
            var e = tail;
            if (e is null || !string.Equals(e.path, path, StringComparison.Ordinal))
            {
                while (queue.Count >= MaxPending && !disposed) Monitor.Wait(gate);
                if (disposed) return false;
                e = free.Count > 0 ? free.Pop() : new Entry();
                e.path = path;
                queue.Enqueue(e);
                tail = e;
                Monitor.PulseAll(gate);
            }
            if (e.bytes.Length < bytes.Length) e.bytes = new byte[Math.Max(bytes.Length, e.bytes.Length * 2)];
            bytes.CopyTo(e.bytes);
            e.length = bytes.Length;
            e.onFailure = onFailure;
            return true;
        }
    }

    /// <summary>Waits until every save made so far is written (or has failed).</summary>
    public void Flush()
    {
        // The writer's own thread (a failure action that saves) must not wait for itself.
        if (Thread.CurrentThread == thread) return;
        lock (gate)
        {
            while (queue.Count > 0) Monitor.Wait(gate);
        }
    }

    /// <summary>True while saves wait or a write runs.</summary>
    public bool busy
    {
        get { lock (gate) return queue.Count > 0; }
    }

    void Run()
    {
        while (true)
        {
            Entry e;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) return;
                e = queue.Peek();
                if (ReferenceEquals(tail, e)) tail = null;
            }
            Exception? failure = null;
            try { write(e.path, e.bytes.AsSpan(0, e.length)); }
            catch (Exception x) { failure = x; }
            // Reported before the entry leaves the queue, so a flush returns only after its failures are told.
            if (failure is not null)
            {
                try { e.onFailure?.Invoke(failure); }
                catch (Exception) { }
            }
            lock (gate)
            {
                queue.Dequeue();
                writesDone++;
                e.onFailure = null;
                e.path = "";
                free.Push(e);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Flushes, then stops the thread; later saves are refused.</summary>
    public void Dispose()
    {
        if (Thread.CurrentThread == thread) return;
        lock (gate)
        {
            if (disposed) return;
            while (queue.Count > 0) Monitor.Wait(gate);
            disposed = stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        lock (live) live.Remove(this);
    }

    static void FlushAll()
    {
        DataFileWriter[] writers;
        lock (live) writers = live.ToArray();
        foreach (var w in writers) w.Flush();
    }
}
