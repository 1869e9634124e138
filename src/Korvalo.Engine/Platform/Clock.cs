namespace Korvalo.Engine;

/// <summary>
/// The wall clock as the game sees it. Game code reads dates only through here so that tests can set the day.
/// </summary>
public static class Clock
{
    // The host's (a test's): kept when a new scene boots.
    sealed class Fixed
    {
        public Func<DateTime>? now;
    }

    static Fixed H => EngineContext.Current.host.Get<Fixed>();

    /// <summary>Local date and time.</summary>
    public static DateTime Now => H.now?.Invoke() ?? SystemNow();

    /// <summary>Universal time.</summary>
    public static DateTime UtcNow => H.now is { } f ? f().ToUniversalTime() : SystemUtcNow();

    /// <summary>Replaces the clock (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => H.now = now;

#pragma warning disable RS0030 // the one sanctioned read of the system clock
    static DateTime SystemNow() => DateTime.Now;
    static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030
}
