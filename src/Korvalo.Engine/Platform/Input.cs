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
    static readonly object gate = new();
    // Written by the host (any thread), read at sampling.
    static Vector2 queuedPosition;
    static bool queuedHeld, queuedDown, queuedUp;
    static readonly List<(KeyCode key, bool down)> queuedKeys = new();
    static readonly StringBuilder queuedText = new();
    static float queuedScroll;

    public const int MaxGamepads = 4;
    /// <summary>Stick length below which a pad counts as idle for choosing the active pad.</summary>
    const float ActivityThreshold = 0.3f;
    struct PadState { public bool connected; public Vector2 stick; public uint buttons; }
    static readonly PadState[] queuedPads = new PadState[MaxGamepads];
    static readonly uint[] prevPadButtons = new uint[MaxGamepads];
    static int activePad = -1;
    static Vector2 padStick;
    static uint padHeld, padDown, padUp;

    // The frame's view.
    static Vector2 position;
    static bool held, down, up;
    static readonly bool[] keysHeld = new bool[128];
    static readonly bool[] keysDown = new bool[128];
    static readonly bool[] keysUp = new bool[128];
    static string text = "";
    static float scroll;

    public static Vector2 mousePosition => position;
    public static string inputString => text;
    public static float mouseScrollDelta => scroll;

    public static bool GetMouseButtonDown(int button) => button == 0 && down;
    public static bool GetMouseButton(int button) => button == 0 && held;
    public static bool GetMouseButtonUp(int button) => button == 0 && up;

    public static bool GetKeyDown(KeyCode k) => keysDown[(int)k];
    public static bool GetKey(KeyCode k) => keysHeld[(int)k];
    public static bool GetKeyUp(KeyCode k) => keysUp[(int)k];

    public static bool anyKeyDown
    {
        get
        {
            if (down || padDown != 0) return true;
            foreach (var k in keysDown) if (k) return true;
            return false;
        }
    }

    /// <summary>The slot of the pad the game listens to, or -1 when none has shown input (or it was unplugged).</summary>
    public static int activeGamepad => activePad;

    /// <summary>The active pad's left stick: x right, y up, length up to about 1 (no dead zone applied).</summary>
    public static Vector2 gamepadStick => padStick;

    public static bool GetGamepadButton(GamepadButton b) => (padHeld & (1u << (int)b)) != 0;
    public static bool GetGamepadButtonDown(GamepadButton b) => (padDown & (1u << (int)b)) != 0;
    public static bool GetGamepadButtonUp(GamepadButton b) => (padUp & (1u << (int)b)) != 0;

    /// <summary>A key pressed this frame was used by the interface: game code no longer sees it go down.</summary>
    public static void ConsumeKeyDown(KeyCode k) => keysDown[(int)k] = false;

    public static void ConsumeGamepadButtonDown(GamepadButton b) => padDown &= ~(1u << (int)b);

    // ---- host side ----

    /// <summary>Moves the primary pointer (screen pixels, origin bottom-left).</summary>
    public static void QueuePointerMove(Vector2 screenPosition)
    {
        lock (gate) queuedPosition = screenPosition;
    }

    public static void QueuePointerDown(Vector2 screenPosition)
    {
        lock (gate) { queuedPosition = screenPosition; queuedDown = true; queuedHeld = true; }
    }

    public static void QueuePointerUp(Vector2 screenPosition)
    {
        lock (gate) { queuedPosition = screenPosition; queuedUp = true; queuedHeld = false; }
    }

    public static void QueueKey(KeyCode key, bool pressed)
    {
        lock (gate) queuedKeys.Add((key, pressed));
    }

    /// <summary>Text typed since the last frame (any Unicode; control characters are dropped at sampling).</summary>
    public static void QueueText(string typed)
    {
        lock (gate) queuedText.Append(typed);
    }

    public static void QueueScroll(float delta)
    {
        lock (gate) queuedScroll += delta;
    }

    /// <summary>The state of one gamepad slot this frame; <paramref name="stick"/> has y up.</summary>
    public static void QueueGamepad(int slot, bool connected, Vector2 stick, uint buttonMask)
    {
        if ((uint)slot >= MaxGamepads) return;
        lock (gate) queuedPads[slot] = new PadState { connected = connected, stick = connected ? stick : default, buttons = connected ? buttonMask : 0 };
    }

    /// <summary>The bit of a button in the mask given to <see cref="QueueGamepad"/>.</summary>
    public static uint ButtonBit(GamepadButton b) => 1u << (int)b;

    static void SamplePads()
    {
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
        if (activePad >= 0)
        {
            var p = queuedPads[activePad];
            uint prev = prevPadButtons[activePad];
            padStick = p.stick;
            padHeld = p.buttons;
            padDown = p.buttons & ~prev;
            padUp = prev & ~p.buttons;
        }
        else
        {
            padStick = default;
            padDown = 0;
            padUp = padHeld;
            padHeld = 0;
        }
        for (int i = 0; i < MaxGamepads; i++) prevPadButtons[i] = queuedPads[i].buttons;
    }

    internal static void Sample()
    {
        lock (gate)
        {
            SamplePads();
            position = queuedPosition;
            down = queuedDown;
            up = queuedUp;
            // The frame it went down counts as held, even when it also came up within the frame.
            held = queuedHeld || down;
            queuedDown = queuedUp = false;

            Array.Clear(keysDown);
            Array.Clear(keysUp);
            for (int i = 0; i < queuedKeys.Count; i++)
            {
                var (k, pressed) = queuedKeys[i];
                int idx = (int)k;
                if (pressed) { if (!keysHeld[idx]) keysDown[idx] = true; keysHeld[idx] = true; }
                else { if (keysHeld[idx] || keysDown[idx]) keysUp[idx] = true; keysHeld[idx] = false; }
            }
            queuedKeys.Clear();

            if (queuedText.Length == 0) text = "";
            else
            {
                for (int i = queuedText.Length - 1; i >= 0; i--)
                    if (char.IsControl(queuedText[i])) queuedText.Remove(i, 1);
                text = queuedText.ToString();
                queuedText.Clear();
            }
            scroll = queuedScroll;
            queuedScroll = 0;
        }
    }

    internal static void Reset()
    {
        lock (gate)
        {
            queuedPosition = position = default;
            queuedHeld = queuedDown = queuedUp = held = down = up = false;
            queuedKeys.Clear();
            queuedText.Clear();
            Array.Clear(keysHeld); Array.Clear(keysDown); Array.Clear(keysUp);
            text = "";
            scroll = queuedScroll = 0;
            Array.Clear(queuedPads); Array.Clear(prevPadButtons);
            activePad = -1;
            padStick = default;
            padHeld = padDown = padUp = 0;
        }
    }
}

/// <summary>The window (or virtual screen) size in pixels, set by the host.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "screen size must be positive");
        width = w;
        height = h;
    }
}

/// <summary>Device vibration. The desktop host turns each request into a camera shake and gamepad rumble.</summary>
public static class Haptics
{
    /// <summary>Raised on every vibration request, on the main thread.</summary>
    public static event Action? Vibrated;

    public static int count { get; private set; }

    public static void Vibrate()
    {
        count++;
        Vibrated?.Invoke();
    }

    internal static void Reset() => count = 0;
}
