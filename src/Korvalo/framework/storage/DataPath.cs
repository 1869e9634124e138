namespace Velmora.Storages;

/// <summary>A directory under which storages keep their files.</summary>
public abstract class DataPath
{
    public abstract string Path { get; }
}

/// <summary>The platform's persistent data directory, read once and cached for the process.</summary>
public sealed class PersistentDataPath : DataPath
{
    static PersistentDataPath? instance;
    static string? path;

    public static PersistentDataPath Instance => instance ??= new PersistentDataPath();

    public override string Path
    {
        get
        {
            if (path is null)
            {
                path = Application.persistentDataPath;
                // A test host that boots a new game points the platform elsewhere and must see the new directory.
                EngineStatics.OnReset(static () => path = null);
            }
            return path;
        }
    }
}
