namespace Korvalo.Engine;

/// <summary>Log levels, lowest first: debug prints (tracing for developers), info, warnings, errors.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Developer log. Lines go to every registered sink; the default sink writes to standard error.</summary>
public static class Debug
{
    // The host's (a test's): kept when a new scene boots, reached from the scene's other threads too.
    sealed class Sinks
    {
        public Action<LogLevel, string>[] sinks = [DefaultSink];
        public bool isDebugBuild =
#if DEBUG
            true;
#else
            false;
#endif
        public LogLevel minimumLevel = LogLevel.Info;
    }

    static Sinks H => EngineContext.Current.host.Get<Sinks>();

    /// <summary>True in development builds; framework services log only when this and their own switch are on.</summary>
    public static bool isDebugBuild { get => H.isDebugBuild; set => H.isDebugBuild = value; }

    /// <summary>Lowest level written by the default sink.</summary>
    public static LogLevel MinimumLevel { get => H.minimumLevel; set => H.minimumLevel = value; }

    /// <summary>A developer's trace print: below info, so a normal session's log shows it only when asked to.</summary>
    public static void LogDebug(string message) => Write(LogLevel.Debug, message);
    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        var h = H;
        Action<LogLevel, string>[] current;
        lock (h) current = h.sinks;
        foreach (var sink in current) sink(level, message);
    }

    /// <summary>Adds a sink; dispose the handle to remove it. Sinks may be called from any thread.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        var h = H;
        lock (h) h.sinks = [.. h.sinks, sink];
        return new SinkHandle(h, sink);
    }

    /// <summary>Silences the default standard-error sink (tests and headless runs capture logs themselves).</summary>
    public static void RemoveDefaultSink()
    {
        var h = H;
        lock (h) h.sinks = Array.FindAll(h.sinks, s => s != (Action<LogLevel, string>)DefaultSink);
    }

    static void DefaultSink(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " };
        Console.Error.WriteLine(prefix + message);
    }

    sealed class SinkHandle(Sinks owner, Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (owner) owner.sinks = Array.FindAll(owner.sinks, s => s != sink);
        }
    }
}
