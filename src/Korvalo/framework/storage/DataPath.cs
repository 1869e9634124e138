namespace Velmora.Storages;

/// <summary>A directory under which storages keep their files.</summary>
public abstract class DataPath
{
    public abstract string Path { get; }
}

/// <summary>The platform's persistent data directory, read once and cached for the scene.</summary>
public sealed class PersistentDataPath : DataPath
{
    static PersistentDataPath? instance;

    public static PersistentDataPath Instance => instance ??= new PersistentDataPath();

    sealed class Cached
    {
        public string? path;
    }

    public override string Path
    {
        get
        {
            // Read once per scene: a test host that boots a new game points the platform elsewhere.
            var held = EngineContext.Local<Cached>();
            return held.path ??= Application.persistentDataPath;
        }
    }
}
