using System.Runtime.CompilerServices;

namespace Korvalo.Engine;

/// <summary>
/// The state behind the engine's static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Random"/>,
/// <see cref="Audio"/>, the render lists, <see cref="Camera.main"/>, singletons, settings objects) and behind
/// the class-level state of game code (<see cref="Local{T}"/>). Each scene owns one; the facades reach the one
/// current in this flow of execution.
/// <para>
/// "Current" flows with the execution context: <see cref="Scene.Boot"/> and every <see cref="Scene.Frame"/>
/// make the scene's context current, and a thread or task started from there (an ad network's thread, a
/// process exit callback) keeps reaching that same context, so what it posts back lands in the scene that
/// started it. Two scenes run on two threads (parallel tests) never see each other's state. Code that runs
/// before any scene gets a context of its own on first use.
/// </para>
/// <para>
/// What the host configures (data directory, language, log sinks, clock, screen size, text measurer, URL
/// opener) lives in <see cref="HostSettings"/>: a scene booted takes over the host settings of the context it
/// was booted from, everything else starts afresh.
/// </para>
/// </summary>
public sealed class EngineContext
{
    static readonly AsyncLocal<EngineContext?> current = new(static change => onThread = change.CurrentValue);
    // Mirrors the flowing value on each thread (told of every change, also when a thread takes up another
    // flow), so that the facades' reads are a thread-static load.
    [ThreadStatic] static EngineContext? onThread;

    internal readonly HostSettings host;
    internal Scene? scene;
    readonly TypeSlots slots = new();
    List<Action>? endActions;

    // The facades read these on every frame: fields, not slots.
    internal readonly Time.State time = new();
    internal readonly Input.State input = new();
    internal readonly Random.State random = new();
    internal readonly RenderRegistry.Lists render = new();
    internal readonly ReactiveBinding.Providers reactive = new();

    EngineContext(HostSettings host) => this.host = host;

    /// <summary>The context of this flow of execution (made on first use when none is).</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => onThread ?? StartDefault();
    }

    static EngineContext StartDefault()
    {
        var c = new EngineContext(new HostSettings());
        current.Value = c;
        return c;
    }

    /// <summary>
    /// Makes a fresh context current in this flow, keeping the host settings of the one current now: everything
    /// class-level starts again as in a new process with the same command line (what a boot does).
    /// </summary>
    public static EngineContext Renew()
    {
        var c = new EngineContext(Current.host);
        current.Value = c;
        return c;
    }

    /// <summary>Makes this context current in this flow (a no-op when it already is).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(onThread, this)) current.Value = this;
    }

    /// <summary>The scene that owns this context, while it runs.</summary>
    public Scene? Scene => scene;

    /// <summary>
    /// Runs <paramref name="action"/> when the scene that owns this context ends: for what lives outside the
    /// scene's objects, such as a thread of its own.
    /// </summary>
    public void OnEnd(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (this) (endActions ??= new()).Add(action);
    }

    internal void End()
    {
        List<Action>? actions;
        lock (this)
        {
            actions = endActions;
            endActions = null;
        }
        if (actions is null) return;
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The context's one instance of <typeparamref name="T"/>, made on first use: class-level state of
    /// game code that belongs to a scene (a new boot gets a new instance).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Local<T>() where T : class, new() => Current.Get<T>();

    /// <summary>This context's one instance of <typeparamref name="T"/>, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new() => slots.Get<T>();
}

/// <summary>One instance per type, made on first use; every table shares one numbering of the types.</summary>
internal sealed class TypeSlots
{
    static int slotCount;
    object?[] slots = [];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.index;
        var s = slots;
        if ((uint)i < (uint)s.Length && s[i] is { } v) return Unsafe.As<T>(v);
        return Make<T>(i);
    }

    T Make<T>(int i) where T : class, new()
    {
        // Another thread of this scene (its ad network) may reach a slot first at the same time.
        lock (this)
        {
            var s = slots;
            if (i < s.Length && s[i] is T existing) return existing;
            if (i >= s.Length)
            {
                var grown = new object?[Math.Max(i + 1, s.Length * 2)];
                Array.Copy(s, grown, s.Length);
                s = grown;
            }
            var made = new T();
            s[i] = made;
            slots = s;
            return made;
        }
    }

    static class Slot<T>
    {
        internal static readonly int index = Interlocked.Increment(ref slotCount) - 1;
    }
}

/// <summary>
/// What the host configures for the process it runs (in tests: for the test that runs): kept when a new scene
/// boots from the context that holds it.
/// </summary>
public sealed class HostSettings
{
    readonly TypeSlots slots = new();

    /// <summary>The host settings of the current context.</summary>
    public static HostSettings Current => EngineContext.Current.host;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>() where T : class, new() => slots.Get<T>();
}
