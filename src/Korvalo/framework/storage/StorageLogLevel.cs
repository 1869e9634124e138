namespace Velmora.Storages;

/// <summary>How much the storages log; <see cref="Level.Vorbose"/> adds the lines about missing files and writes.</summary>
public static class StorageLogLevel
{
    public enum Level
    {
        Vorbose = 0,
        Info = 1,
    }

    static StorageLogLevel() => EngineStatics.OnReset(static () => LogLevel = Level.Info);

    public static Level LogLevel { get; set; } = Level.Info;

    internal static bool IsVerbose => LogLevel <= Level.Vorbose;
}
