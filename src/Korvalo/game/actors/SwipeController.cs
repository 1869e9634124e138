/// <summary>
/// The player's virtual stick, moved by the drag itself: each frame the pointer's movement is added to the stick,
/// lifting the finger zeroes it. Screen right is world +x, screen up world +z.
/// <para>
/// The keyboard and a gamepad move the same stick in the same screen frame. Held steering keys (WASD, the
/// arrows, the D-pad) set it to full length in one of eight directions, and holding them is holding the finger
/// down; the pad's left stick sets it to the stick's own direction and length once outside the dead zone.
/// Letting go of every key, or the pad stick returning to the centre, is the release: the stick is zeroed and
/// <see cref="released"/> answers true for that frame, after <see cref="releaseGrace"/> seconds without a key so
/// that moving from one key to the next is no release. Space and the pad's A ask for a throw at once.
/// </para>
/// </summary>
public sealed class SwipeController : ISnowBallInput
{
    /// <summary>Stick units per screen pixel: 100 px of drag turn the stick fully.</summary>
    public float sensitivity = 0.01f;

    /// <summary>Seconds of game time with no steering key held before the keys count as let go (about 7 frames:
    /// a finger moving from one key to the next lifts for one or two).</summary>
    public float releaseGrace = 0.12f;

    /// <summary>Pad stick length below which the stick counts as centred (worn pads rest up to about 0.15 off).</summary>
    public float padDeadZone = 0.2f;

    Vector2 prevPos;
    Vector2 currentPos;

    enum Hold { None, Pointer, Keys, Pad }
    Hold holding;
    float keysUpFor;
    int polledFrame = -1;
    bool releasedNow, throwNow;

    /// <summary>The stick was let go this frame: the finger lifted after a press this stick saw, the keys were let
    /// go (after the grace) or the pad stick came back to the centre.</summary>
    public bool released { get { Poll(); return releasedNow; } }

    /// <summary>Space or the pad's A went down this frame.</summary>
    public bool throwPressed { get { Poll(); return throwNow; } }

    protected override void Update() => Poll();

    /// <summary>Reads this frame's input once, whoever asks first (the stick's own update or the shooter).</summary>
    void Poll()
    {
        int frame = Time.frameCount;
        if (polledFrame == frame) return;
        polledFrame = frame;
        releasedNow = false;

        // 1. The pointer, as the drag has always worked.
        if (Input.GetMouseButtonDown(0))
        {
            prevPos = currentPos = Input.mousePosition;
            holding = Hold.Pointer;
        }
        if (Input.GetMouseButton(0))
        {
            prevPos = currentPos;
            currentPos = Input.mousePosition;
        }
        if (Input.GetMouseButtonUp(0))
        {
            prevPos = currentPos;
            Direction = Vector3.Zero;
            // Only a press this stick saw is a release: one that began on a pause menu throws nothing.
            if (holding == Hold.Pointer) { releasedNow = true; holding = Hold.None; }
        }
        var delta = currentPos - prevPos;
        Direction += new Vector3(delta.X, 0f, delta.Y) * sensitivity;

        // 2. Keys and the D-pad, then the pad stick; typing a name steers nothing.
        bool typing = EventSystem.isEditingText;
        throwNow = !typing && (Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.South));
        bool anyKey = false;
        var keys = typing ? Vector2.Zero : KeyVector(out anyKey);
        var stick = Input.gamepadStick;
        bool stickOut = stick.LengthSquared() >= padDeadZone * padDeadZone;

        if (anyKey)
        {
            holding = Hold.Keys;
            keysUpFor = 0f;
            Direction = keys == Vector2.Zero ? Vector3.Zero : Vector3.Normalize(new Vector3(keys.X, 0f, keys.Y));
        }
        else if (stickOut)
        {
            holding = Hold.Pad;
            keysUpFor = 0f;
            Direction = new Vector3(stick.X, 0f, stick.Y);
        }
        else if (holding is Hold.Keys or Hold.Pad && Input.GetMouseButton(0))
        {
            // Keys let go under a held finger: the drag goes on from the stick as it is.
            holding = Hold.Pointer;
        }
        else if (holding is Hold.Keys or Hold.Pad)
        {
            // The stick keeps its last value through the grace.
            keysUpFor += Time.deltaTime;
            if (keysUpFor >= releaseGrace - 1e-5f)
            {
                Direction = Vector3.Zero;
                holding = Hold.None;
                releasedNow = true;
            }
        }
    }

    /// <summary>The held steering keys and D-pad as a screen vector of -1, 0 or 1 per axis.</summary>
    static Vector2 KeyVector(out bool any)
    {
        bool right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) || Input.GetGamepadButton(GamepadButton.DpadRight);
        bool left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) || Input.GetGamepadButton(GamepadButton.DpadLeft);
        bool up = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) || Input.GetGamepadButton(GamepadButton.DpadUp);
        bool down = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) || Input.GetGamepadButton(GamepadButton.DpadDown);
        any = right || left || up || down;
        return new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
    }
}
