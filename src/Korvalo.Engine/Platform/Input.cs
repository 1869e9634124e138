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

/// <summary>
/// Input as the game sees it in a frame: the primary pointer (mouse button 0 or the first touch), keys and typed
/// text. Screen positions are pixels with the origin at the bottom-left and y pointing up. The host queues what
/// happened since the last frame; the loop samples it at the start of each frame, so a press and a release that
/// arrive within one frame are both seen.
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
            if (down) return true;
            foreach (var k in keysDown) if (k) return true;
            return false;
        }
    }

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

    internal static void Sample()
    {
        lock (gate)
        {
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
