namespace Korvalo.Engine;

/// <summary>
/// The wall clock as the game sees it. Game code reads dates only through here so that tests can set the day.
/// </summary>
public static class Clock
{
    static Func<DateTime>? fixedNow;

    /// <summary>Local date and time.</summary>
    public static DateTime Now => fixedNow?.Invoke() ?? SystemNow();

    /// <summary>Universal time.</summary>
    public static DateTime UtcNow => fixedNow is { } f ? f().ToUniversalTime() : SystemUtcNow();

    /// <summary>Replaces the clock (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => fixedNow = now;

#pragma warning disable RS0030 // the one sanctioned read of the system clock
    static DateTime SystemNow() => DateTime.Now;
    static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030
}
