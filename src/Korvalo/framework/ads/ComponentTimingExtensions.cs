using System.Collections;

namespace Velmora;

/// <summary>
/// Timing helpers on a component's timed routines: run after a delay, every frame for a duration, repeatedly.
/// Each returns the routine's handle; the routine ends with its component.
/// </summary>
public static class ComponentTimingExtensions
{
    /// <summary>Runs the action after this many seconds of game time.</summary>
    public static Coroutine RunAfter(this Component component, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return component.StartCoroutine(After(seconds, action));
    }

    /// <summary>
    /// Calls <paramref name="onFrame"/> each frame with the elapsed fraction of <paramref name="duration"/>
    /// (0 at once, exactly 1 at the end), then <paramref name="onComplete"/>. A duration of 0 or less runs both
    /// at once.
    /// </summary>
    public static Coroutine? RunEveryFrameFor(this Component component, float duration, Action<float> onFrame, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        if (!(duration > 0f))
        {
            onFrame(1f);
            onComplete?.Invoke();
            return null;
        }
        return component.StartCoroutine(EveryFrame(duration, onFrame, onComplete));
    }

    /// <summary>Runs the action every <paramref name="interval"/> seconds without end, the first time at once when asked.</summary>
    public static Coroutine RunRepeatedly(this Component component, float interval, Action action, bool runNow = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        return component.StartCoroutine(Repeat(interval, action, runNow));
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    static IEnumerator EveryFrame(float duration, Action<float> onFrame, Action? onComplete)
    {
        float elapsed = 0f;
        onFrame(0f);
        while (true)
        {
            yield return null;
            elapsed += Time.deltaTime;
            if (elapsed >= duration) break;
            onFrame(elapsed / duration);
        }
        onFrame(1f);
        onComplete?.Invoke();
    }

    static IEnumerator Repeat(float interval, Action action, bool runNow)
    {
        if (runNow) action();
        var wait = new WaitForSeconds(interval);
        while (true)
        {
            yield return wait;
            action();
        }
    }
}
