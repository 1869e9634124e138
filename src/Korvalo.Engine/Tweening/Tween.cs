using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A running interpolation. Made by <see cref="To(Func{float}, Action{float}, float, float, object?)"/> and its
/// overloads, <see cref="DelayedCall"/> or the <c>DO…</c> methods on <see cref="Transform"/>, which hand out a
/// <see cref="TweenHandle"/>; the settings (<see cref="SetEase"/>, <see cref="SetDelay"/>, callbacks…) chain and take
/// effect before the first step.
/// <para>Timing. A tween counts game time (scaled and capped, as <see cref="Time.deltaTime"/>) from the moment it is
/// made, or real time with <see cref="SetUpdate"/>(true); it first moves on the frame after the one that made it, in
/// the tween pass of the routine phase (so a tween made inside a tween callback also starts on the next frame). The
/// start value is read when the delay is over. The last step writes exactly the end value, on the frame where the
/// elapsed time reaches delay + duration; then OnUpdate, OnComplete and OnKill run once each, in that order.</para>
/// <para>Pooling. Tween objects come from the scene's pool and go back to it once they ended, so starting one
/// allocates nothing once the pool has grown to the most tweens alive at once (callbacks are the caller's to cache).
/// A finished, killed or completed tween is inert: its handle may be kept and every call on it is harmless, also
/// after the object went to a newer tween. A <see cref="Sequence"/> is the exception: made whole, not pooled.</para>
/// <para>Ending. A tween linked to an object (automatically its target, or <see cref="SetLink"/>) or registered to
/// a component (<see cref="AddTo"/>) dies silently, without callbacks, once that object or component is destroyed;
/// an inactive object's tweens keep running. Exceptions in callbacks are logged and do not stop other tweens; a
/// getter or setter that throws kills its tween.</para>
/// </summary>
public class Tween
{
    /// <summary>Tolerance when comparing accumulated frame times with a duration, so float frame lengths that sum a
    /// hair short of the duration still finish on the expected frame.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal enum Kind : byte { Float, Vector2, Vector3, Color, Quaternion, Callback, Sequence }

    internal enum Property : byte { None, Position, LocalPosition, Scale, Rotation, LocalRotation }

    internal enum State : byte { Waiting, Running, Completed, Killed }

    internal TweenRunner? runner;
    internal State state;
    internal Kind kind;
    internal Property property;
    internal sbyte axis = -1;
    internal bool paused, unscaled, relative;
    internal int createdFrame;
    internal double elapsed;
    /// <summary>The sequence that drives this tween instead of the runner.</summary>
    internal Sequence? owner;
    /// <summary>Returns to the runner's pool once it left the list (every tween but a sequence).</summary>
    internal bool pooled;
    /// <summary>Counts the uses of a pooled tween object; a handle of an earlier use no longer matches.</summary>
    internal int generation;

    object? targetObject;
    Transform? transformTarget;
    Delegate? getter, setter;
    GameObject? linkObject;
    Component? linkComponent;
    /// <summary>The component the tween is registered to (<see cref="AddTo"/>).</summary>
    Component? holder;
    Vector4 endInput, startValue, endValue;
    Quaternion startRotation, endRotation;
    private protected Action? onUpdate;
    Action? onComplete, onKill;
    int loops = 1;
    LoopType loopType;

    private protected Tween(Kind kind, float duration, object? target) => Init(kind, duration, target);

    void Init(Kind kind, float duration, object? target)
    {
        this.kind = kind;
        this.duration = SanitizeSeconds(duration);
        targetObject = target;
        if (target is Component c) linkComponent = c;
        else if (target is GameObject go) linkObject = go;
    }

    /// <summary>Puts an ended pooled tween back to the state of a new one (nothing of its last use survives).</summary>
    internal void Recycle()
    {
        generation++;
        runner = null;
        state = State.Waiting;
        property = Property.None;
        axis = -1;
        paused = unscaled = relative = false;
        createdFrame = 0;
        elapsed = 0;
        owner = null;
        targetObject = null;
        transformTarget = null;
        getter = setter = null;
        linkObject = null;
        linkComponent = null;
        holder = null;
        endInput = startValue = endValue = default;
        startRotation = endRotation = default;
        onUpdate = onComplete = onKill = null;
        loops = 1;
        loopType = default;
        duration = 0f;
        delay = 0f;
        ease = Ease.OutQuad;
    }

    /// <summary>A tween from the scene's pool of ended ones, or a new one while the pool is empty.</summary>
    static Tween Make(Kind kind, float duration, object? target)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("no scene is running: boot one with Scene.Boot()");
        var t = scene.tweens.TakePooled();
        if (t is null) t = new Tween(kind, duration, target);
        else
        {
            // Reset only now, so that a handle of the ended use still reads its final state until the object is reused.
            t.Recycle();
            t.Init(kind, duration, target);
        }
        t.pooled = true;
        return t;
    }

    // ---- read-only state -------------------------------------------------------------------------------

    /// <summary>Seconds from start to end value, not counting the delay.</summary>
    public float duration { get; private protected set; }

    /// <summary>Seconds waited before the start value is read and the tween moves.</summary>
    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.OutQuad;

    /// <summary>Whether the end value is an offset from the start value.</summary>
    public bool isRelative => relative;

    /// <summary>Whether the tween counts real time instead of game time.</summary>
    public bool isUnscaled => unscaled;

    /// <summary>The object the tween was made for (its transform for the <c>DO…</c> methods), used by <see cref="Kill(object, bool)"/>.</summary>
    public object? target => targetObject;

    /// <summary>Seconds counted so far, delay included.</summary>
    public float elapsedSeconds => (float)elapsed;

    /// <summary>True until the tween completes or is killed (also while it is paused or still in its delay).</summary>
    public bool IsActive() => state is State.Waiting or State.Running;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying() => IsActive() && !paused;

    /// <summary>True once the tween reached its end (by itself, by <see cref="Complete"/> or Kill(true)).</summary>
    public bool IsComplete() => state == State.Completed;

    // ---- settings (chainable) --------------------------------------------------------------------------

    public Tween SetEase(Ease value)
    {
        if (IsActive()) ease = value;
        return this;
    }

    /// <summary>Sets the wait before the tween starts; ignored once it started.</summary>
    public Tween SetDelay(float seconds)
    {
        // A sequence placed its children by their length: that length is fixed once they joined.
        if (state == State.Waiting && owner is null) delay = SanitizeSeconds(seconds);
        return this;
    }

    /// <summary>Makes the end value an offset added to the start value; ignored once the tween started.</summary>
    public Tween SetRelative(bool isRelative = true)
    {
        if (state == State.Waiting) relative = isRelative;
        return this;
    }

    /// <summary>Counts real time (not scaled, not capped) instead of game time.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        unscaled = unscaledTime;
        return this;
    }

    /// <summary>Registers the tween to the component that started it: it dies silently, without callbacks, once that
    /// component is destroyed (alongside any link to an object).</summary>
    public Tween AddTo(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsActive()) holder = owner;
        return this;
    }

    /// <summary>Kills the tween silently once <paramref name="gameObject"/> is destroyed (replaces the automatic link to the target).</summary>
    public Tween SetLink(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (!IsActive()) return this;
        linkObject = gameObject;
        linkComponent = null;
        return this;
    }

    /// <summary>
    /// Repeats the tween <paramref name="count"/> times in all (-1: for ever, never completing). The delay runs
    /// once, before the first cycle; OnComplete runs after the last.
    /// </summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (state != State.Waiting || owner is not null || kind == Kind.Sequence) return this;
        // A zero-length tween cannot cycle: it ends on its first step.
        if (duration <= 0f) return this;
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (replaces an earlier callback).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (IsActive()) onComplete = callback;
        return this;
    }

    /// <summary>Runs after every step that wrote a value (replaces an earlier callback).</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (IsActive()) onUpdate = callback;
        return this;
    }

    /// <summary>Runs once when the tween ends, completed or killed, except when its linked object was destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (IsActive()) onKill = callback;
        return this;
    }

    // ---- control ----------------------------------------------------------------------------------------

    public Tween Pause()
    {
        if (IsActive()) paused = true;
        return this;
    }

    public Tween Play()
    {
        if (IsActive()) paused = false;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to the end value and runs OnUpdate and
    /// OnComplete; OnKill runs in both cases. Killing an ended tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive()) return;
        if (complete) Complete();
        else End(State.Killed, fireKill: true);
    }

    /// <summary>Jumps to the end value now (the start value is read first if the tween had not started), then runs
    /// OnUpdate, OnComplete and OnKill. An infinitely looping tween ends on its end value.</summary>
    public void Complete()
    {
        if (!IsActive()) return;
        if (IsLinkDestroyed()) { End(State.Killed, fireKill: false); return; }
        if (state == State.Waiting && !Begin()) return;
        Finish();
    }

    // ---- factories --------------------------------------------------------------------------------------

    /// <summary>
    /// Tweens a float through a getter and a setter. <paramref name="target"/> is optional: a component or game
    /// object links the tween (it dies with it), and any object lets <see cref="Kill(object, bool)"/> find it.
    /// The getter and setter are the caller's to keep (cached delegates), or each start allocates them anew.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        new(Generic(Kind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration, target));

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        new(Generic(Kind.Vector2, getter, setter, new Vector4(endValue, 0, 0), duration, target));

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        new(Generic(Kind.Vector3, getter, setter, new Vector4(endValue, 0), duration, target));

    /// <summary>Tweens a colour channel by channel (alpha included). Relative adds the end colour to the start.</summary>
    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        new(Generic(Kind.Color, getter, setter, endValue.ToVector4(), duration, target));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (through OnComplete; game
    /// time unless <see cref="SetUpdate"/>(true)): the call that belongs to an animation, timed with the tweens.</summary>
    public static TweenHandle DelayedCall(float delay, Action callback, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Make(Kind.Callback, 0f, target);
        t.delay = SanitizeSeconds(delay);
        t.onComplete = callback;
        Register(t);
        return new TweenHandle(t);
    }

    /// <summary>Kills every active tween made for <paramref name="target"/> (see <see cref="Kill(bool)"/>); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Scene.Current?.tweens.KillTarget(target, complete) ?? 0;
    }

    static Tween Generic(Kind kind, Delegate getter, Delegate setter, Vector4 end, float duration, object? target)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(kind, duration, target);
        t.getter = getter;
        t.setter = setter;
        t.endInput = end;
        Register(t);
        return t;
    }

    internal static TweenHandle ForTransform(Transform transform, Property property, int axis, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Make(Kind.Vector3, duration, transform);
        t.property = property;
        t.axis = (sbyte)axis;
        t.transformTarget = transform;
        t.endInput = end;
        Register(t);
        return new TweenHandle(t);
    }

    internal static TweenHandle ForRotation(Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Make(Kind.Quaternion, duration, transform);
        t.property = Property.Rotation;
        t.transformTarget = transform;
        t.endRotation = end;
        Register(t);
        return new TweenHandle(t);
    }

    /// <summary>An empty sequence: fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Register(s);
        return s;
    }

    static void Register(Tween t)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("no scene is running: boot one with Scene.Boot()");
        scene.tweens.Add(t);
    }

    static float SanitizeSeconds(float s) => float.IsFinite(s) && s > 0f ? s : 0f;

    // ---- stepping (called by the runner) --------------------------------------------------------------

    /// <summary>Delay plus all cycles; infinite for endless loops.</summary>
    internal double FullLength => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal bool IsLinkDestroyed() =>
        (linkComponent is not null && linkComponent.isDestroyed) || (linkObject is not null && linkObject.isDestroyed)
        || (holder is not null && holder.isDestroyed);

    /// <summary>Advances by <paramref name="dt"/> seconds and writes the value for the new time.</summary>
    internal void Advance(float dt)
    {
        elapsed += dt;
        Step();
    }

    /// <summary>Brings the tween to the state for <see cref="elapsed"/>: starts it, writes the value, finishes it.</summary>
    internal void Step()
    {
        if (IsLinkDestroyed()) { End(State.Killed, fireKill: false); return; }
        if (state == State.Waiting)
        {
            if (elapsed + TimeEpsilon < delay) return;
            if (!Begin()) return;
        }
        double local = elapsed - delay;
        if (kind == Kind.Sequence)
        {
            StepChildren(local);
            return;
        }
        if (loops > 0 && local + TimeEpsilon >= (double)duration * loops)
        {
            Finish();
            return;
        }
        float t;
        bool backward = false;
        if (duration <= 0f) t = 1f;
        else
        {
            double cycles = (local + TimeEpsilon) / duration;
            double cycle = Math.Floor(cycles);
            t = (float)Math.Clamp((local - cycle * duration) / duration, 0, 1);
            backward = loopType == LoopType.Yoyo && ((long)cycle & 1) == 1;
        }
        if (kind == Kind.Callback) return;
        float e = backward ? EaseFunctions.Evaluate(ease, 1f - t) : EaseFunctions.Evaluate(ease, t);
        if (!Write(e)) return;
        Invoke(onUpdate);
    }

    /// <summary>Reads the start value and settles the end value; false when the getter failed (the tween is then killed).</summary>
    bool Begin()
    {
        state = State.Running;
        if (kind is Kind.Callback or Kind.Sequence) return true;
        try
        {
            if (kind == Kind.Quaternion)
            {
                startRotation = transformTarget!.rotation;
                if (relative) endRotation = startRotation * endRotation;
                return true;
            }
            startValue = Read();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            End(State.Killed, fireKill: true);
            return false;
        }
        endValue = relative ? startValue + endInput : endInput;
        if (!relative && property is Property.Rotation or Property.LocalRotation) endValue = ShortestEuler(startValue, endValue);
        return true;
    }

    private protected void Finish()
    {
        if (kind == Kind.Sequence)
        {
            CompleteChildren();
            if (!IsActive()) return; // a child's callback killed the sequence
        }
        else if (kind != Kind.Callback)
        {
            if (!WriteExact()) return;
            Invoke(onUpdate);
            if (!IsActive()) return; // OnUpdate killed it
        }
        var complete = onComplete;
        var kill = onKill;
        End(State.Completed, fireKill: false);
        Invoke(complete);
        Invoke(kill);
    }

    internal void End(State final, bool fireKill)
    {
        if (!IsActive()) return;
        state = final;
        var kill = onKill;
        if (kind == Kind.Sequence && final == State.Killed) KillChildren(fireKill);
        runner?.Ended(this);
        runner = null;
        // Drop references so a kept handle does not keep its target alive.
        getter = setter = null;
        onComplete = onUpdate = onKill = null;
        transformTarget = null;
        linkObject = null;
        linkComponent = null;
        holder = null;
        if (fireKill) Invoke(kill);
    }

    private protected virtual void StepChildren(double local) { }
    private protected virtual void CompleteChildren() { }
    private protected virtual void KillChildren(bool fireKill) { }

    private protected static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- values -----------------------------------------------------------------------------------------

    Vector4 Read()
    {
        if (transformTarget is { } tr)
        {
            var v = TransformValue(tr);
            return axis >= 0 ? new Vector4(Axis(v, axis), 0, 0, 0) : new Vector4(v, 0);
        }
        return kind switch
        {
            Kind.Float => new Vector4(((Func<float>)getter!)(), 0, 0, 0),
            Kind.Vector2 => new Vector4(((Func<Vector2>)getter!)(), 0, 0),
            Kind.Vector3 => new Vector4(((Func<Vector3>)getter!)(), 0),
            _ => ((Func<Color>)getter!)().ToVector4(),
        };
    }

    bool Write(float e)
    {
        if (kind == Kind.Quaternion) return Set(Vector4.Zero, Quaternion.Slerp(startRotation, endRotation, e));
        return Set(startValue + (endValue - startValue) * e, default);
    }

    /// <summary>Writes the final value bit for bit: the end value, or the start value after an even number of yoyo
    /// cycles; an absolute rotation ends on the angles as given, not the short-way equivalent used on the way.</summary>
    bool WriteExact()
    {
        bool atStart = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        if (kind == Kind.Quaternion) return Set(Vector4.Zero, atStart ? startRotation : endRotation);
        if (atStart) return Set(startValue, default);
        bool euler = property is Property.Rotation or Property.LocalRotation;
        return Set(euler && !relative ? endInput : endValue, default);
    }

    /// <summary>Writes a value; a throwing setter is logged and kills the tween (false).</summary>
    bool Set(Vector4 v, Quaternion q)
    {
        try
        {
            if (transformTarget is { } tr)
            {
                if (kind == Kind.Quaternion) { tr.rotation = q; return true; }
                Vector3 value;
                if (axis >= 0)
                {
                    value = TransformValue(tr);
                    SetComponent(ref value, axis, v.X);
                }
                else value = new Vector3(v.X, v.Y, v.Z);
                SetTransformValue(tr, value);
                return true;
            }
            switch (kind)
            {
                case Kind.Float: ((Action<float>)setter!)(v.X); break;
                case Kind.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
                case Kind.Vector3: ((Action<Vector3>)setter!)(new Vector3(v.X, v.Y, v.Z)); break;
                default: ((Action<Color>)setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            End(State.Killed, fireKill: true);
            return false;
        }
    }

    Vector3 TransformValue(Transform tr) => property switch
    {
        Property.Position => tr.position,
        Property.LocalPosition => tr.localPosition,
        Property.Scale => tr.localScale,
        Property.Rotation => tr.eulerAngles,
        _ => tr.localEulerAngles,
    };

    void SetTransformValue(Transform tr, Vector3 v)
    {
        switch (property)
        {
            case Property.Position: tr.position = v; break;
            case Property.LocalPosition: tr.localPosition = v; break;
            case Property.Scale: tr.localScale = v; break;
            case Property.Rotation: tr.rotation = Quaternion.Euler(v); break;
            default: tr.localRotation = Quaternion.Euler(v); break;
        }
    }

    static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    static void SetComponent(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }

    /// <summary>Moves each end angle by whole turns so the rotation takes the short way (at most 180 degrees per axis).</summary>
    static Vector4 ShortestEuler(Vector4 start, Vector4 end) => new(
        start.X + Mathf.DeltaAngle(start.X, end.X),
        start.Y + Mathf.DeltaAngle(start.Y, end.Y),
        start.Z + Mathf.DeltaAngle(start.Z, end.Z),
        0);

    public override string ToString() => $"Tween({kind}, {duration} s, {ease}, {state})";
}
