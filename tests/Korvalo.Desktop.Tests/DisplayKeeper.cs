using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvalo.Desktop.Tests;

/// <summary>
/// Holds one connection to the X display for the life of the test process. An X server resets itself when its
/// last client leaves, and a connection that arrives during the reset is dropped unanswered: the window tests
/// open and close windows one after another (and start child games), so without a client that stays, a window
/// now and then failed to open ("Failed to open display") on a busy machine.
/// </summary>
static class DisplayKeeper
{
    static nint display;

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [ModuleInitializer]
    internal static void Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            // The first try can itself meet a reset left over from an earlier client.
            for (int attempt = 0; attempt < 50 && display == 0; attempt++)
            {
                display = XOpenDisplay(0);
                if (display == 0) Thread.Sleep(20);
            }
        }
        catch (DllNotFoundException) { }
    }
}
