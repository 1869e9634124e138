namespace Korvalo.Engine;

/// <summary>
/// An asset-backed singleton configuration record. The "asset" is an instance the composition root registers
/// with <see cref="Provide"/>; <see cref="Instance"/> takes it (or a default instance when none is registered),
/// runs <see cref="Init"/> once and keeps it.
/// </summary>
public abstract class SettingsObject<T> where T : SettingsObject<T>, new()
{
    static T? asset;
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                var created = asset ?? new T();
                instance = created;
                // An instance made without a registered asset is class-level state too: a new boot starts afresh.
                EngineStatics.OnReset(ResetState);
                created.Init();
            }
            return instance;
        }
    }

    /// <summary>True when an asset was registered (or the instance already exists).</summary>
    public static bool Exists() => asset is not null || instance is not null;

    /// <summary>Registers the asset; the next <see cref="Instance"/> read initialises it.</summary>
    public static void Provide(T value)
    {
        asset = value;
        instance = null;
        EngineStatics.OnReset(ResetState);
    }

    static void ResetState()
    {
        asset = null;
        instance = null;
    }

    protected virtual void Init() { }
}
