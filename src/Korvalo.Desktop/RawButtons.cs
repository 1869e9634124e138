using System.Runtime.InteropServices;

namespace Korvalo.Desktop;

/// <summary>
/// Counts left-button presses and releases as the X server reports them (XInput 2 raw events on a connection of
/// its own), so that a click whose press and release both arrive between two frames is not lost: the window
/// library keeps only the button's state at each frame, and for such a click that state never changes. Null
/// where there is no X display or no XInput 2 (Wayland without X, other systems): clicks then work as before.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int LeftButton = 1;
    // XEvent is a union of 24 longs; XGenericEventCookie and XIRawEvent field offsets for LP64.
    const int EventSize = 192;
    const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    const int RawDetail = 56;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr buffer;

    RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        buffer = Marshal.AllocHGlobal(EventSize);
    }

    public static RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = (IntPtr)bits };
            // Raw events are selected on the root window and reach every client that asks, grabs or not.
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Left-button presses and releases since the last call; never blocks.</summary>
    public (int presses, int releases) Poll()
    {
        int presses = 0, releases = 0;
        if (display == IntPtr.Zero) return (0, 0);
        byte* e = (byte*)buffer;
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != opcode) continue;
            if (XGetEventData(display, buffer) == 0) continue;
            int type = *(int*)(e + CookieEvtype);
            var data = *(byte**)(e + CookieData);
            if (data is not null && *(int*)(data + RawDetail) == LeftButton)
            {
                if (type == XIRawButtonPress) presses++;
                else if (type == XIRawButtonRelease) releases++;
            }
            XFreeEventData(display, buffer);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(buffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}

/// <summary>
/// Finds clicks the window library missed: raw presses and releases counted while the library saw the button
/// neither go down, come up nor stay down. A press whose release comes a frame later is kept until then.
/// </summary>
internal struct MissedClicks
{
    int presses, releases;

    /// <summary>Returns true when a whole click happened that the window's button state did not show.</summary>
    public bool Update(int rawPresses, int rawReleases, bool windowSawButton)
    {
        if (windowSawButton)
        {
            // The library is following the button: whatever the raw events were, they are its.
            presses = releases = 0;
            return false;
        }
        presses += rawPresses;
        releases += rawReleases;
        if (presses > 0 && releases > 0)
        {
            presses = releases = 0;
            return true;
        }
        // A release without a press began before this count did.
        if (releases > 0) releases = 0;
        return false;
    }
}
