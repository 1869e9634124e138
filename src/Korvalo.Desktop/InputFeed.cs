using System.Numerics;
using System.Text;
using Korvalo.Engine;
using Raylib_cs;
using PadButton = Korvalo.Engine.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Korvalo.Desktop;

/// <summary>
/// Hands what the window saw since the last frame to the engine's input queue: the primary pointer (the first
/// touch when there is one, else the left mouse button), mapped keys, typed text and every gamepad slot (polled
/// each frame, so a pad plugged in or out mid-game is seen at once).
/// </summary>
internal sealed class InputFeed
{
    static readonly (KeyboardKey key, KeyCode code)[] keys = BuildKeyTable();
    // Keys whose auto-repeat reaches the game (text editing).
    static readonly (RlPad pad, PadButton button)[] padButtons =
    [
        (RlPad.RightFaceDown, PadButton.South), (RlPad.RightFaceRight, PadButton.East),
        (RlPad.RightFaceLeft, PadButton.West), (RlPad.RightFaceUp, PadButton.North),
        (RlPad.MiddleRight, PadButton.Start), (RlPad.MiddleLeft, PadButton.Select),
        (RlPad.LeftFaceUp, PadButton.DpadUp), (RlPad.LeftFaceDown, PadButton.DpadDown),
        (RlPad.LeftFaceLeft, PadButton.DpadLeft), (RlPad.LeftFaceRight, PadButton.DpadRight),
        (RlPad.LeftTrigger1, PadButton.LeftShoulder), (RlPad.RightTrigger1, PadButton.RightShoulder),
    ];
    static readonly KeyboardKey[] repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    readonly char[] text = new char[64];
    // Indexed by KeyboardKey: pressed since the last frame, by the window's queue.
    readonly bool[] queuedPress = new bool[512];
    bool touching;
    MissedClicks missedClicks;

    /// <summary>The X server's own count of clicks, where there is one (see <see cref="RawButtons"/>).</summary>
    public RawButtons? rawButtons { get; set; }

    /// <summary>Set when F11 or Alt+Enter was pressed this frame, however short the press.</summary>
    public bool fullscreenPressed { get; private set; }

    public void Feed(int renderWidth, int renderHeight)
    {
        float sx = Raylib.GetScreenWidth() > 0 ? renderWidth / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? renderHeight / (float)Raylib.GetScreenHeight() : 1f;

        if (Raylib.GetTouchPointCount() > 0)
        {
            var p = ToEngine(Raylib.GetTouchPosition(0), sx, sy, renderHeight);
            if (!touching) Input.QueuePointerDown(p); else Input.QueuePointerMove(p);
            touching = true;
        }
        else
        {
            var p = ToEngine(Raylib.GetMousePosition(), sx, sy, renderHeight);
            if (touching)
            {
                Input.QueuePointerUp(p);
                touching = false;
            }
            else
            {
                bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
                bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
                var (rawPresses, rawReleases) = rawButtons?.Poll() ?? (0, 0);
                bool missed = missedClicks.Update(rawPresses, rawReleases, pressed || released || Raylib.IsMouseButtonDown(MouseButton.Left));
                if (pressed) Input.QueuePointerDown(p);
                else if (released) Input.QueuePointerUp(p);
                else if (missed && Raylib.IsCursorOnScreen())
                {
                    Input.QueuePointerDown(p);
                    Input.QueuePointerUp(p);
                }
                else Input.QueuePointerMove(p);
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.QueueScroll(wheel);

        // A key pressed and released between two frames (a quick tap, or a slow frame) changes no key state, so
        // IsKeyPressed misses it; the window's queue of presses still holds it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)queuedPress.Length) queuedPress[k] = true;
        // A quick Alt+Enter may be over before the frame: Alt counts as held when it is down, was pressed since
        // the last frame, or was let go since (it was down when Enter came in the same poll).
        bool alt = AltHeld(KeyboardKey.LeftAlt) || AltHeld(KeyboardKey.RightAlt);
        bool enter = queuedPress[(int)KeyboardKey.Enter] || queuedPress[(int)KeyboardKey.KpEnter] || Raylib.IsKeyPressed(KeyboardKey.Enter);
        fullscreenPressed = queuedPress[(int)KeyboardKey.F11] || Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter);
        foreach (var (key, code) in keys)
        {
            int i = (int)key;
            // Alt+Enter is the window's: the Return in it presses no focused button.
            if (alt && enter && code == KeyCode.Return) continue;
            var (down, up) = KeyEdges(queuedPress[i], Raylib.IsKeyPressed(key), Raylib.IsKeyReleased(key), Raylib.IsKeyDown(key));
            if (down) Input.QueueKey(code, true);
            if (up) Input.QueueKey(code, false);
        }
        Array.Clear(queuedPress);
        foreach (var key in repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(key)) continue;
            var code = Map(key);
            Input.QueueKey(code, false);
            Input.QueueKey(code, true);
        }

        FeedGamepads();

        int n = 0;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            n = AppendCodepoint(text, n, cp);
        if (n > 0) Input.QueueText(new string(text, 0, n));
    }

    static void FeedGamepads()
    {
        for (int slot = 0; slot < Input.MaxGamepads; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot))
            {
                Input.QueueGamepad(slot, false, default, 0);
                continue;
            }
            uint mask = 0;
            foreach (var (pad, button) in padButtons)
                if (Raylib.IsGamepadButtonDown(slot, pad)) mask |= Input.ButtonBit(button);
            var stick = PadStick(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
            Input.QueueGamepad(slot, true, stick, mask);
        }
    }

    /// <summary>The pad's axes (y down) as the engine's stick (y up), at most length 1; a broken axis reads 0.</summary>
    public static Vector2 PadStick(float x, float y)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        var v = new Vector2(x, -y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    bool AltHeld(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key) || queuedPress[(int)key];

    /// <summary>Window pixels (origin top-left, y down, in window units) to engine screen pixels (origin
    /// bottom-left, y up, in framebuffer pixels).</summary>
    public static Vector2 ToEngine(Vector2 window, float scaleX, float scaleY, int renderHeight) =>
        new(window.X * scaleX, renderHeight - window.Y * scaleY);

    /// <summary>Appends a Unicode code point as UTF-16 (two chars beyond the basic plane); invalid code points
    /// and those that do not fit are skipped. Returns the new length.</summary>
    public static int AppendCodepoint(Span<char> buffer, int length, int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune)) return length;
        if (length + rune.Utf16SequenceLength > buffer.Length) return length;
        return length + rune.EncodeToUtf16(buffer[length..]);
    }

    /// <summary>What to queue for one key this frame: a press seen in the queue or as an edge goes down, and comes
    /// up again in the same frame when the key is no longer held; otherwise a release edge goes up.</summary>
    public static (bool down, bool up) KeyEdges(bool queued, bool pressedEdge, bool releasedEdge, bool heldNow)
    {
        if (queued || pressedEdge) return (true, !heldNow);
        return (false, releasedEdge);
    }

    public static KeyCode Map(KeyboardKey key)
    {
        foreach (var (k, c) in keys)
            if (k == key) return c;
        return KeyCode.None;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        return list.ToArray();
    }
}
