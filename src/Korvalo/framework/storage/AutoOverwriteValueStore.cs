namespace Velmora.Storages;

/// <summary>
/// A key-value store that writes a value only when a checker says it beats the stored one (a higher best
/// score, a changed name). Checkers are looked up by key first, then by value type.
/// </summary>
public class AutoOverwriteValueStore
{
    // The scene's: a new boot opens it again.
    sealed class Shared
    {
        public AutoOverwriteValueStore? value;
    }

    readonly Dictionary<string, object> overwriteCheckers = new();
    readonly Dictionary<Type, object> defaultChckers = new();
    readonly KeyValueStore keyValueStore;

    public AutoOverwriteValueStore(KeyValueStore keyValueStore)
    {
        this.keyValueStore = keyValueStore;
        SetDefaultChecker(OverwriteCheckers.IntGreater);
        SetDefaultChecker(OverwriteCheckers.LongGreater);
        SetDefaultChecker(OverwriteCheckers.FloatGreater);
        SetDefaultChecker(OverwriteCheckers.DoubleGreater);
        SetDefaultChecker(OverwriteCheckers.StringNotSame);
    }

    /// <summary>Wraps "DefaultKVS".</summary>
    public static AutoOverwriteValueStore Default
    {
        get
        {
            return EngineContext.Local<Shared>().value ??= new AutoOverwriteValueStore(KeyValueStore.Get("DefaultKVS"));
        }
    }

    public void SetDefaultChecker<T>(IOverwriteChecker<T> checker) => defaultChckers[typeof(T)] = checker;

    public void RegisterChecker<T>(string key, IOverwriteChecker<T> checker) => overwriteCheckers[key] = checker;

    public T Get<T>(string key) => keyValueStore.Get<T>(key);

    public bool Set<T>(string key, T v)
    {
        object? checker = overwriteCheckers.TryGetValue(key, out var forKey) ? forKey
            : defaultChckers.TryGetValue(typeof(T), out var forType) ? forType
            : null;
        return Set(key, v, checker as IOverwriteChecker<T>);
    }

    /// <summary>Writes <paramref name="v"/> when the key is absent or the checker asks for it; true when written.</summary>
    public bool Set<T>(string key, T v, IOverwriteChecker<T>? checker)
    {
        if (checker is null)
        {
            Debug.LogError("OverwriterChcker's type and passed value type aren't match'");
            return false;
        }
        if (v is null)
        {
            Debug.LogError($"AutoOverwriteValueStore refused a null value for {key}");
            return false;
        }
        if (!keyValueStore.HasKey(key))
        {
            if (StorageLogLevel.IsVerbose) Debug.Log(string.Format("Save value for {0} to {1}", key, v));
            keyValueStore.Set(key, v);
            keyValueStore.Save();
            return true;
        }
        if (!checker.NeedOverwrite(keyValueStore.Get<T>(key), v)) return false;
        if (StorageLogLevel.IsVerbose) Debug.Log(string.Format("Update value for {0} to {1}", key, v));
        keyValueStore.Set(key, v);
        keyValueStore.Save();
        return true;
    }

    public bool Remove(string key) => keyValueStore.Remove(key);

    public void RemoveAll() => keyValueStore.RemoveAll();
}
