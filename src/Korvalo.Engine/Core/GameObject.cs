namespace Korvalo.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, one <see cref="Transform"/> and a list of components.
/// Created objects join the current scene as roots.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool destroyPending;
    internal bool destroyedFlag;
    string tagValue = "Untagged";

    public string name { get; set; }
    public Scene scene { get; }
    public Transform transform { get; }

    /// <summary>The template this object was instantiated from, if any (copies of an instance go through it).</summary>
    public Prefab? template { get; internal set; }

    public GameObject(string name = "GameObject") : this(name, null, static go => new Transform(go)) { }

    public GameObject(string name, Transform? parent) : this(name, parent, static go => new Transform(go)) { }

    /// <summary>Creates an object whose transform is made by <paramref name="makeTransform"/> (e.g. a rectangle transform).</summary>
    public GameObject(string name, Transform? parent, Func<GameObject, Transform> makeTransform)
    {
        this.name = name;
        scene = Scene.Current ?? throw new InvalidOperationException("no scene is running: boot one with Scene.Boot()");
        transform = makeTransform(this);
        if (transform.OwnerObject != this) throw new InvalidOperationException("the transform must belong to the new object");
        transform.Attach(this);
        components.Add(transform);
        scene.AddRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
        else scene.Activate(this);
    }

    public string tag
    {
        get => tagValue;
        set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => tagValue == t;

    /// <summary>Layer index, 0..31 (see <see cref="LayerMask"/>).</summary>
    public int layer
    {
        get;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), value, "layers are 0..31");
            if (field == value) return;
            field = value;
            // Queries keep a note of which layers rigid bodies use.
            scene?.physics.LayerChanged();
        }
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;
    public bool isDestroyed => destroyPending || destroyedFlag;

    /// <summary>Activates or deactivates the object; children follow through activeInHierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyedFlag) return;
        activeSelfFlag = value;
        if (value) scene.Activate(this);
        else scene.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already created component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (destroyedFlag) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{name}'");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        scene.Reserve(c, 1);
        if (activeInHierarchyFlag) scene.ActivateComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends components of type T of this object and its descendants, depth first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        GetComponents(results);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the frame, or after
    /// <paramref name="delaySeconds"/> of game time. Destroying twice, or a null, is harmless.
    /// </summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        obj.scene.ScheduleDestroy(obj, null, delaySeconds);
    }

    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.isDestroyed) return;
        if (component is Transform t) { Destroy(t.gameObject, delaySeconds); return; }
        component.gameObject.scene.ScheduleDestroy(null, component, delaySeconds);
    }

    /// <summary>Builds a fresh hierarchy from a template under <paramref name="parent"/>; its components wake once it is built.</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = Scene.Current ?? throw new InvalidOperationException("no scene is running");
        return scene.Build(template, parent);
    }

    public static T Instantiate<T>(Prefab<T> template, Transform? parent = null) where T : Component =>
        Instantiate((Prefab)template, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template '{template.name}' built no {typeof(T).Name}");

    /// <summary>Copies an instance by building its template again.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var t = original.template ?? throw new InvalidOperationException($"'{original.name}' was not built from a template and cannot be copied");
        return Instantiate(t, parent);
    }

    /// <summary>Finds an active root-level or nested object by name (slow: for start-up wiring only).</summary>
    public static GameObject? Find(string name) => Scene.Current?.FindByName(name);

    public override string ToString() => name;
}

/// <summary>Named layers, 0..31. Names get indices on first use, in the order the scene defines them.</summary>
public static class LayerMask
{
    sealed class Names
    {
        public readonly string?[] names = new string?[32];

        public Names()
        {
            names[0] = "Default";
            names[5] = "UI";
        }
    }

    /// <summary>The index of a named layer, defining it when new; -1 when all 32 are taken.</summary>
    public static int NameToLayer(string layerName)
    {
        var names = EngineContext.Local<Names>().names;
        int free = -1;
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == layerName) return i;
            if (names[i] is null && free < 0 && i >= 8) free = i;
        }
        if (free < 0) return -1;
        names[free] = layerName;
        return free;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? EngineContext.Local<Names>().names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
