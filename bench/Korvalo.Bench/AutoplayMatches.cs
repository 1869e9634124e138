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
        /// <summary>Game time of the player's fatal fall (NaN while it stands); of the last elimination (the winner known).</summary>
        public double playerOutAt, decidedAt;
        public bool playerWonMatch;
        public double wallMilliseconds;
        public bool decided => (lost || won) && result && backToTitle;
        public double gameSeconds => result ? resultStart - gameStart : double.NaN;
        /// <summary>Seconds of play until the player's fall, or until its last opponent fell when it won (NaN when neither is known).</summary>
        public double survivalSeconds => !double.IsNaN(playerOutAt) ? playerOutAt - gameStart
            : won ? (double.IsNaN(decidedAt) ? resultStart : decidedAt) - gameStart : double.NaN;
        /// <summary>Seconds of play until one character was left (only with <see cref="AutoplayMatches.PlayToEnd"/> when the player fell first).</summary>
        public double playedToEndSeconds => double.IsNaN(decidedAt) ? double.NaN : decidedAt - gameStart;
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
    AutoplayPresser? presser;

    /// <summary>Runs before every frame: a scripted player queues its input here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>
    /// After the player's fall the result stays up until one character is left (the bots play on behind it), or
    /// <see cref="PlayToEndCapSeconds"/> of play have passed; only then the presser continues.
    /// </summary>
    public bool PlayToEnd { get; }
    public double PlayToEndCapSeconds { get; set; } = 240;

    /// <param name="configure">Runs inside the scene build, after the game scene is composed and before it wakes.</param>
    /// <param name="first">Runs inside the scene build before the game scene is composed: its objects wake first.</param>
    /// <param name="autoplay">False: the player's character keeps its own stick (a scripted player drives it through
    /// <see cref="BeforeFrame"/>); the presser still presses start and continue.</param>
    /// <param name="drawsNothing">As the headless host runs: what only changes the picture is skipped (see <see cref="Scene.drawsNothing"/>).</param>
    public AutoplayMatches(int seed, Action<Scene>? configure = null, Action<Scene>? first = null, bool autoplay = true, bool playToEnd = false, bool drawsNothing = false)
    {
        PlayToEnd = playToEnd;
        DataDirectory = Path.Combine(Path.GetTempPath(), "korvalo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Application.SetPersistentDataPath(DataDirectory);
        // As the game's host runs: saves on their own thread.
        DataFile.backgroundWrites = true;
        PlayerPrefs.Unload();
        Screen.SetSize(1080, 1920);
        Debug.RemoveDefaultSink();
        sink = Debug.AddSink(OnLog);

        Scene = Scene.Boot(seed);
        Scene.drawsNothing = drawsNothing;
        Scene.Build(() =>
        {
            first?.Invoke(Scene);
            var built = GameScene.Build(Scene, new GameScene.Options { Autoplay = autoplay, Headless = true });
            presser = FindPresser(Scene);
            if (presser is not null)
            {
                presser.pressStart = true;
                if (playToEnd) presser.resultWait = float.MaxValue;
            }
            built.Player.OnDead += () => { if (inMatch && double.IsNaN(current.playerOutAt)) current.playerOutAt = Time.timeAsDouble; };
            configure?.Invoke(Scene);
        });
        readPlacing = PlacingReader();
        GameRuleController.Instance.OnWonPlayer += winner =>
        {
            if (!inMatch || !double.IsNaN(current.decidedAt)) return;
            current.decidedAt = Time.timeAsDouble;
            current.playerWonMatch = winner == GameRuleController.Instance.Player;
        };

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

    static AutoplayPresser? FindPresser(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<AutoplayPresser>() is { } s) return s;
        return null;
    }

    /// <summary>One frame: the scripted input first, then the scene; with <see cref="PlayToEnd"/> the continue.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke();
        Scene.Frame(FrameTime);
        if (!PlayToEnd || !inMatch || !current.result) return;
        var states = StateManager.Instance;
        if (!states.NowStateIs(StateManager.Result)) return;
        double now = Time.timeAsDouble;
        bool over = !double.IsNaN(current.decidedAt) || now - current.gameStart > PlayToEndCapSeconds;
        if (over && now - current.resultStart >= 2.5) states.ShiftTo(StateManager.Back);
    }

    void Open()
    {
        current = new Match { index = completed, playerOutAt = double.NaN, decidedAt = double.NaN };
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
            Step();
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
            Step();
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
        DataFile.backgroundWrites = false;
        sink.Dispose();
        PlayerPrefs.Unload();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
