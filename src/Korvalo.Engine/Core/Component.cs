using System.Collections;
using System.Reflection;

namespace Korvalo.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Lifecycle, in the order a component sees it:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component is added to an active object, or when its object first becomes
/// active in the hierarchy.</item>
/// <item><c>OnEnable</c>: each time it becomes enabled while its object is active in the hierarchy.</item>
/// <item><c>Start</c>: once, before its first <c>FixedUpdate</c> or <c>Update</c>, at the next start point of
/// the loop (so an object created mid-frame starts at the next point, never in the middle of a list).</item>
/// <item><c>FixedUpdate</c> (each physics step, then the trigger and collision callbacks), <c>Update</c> (each
/// frame), <c>LateUpdate</c> (each frame, after routines, timers and tweens) while enabled and active.</item>
/// <item><c>OnDisable</c>: when disabled, deactivated or destroyed while enabled.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which it or its object was destroyed, if it had
/// awoken.</item>
/// </list>
/// Only callbacks a type overrides are called; the set is found once per type. An exception in a callback is
/// logged and does not stop the loop. Frame order: <see cref="Scene.Frame"/>.
/// <para>Lifetime. What a component starts ends with it: its routines (<see cref="StartCoroutine(IEnumerator)"/>)
/// by construction; stream subscriptions, and handlers it adds to other objects' events (through
/// <c>Disposable.Create(() => x.Event -= handler)</c>), registered with <c>.AddTo(this)</c>; tweens with
/// <see cref="TweenHandle.AddTo"/>(this). The lifetime ends when the component is destroyed (with its object or
/// alone), right after its OnDestroy; what is registered to an already destroyed component is disposed at once.
/// Routines also stop when the object goes inactive; subscriptions and tweens do not.</para>
/// <para>Later. One form per need, all on the main thread and on game time unless said, so seeded runs replay:
/// <list type="bullet">
/// <item>a reaction to a stream some frames or seconds after it: the stream's <c>DelayFrame(n)</c> or
/// <c>Delay(seconds)</c> (<c>Observable.TimerFrame(n)</c> without a stream), subscribed and registered to the
/// component; it fires in the timer pass of the frame and survives the object going inactive;</item>
/// <item>steps over time, waits for seconds, a frame or a condition: a routine of the component
/// (<c>RunAfter</c> for a single call after seconds, from code that has no routine of its own);</item>
/// <item>motion that starts later, or a call that belongs to an animation (after it, or in real time while the
/// game is paused): the tween's <see cref="TweenHandle.SetDelay"/>, a <see cref="Sequence"/> or
/// <see cref="Tween.DelayedCall"/>;</item>
/// <item>an object that disappears later: <see cref="Destroy(GameObject?, float)"/> with a delay.</item>
/// </list>
/// Count frames where the order of a frame matters (the frame after a state change), seconds for whatever a
/// player sees as a duration. Nothing reads the wall clock.</para>
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool enabledSelf = true;

    internal bool awoken, started, enableCalled, destroyed, startPending, destroyQueued;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;
    internal int lastUpdateFrame = -1, lastFixedStep = -1, lastLateFrame = -1;
    internal List<Coroutine>? routines;
    internal int handlesMade; // routine handles made for this component (room kept in the scene's runner)
    internal readonly Callbacks callbacks;
    List<IDisposable>? owned;
    bool lifetimeEnded;

    protected Component() => callbacks = CallbackTable.For(GetType());

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go) => owner = go;
    internal GameObject? attachedTo => owner;

    /// <summary>Whether the component's callbacks run; switching fires OnEnable/OnDisable when the object is active.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is null || destroyed) return;
            if (value && owner.activeInHierarchy) owner.scene.EnableComponent(this);
            else if (!value) owner.scene.DisableComponent(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && owner is { activeInHierarchy: true };

    /// <summary>True once the component or its object was destroyed (or is about to be at the end of the frame).</summary>
    public bool isDestroyed => destroyed || destroyQueued || owner is null || owner.isDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Starts a timed routine; its first step runs now. Fails on an inactive object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => StartCoroutine(routine, null);

    /// <summary>
    /// Starts a timed routine under a handle this component had from an earlier routine that has ended and that
    /// nothing else holds any more: the handle is reused, so starting allocates nothing (routines started on
    /// every shot or hit). A handle still running, or one the runner has not yet let go of, is left alone and a
    /// new one is made.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (isDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed component {GetType().Name}");
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a routine: game object '{gameObject.name}' is inactive");
        return gameObject.scene.routines.Start(this, routine, reuse);
    }

    /// <summary>Stops a routine started by this component; a stopped or null handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    /// <summary>
    /// Ties <paramref name="disposable"/> (a subscription) to this component's lifetime: it is disposed when the
    /// component is destroyed, or at once if it already was. Usually written <c>.AddTo(this)</c>.
    /// </summary>
    public void Own(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        if (lifetimeEnded) disposable.Dispose();
        else (owned ??= new List<IDisposable>(4)).Add(disposable);
    }

    /// <summary>Things registered to the lifetime and not yet disposed.</summary>
    internal int OwnedCount => owned?.Count ?? 0;

    /// <summary>Ends the lifetime: what was registered is disposed, in order (one that throws is logged and the
    /// rest still go); anything registered later is disposed at once.</summary>
    internal void EndLifetime()
    {
        lifetimeEnded = true;
        var list = owned;
        if (list is null) return;
        owned = null;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => GameObject.Destroy(obj, delaySeconds);
    public static void Destroy(Component? component, float delaySeconds = 0f) => GameObject.Destroy(component, delaySeconds);
    public static GameObject Instantiate(Prefab template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static T Instantiate<T>(Prefab<T> template, Transform? parent = null) where T : Component => GameObject.Instantiate(template, parent);
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => GameObject.Instantiate(original, parent);

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}

/// <summary>The component's Update and LateUpdate run while the game is paused (<see cref="Time.paused"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunWhilePausedAttribute : Attribute;

/// <summary>
/// The component's Update and LateUpdate change only what is drawn (no state anything else reads, no random
/// draws): a scene that draws nothing (<see cref="Scene.drawsNothing"/>, a headless run) skips them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PresentationOnlyAttribute : Attribute;

[Flags]
internal enum Callbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
    Collision = 16,
    WhilePaused = 32,
    PresentationOnly = 64,
}

/// <summary>Which loop callbacks a component type overrides, found once per type.</summary>
internal static class CallbackTable
{
    static readonly Dictionary<Type, Callbacks> table = new();
    static readonly object gate = new();

    public static Callbacks For(Type t)
    {
        lock (gate)
        {
            if (table.TryGetValue(t, out var c)) return c;
            c = Callbacks.None;
            if (Overrides(t, "Update")) c |= Callbacks.Update;
            if (Overrides(t, "FixedUpdate")) c |= Callbacks.FixedUpdate;
            if (Overrides(t, "LateUpdate")) c |= Callbacks.LateUpdate;
            if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit")) c |= Callbacks.Trigger;
            if (Overrides(t, "OnCollisionEnter")) c |= Callbacks.Collision;
            if (t.IsDefined(typeof(RunWhilePausedAttribute), true)) c |= Callbacks.WhilePaused;
            if (t.IsDefined(typeof(PresentationOnlyAttribute), true)) c |= Callbacks.PresentationOnly;
            table[t] = c;
            return c;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
