using R3;

namespace Korvalo.Engine;

/// <summary>
/// The one running scene: its objects, the per-type callback lists and the engine loop. Boot a scene, build its
/// content, then call <see cref="Frame"/> once per rendered frame.
/// </summary>
public sealed partial class Scene : IDisposable
{
    /// <summary>The scene the engine runs in this flow of execution (see <see cref="EngineContext"/>); game code
    /// reaches it implicitly through the static facades.</summary>
    public static Scene? Current => EngineContext.Current.scene;

    /// <summary>The class-level state this scene owns.</summary>
    public EngineContext Context => context;
    readonly EngineContext context;

    internal readonly List<GameObject> roots = new();
    readonly ComponentList updateList = new(ComponentList.Kind.Update);
    readonly ComponentList fixedList = new(ComponentList.Kind.Fixed);
    readonly ComponentList lateList = new(ComponentList.Kind.Late);
    readonly List<Component> pendingStart = new();
    readonly List<GameObject> deferredWake = new();
    readonly List<PendingDestroy> destroyQueue = new();
    int building;
    int fixedStepIndex;
    bool disposed;

    internal readonly RoutineRunner routines = new();
    internal readonly PhysicsWorld physics;
    /// <summary>Phase times of the fixed step, when a bench attached one.</summary>
    internal StepProfile? stepProfile;
    internal readonly TweenRunner tweens = new();
    internal readonly PointerEvents pointer = new();
    internal readonly FocusNavigation navigation;

    public PhysicsWorld Physics => physics;

    /// <summary>
    /// Nothing is ever drawn from this scene (a headless host): Update and LateUpdate of components marked
    /// <see cref="PresentationOnlyAttribute"/> are skipped, since their only output is the picture.
    /// </summary>
    public bool drawsNothing { get; set; }

    record struct PendingDestroy(GameObject? obj, Component? component, double due);

    Scene(EngineContext context)
    {
        this.context = context;
        context.scene = this;
        physics = new PhysicsWorld(this);
        navigation = new FocusNavigation(pointer);
    }

    /// <summary>
    /// Starts a new scene and makes it current in this flow of execution. The scene gets a fresh
    /// <see cref="EngineContext"/> (only the host settings carry over): game time starts at zero, the random
    /// sequence restarts from <paramref name="seed"/>, and the reactive library's frame and time providers run
    /// on this loop.
    /// </summary>
    public static Scene Boot(int seed = 0)
    {
        Current?.Dispose();
        var context = EngineContext.Renew();
        Random.InitState(seed);
        ReactiveBinding.Bind();
        return new Scene(context);
    }

    /// <summary>
    /// Runs the body with waking suspended: objects and components created inside it receive Awake and OnEnable
    /// only when it returns, after every field the body sets is in place (as when a scene file loads).
    /// </summary>
    public void Build(Action body)
    {
        building++;
        try { body(); }
        finally { EndBuild(); }
    }

    internal GameObject Build(Prefab template, Transform? parent)
    {
        building++;
        try
        {
            var root = template.Build();
            root.template = template;
            if (parent is not null) root.transform.SetParent(parent, false);
            return root;
        }
        finally { EndBuild(); }
    }

    void EndBuild()
    {
        if (--building > 0) return;
        // Wake in creation order; Activate skips what an earlier root's recursion already woke.
        for (int i = 0; i < deferredWake.Count; i++) Activate(deferredWake[i]);
        deferredWake.Clear();
    }

    /// <summary>
    /// One rendered frame. The order, written once here:
    /// <list type="number">
    /// <item>input is sampled (pointer down/held/up, keys, typed characters, gamepads); pointer events reach the
    /// widgets; the keyboard focus moves or presses (<see cref="FocusNavigation"/>);</item>
    /// <item>pending Start calls; fixed steps of <see cref="Time.fixedDeltaTime"/> while the accumulator allows
    /// (at most <see cref="Time.maximumFixedStepsPerFrame"/>): FixedUpdate of every active component, one physics
    /// step, then trigger and collision callbacks;</item>
    /// <item>pending Start calls; Update of every active component;</item>
    /// <item>frame timers of the reactive library, its game-time timers, routines waiting for a frame, for
    /// seconds or for a condition, then tweens;</item>
    /// <item>LateUpdate of every active component;</item>
    /// <item>the sound of the frame is mixed and handed to the audio sinks (when a mixer is attached); the host
    /// draws (<paramref name="draw"/>; nothing when headless);</item>
    /// <item>routines waiting for the end of the frame; deferred destroys; list compaction.</item>
    /// </list>
    /// While <see cref="Time.paused"/> (as it stood when the frame began): game time does not move (so no fixed steps), steps 3 and 5 update only
    /// components marked <see cref="RunWhilePausedAttribute"/>, and step 4 runs only the real-time tweens; the
    /// frame count, real time, input, pointer events, drawing and deferred destroys go on.
    /// While <see cref="drawsNothing"/>, steps 3 and 5 skip components marked <see cref="PresentationOnlyAttribute"/>.
    /// </summary>
    /// <param name="realDeltaSeconds">Real seconds since the previous frame.</param>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Scene));
        // The scene being run is the current one, whichever thread runs it.
        context.MakeCurrent();
        var time = context.time;
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        time.frameCount++;
        time.unscaledFrameDelta = realDeltaSeconds;
        time.unscaledGameTime += realDeltaSeconds;
        time.framePaused = time.paused;
        bool paused = time.framePaused;
        float dt = paused ? 0f : MathF.Min(realDeltaSeconds, time.maximumDeltaTime) * time.timeScale;
        time.frameDelta = dt;
        time.gameTime += dt;

        // 1. input
        Input.Sample();
        pointer.Process();
        navigation.Process();

        // 2. fixed steps
        FlushStarts();
        double step = time.fixedDeltaTime;
        int steps = 0;
        while (time.fixedGameTime + step <= time.gameTime + 1e-7)
        {
            if (steps == time.maximumFixedStepsPerFrame)
            {
                // Drop the backlog rather than spiral: the simulation falls behind game time for this frame.
                time.fixedGameTime = time.gameTime - (time.gameTime - time.fixedGameTime) % step;
                break;
            }
            time.fixedGameTime += step;
            FixedStep();
            steps++;
        }

        // 3. Start, Update
        FlushStarts();
        RunList(updateList);

        // 4. reactive timers, routines, tweens
        if (!paused)
        {
            context.reactive.frames.Advance();
            context.reactive.time.AdvanceTo(time.gameTime);
            routines.RunFrame();
        }
        tweens.Update(paused);

        // 5. LateUpdate
        RunList(lateList);

        // 6. sound, draw
        Audio.Render(realDeltaSeconds);
        draw?.Invoke();

        // 7. end of frame
        if (!paused) routines.RunEndOfFrame();
        ProcessDestroys();
        updateList.Compact();
        fixedList.Compact();
        lateList.Compact();
    }

    void FixedStep()
    {
        fixedStepIndex++;
        var time = context.time;
        time.inFixedStep = true;
        stepProfile?.Begin();
        try
        {
            var items = fixedList.items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c is null || !c.started || c.lastFixedStep == fixedStepIndex) continue;
                c.lastFixedStep = fixedStepIndex;
                try { c.InvokeFixedUpdate(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            stepProfile?.Lap(StepProfile.Phase.FixedUpdates);
            physics.Step(time.fixedDeltaTime);
        }
        finally { time.inFixedStep = false; }
    }

    void RunList(ComponentList list)
    {
        int frame = context.time.frameCount;
        var items = list.items;
        bool late = list.kind == ComponentList.Kind.Late;
        bool paused = context.time.framePaused;
        var skipped = drawsNothing ? Callbacks.PresentationOnly : Callbacks.None;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c is null || !c.started) continue;
            if (paused && (c.callbacks & Callbacks.WhilePaused) == 0) continue;
            if ((c.callbacks & skipped) != 0) continue;
            if (late)
            {
                if (c.lastLateFrame == frame) continue;
                c.lastLateFrame = frame;
                try { c.InvokeLateUpdate(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            else
            {
                if (c.lastUpdateFrame == frame) continue;
                c.lastUpdateFrame = frame;
                try { c.InvokeUpdate(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    void FlushStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.startPending = false;
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        pendingStart.Clear();
    }

    // ---- activation -------------------------------------------------------------------------------------

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void Activate(GameObject go)
    {
        if (building > 0) { deferredWake.Add(go); return; }
        if (go.activeInHierarchyFlag || go.destroyedFlag || !go.activeSelfFlag) return;
        var parent = go.transform.parent;
        if (parent is not null && !parent.gameObject.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            ActivateComponent(comps[i]);
            if (!go.activeInHierarchyFlag) return; // a callback deactivated it again
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            Activate(children[i].gameObject);
            if (!go.activeInHierarchyFlag) return;
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.InvokeAwake(); }
            catch (Exception e) { Debug.LogException(e); }
            if (c.destroyed || !c.gameObject.activeInHierarchyFlag) return;
        }
        if (c.enabled) EnableComponent(c);
    }

    int componentRoom;

    /// <summary>Counts a component in (+1, when added to an object) or out (-1, when destroyed).</summary>
    internal void Reserve(Component c, int change)
    {
        if (c is Transform) return;
        var cb = c.callbacks;
        if ((cb & Callbacks.Update) != 0) updateList.Reserve(change);
        if ((cb & Callbacks.FixedUpdate) != 0) fixedList.Reserve(change);
        if ((cb & Callbacks.LateUpdate) != 0) lateList.Reserve(change);
        componentRoom += change;
        if (change > 0 && pendingStart.Capacity < componentRoom) pendingStart.EnsureCapacity(componentRoom);
        if (change < 0) routines.Forget(c);
        RenderRegistry.Reserve(context.render, c, change);
    }

    internal void EnableComponent(Component c)
    {
        if (c.enableCalled || !c.awoken || c.destroyed || !c.gameObject.activeInHierarchyFlag) return;
        c.enableCalled = true;
        var cb = c.callbacks;
        if ((cb & Callbacks.Update) != 0) updateList.Add(c);
        if ((cb & Callbacks.FixedUpdate) != 0) fixedList.Add(c);
        if ((cb & Callbacks.LateUpdate) != 0) lateList.Add(c);
        if (!c.started && !c.startPending)
        {
            c.startPending = true;
            pendingStart.Add(c);
        }
        try { c.InvokeOnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        updateList.Remove(c);
        fixedList.Remove(c);
        lateList.Remove(c);
        try { c.InvokeOnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void Deactivate(GameObject go)
    {
        if (!go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            DisableComponent(c);
            routines.StopAll(c);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].gameObject);
    }

    // ---- destruction ------------------------------------------------------------------------------------

    internal void ScheduleDestroy(GameObject? go, Component? c, float delaySeconds)
    {
        if (delaySeconds <= 0f || !float.IsFinite(delaySeconds))
        {
            if (go is not null) go.destroyPending = true;
            if (c is not null) c.destroyQueued = true;
            destroyQueue.Add(new PendingDestroy(go, c, 0));
        }
        else destroyQueue.Add(new PendingDestroy(go, c, context.time.gameTime + delaySeconds));
    }

    void ProcessDestroys()
    {
        // Same tolerance as routine waits and tweens: float frame times may sum a hair short.
        double now = context.time.gameTime + 1e-5;
        int keep = 0;
        // Index loop: OnDestroy may queue more; those run in this same pass when due.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var d = destroyQueue[i];
            if (d.due > now)
            {
                destroyQueue[keep++] = d;
                continue;
            }
            if (d.obj is not null) DestroyNow(d.obj);
            else if (d.component is not null) DestroyComponentNow(d.component);
        }
        destroyQueue.RemoveRange(keep, destroyQueue.Count - keep);
    }

    void DestroyNow(GameObject go)
    {
        if (go.destroyedFlag) return;
        Deactivate(go);
        DestroyTree(go);
        var parent = go.transform.parent;
        if (parent is not null) parent.children.Remove(go.transform);
        else roots.Remove(go);
    }

    void DestroyTree(GameObject go)
    {
        go.destroyPending = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            routines.StopAll(c);
            Reserve(c, -1);
            if (c.awoken)
            {
                try { c.InvokeOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            c.EndLifetime();
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].gameObject);
        go.destroyedFlag = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DisableComponent(c);
        c.destroyed = true;
        routines.StopAll(c);
        Reserve(c, -1);
        if (c.awoken)
        {
            try { c.InvokeOnDestroy(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        c.EndLifetime();
        c.gameObject.components.Remove(c);
    }

    // ---- queries ----------------------------------------------------------------------------------------

    /// <summary>Appends every component of type T in the scene, depth first in hierarchy order.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The root objects, in order (read-only view).</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal GameObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var found = FindByName(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindByName(c.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Ends the scene: destroys every object and releases the physics world.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var r in roots.ToArray()) DestroyNow(r);
        destroyQueue.Clear();
        tweens.KillAll();
        physics.Dispose();
        disposed = true;
        context.End();
        if (context.scene == this) context.scene = null;
    }
}

/// <summary>A per-callback list that tolerates changes while it is walked: removals leave holes until the frame ends.</summary>
internal sealed class ComponentList
{
    public enum Kind { Update, Fixed, Late }

    public readonly Kind kind;
    public readonly List<Component?> items = new();
    int holes;

    public ComponentList(Kind kind) => this.kind = kind;

    ref int IndexOf(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateIndex;
            case Kind.Fixed: return ref c.fixedIndex;
            default: return ref c.lateIndex;
        }
    }

    // Room for every component of the scene that has this callback, counted while it exists: enabling one then
    // never grows the list (a pooled effect's first use in a busier match than any before did, mid-match).
    // Twice the room, for the holes a frame may leave before the list is compacted.
    int room;

    public void Reserve(int change)
    {
        room += change;
        if (change > 0 && items.Capacity < 2 * room) items.EnsureCapacity(2 * room);
    }

    public void Add(Component c)
    {
        ref int idx = ref IndexOf(c);
        if (idx >= 0) return;
        idx = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int idx = ref IndexOf(c);
        if (idx < 0) return;
        items[idx] = null;
        idx = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            IndexOf(c) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
