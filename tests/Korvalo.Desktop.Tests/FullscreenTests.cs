using System.Numerics;
using System.Runtime.InteropServices;
using Korvalo.Engine;
using Raylib_cs;

namespace Korvalo.Desktop.Tests;

/// <summary>Full screen and back, in the real window on the (virtual) display.</summary>
public class FullscreenTests
{
    public static TheoryData<WindowBox?, WindowBox> WindowedPlaces => new()
    {
        // Where the window was, while it still lies on the monitor.
        { new WindowBox(370, 32, 540, 960), new WindowBox(370, 32, 540, 960) },
        { new WindowBox(-100, 10, 540, 960), new WindowBox(-100, 10, 540, 960) },
        // No earlier place (started in full screen), one off the monitor, or one that covered it: the default
        // size in the middle, shrunk to 90 % of a monitor too small for it.
        { null, new WindowBox(370, 51, 540, 921) },
        { new WindowBox(3000, 0, 540, 960), new WindowBox(370, 51, 540, 921) },
        { new WindowBox(0, 0, 1280, 1024), new WindowBox(370, 51, 540, 921) },
    };

    [Theory]
    [MemberData(nameof(WindowedPlaces))]
    public void Leaving_full_screen_goes_back_to_the_window_s_place_or_the_default(WindowBox? before, WindowBox expected)
    {
        Assert.Equal(expected, FullscreenToggle.WindowedBox(before, new WindowBox(0, 0, 1280, 1024), 540, 960));
    }

    /// <summary>Runs a script, one step a frame, in the window; returns what went wrong.</summary>
    static List<string> RunInWindow(Func<Script, IEnumerator<bool>> script, bool startFullscreen = false)
    {
        var failures = new List<string>();
        var config = new HostConfig { frames = 3000, seed = 3, windowWidth = 540, windowHeight = 960, fullscreen = startFullscreen, quality = RenderQuality.Low };
        Assert.Equal(0, new DesktopHost(config, _ =>
        {
            var runner = new GameObject("script").AddComponent<Script>();
            runner.failures = failures;
            runner.steps = script(runner);
        }).Run());
        return failures;
    }

    sealed class Script : Component
    {
        public List<string> failures = null!;
        public IEnumerator<bool> steps = null!;
        public int waited;

        protected override void Update()
        {
            if (!steps.MoveNext()) Application.Quit();
        }

        public static WindowBox Window
        {
            get
            {
                var p = Raylib.GetWindowPosition();
                return new WindowBox((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
        }

        public static WindowBox Monitor
        {
            get
            {
                int m = Raylib.GetCurrentMonitor();
                var p = Raylib.GetMonitorPosition(m);
                return new WindowBox((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
        }

        /// <summary>Frames until the window matches, at most two seconds' worth; a miss is recorded.</summary>
        public IEnumerable<bool> Until(Func<bool> condition, string what)
        {
            for (waited = 0; !condition(); waited++)
            {
                if (waited >= 120)
                {
                    failures.Add($"{what}: window {Window}, monitor {Monitor}, toggle says {DesktopHost.Fullscreen!.IsFullscreen}");
                    yield break;
                }
                yield return true;
            }
            // The switch's answer comes from the window once the change has arrived.
            for (int i = 0; i < 3; i++) yield return true;
        }

        public IEnumerable<bool> UntilFullscreen(string what) =>
            Until(() => Window == Monitor && DesktopHost.Fullscreen!.IsFullscreen, what);

        public IEnumerable<bool> UntilWindowed(WindowBox box, string what) =>
            Until(() => Window == box && !DesktopHost.Fullscreen!.IsFullscreen, what);
    }

    static IEnumerator<bool> RoundTrips(Script s, Action toggle, int trips) => RoundTrips(s, () => Once(toggle), trips);

    static IEnumerable<bool> Once(Action toggle)
    {
        toggle();
        yield break;
    }

    /// <summary>Round trips in and out of full screen; <paramref name="toggle"/> may take several frames.</summary>
    static IEnumerator<bool> RoundTrips(Script s, Func<IEnumerable<bool>> toggle, int trips)
    {
        for (int i = 0; i < 5; i++) yield return true;
        var start = Script.Window;
        for (int trip = 1; trip <= trips; trip++)
        {
            foreach (var step in toggle()) yield return step;
            foreach (var step in s.UntilFullscreen($"trip {trip}: into full screen")) yield return step;
            foreach (var step in toggle()) yield return step;
            foreach (var step in s.UntilWindowed(start, $"trip {trip}: back to the window")) yield return step;
        }
    }

    [DisplayFact]
    public void Full_screen_and_back_six_times_restores_the_window_each_time()
    {
        var failures = RunInWindow(s => RoundTrips(s, static () => DesktopHost.Fullscreen!.Toggle(), 6));
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [DisplayFact]
    public void A_window_changed_behind_the_game_s_back_toggles_from_what_it_is()
    {
        var failures = RunInWindow(Script);
        Assert.True(failures.Count == 0, string.Join("; ", failures));

        static IEnumerator<bool> Script(Script s)
        {
            for (int i = 0; i < 5; i++) yield return true;
            DesktopHost.Fullscreen!.Toggle();
            foreach (var step in s.UntilFullscreen("into full screen")) yield return step;
            // Something else (the desktop, a window manager) makes it a plain window again.
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowSize(600, 700);
            Raylib.SetWindowPosition(100, 100);
            var moved = new WindowBox(100, 100, 600, 700);
            foreach (var step in s.Until(() => FullscreenTests.Script.Window == moved && !DesktopHost.Fullscreen.IsFullscreen, "seen as a window")) yield return step;
            // The next toggle goes into full screen, not "back", and then back to where the window was last.
            DesktopHost.Fullscreen.Toggle();
            foreach (var step in s.UntilFullscreen("into full screen again")) yield return step;
            DesktopHost.Fullscreen.Toggle();
            foreach (var step in s.UntilWindowed(moved, "back to the moved window")) yield return step;
        }
    }

    [DisplayFact]
    public void Started_in_full_screen_it_leaves_to_a_window_of_the_requested_size()
    {
        var failures = RunInWindow(Script, startFullscreen: true);
        Assert.True(failures.Count == 0, string.Join("; ", failures));

        static IEnumerator<bool> Script(Script s)
        {
            foreach (var step in s.UntilFullscreen("started in full screen")) yield return step;
            DesktopHost.Fullscreen!.Toggle();
            // The window as it opened, before it went full screen: the size asked for.
            foreach (var step in s.Until(() => FullscreenTests.Script.Window is { Width: 540, Height: 960 } && !DesktopHost.Fullscreen.IsFullscreen,
                "left to a window")) yield return step;
        }
    }

    /// <summary>
    /// Key taps as the X server delivers them from a test tool: press and release together, inside one frame,
    /// where the window's key state never changes. Needs the XTest extension's library (skipped without it).
    /// </summary>
    [DisplayFact]
    public void Quick_taps_of_F11_and_Alt_Enter_toggle_every_time()
    {
        using var keys = FakeKeys.TryOpen();
        if (keys is null) return;
        int taps = 0;
        var failures = RunInWindow(s => RoundTrips(s, () => Tap(keys, taps++ % 3), 6));
        Assert.True(failures.Count == 0, string.Join("; ", failures));

        static IEnumerable<bool> Tap(FakeKeys keys, int kind)
        {
            var c = Script.Window;
            keys.MovePointer(c.X + c.Width / 2, c.Y + c.Height / 2);
            if (kind == 0) keys.Tap(FakeKeys.F11);
            else if (kind == 1) keys.Tap(FakeKeys.AltL, FakeKeys.Return);
            else
            {
                // Alt arrives in one frame, Enter and both releases in the next.
                keys.Press(FakeKeys.AltL, true);
                yield return true;
                keys.Tap(FakeKeys.Return);
                keys.Press(FakeKeys.AltL, false);
            }
        }
    }

    sealed class FakeKeys : IDisposable
    {
        public const ulong F11 = 0xFFC8, Return = 0xFF0D, AltL = 0xFFE9;
        const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
        IntPtr display;

        FakeKeys(IntPtr display) => this.display = display;

        public static FakeKeys? TryOpen()
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return null;
                if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); return null; }
                return new FakeKeys(d);
            }
            catch (DllNotFoundException) { return null; }
        }

        public void MovePointer(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
        }

        public void Press(ulong keysym, bool down)
        {
            XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down, 0);
            XFlush(display);
        }

        /// <summary>Presses the keys in order and releases them in reverse, all at once.</summary>
        public void Tap(params ulong[] keysyms)
        {
            foreach (var k in keysyms) XTestFakeKeyEvent(display, XKeysymToKeycode(display, k), true, 0);
            for (int i = keysyms.Length - 1; i >= 0; i--) XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysyms[i]), false, 0);
            XFlush(display);
        }

        public void Dispose()
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] static extern int XFlush(IntPtr display);
        [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport(Xtst)] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
        [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
