using System.Numerics;
using Raylib_cs;

namespace Korvalo.Desktop;

/// <summary>A window's or a monitor's place and size on the desktop, in screen coordinates.</summary>
public readonly record struct WindowBox(int X, int Y, int Width, int Height)
{
    public bool Covers(WindowBox other) =>
        X <= other.X && Y <= other.Y && X + Width >= other.X + other.Width && Y + Height >= other.Y + other.Height;
}

/// <summary>
/// Borderless full screen on the window's monitor, toggled both ways. Whether the window is full screen is read
/// from the window itself (it covers its monitor), never from a flag of ours or the window library's: a window
/// manager, the user or a refused request can change the window behind our back, and a remembered flag then
/// sends the next toggle the wrong way. The window library's own toggle keeps such a flag.
/// </summary>
internal sealed class FullscreenToggle
{
    // Frames to wait for the window to report a requested change before reading it again.
    const int SettleFrames = 30;

    readonly int defaultWidth, defaultHeight;
    WindowBox? windowed;
    bool? pendingFullscreen;
    int pendingFrames;

    public FullscreenToggle(int defaultWidth, int defaultHeight)
    {
        this.defaultWidth = defaultWidth;
        this.defaultHeight = defaultHeight;
    }

    /// <summary>Whether the window covers its monitor now, or will once a change just asked for arrives.</summary>
    public bool IsFullscreen => pendingFullscreen ?? Covering(CurrentWindow(), CurrentMonitor());

    /// <summary>Once a frame: ends the wait for a requested change when the window shows it or the wait runs out.</summary>
    public void Update()
    {
        if (pendingFullscreen is not { } want) return;
        if (Covering(CurrentWindow(), CurrentMonitor()) == want || ++pendingFrames >= SettleFrames) pendingFullscreen = null;
    }

    public void Toggle() => Set(!IsFullscreen);

    public void Set(bool fullscreen)
    {
        var window = CurrentWindow();
        var monitor = CurrentMonitor();
        if (fullscreen)
        {
            if (!Covering(window, monitor)) windowed = window;
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowPosition(monitor.X, monitor.Y);
            Raylib.SetWindowSize(monitor.Width, monitor.Height);
        }
        else
        {
            var back = WindowedBox(windowed, monitor, defaultWidth, defaultHeight);
            Raylib.ClearWindowState(ConfigFlags.TopmostWindow | ConfigFlags.UndecoratedWindow);
            // Size first: a position set for the old size could be moved by the desktop to keep the window on it.
            Raylib.SetWindowSize(back.Width, back.Height);
            Raylib.SetWindowPosition(back.X, back.Y);
        }
        Raylib.SetWindowFocused();
        pendingFullscreen = fullscreen;
        pendingFrames = 0;
    }

    /// <summary>Whether a window is full screen on a monitor: it covers the whole of it.</summary>
    public static bool Covering(WindowBox window, WindowBox monitor) => monitor.Width > 0 && window.Covers(monitor);

    /// <summary>
    /// Where the window goes back to: where it was before full screen when that still lies on the monitor,
    /// otherwise the default size (shrunk to the monitor) in the monitor's middle (a game started in full screen
    /// has no earlier place).
    /// </summary>
    public static WindowBox WindowedBox(WindowBox? before, WindowBox monitor, int defaultWidth, int defaultHeight)
    {
        if (before is { } b && b.Width > 0 && b.Height > 0 && !Covering(b, monitor)
            && b.X < monitor.X + monitor.Width && b.Y < monitor.Y + monitor.Height && b.X + b.Width > monitor.X && b.Y + b.Height > monitor.Y)
            return b;
        int w = Math.Min(defaultWidth, monitor.Width * 9 / 10), h = Math.Min(defaultHeight, monitor.Height * 9 / 10);
        if (monitor.Width <= 0 || monitor.Height <= 0) (w, h) = (defaultWidth, defaultHeight);
        return new WindowBox(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    static WindowBox CurrentWindow()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new WindowBox((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static WindowBox CurrentMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        Vector2 p = Raylib.GetMonitorPosition(m);
        return new WindowBox((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }
}
