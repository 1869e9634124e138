using System.Collections;

namespace Korvalo.Engine;

/// <summary>
/// Runs timed routines. A routine yields <c>null</c> (one frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another <see cref="IEnumerator"/> (run nested) or a <see cref="Coroutine"/> (wait for
/// it to end). Routines stop with their component's object going inactive or being destroyed.
/// </summary>
internal sealed class RoutineRunner
{
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> endOfFrame = new();

    public int Count => running.Count;

    // The runner's list holds each handle at most once: room for every handle made for a component that still
    // exists keeps a busier moment than any before from growing it mid-match.
    int room;

    internal void Made(Component owner)
    {
        owner.handlesMade++;
        room++;
        if (running.Capacity < room) running.EnsureCapacity(room);
    }

    internal void Forget(Component owner)
    {
        room -= owner.handlesMade;
        owner.handlesMade = 0;
    }

    public Coroutine Start(Component owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine co;
        if (reuse is { isRunning: false, listed: false } && reuse.owner == owner)
        {
            co = reuse;
            co.Restart(routine);
        }
        else co = new Coroutine(owner, routine);
        co.listed = true;
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void StopAll(Component c)
    {
        var list = c.routines;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].isRunning = false;
        list.Clear();
    }

    /// <summary>Resumes routines whose wait is over (routine phase of the frame).</summary>
    public void RunFrame()
    {
        // Routines started during this pass already ran their first step: only the ones present at the start
        // are resumed.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (!co.isRunning || co.waiting is WaitForEndOfFrame) continue;
            if (IsWaitOver(co)) Advance(co);
        }
        RemoveFinished();
    }

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        endOfFrame.Clear();
        for (int i = 0; i < running.Count; i++)
            if (running[i].isRunning && running[i].waiting is WaitForEndOfFrame) endOfFrame.Add(running[i]);
        for (int i = 0; i < endOfFrame.Count; i++)
        {
            var co = endOfFrame[i];
            if (co.isRunning) { co.waiting = null; Advance(co); }
        }
        endOfFrame.Clear();
        RemoveFinished();
    }

    // 1e-5 s of slack: float frame times may sum a hair short of a wait's end (tweens use the same).
    static bool IsWaitOver(Coroutine co) => co.waiting switch
    {
        null => true,
        WaitForSeconds => Time.gameTime + 1e-5 >= co.waitUntilTime,
        WaitForSecondsRealtime => Time.unscaledGameTime + 1e-5 >= co.waitUntilTime,
        WaitUntil w => w.condition(),
        WaitWhile w => !w.condition(),
        Coroutine other => !other.isRunning,
        _ => true,
    };

    static void Advance(Coroutine co)
    {
        co.waiting = null;
        while (co.isRunning)
        {
            if (co.owner.isDestroyed || !co.owner.gameObject.activeInHierarchy) { co.isRunning = false; return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.isRunning = false;
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.isRunning = false; return; }
                continue; // the parent routine resumes in the same frame
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.waitUntilTime = Time.gameTime + w.seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.waitUntilTime = Time.unscaledGameTime + w.seconds;
                    break;
                case WaitUntil u when u.condition():
                case WaitWhile ww when !ww.condition():
                    // Already satisfied: still yields one frame, like any wait.
                    break;
            }
            co.waiting = y;
            return;
        }
    }

    void RemoveFinished()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var co = running[r];
            if (co.isRunning) { running[w++] = co; continue; }
            co.listed = false;
            co.owner.routines?.Remove(co);
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
