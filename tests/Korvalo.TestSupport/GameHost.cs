using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.TestSupport;

/// <summary>
/// Boots a scene headless with a temporary data directory, a fixed seed, a fixed frame time and scripted input,
/// and steps it frame by frame. Dispose removes the data directory (unless <see cref="KeepDataDirectory"/>).
/// </summary>
public sealed class GameHost : IDisposable
{
    public Scene Scene { get; private set; }
    public string DataDirectory { get; }
    public float FrameTime { get; }
    public int Seed { get; }
    public bool KeepDataDirectory { get; set; }
    readonly bool ownsDirectory;
    readonly Action<Scene>? build;
    readonly List<string> log = new();
    readonly IDisposable logSink;

    /// <summary>Log lines written while the host ran ("[warn] text" etc.).</summary>
    public IReadOnlyList<string> Log => log;

    public GameHost(Action<Scene>? build = null, int seed = 1, float frameTime = 1f / 60f, string? dataDirectory = null,
        int screenWidth = 1080, int screenHeight = 1920)
    {
        Seed = seed;
        FrameTime = frameTime;
        this.build = build;
        ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "korvalo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Application.SetPersistentDataPath(DataDirectory);
        PlayerPrefs.Unload();
        Screen.SetSize(screenWidth, screenHeight);
        logSink = Debug.AddSink((level, text) =>
        {
            lock (log) log.Add(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", LogLevel.Debug => "[debug] ", _ => "[info] " } + text);
        });
        Scene = Boot();
    }

    /// <summary>Boots the whole game scene, as the desktop host does.</summary>
    /// <param name="sensitiveRegion">The player is in a consent region: the consent dialog shows at the first start.</param>
    /// <param name="adScreens">Ads show their screen and wait for its close button, as in the window (answering at
    /// once and on the main thread, so that the run still replays).</param>
    public static GameHost ForGame(int seed = 1, string? dataDirectory = null, bool autoplay = false, bool debug = false,
        bool sensitiveRegion = false, bool adScreens = false) =>
        new(scene => GameScene.Build(scene, new GameScene.Options
        {
            Autoplay = autoplay,
            Headless = true,
            DebugShortcuts = debug,
            SensitiveRegion = sensitiveRegion,
            AdNetwork = adScreens ? WaitingAds() : null,
        }), seed, dataDirectory: dataDirectory);

    static Velmora.Ads.DemoAdNetworkSettings WaitingAds()
    {
        var s = Velmora.Ads.DemoAdNetworkSettings.Deterministic();
        s.autoComplete = false;
        return s;
    }

    Scene Boot()
    {
        var scene = Scene.Boot(Seed);
        if (build is not null) scene.Build(() => build(scene));
        return scene;
    }

    /// <summary>Ends the scene and boots it again over the same data directory (a restart of the game).</summary>
    public void Restart()
    {
        Scene.Dispose();
        PlayerPrefs.Unload();
        Scene = Boot();
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Scene.Frame(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for this many seconds of game time (rounded to whole frames).</summary>
    public void RunSeconds(float seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Steps until the condition holds; fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 30f, string? what = null)
    {
        int limit = (int)Math.Ceiling(timeoutSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"condition {(what is null ? "" : $"'{what}' ")}not met within {timeoutSeconds} s of game time");
    }

    // ---- scripted input (screen pixels, origin bottom-left) ----

    public void PointerDown(Vector2 p) => Input.QueuePointerDown(p);
    public void PointerMove(Vector2 p) => Input.QueuePointerMove(p);
    public void PointerUp(Vector2 p) => Input.QueuePointerUp(p);

    /// <summary>Presses at a point for one frame and releases it the next.</summary>
    public void Click(Vector2 p)
    {
        PointerDown(p);
        Step();
        PointerUp(p);
        Step();
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames, holding the pointer down; releases when asked.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release)
        {
            PointerUp(to);
            Step();
        }
    }

    public void PressKey(KeyCode key)
    {
        Input.QueueKey(key, true);
        Step();
        Input.QueueKey(key, false);
        Step();
    }

    public void Type(string text)
    {
        Input.QueueText(text);
        Step();
    }

    /// <summary>Timed routines the scene is running.</summary>
    public int RunningRoutines => Scene.routines.Count;

    public void Dispose()
    {
        Scene.Dispose();
        logSink.Dispose();
        PlayerPrefs.Unload();
        Application.SetPersistentDataPath(null);
        if (ownsDirectory && !KeepDataDirectory)
        {
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
