using System.Reflection;

namespace Velmora.RemoteConfig;

/// <summary>
/// Collects the remote configuration bindings of the scene's components, hands their defaults to the service and
/// copies the service's values into the bound members. Registration runs once, when the game starts.
/// </summary>
public sealed class RemoteConfigManager : SettingsObject<RemoteConfigManager>
{
    readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, RemoteConfigBinding> remoteConfigBindings = new(StringComparer.Ordinal);
    readonly Dictionary<Type, RemoteConfigMemberInfoPackage?> remoteConfigMemberInfoPerType = new();
    readonly List<Component> componentBuffer = new();
    bool isInitialized;

    /// <summary>The service the bindings read; the game's own file-backed one unless the asset sets another.</summary>
    public IRemoteConfigService service = new FileRemoteConfigService();

    /// <summary>Log each binding made and each value applied (info lines) in development builds.</summary>
    public bool showsDebugLog;

    public bool IsInitialized => isInitialized;

    /// <summary>Key → default registered for it (the first one registered).</summary>
    public IReadOnlyDictionary<string, object> Defaults => defaults;

    /// <summary>Key → binding.</summary>
    public IReadOnlyDictionary<string, RemoteConfigBinding> RemoteConfigBindings => remoteConfigBindings;

    protected override void Init() => isInitialized = true;

    /// <summary>Registers the bindings of the running scene (see <see cref="RegisterRemoteConfigValuesInScene"/>).</summary>
    public void RegisterRemoteConfigValuesInCurrentScene()
    {
        var scene = Scene.Current;
        if (scene is null)
        {
            Debug.LogWarning("remote config: no scene is running; nothing registered");
            return;
        }
        RegisterRemoteConfigValuesInScene(scene);
    }

    /// <summary>
    /// Makes a binding for every marked member of every component of the scene whose type is marked (inactive
    /// ones included), registers the defaults with the service, then fetches and applies the remote values.
    /// </summary>
    public void RegisterRemoteConfigValuesInScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        MakeBindings(scene);
        SetDefaults();
        ApplyRemoteValues();
    }

    /// <summary>Enters every binding's default (each key once) and hands the defaults to the service.</summary>
    public void SetDefaults()
    {
        foreach (var binding in remoteConfigBindings.Values) binding.RegisterSelfWith(defaults);
        service.SetDefaults(defaults);
    }

    /// <summary>Has the service fetch and activate its values, then copies each key's current value into its member.</summary>
    public void ApplyRemoteValues()
    {
        service.FetchAndActivate();
        foreach (var binding in remoteConfigBindings.Values)
        {
            try { binding.UpdateValue(); }
            catch (Exception e)
            {
                // One bad member must not keep the others at their defaults.
                Debug.LogWarning($"remote config: {binding} not applied: {e.Message}");
            }
        }
    }

    void MakeBindings(Scene scene)
    {
        componentBuffer.Clear();
        scene.FindObjectsOfType(componentBuffer, true);
        foreach (var component in componentBuffer)
        {
            var package = PackageOf(component.GetType());
            if (package is null) continue;
            foreach (var (field, key) in package.Fields) Bind(component, key, field, field.FieldType);
            foreach (var (property, key) in package.Properties) Bind(component, key, property, property.PropertyType);
        }
        componentBuffer.Clear();
    }

    RemoteConfigMemberInfoPackage? PackageOf(Type type)
    {
        if (!remoteConfigMemberInfoPerType.TryGetValue(type, out var package))
        {
            package = type.IsDefined(typeof(RemoteConfigurableAttribute), true) ? RemoteConfigMemberInfoPackage.Of(type) : null;
            remoteConfigMemberInfoPerType.Add(type, package);
        }
        return package;
    }

    void Bind(Component owner, string key, MemberInfo member, Type type)
    {
        object? current = Read(owner, member);
        RemoteConfigBinding? binding = null;
        if (type == typeof(bool))
        {
            bool d = (bool)current!;
            binding = new RemoteConfigBindingBool(key, d, k => service.TryGetBool(k, out var v) ? v : d, v => Write(owner, member, v));
        }
        else if (type == typeof(int))
        {
            long d = (int)current!;
            binding = new RemoteConfigBindingLong(key, d, k => service.TryGetLong(k, out var v) ? v : d, v =>
            {
                if (v is < int.MinValue or > int.MaxValue)
                    Debug.LogWarning($"remote config: \"{key}\" = {v} does not fit its member; ignored, the default stays");
                else Write(owner, member, (int)v);
            });
        }
        else if (type == typeof(long))
        {
            long d = (long)current!;
            binding = new RemoteConfigBindingLong(key, d, k => service.TryGetLong(k, out var v) ? v : d, v => Write(owner, member, v));
        }
        else if (type == typeof(float))
        {
            double d = (float)current!;
            binding = new RemoteConfigBindingDouble(key, d, k => service.TryGetDouble(k, out var v) ? v : d, v =>
            {
                if (!float.IsFinite((float)v))
                    Debug.LogWarning($"remote config: \"{key}\" = {v} does not fit its member; ignored, the default stays");
                else Write(owner, member, (float)v);
            });
        }
        else if (type == typeof(double))
        {
            double d = (double)current!;
            binding = new RemoteConfigBindingDouble(key, d, k => service.TryGetDouble(k, out var v) ? v : d, v => Write(owner, member, v));
        }
        else if (type == typeof(string))
        {
            string d = (string?)current ?? "";
            binding = new RemoteConfigBindingString(key, d, k => service.TryGetString(k, out var v) ? v : d, v => Write(owner, member, v));
        }
        else
        {
            Debug.LogWarning($"remote config: {owner.GetType().Name}.{member.Name} is a {type.Name}; only bool, int, long, float, double and string can be configured");
            return;
        }

        if (remoteConfigBindings.ContainsKey(key) && showsDebugLog && Debug.isDebugBuild)
            Debug.Log($"remote config: \"{key}\" is bound anew to {owner}");
        remoteConfigBindings[key] = binding;
        if (showsDebugLog && Debug.isDebugBuild) Debug.Log($"remote config: {binding} on {owner}");
    }

    static object? Read(Component owner, MemberInfo member) => member switch
    {
        FieldInfo f => f.GetValue(owner),
        PropertyInfo p => p.GetValue(owner),
        _ => null,
    };

    static void Write(Component owner, MemberInfo member, object value)
    {
        // A component of an earlier scene is gone; its binding has nothing left to write.
        if (owner.isDestroyed) return;
        switch (member)
        {
            case FieldInfo f: f.SetValue(owner, value); break;
            case PropertyInfo p: p.SetValue(owner, value); break;
        }
    }
}
