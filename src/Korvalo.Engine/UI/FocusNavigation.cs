using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// Moves a keyboard focus over the widgets the player could press right now and presses the focused one, so
/// that every screen works without a pointer. Runs once per frame in the input phase, after the pointer events.
/// <para>
/// A widget takes part when it says it is focusable (<see cref="UIBehaviour.focusable"/>: an interactable
/// <see cref="Selectable"/>, or a carousel) and a click on its centre would reach it: so a screen under a modal
/// panel, a hidden one or one outside the window takes no part, and no screen has to register anything. The
/// order is the reading order: top to bottom, then left to right within a row.
/// </para>
/// <para>
/// Keys: the arrows, the D-pad and flicks of the pad's left stick move to the nearest widget that way (along the reading order when there is
/// none), repeating while held; Tab and Shift+Tab step through the reading order; Return, Space and the pad's A press; Backspace and
/// the pad's B press the back button of the screen (<see cref="Selectable.isBackButton"/>). Keys it uses are
/// consumed, so a press that resumes a game does not also throw. While a text field is edited the keys are the
/// field's. The first key after pointer use shows the focus again on the screen's default widget
/// (<see cref="Selectable.isDefaultFocus"/>) or the first in reading order; Return then also presses it. The
/// mark is shown until the pointer is pressed or moved.
/// </para>
/// </summary>
internal sealed class FocusNavigation
{
    /// <summary>Frames between looks for a widget to focus while the keyboard is in use and nothing can take it
    /// (a look walks the scene's widgets: cheap, but not for every frame of a match).</summary>
    const int RetryFrames = 4;
    /// <summary>Pointer movement (pixels) that hands the screen back to the pointer.</summary>
    const float PointerWakeDistance = 4f;

    readonly PointerEvents pointer;
    readonly List<UIBehaviour> all = new();
    readonly List<UIBehaviour> candidates = new();
    readonly List<Vector2> centres = new();
    readonly List<Vector2> sizes = new();
    UIBehaviour? focused;
    bool keyboardMode;
    // The focus was placed by the navigator, not moved by the player: a default widget that comes up later
    // (a result's main button after its animation) takes it over.
    bool placed;
    int nextRetryFrame;
    Vector2 lastPointer;
    bool hasLastPointer;
    // The pad's left stick flicked one way (1 up, 2 down, 3 left, 4 right) and not yet back near the centre.
    int stickHeld;
    // A held arrow or D-pad direction repeats its move, as held keys do in text: after a pause, then steadily.
    const float RepeatDelay = 0.4f;
    const float RepeatEvery = 0.12f;
    int repeatMove;
    float repeatIn;
    const float StickFlick = 0.6f;
    const float StickRest = 0.3f;

    public FocusNavigation(PointerEvents pointer) => this.pointer = pointer;

    public UIBehaviour? current => focused;

    /// <summary>The focus mark is to be drawn (keyboard or pad in use and a widget focused).</summary>
    public bool markVisible => keyboardMode && focused is not null;

    public void SetFocus(UIBehaviour? target)
    {
        focused = target;
        placed = false;
        if (target is not null) keyboardMode = true;
    }

    public void Process()
    {
        TrackPointer();
        if (EventSystem.isEditingText) return;

        int move = 0; // 1 up, 2 down, 3 left, 4 right, 5 next, 6 previous
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) move = 1;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) move = 2;
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) move = 3;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) move = 4;
        else if (Input.GetKeyDown(KeyCode.Tab))
            move = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 6 : 5;
        int flick = StickFlickThisFrame();
        if (move == 0) move = flick;
        move = Repeat(move);
        bool submitKey = Input.GetKeyDown(KeyCode.Return), submitSpace = Input.GetKeyDown(KeyCode.Space);
        bool submitPad = Input.GetGamepadButtonDown(GamepadButton.South);
        bool backKey = Input.GetKeyDown(KeyCode.Backspace), backPad = Input.GetGamepadButtonDown(GamepadButton.East);
        bool any = move != 0 || submitKey || submitSpace || submitPad || backKey || backPad;

        if (focused is not null && !StillFocusable(focused)) focused = null;
        if (!any)
        {
            // The keyboard is in use and the focus went away with its screen: find the next screen's widget.
            bool waiting = focused is null || (placed && focused is not Selectable { isDefaultFocus: true });
            if (keyboardMode && waiting && Time.frameCount >= nextRetryFrame) Acquire();
            return;
        }
        placed = false;

        if (backKey || backPad)
        {
            keyboardMode = true;
            Gather();
            var back = BackButton();
            if (back is null) return;
            focused = back;
            Consume(backKey, backPad, KeyCode.Backspace, GamepadButton.East);
            Submit(back);
            return;
        }

        bool wasShown = keyboardMode && focused is not null;
        keyboardMode = true;
        if (focused is null && !Acquire()) return;
        if (move != 0)
        {
            Input.ConsumeKeyDown(KeyCode.Tab);
            // The first key after pointer use only shows where the focus is.
            if (!wasShown) return;
            if (move <= 4 && focused!.InvokeNavigate(move)) return;
            Gather();
            focused = Move(move) ?? focused;
            return;
        }
        if (submitKey) Input.ConsumeKeyDown(KeyCode.Return);
        if (submitSpace) Input.ConsumeKeyDown(KeyCode.Space);
        if (submitPad) Input.ConsumeGamepadButtonDown(GamepadButton.South);
        Submit(focused!);
    }

    /// <summary>The move of a fresh press, else a repeat of the held direction when its time has come.</summary>
    int Repeat(int move)
    {
        if (move is >= 1 and <= 4)
        {
            repeatMove = move;
            repeatIn = RepeatDelay;
            return move;
        }
        if (move != 0 || repeatMove == 0) return move;
        if (!Held(repeatMove)) { repeatMove = 0; return 0; }
        repeatIn -= Time.unscaledDeltaTime;
        if (repeatIn > 0f) return 0;
        repeatIn += RepeatEvery;
        return repeatMove;
    }

    static bool Held(int move) => move switch
    {
        1 => Input.GetKey(KeyCode.UpArrow) || Input.GetGamepadButton(GamepadButton.DpadUp),
        2 => Input.GetKey(KeyCode.DownArrow) || Input.GetGamepadButton(GamepadButton.DpadDown),
        3 => Input.GetKey(KeyCode.LeftArrow) || Input.GetGamepadButton(GamepadButton.DpadLeft),
        _ => Input.GetKey(KeyCode.RightArrow) || Input.GetGamepadButton(GamepadButton.DpadRight),
    };

    /// <summary>A flick of the pad's left stick: a move once it leaves the centre one way, again only after it came back.</summary>
    int StickFlickThisFrame()
    {
        var s = Input.gamepadStick;
        float len = s.Length();
        if (len < StickRest) { stickHeld = 0; return 0; }
        if (len < StickFlick || stickHeld != 0) return 0;
        stickHeld = MathF.Abs(s.Y) >= MathF.Abs(s.X) ? (s.Y > 0f ? 1 : 2) : (s.X < 0f ? 3 : 4);
        return stickHeld;
    }

    void TrackPointer()
    {
        var p = Input.mousePosition;
        bool moved = hasLastPointer && Vector2.DistanceSquared(p, lastPointer) > PointerWakeDistance * PointerWakeDistance;
        lastPointer = p;
        hasLastPointer = true;
        if (Input.GetMouseButtonDown(0) || moved) keyboardMode = false;
    }

    static void Consume(bool key, bool pad, KeyCode k, GamepadButton b)
    {
        if (key) Input.ConsumeKeyDown(k);
        if (pad) Input.ConsumeGamepadButtonDown(b);
    }

    void Submit(UIBehaviour target)
    {
        try { target.InvokeSubmit(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Focuses the screen's default widget, else the first in reading order.</summary>
    bool Acquire()
    {
        Gather();
        nextRetryFrame = Time.frameCount + RetryFrames;
        if (candidates.Count == 0) { focused = null; return false; }
        placed = true;
        // The widget already focused stays unless a default has come up.
        if (focused is null || !candidates.Contains(focused)) focused = candidates[0];
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i] is Selectable { isDefaultFocus: true }) { focused = candidates[i]; break; }
        return true;
    }

    UIBehaviour? BackButton()
    {
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i] is Selectable { isBackButton: true }) return candidates[i];
        return null;
    }

    UIBehaviour? Move(int move)
    {
        int from = candidates.IndexOf(focused!);
        if (from < 0) return candidates.Count > 0 ? candidates[0] : null;
        int n = candidates.Count;
        if (move == 5) return candidates[(from + 1) % n];
        if (move == 6) return candidates[(from - 1 + n) % n];

        var dir = move switch { 1 => Vector2.UnitY, 2 => -Vector2.UnitY, 3 => -Vector2.UnitX, _ => Vector2.UnitX };
        var c = centres[from];
        bool vertical = dir.Y != 0f;
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (i == from) continue;
            var d = centres[i] - c;
            float along = Vector2.Dot(d, dir);
            // Within half the smaller extent along the move it is beside, not that way (the same row or column).
            float band = 0.5f * (vertical ? MathF.Min(sizes[from].Y, sizes[i].Y) : MathF.Min(sizes[from].X, sizes[i].X));
            if (along <= MathF.Max(band, 1f)) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Sideways distance counts double: the widget straight ahead wins over a nearer one off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) return candidates[best];
        // Nothing that way: on along the reading order, round the ends.
        return move is 2 or 4 ? candidates[(from + 1) % n] : candidates[(from - 1 + n) % n];
    }

    bool StillFocusable(UIBehaviour b) => b.isActiveAndEnabled && b.focusable && Reachable(b, out _, out _);

    /// <summary>Every widget that could take the focus now, in reading order, with its screen centre and size.</summary>
    internal List<UIBehaviour> Gather()
    {
        candidates.Clear();
        centres.Clear();
        sizes.Clear();
        all.Clear();
        Scene.Current?.FindObjectsOfType(all);
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.isActiveAndEnabled || !b.focusable || !Reachable(b, out var centre, out var size)) continue;
            // Insertion into reading order: a row is a band of half the smaller height.
            int j = candidates.Count;
            candidates.Add(b);
            centres.Add(centre);
            sizes.Add(size);
            while (j > 0 && ReadsBefore(centre, size, centres[j - 1], sizes[j - 1]))
            {
                candidates[j] = candidates[j - 1];
                centres[j] = centres[j - 1];
                sizes[j] = sizes[j - 1];
                j--;
            }
            candidates[j] = b;
            centres[j] = centre;
            sizes[j] = size;
        }
        all.Clear();
        return candidates;
    }

    static bool ReadsBefore(Vector2 a, Vector2 aSize, Vector2 b, Vector2 bSize)
    {
        float band = MathF.Min(aSize.Y, bSize.Y) * 0.5f;
        if (MathF.Abs(a.Y - b.Y) > band) return a.Y > b.Y;
        return a.X < b.X;
    }

    /// <summary>A click on the widget's centre would land on it (or on something inside it), and the centre is on screen.</summary>
    bool Reachable(UIBehaviour b, out Vector2 centre, out Vector2 size)
    {
        centre = size = default;
        if (b.transform is not RectTransform rt) return false;
        var canvas = Canvas.RootOf(rt);
        if (canvas is null) return false;
        float scale = canvas.scaleFactor;
        var bounds = rt.canvasQuad.bounds;
        centre = bounds.center * scale;
        size = bounds.size * scale;
        if (centre.X < 0f || centre.Y < 0f || centre.X > Screen.width || centre.Y > Screen.height) return false;
        var hit = pointer.Raycast(centre);
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, rt)) return true;
        return false;
    }
}
