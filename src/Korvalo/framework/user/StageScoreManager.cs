using Velmora.Storages;
using Velmora.User;

namespace Velmora.StageSystem;

/// <summary>
/// Per-stage play, clear and score counts, kept in key-value stores: a metadata store "{name}.MetaData" and one
/// store per group of 100 stages, "{name}.{ToKVSKey(stage)}", holding each stage's <see cref="ScoreSet"/> under
/// its decimal id.
/// </summary>
public class StageScoreManager
{
    public const string LastPlayStageIdKey = "LastPlayStageID";
    public const string LastClearStageIdKey = "LastClearStageID";
    public const string MaxClearStageIdKey = "MaxClearStageID";

    /// <summary>One stage's statistics, stored as JSON of these fields.</summary>
    public class ScoreSet
    {
        public int playCount;
        public int clearCount;
        public long lastScore;
        public int lastContinueCount;
        public long totalScore;
        public int totalContinueCount;
        public long bestScore;
        public bool isStartStageCalled;
    }

    // The scene's: a new boot opens it again.
    sealed class Shared
    {
        public StageScoreManager? value;
    }

    readonly string name;
    readonly Func<long, long, bool> isBetterScore;
    readonly IKeyValueStoreRepository repository;
    readonly Dictionary<string, KeyValueStore> stores = new();
    readonly Dictionary<int, KeyValueStore> storesByStage = new();
    KeyValueStore? metaData;
    readonly Dictionary<int, string> stageKeys = new();

    // The set this manager stored last, and its store's version right after: while nothing else changed that
    // store, the next play of the stage starts from it instead of reading its JSON back into a new set.
    ScoreSet? lastSet;
    int lastStage;
    KeyValueStore? lastStore;
    int lastVersion;

    public bool CoorperateWithUserDataManager;
    public bool CoorperateWithAnalyticsManager;

    /// <param name="isBetterScore">(stored best, new score) → whether the new score is the better one.</param>
    public StageScoreManager(string name, Func<long, long, bool> isBetterScore, IKeyValueStoreRepository repository,
        bool coorperateWithUserDataManager, bool coorperateWithAnalyticsManager)
    {
        this.name = name;
        this.isBetterScore = isBetterScore;
        this.repository = repository;
        CoorperateWithUserDataManager = coorperateWithUserDataManager;
        CoorperateWithAnalyticsManager = coorperateWithAnalyticsManager;
    }

    /// <summary>"Normal": higher scores are better; reports games to the user record.</summary>
    public static StageScoreManager Default
    {
        get
        {
            return EngineContext.Local<Shared>().value ??= new StageScoreManager("Normal", static (best, score) => best < score, KeyValueStore.Repo, true, false);
        }
    }

    public string Name => name;

    /// <summary>The key of the store that holds a stage: the name, ".Til" and the first stage id of its group of 100.</summary>
    public virtual string ToKVSKey(int stageId) => name + ".Til" + (stageId / 100 * 100);

    KeyValueStore StoreOf(int stageId)
    {
        // Every play looks its store up: the key is built once per stage.
        if (storesByStage.TryGetValue(stageId, out var known)) return known;
        var kvsKey = ToKVSKey(stageId);
        if (!stores.TryGetValue(kvsKey, out var store))
        {
            store = repository.Get(name + "." + kvsKey);
            stores.Add(kvsKey, store);
        }
        storesByStage.Add(stageId, store);
        return store;
    }

    KeyValueStore MetaData => metaData ??= repository.Get(name + ".MetaData");

    string StageKey(int stageId)
    {
        if (!stageKeys.TryGetValue(stageId, out var text))
        {
            text = stageId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            stageKeys.Add(stageId, text);
        }
        return text;
    }

    /// <summary>The stored set of a stage, or null when the stage has none. Counts and totals read as at least 0.</summary>
    public ScoreSet? GetScoreSet(int stageId)
    {
        var set = StoreOf(stageId).Get<ScoreSet>(StageKey(stageId));
        if (set is null) return null;
        ReadCounts(set);
        return set;
    }

    static void ReadCounts(ScoreSet set)
    {
        set.playCount = StoredCount.Read(set.playCount);
        set.clearCount = StoredCount.Read(set.clearCount);
        set.lastContinueCount = StoredCount.Read(set.lastContinueCount);
        set.totalContinueCount = StoredCount.Read(set.totalContinueCount);
        set.totalScore = StoredCount.Read(set.totalScore);
    }

    // The stored set to change and store again: the one stored last when the store is as it left it.
    ScoreSet? SetToUpdate(int stageId)
    {
        if (lastSet is not null && lastStage == stageId && lastStore is { } store && store.Version == lastVersion
            && ReferenceEquals(store, StoreOf(stageId)))
        {
            ReadCounts(lastSet);
            return lastSet;
        }
        return GetScoreSet(stageId);
    }

    static void CountPlay(ScoreSet set) => set.playCount = StoredCount.Add(set.playCount, 1);

    public void StartStage(int stageId)
    {
        var set = SetToUpdate(stageId);
        if (set is null) set = new ScoreSet { playCount = 1 };
        else CountPlay(set);
        set.isStartStageCalled = true;
        Store(stageId, set);
        MetaData.SetAndSave(LastPlayStageIdKey, stageId);
    }

    public void Fail(int stageId)
    {
        var set = SetToUpdate(stageId);
        if (set is null) set = new ScoreSet { clearCount = 0, playCount = 1 };
        else if (!set.isStartStageCalled) CountPlay(set);
        set.isStartStageCalled = false;
        Store(stageId, set);
        MetaData.SetAndSave(LastPlayStageIdKey, stageId);
        if (CoorperateWithUserDataManager) UserDataManager.Instance.IncrementGamePlayCount(1);
    }

    /// <summary>Counts a clear; true when <paramref name="score"/> became the stage's new best.</summary>
    public bool Success(int stageId, long score, int continueCount)
    {
        var set = SetToUpdate(stageId);
        bool isBest;
        if (set is null)
        {
            set = new ScoreSet
            {
                clearCount = 1,
                playCount = 1,
                lastScore = score,
                totalScore = score,
                bestScore = score,
                lastContinueCount = continueCount,
                totalContinueCount = continueCount,
            };
            isBest = false;
        }
        else
        {
            set.clearCount = StoredCount.Add(set.clearCount, 1);
            set.lastScore = score;
            set.totalScore = StoredCount.Add(set.totalScore, score);
            set.totalContinueCount = StoredCount.Add(set.totalContinueCount, continueCount);
            set.lastContinueCount = continueCount;
            if (!set.isStartStageCalled) CountPlay(set);
            isBest = isBetterScore(set.bestScore, score);
            if (isBest) set.bestScore = score;
        }
        set.isStartStageCalled = false;
        Store(stageId, set);

        var meta = MetaData;
        meta.SetMultiKeysScope(stageId, static (meta, stageId) =>
        {
            meta.Set(LastPlayStageIdKey, stageId);
            meta.Set(LastClearStageIdKey, stageId);
            if (!meta.HasKey(MaxClearStageIdKey) || meta.GetInt(MaxClearStageIdKey, stageId) < stageId)
                meta.Set(MaxClearStageIdKey, stageId);
        });

        if (CoorperateWithUserDataManager)
        {
            UserDataManager.Instance.IncrementGamePlayCount(1);
            UserDataManager.Instance.IncrementContinueCount(continueCount);
        }
        return isBest;
    }

    void Store(int stageId, ScoreSet set)
    {
        var store = StoreOf(stageId);
        int before = store.Version;
        store.SetAndSave(StageKey(stageId), set);
        // A set the store refused is not the stored one.
        bool stored = store.Version != before;
        lastSet = stored ? set : null;
        lastStage = stageId;
        lastStore = store;
        lastVersion = store.Version;
    }
}
