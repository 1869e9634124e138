namespace Korvalo.Engine;

/// <summary>
/// An asset-backed singleton configuration record. The "asset" is an instance the composition root registers
/// with <see cref="Provide"/>; <see cref="Instance"/> takes it (or a default instance when none is registered),
/// runs <see cref="Init"/> once and keeps it.
/// </summary>
public abstract class SettingsObject<T> where T : SettingsObject<T>, new()
{
    // The scene's: a new boot starts afresh.
    sealed class Holder
    {
        public T? asset;
        public T? instance;
    }

    public static T Instance
    {
        get
        {
            var h = EngineContext.Local<Holder>();
            if (h.instance is null)
            {
                var created = h.asset ?? new T();
                h.instance = created;
                created.Init();
            }
            return h.instance;
        }
    }

    /// <summary>True when an asset was registered (or the instance already exists).</summary>
    public static bool Exists()
    {
        var h = EngineContext.Local<Holder>();
        return h.asset is not null || h.instance is not null;
    }

    /// <summary>Registers the asset; the next <see cref="Instance"/> read initialises it.</summary>
    public static void Provide(T value)
    {
        var h = EngineContext.Local<Holder>();
        h.asset = value;
        h.instance = null;
    }

    protected virtual void Init() { }
}
