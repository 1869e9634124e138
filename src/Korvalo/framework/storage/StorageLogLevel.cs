namespace Velmora.Storages;

/// <summary>How much the storages log; <see cref="Level.Vorbose"/> adds the lines about missing files and writes.</summary>
public static class StorageLogLevel
{
    public enum Level
    {
        Vorbose = 0,
        Info = 1,
    }

    sealed class Setting
    {
        public Level level = Level.Info;
    }

    public static Level LogLevel
    {
        get => EngineContext.Local<Setting>().level;
        set => EngineContext.Local<Setting>().level = value;
    }

    internal static bool IsVerbose => LogLevel <= Level.Vorbose;
}
