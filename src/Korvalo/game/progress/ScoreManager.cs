using Velmora.StageSystem;
using Velmora.Storages;

/// <summary>
/// The player's progression (experience, rank, first places, kills, best snowball ratio, best placing), kept in
/// "DefaultKVS", and the statistics of the current match: kills, the largest snowball held, the elimination
/// order and the player's placing. At the result it turns placing and kills into experience and maybe a higher
/// rank, saves, and reports the match. It follows the state streams and the match events; it never shifts state.
/// </summary>
public sealed class ScoreManager : SingletonBehaviour<ScoreManager>
{
    public const string StoreName = "DefaultKVS";

    /// <summary>Keys of "DefaultKVS".</summary>
    public static class Keys
    {
        public const string exp = "Exp";
        public const string rank = "Rank";
        public const string bestOrder = "BestOrder";
        public const string topCount = "orderCount";
        public const string totalKill = "totalKillCount";
        public const string ballSizeRate = "ballSizeRate";
        /// <summary>The player's life savers: an earned one outlives a restart until a result ends. Absent reads as none.</summary>
        public const string lifeSaver = "lifeSaverCount";
    }

    /// <summary>Rank when the last result began, before that match's experience.</summary>
    public int prevRank { get; set; }

    /// <summary>The player's placing in the current or last match; 0 = not decided, 1 = winner.</summary>
    public int playerOrder { get; set; }

    /// <summary>Best (lowest) placing ever recorded; 0 = none.</summary>
    public int BestOrder { get; set; }

    /// <summary>Experience the last match earned before any bonus.</summary>
    public int currentExp { get; set; }

    /// <summary>Raised once for each character as it enters the elimination order.</summary>
    public event Action<BallHolderController>? OnAddPlayerName;

    /// <summary>The player's character (scene reference; the match rules' player when not set).</summary>
    public BallHolderController? player;

    readonly ReactiveProperty<int> rpKillPerOneGame = new(0);
    readonly ReactiveProperty<int> rpTotalKillCount = new(0);
    readonly ReactiveProperty<float> rpMaxSnowballSizeRate = new(0f);
    readonly ReactiveProperty<int> rpExp = new(0);
    readonly ReactiveProperty<int> rpRank = new(0);
    readonly ReactiveProperty<int> rpTopCount = new(0);

    readonly List<BallHolderController> ranking = new();

    /// <summary>Unscaled time when the Game state began.</summary>
    public float GameStartTime;

    /// <summary>The player's life savers when the Game state began.</summary>
    public int LifeSaverCount;

    KeyValueStore store = null!;
    StageScoreManager stageScoreManager = null!;

    // Whether this match's first place has been counted: a won match counts once, however many grants follow.
    bool firstPlaceCounted;

    public const int RankCount = 22;
    public const int LastRank = RankCount - 1;

    static readonly int[] expByOrder = [100, 100, 50, 30, 20, 15, 10, 5, 3];

    static readonly int[] requireExpTable =
    [
        10, 50, 80, 120, 170, 250, 300, 500, 600, 500, 600,
        800, 1000, 1200, 1400, 1500, 1600, 1700, 3000, 4000, 8000, 99999999,
    ];

    static readonly int[] totalRequireExpTable = RunningSum(requireExpTable);

    static readonly string[] rankNames = ["bronze", "silver", "gold", "diamond", "expert", "master", "legend"];

    /// <summary>Experience needed to pass each rank.</summary>
    public static IReadOnlyList<int> requireExp => requireExpTable;

    /// <summary>Total experience at which each rank is left (running sum of <see cref="requireExp"/>).</summary>
    public static IReadOnlyList<int> totalRequireExp => totalRequireExpTable;

    /// <summary>The seven tier names; rank r is named <c>RankNames[r / 3]</c>, tier r % 3 + 1.</summary>
    public static IReadOnlyList<string> RankNames => rankNames;

    // ---- reactive values (the owner alone writes them) ----

    public ReadOnlyReactiveProperty<int> RPkillPerOneGame => rpKillPerOneGame;
    public ReadOnlyReactiveProperty<int> RPTotalKillCount => rpTotalKillCount;
    public ReadOnlyReactiveProperty<float> RPMaxSnowballSizeRate => rpMaxSnowballSizeRate;
    public ReadOnlyReactiveProperty<int> RPExp => rpExp;
    public ReadOnlyReactiveProperty<int> RPRank => rpRank;
    public ReadOnlyReactiveProperty<int> RPTopCount => rpTopCount;

    public Observable<int> OnUpdateKillPerOneGame => rpKillPerOneGame;
    public Observable<int> OnUpdateTotalKill => rpTotalKillCount;
    public Observable<float> OnUpdateMaxSnowballSizeRate => rpMaxSnowballSizeRate;
    public Observable<int> OnUpdateExp => rpExp;
    public Observable<int> OnUpdateRank => rpRank;
    public Observable<int> OnUpdateTopCount => rpTopCount;

    public int Exp => rpExp.Value;
    public int Rank => rpRank.Value;
    public int KillPerOneGame => rpKillPerOneGame.Value;
    public float MaxSnowballSizeRate => rpMaxSnowballSizeRate.Value;
    public int TopCount => rpTopCount.Value;
    public int TotalKillCount => rpTotalKillCount.Value;

    /// <summary>Matches played: the play count of stage 0, 0 before the first.</summary>
    public int PlayCount => stageScoreManager.GetScoreSet(0)?.playCount ?? 0;

    /// <summary>The elimination order of the current or last match: first eliminated first, winner last.</summary>
    public IReadOnlyList<BallHolderController> OrderOfName => ranking;

    protected override void Awake()
    {
        store = KeyValueStore.Get(StoreName);
        // The file may hold anything: counts read as at least 0, the rank within the table, the ratio as a number.
        rpExp.Value = StoredCount.Read(store.GetInt(Keys.exp, 0));
        rpRank.Value = Math.Clamp(store.GetInt(Keys.rank, 0), 0, LastRank);
        BestOrder = StoredCount.Read(store.GetInt(Keys.bestOrder, 0));
        rpTopCount.Value = StoredCount.Read(store.GetInt(Keys.topCount, 0));
        rpTotalKillCount.Value = StoredCount.Read(store.GetInt(Keys.totalKill, 0));
        float rate = store.GetFloat(Keys.ballSizeRate, 0f);
        rpMaxSnowballSizeRate.Value = float.IsFinite(rate) && rate > 0f ? rate : 0f;
        stageScoreManager = StageScoreManager.Default;
    }

    protected override void Start()
    {
        StateManager.CountDown.OnStart.Subscribe(_ => ResetScoreOnStartGame()).AddTo(this);
        StateManager.Game.OnStart.Subscribe(_ => OnStartGame()).AddTo(this);
        StateManager.Game.OnUpdate.Subscribe(_ => UpdateScore()).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(_ => stageScoreManager.Fail(0)).AddTo(this);
        StateManager.Success.OnStart.Subscribe(_ => OnSuccess()).AddTo(this);
        StateManager.Result.OnStart.Subscribe(_ => OnResult()).AddTo(this);
        StateManager.Back.OnStart.Subscribe(_ => SaveScore()).AddTo(this);

        if (GameRuleController.HasInstance)
        {
            var rules = GameRuleController.Instance;
            player ??= rules.Player;
            rules.OnDeadPlayer += OnDeadPlayer;
            rules.OnWonPlayer += AddPlayerToOrder;
            Disposable.Create(() =>
            {
                rules.OnDeadPlayer -= OnDeadPlayer;
                rules.OnWonPlayer -= AddPlayerToOrder;
            }).AddTo(this);
        }
        else Debug.LogWarning("ScoreManager: no GameRuleController in the scene; eliminations are not counted");

        if (player is not null)
        {
            player.OnKillPlayer += OnKill;
            // Before the title shows it: a life saver earned before the last quit is still there.
            player.LifeCount = StoredCount.Read(store.GetInt(Keys.lifeSaver, 0));
            player.OnLifeCountChanged += SaveLifeSaver;
            var p = player;
            Disposable.Create(() =>
            {
                p.OnKillPlayer -= OnKill;
                p.OnLifeCountChanged -= SaveLifeSaver;
            }).AddTo(this);
        }
        else Debug.LogWarning("ScoreManager: no player; kills and snowball sizes are not counted");
    }

    // ---- public operations ----

    /// <summary>Appends a character to the elimination order and announces it; one already there is ignored.</summary>
    public void AddPlayerToOrder(BallHolderController player)
    {
        if (ranking.Contains(player)) return;
        ranking.Add(player);
        OnAddPlayerName?.Invoke(player);
    }

    /// <summary>
    /// Bonus experience of (<paramref name="mul"/> − 1) × <see cref="currentExp"/>, truncated; nothing when
    /// mul − 1 is below 1. Returns the amount added. The double-experience reward passes 2, the roulette its
    /// reward's multiplier.
    /// </summary>
    public int AddExtExp(float mul)
    {
        float m = mul - 1f;
        // Written so that a multiplier that is not a number adds nothing too.
        if (!(m >= 1f)) return 0;
        int add = (int)(m * currentExp);
        if (add < 0) add = 0;
        AddExp(add);
        // Stored at once: a player who closes the game on the result or roulette screen keeps what the ad paid.
        if (add > 0) SaveScore();
        return add;
    }

    /// <summary>Experience for a placing: the table up to placing 8 (index 0, undecided, reads like a win), then 1.</summary>
    public static int ExpByOrder(int order) => (uint)order < (uint)expByOrder.Length ? expByOrder[order] : 1;

    /// <summary>Experience of a match: placing bonus + 10 per kill + 10.</summary>
    public static int CalcExp(int killCount, int order) => ExpByOrder(order) + 10 * killCount + 10;

    /// <summary>The rank of a total experience (0 to 21).</summary>
    public static int RankOfExp(int exp) => RaiseRank(0, exp);

    // Climbs from a rank while the total reaches the rank's upper bound: ranks only rise, several at once if
    // need be, and stop at the last rank, whose bound only closes the table.
    static int RaiseRank(int rank, int exp)
    {
        int r = Math.Clamp(rank, 0, LastRank);
        while (r < LastRank && exp >= totalRequireExpTable[r]) r++;
        return r;
    }

    /// <summary>Tier name of a rank ("bronze" … "legend"); empty for the last rank, which has no title.</summary>
    public static string RankName(int rank) => (uint)(rank / 3) < (uint)rankNames.Length && rank >= 0 ? rankNames[rank / 3] : "";

    /// <summary>Tier number within the name, 1 to 3.</summary>
    public static int RankTier(int rank) => rank % 3 + 1;

    /// <summary>Removes every key of "DefaultKVS"; values already loaded stay until the next start.</summary>
    public void DeleteData() => store.RemoveAll();

    // ---- the match ----

    void ResetScoreOnStartGame()
    {
        rpKillPerOneGame.Value = 0;
        rpMaxSnowballSizeRate.Value = 0f;
        ranking.Clear();
        // Every character of the match takes a place.
        if (GameRuleController.Instance is { } rules) ranking.EnsureCapacity(rules.PlayerNum);
        playerOrder = 0;
        firstPlaceCounted = false;
    }

    void OnStartGame()
    {
        stageScoreManager.StartStage(0);
        GameStartTime = Time.unscaledTime;
        LifeSaverCount = player?.LifeCount ?? 0;
    }

    void UpdateScore()
    {
        if (player is null) return;
        float size = player.heldBall?.Size ?? 0f;
        float height = player.transform.localScale.Y;
        // A character squashed to nothing has no meaningful ratio.
        if (!(height > 0f)) return;
        float ratio = size / height;
        if (ratio > rpMaxSnowballSizeRate.Value) rpMaxSnowballSizeRate.Value = ratio;
    }

    void OnKill(int victimKillCount)
    {
        rpKillPerOneGame.Value = StoredCount.Add(rpKillPerOneGame.Value, 1);
        rpTotalKillCount.Value = StoredCount.Add(rpTotalKillCount.Value, 1);
    }

    void OnDeadPlayer(BallHolderController c)
    {
        // A character reported twice keeps its first placing, the player included.
        if (c == player && !ranking.Contains(c))
            playerOrder = GameRuleController.Instance.PlayerNum - ranking.Count;
        AddPlayerToOrder(c);
    }

    void OnSuccess()
    {
        int used = player is null ? 0 : LifeSaverCount - player.LifeCount;
        stageScoreManager.Success(0, KillPerOneGame, used);
        playerOrder = 1;
    }

    void OnResult()
    {
        prevRank = Rank;
        currentExp = CalcExp(KillPerOneGame, playerOrder);
        AddExp(currentExp);
        SaveScore();
        int seconds = (int)(Time.unscaledTime - GameStartTime);
        SnowballEventManager.SendEventGameResult(PlayCount, seconds, KillPerOneGame, playerOrder);
        SnowballEventManager.SendEventPlayerStatus(PlayCount, Exp, Rank);
    }

    void AddExp(int exp)
    {
        int old = Exp;
        // Kept within range: the total stops at the largest int instead of wrapping negative.
        int total = StoredCount.Add(old, exp);
        Debug.Log("add exp : " + old + " -(" + exp + ")> " + total);
        rpExp.Value = total;

        rpRank.Value = RaiseRank(Rank, Exp);

        if (playerOrder == 1 && !firstPlaceCounted)
        {
            firstPlaceCounted = true;
            rpTopCount.Value = StoredCount.Add(rpTopCount.Value, 1);
        }
    }

    // Every change is stored at once: earned on the title or the roulette, used by a rescue, cleared at the end of a result.
    void SaveLifeSaver(int count) => store.Set(Keys.lifeSaver, count);

    void SaveScore()
    {
        store.SetMultiKeysScope(() =>
        {
            store.Set(Keys.exp, Exp);
            store.Set(Keys.rank, Rank);
            if (playerOrder >= 1 && (BestOrder == 0 || playerOrder < BestOrder))
            {
                store.Set(Keys.bestOrder, playerOrder);
                BestOrder = playerOrder;
            }
            store.Set(Keys.topCount, TopCount);
            store.Set(Keys.totalKill, TotalKillCount);
            if (MaxSnowballSizeRate > store.GetFloat(Keys.ballSizeRate, 0f))
                store.Set(Keys.ballSizeRate, MaxSnowballSizeRate);
        });
    }

    static int[] RunningSum(int[] values)
    {
        var sums = new int[values.Length];
        int total = 0;
        for (int i = 0; i < values.Length; i++) sums[i] = total += values[i];
        return sums;
    }
}
