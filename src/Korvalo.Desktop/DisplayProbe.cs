namespace Korvalo.Desktop;

/// <summary>Whether there is a display to open a window on. The window library crashes the process when it finds
/// none, so the host asks first. (Only the environment is asked: opening a connection of our own beside the window
/// library's made its next window fail now and then.)</summary>
internal static class DisplayProbe
{
    public static bool Available() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
