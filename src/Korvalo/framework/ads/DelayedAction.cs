namespace Velmora;

/// <summary>Runs an action after a delay from a timed routine of <see cref="ApplicationStatus"/> (main thread).</summary>
public static class DelayedAction
{
    /// <summary>A positive delay waits that many seconds of game time; zero or less runs the action at once.</summary>
    public static void Run(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(seconds > 0f))
        {
            action();
            return;
        }
        ApplicationStatus.EnsureExists().RunAfter(seconds, action);
    }

    public static void Run(StoredTimeSpan span, Action action) => Run(span.ToTotalSeconds(), action);
}
