using System.Runtime.InteropServices;

namespace Korvalo.Desktop;

/// <summary>Whether the X display the window would open on answers, tried a few times a moment apart.</summary>
internal static class DisplayProbe
{
    const string X11 = "libX11.so.6";

    public static bool Reachable(int retries)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        for (int attempt = 0; ; attempt++)
        {
            IntPtr display;
            try
            {
                display = XOpenDisplay(IntPtr.Zero);
            }
            catch (DllNotFoundException)
            {
                return true; // no X library to ask: let the window library try
            }
            catch (EntryPointNotFoundException)
            {
                return true;
            }
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
                return true;
            }
            if (attempt >= retries) return false;
            Thread.Sleep(250);
        }
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
}
