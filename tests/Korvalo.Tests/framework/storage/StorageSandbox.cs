using System.Globalization;
using Korvalo.Engine;

namespace Korvalo.Tests.Storage;

/// <summary>
/// A fresh data directory and clean process state for one test, with the log captured. Disposing restores the
/// platform defaults and deletes the directory.
/// </summary>
public sealed class StorageSandbox : IDisposable
{
    readonly IDisposable sink;
    readonly LogLevel oldMinimum;
    readonly CultureInfo oldCulture = CultureInfo.CurrentCulture;
    readonly List<(LogLevel Level, string Message)> log = new();

    public StorageSandbox(bool inMemory = false)
    {
        // tmpfs keeps the big sweeps fast; everything else runs on the ordinary temp directory.
        var root = inMemory && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        DataDir = Path.Combine(root, "korvalo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.SetPersistentDataPath(DataDir);
        EngineContext.Renew();
        PlayerPrefs.Unload();
        Clock.Set(null);
        oldMinimum = Debug.MinimumLevel;
        Debug.MinimumLevel = LogLevel.Error;
        sink = Debug.AddSink((level, message) => { lock (log) log.Add((level, message)); });
    }

    public string DataDir { get; }

    public string StoreDir => Path.Combine(DataDir, "ObjectStorage");

    public string StoreFile(string name) => Path.Combine(StoreDir, name);

    public IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get { lock (log) return log.ToArray(); }
    }

    public bool Logged(LogLevel level, string message) => Log.Any(l => l.Level == level && l.Message == message);

    public void ClearLog()
    {
        lock (log) log.Clear();
    }

    /// <summary>What a new process would see: class-level caches and the in-memory preferences dropped.</summary>
    public void Restart()
    {
        EngineContext.Renew();
        PlayerPrefs.Unload();
    }

    public static void WithCulture(string name, Action action)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { action(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    public void Dispose()
    {
        sink.Dispose();
        Debug.MinimumLevel = oldMinimum;
        CultureInfo.CurrentCulture = oldCulture;
        Clock.Set(null);
        EngineContext.Renew();
        PlayerPrefs.Unload();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
