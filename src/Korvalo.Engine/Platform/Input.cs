using System.Numerics;
using System.Text;

namespace Korvalo.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, RightArrow, LeftArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>Gamepad buttons by position (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
}

/// <summary>
/// Input as the game sees it in a frame: the primary pointer (mouse button 0 or the first touch), keys and typed
/// text. Screen positions are pixels with the origin at the bottom-left and y pointing up. The host queues what
/// happened since the last frame; the loop samples it at the start of each frame, so a press and a release that
/// arrive within one frame are both seen.
/// <para>
/// Gamepads: the host reports every slot each frame (connected or not, left stick, held buttons). The game sees
/// one pad, the active one: the first that shows input; another pad takes over once the active one is idle or
/// unplugged, so two pads never fight and a pad plugged in mid-game simply starts playing.
/// </para>
/// </summary>
public static class Input
{
    public const int MaxGamepads = 4;
    /// <summary>Stick length below which a pad counts as idle for choosing the active pad.</summary>
    const float ActivityThreshold = 0.3f;
    internal struct PadState { public bool connected; public Vector2 stick; public uint buttons; }

    /// <summary>One scene's input (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        public readonly object gate = new();
        // Written by the host (any thread), read at sampling.
        public Vector2 queuedPosition;
        public bool queuedHeld, queuedDown, queuedUp, queuedPresent;
        public readonly List<(KeyCode key, bool down)> queuedKeys = new();
        public readonly StringBuilder queuedText = new();
        public float queuedScroll;

        public readonly PadState[] queuedPads = new PadState[MaxGamepads];
        public readonly uint[] prevPadButtons = new uint[MaxGamepads];
        public int activePad = -1;
        public Vector2 padStick;
        public uint padHeld, padDown, padUp;

        // The frame's view.
        public Vector2 position;
        public bool held, down, up, present;
        public readonly bool[] keysHeld = new bool[128];
        public readonly bool[] keysDown = new bool[128];
        public readonly bool[] keysUp = new bool[128];
        public string text = "";
        public float scroll;
    }

    static State S => EngineContext.Current.input;

    public static Vector2 mousePosition => S.position;

    /// <summary>The host has reported the pointer at least once since the scene booted (a headless run never does).</summary>
    public static bool pointerPresent => S.present;
    public static string inputString => S.text;
    public static float mouseScrollDelta => S.scroll;

    public static bool GetMouseButtonDown(int button) => button == 0 && S.down;
    public static bool GetMouseButton(int button) => button == 0 && S.held;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.up;

    public static bool GetKeyDown(KeyCode k) => S.keysDown[(int)k];
    public static bool GetKey(KeyCode k) => S.keysHeld[(int)k];
    public static bool GetKeyUp(KeyCode k) => S.keysUp[(int)k];

    public static bool anyKeyDown
    {
        get
        {
            var s = S;
            if (s.down || s.padDown != 0) return true;
            foreach (var k in s.keysDown) if (k) return true;
            return false;
        }
    }

    /// <summary>The slot of the pad the game listens to, or -1 when none has shown input (or it was unplugged).</summary>
    public static int activeGamepad => S.activePad;

    /// <summary>The active pad's left stick: x right, y up, length up to about 1 (no dead zone applied).</summary>
    public static Vector2 gamepadStick => S.padStick;

    public static bool GetGamepadButton(GamepadButton b) => (S.padHeld & (1u << (int)b)) != 0;
    public static bool GetGamepadButtonDown(GamepadButton b) => (S.padDown & (1u << (int)b)) != 0;
    public static bool GetGamepadButtonUp(GamepadButton b) => (S.padUp & (1u << (int)b)) != 0;

    /// <summary>A key pressed this frame was used by the interface: game code no longer sees it go down.</summary>
    public static void ConsumeKeyDown(KeyCode k) => S.keysDown[(int)k] = false;

    public static void ConsumeGamepadButtonDown(GamepadButton b) => S.padDown &= ~(1u << (int)b);

    // ---- host side ----

    /// <summary>Moves the primary pointer (screen pixels, origin bottom-left).</summary>
    public static void QueuePointerMove(Vector2 screenPosition)
    {
        var s = S;
        lock (s.gate) { s.queuedPosition = screenPosition; s.queuedPresent = true; }
    }

    public static void QueuePointerDown(Vector2 screenPosition)
    {
        var s = S;
        lock (s.gate) { s.queuedPosition = screenPosition; s.queuedDown = true; s.queuedHeld = true; s.queuedPresent = true; }
    }

    public static void QueuePointerUp(Vector2 screenPosition)
    {
        var s = S;
        lock (s.gate) { s.queuedPosition = screenPosition; s.queuedUp = true; s.queuedHeld = false; s.queuedPresent = true; }
    }

    public static void QueueKey(KeyCode key, bool pressed)
    {
        var s = S;
        lock (s.gate) s.queuedKeys.Add((key, pressed));
    }

    /// <summary>Text typed since the last frame (any Unicode; control characters are dropped at sampling).</summary>
    public static void QueueText(string typed)
    {
        var s = S;
        lock (s.gate) s.queuedText.Append(typed);
    }

    public static void QueueScroll(float delta)
    {
        var s = S;
        lock (s.gate) s.queuedScroll += delta;
    }

    /// <summary>The state of one gamepad slot this frame; <paramref name="stick"/> has y up.</summary>
    public static void QueueGamepad(int slot, bool connected, Vector2 stick, uint buttonMask)
    {
        if ((uint)slot >= MaxGamepads) return;
        var s = S;
        lock (s.gate) s.queuedPads[slot] = new PadState { connected = connected, stick = connected ? stick : default, buttons = connected ? buttonMask : 0 };
    }

    /// <summary>The bit of a button in the mask given to <see cref="QueueGamepad"/>.</summary>
    public static uint ButtonBit(GamepadButton b) => 1u << (int)b;

    static void SamplePads(State s)
    {
        var queuedPads = s.queuedPads;
        var prevPadButtons = s.prevPadButtons;
        int activePad = s.activePad;
        bool activeIdle = activePad < 0 || !queuedPads[activePad].connected
            || (queuedPads[activePad].buttons == 0 && queuedPads[activePad].stick.LengthSquared() < ActivityThreshold * ActivityThreshold);
        if (activePad >= 0 && !queuedPads[activePad].connected) activePad = -1;
        if (activeIdle)
        {
            for (int i = 0; i < MaxGamepads; i++)
            {
                if (i == activePad) continue;
                var p = queuedPads[i];
                if (!p.connected) continue;
                bool pressed = (p.buttons & ~prevPadButtons[i]) != 0;
                if (pressed || p.stick.LengthSquared() >= ActivityThreshold * ActivityThreshold) { activePad = i; break; }
            }
        }
        s.activePad = activePad;
        if (activePad >= 0)
        {
            var p = queuedPads[activePad];
            uint prev = prevPadButtons[activePad];
            s.padStick = p.stick;
            s.padHeld = p.buttons;
            s.padDown = p.buttons & ~prev;
            s.padUp = prev & ~p.buttons;
        }
        else
        {
            s.padStick = default;
            s.padDown = 0;
            s.padUp = s.padHeld;
            s.padHeld = 0;
        }
        for (int i = 0; i < MaxGamepads; i++) prevPadButtons[i] = queuedPads[i].buttons;
    }

    internal static void Sample()
    {
        var s = S;
        lock (s.gate)
        {
            SamplePads(s);
            s.position = s.queuedPosition;
            s.present = s.queuedPresent;
            s.down = s.queuedDown;
            s.up = s.queuedUp;
            // The frame it went down counts as held, even when it also came up within the frame.
            s.held = s.queuedHeld || s.down;
            s.queuedDown = s.queuedUp = false;

            var keysHeld = s.keysHeld;
            var keysDown = s.keysDown;
            var keysUp = s.keysUp;
            Array.Clear(keysDown);
            Array.Clear(keysUp);
            var queuedKeys = s.queuedKeys;
            for (int i = 0; i < queuedKeys.Count; i++)
            {
                var (k, pressed) = queuedKeys[i];
                int idx = (int)k;
                if (pressed) { if (!keysHeld[idx]) keysDown[idx] = true; keysHeld[idx] = true; }
                else { if (keysHeld[idx] || keysDown[idx]) keysUp[idx] = true; keysHeld[idx] = false; }
            }
            queuedKeys.Clear();

            var queuedText = s.queuedText;
            if (queuedText.Length == 0) s.text = "";
            else
            {
                for (int i = queuedText.Length - 1; i >= 0; i--)
                    if (char.IsControl(queuedText[i])) queuedText.Remove(i, 1);
                s.text = queuedText.ToString();
                queuedText.Clear();
            }
            s.scroll = s.queuedScroll;
            s.queuedScroll = 0;
        }
    }
}

/// <summary>The window (or virtual screen) size in pixels, set by the host.</summary>
public static class Screen
{
    // The host's: kept when a new scene boots.
    sealed class Size
    {
        public int width = 1080, height = 1920;
    }

    static Size S => EngineContext.Current.host.Get<Size>();

    public static int width => S.width;
    public static int height => S.height;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "screen size must be positive");
        var s = S;
        s.width = w;
        s.height = h;
    }
}

/// <summary>Device vibration. The desktop host turns each request into a camera shake and gamepad rumble.</summary>
public static class Haptics
{
    // The host listens for the process; the count is the scene's.
    sealed class Listeners
    {
        public Action? vibrated;
    }

    sealed class Count
    {
        public int value;
    }

    /// <summary>Raised on every vibration request, on the main thread.</summary>
    public static event Action? Vibrated
    {
        add => EngineContext.Current.host.Get<Listeners>().vibrated += value;
        remove => EngineContext.Current.host.Get<Listeners>().vibrated -= value;
    }

    /// <summary>Requests since the scene booted.</summary>
    public static int count => EngineContext.Local<Count>().value;

    public static void Vibrate()
    {
        EngineContext.Local<Count>().value++;
        EngineContext.Current.host.Get<Listeners>().vibrated?.Invoke();
    }
}
