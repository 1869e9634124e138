using System.Reflection;
using Korvalo.Engine;
using R3;

namespace Korvalo.Bench;

/// <summary>
/// The whole game scene booted headless with autoplay, stepped at a fixed 1/60 s, matches following one another
/// (the autoplay presser presses start at the title and continue at the result). Follows the state streams to cut the
/// run into matches: a match opens when the title shifts to matching and closes when the title comes back.
/// Log lines are counted by a sink of its own rather than kept, so a long run does not grow a log list.
/// </summary>
public sealed class AutoplayMatches : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>One match as seen from the state streams.</summary>
    public struct Match
    {
        public int index;
        public bool lost, won, result, backToTitle;
        public double gameStart, resultStart;
        /// <summary>The player's placing read at the result (1 = winner); 0 when there is no score manager.</summary>
        public int placing;
        public int errors, warnings;
        public int frames;
        public double wallMilliseconds;
        public bool decided => (lost || won) && result && backToTitle;
        public double gameSeconds => result ? resultStart - gameStart : double.NaN;
    }

    public Scene Scene { get; }
    public string DataDirectory { get; }

    /// <summary>Error lines: every one is a fault (the game's "system.out" trace prints are debug lines).</summary>
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    /// <summary>The first few fault lines, for the report.</summary>
    public List<string> FirstErrors { get; } = new();

    readonly IDisposable sink;
    readonly Func<int>? readPlacing;
    Match current;
    bool inMatch;
    long openedAt;
    int completed;
    readonly Queue<Match> finished = new();

    /// <param name="configure">Runs inside the scene build, after the game scene is composed and before it wakes.</param>
    /// <param name="first">Runs inside the scene build before the game scene is composed: its objects wake first.</param>
    public AutoplayMatches(int seed, Action<Scene>? configure = null, Action<Scene>? first = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "korvalo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Application.SetPersistentDataPath(DataDirectory);
        PlayerPrefs.Unload();
        Screen.SetSize(1080, 1920);
        Debug.RemoveDefaultSink();
        sink = Debug.AddSink(OnLog);

        Scene = Scene.Boot(seed);
        Scene.Build(() =>
        {
            first?.Invoke(Scene);
            GameScene.Build(Scene, new GameScene.Options { Autoplay = true, Headless = true });
            configure?.Invoke(Scene);
        });
        readPlacing = PlacingReader();

        StateManager.Matching.OnStart.Subscribe(_ => Open());
        StateManager.Game.OnStart.Subscribe(_ => current.gameStart = Time.timeAsDouble);
        StateManager.LosePlayer.OnStart.Subscribe(_ => current.lost = true);
        StateManager.Success.OnStart.Subscribe(_ => current.won = true);
        StateManager.Result.OnStart.Subscribe(_ =>
        {
            current.result = true;
            current.resultStart = Time.timeAsDouble;
            // Read when the result opens: the score manager has placed the player by then.
            if (readPlacing is not null) current.placing = readPlacing();
        });
        StateManager.Title.OnStart.Subscribe(_ => Close());
    }

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) { WarningCount++; if (inMatch) current.warnings++; }
        if (level != LogLevel.Error) return;
        ErrorCount++;
        if (inMatch) current.errors++;
        if (FirstErrors.Count < 5) FirstErrors.Add(text);
    }

    void Open()
    {
        current = new Match { index = completed };
        openedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        inMatch = true;
    }

    void Close()
    {
        if (!inMatch) return;
        current.backToTitle = true;
        current.wallMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(openedAt).TotalMilliseconds;
        inMatch = false;
        completed++;
        finished.Enqueue(current);
    }

    /// <summary>Steps until the title first shows (the boot's own work is done then); returns the frames run.</summary>
    public int RunToTitle(int limitFrames = 600)
    {
        int frames = 0;
        while (!StateManager.Instance.NowStateIs(StateManager.Title) && frames < limitFrames)
        {
            Scene.Frame(FrameTime);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Steps until the next match is back at the title, or <paramref name="timeoutSeconds"/> of game time have
    /// passed since the call (then returns the unfinished match, not decided).
    /// </summary>
    public Match RunMatch(float timeoutSeconds = 600f)
    {
        int limit = (int)(timeoutSeconds / FrameTime);
        int frames = 0;
        while (finished.Count == 0 && frames < limit)
        {
            Scene.Frame(FrameTime);
            frames++;
        }
        if (finished.Count == 0)
        {
            var open = current;
            open.frames = frames;
            return open;
        }
        var m = finished.Dequeue();
        m.frames = frames;
        return m;
    }

    /// <summary>The score manager's placing of the player, when the game has one (it lands on another branch).</summary>
    static Func<int>? PlacingReader()
    {
        var type = typeof(GameScene).Assembly.GetType("ScoreManager");
        if (type is null) return null;
        var instance = type.BaseType?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
        var has = type.BaseType?.GetProperty("HasInstance", BindingFlags.Public | BindingFlags.Static);
        var order = type.GetProperty("playerOrder");
        if (instance is null || has is null || order is null) return null;
        return () => (bool)has.GetValue(null)! ? (int)order.GetValue(instance.GetValue(null))! : -1;
    }

    public static bool HasScoreManager => typeof(GameScene).Assembly.GetType("ScoreManager") is not null;

    // ---- what the scene holds ----

    /// <summary>
    /// Counts the scene's objects, active or not: root objects, all objects, and the bot objects under the match
    /// rules. Bots eliminated in the last two seconds before the title are still there (they are removed two
    /// seconds after their fall), so they are told apart from the rest.
    /// </summary>
    public (int roots, int total, int botObjects, int bots) CountObjects()
    {
        var roots = Scene.RootObjects;
        int total = 0;
        for (int i = 0; i < roots.Count; i++) total += CountTree(roots[i].transform);
        int botObjects = 0, bots = 0;
        if (GameRuleController.HasInstance)
        {
            var rules = GameRuleController.Instance.transform;
            bots = rules.childCount;
            for (int i = 0; i < bots; i++) botObjects += CountTree(rules.GetChild(i));
        }
        return (roots.Count, total, botObjects, bots);
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    public void Dispose()
    {
        Scene.Dispose();
        sink.Dispose();
        PlayerPrefs.Unload();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
