/// <summary>
/// Runs the match: creates the bots at matching, places them at the countdown, drives them every physics step,
/// counts eliminations, switches the bots' behaviour as the match thins out and decides defeat or victory.
/// </summary>
public sealed class GameRuleController : SingletonBehaviour<GameRuleController>
{
    /// <summary>Bot nicknames, shuffled anew for every match; the scene fills the table.</summary>
    public static string[] nameList
    {
        get => EngineContext.Local<Names>().list;
        set => EngineContext.Local<Names>().list = value;
    }

    sealed class Names
    {
        public string[] list = [];
    }

    /// <summary>Raised once per counted elimination, with the eliminated character (player or bot).</summary>
    public event Action<BallHolderController>? OnDeadPlayer;

    /// <summary>Raised with the winner when the match is decided.</summary>
    public event Action<BallHolderController>? OnWonPlayer;

    /// <summary>Number of bots per match; the scene sets the real value.</summary>
    public int enemyNum = 1;

    /// <summary>The player's character (scene reference).</summary>
    public BallHolderController player = null!;

    /// <summary>Template of a bot: a character whose input is an <see cref="AIInputWrapper"/>.</summary>
    public Prefab<BallHolderController> EnemyTemplate = null!;

    /// <summary>Characters still in the match, the player included.</summary>
    public int nowPlayerCount;

    /// <summary>The current match's difficulty, taken from the settings (when the scene has them) as its bots are made.</summary>
    public Difficulty difficulty = Difficulty.Normal;

    /// <summary>
    /// Seconds from "Go" in which snowballs do not knock the player: <see cref="EasyGraceSeconds"/> at Easy, none at
    /// Normal. Set with the difficulty as the match's bots are made.
    /// </summary>
    public float playerGraceSeconds;

    /// <summary>The player's grace at Easy: the opening, when it starts in the middle of the bots with nowhere yet to go.</summary>
    public const float EasyGraceSeconds = 5f;

    float gameStartTime = float.NegativeInfinity;

    readonly List<BallHolderController> eliminatedEnemies = new();

    readonly List<BallHolderController> activeEnemies = new();
    readonly List<Transform> spawnBuffer = new();
    bool playerCounted;

    public BallHolderController Player => player;

    /// <summary>Characters in a match: the bots and the player.</summary>
    public int PlayerNum => enemyNum + 1;

    /// <summary>Bots of the current match still in play, in creation order (iterate, never modify).</summary>
    public IReadOnlyList<BallHolderController> ActiveEnemies => activeEnemies;


    protected override void Start()
    {
        Debug.LogDebug("system.out GameRuleController Start...........");
        StateManager.Title.OnStart.Subscribe(_ => ClearEnemies()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(_ => CreateEnemies()).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(_ => PlaceEnemies()).AddTo(this);
        StateManager.Game.OnStart.Subscribe(_ => gameStartTime = Time.time).AddTo(this);
        player.OnDead += OnPlayerDeadFirst;
        Observable.Merge(StateManager.Game.OnFixedUpdate, StateManager.LosePlayer.OnFixedUpdate, StateManager.Result.OnFixedUpdate)
            .Subscribe(_ => DriveEnemies()).AddTo(this);
        player.OnDead += OnPlayerDeadSecond;
        Disposable.Create(() =>
        {
            player.OnDead -= OnPlayerDeadFirst;
            player.OnDead -= OnPlayerDeadSecond;
        }).AddTo(this);
    }

    /// <summary>Sets the behaviour of every bot still in play, in list order.</summary>
    public void ChangeAllEnemiesAI(AIInputWrapper.AiType type)
    {
        for (int i = 0; i < activeEnemies.Count; i++)
            activeEnemies[i].GetComponent<AIInputWrapper>()?.ChangeAI(type);
    }

    void ClearEnemies()
    {
        for (int i = 0; i < activeEnemies.Count; i++) activeEnemies[i].Destroy();
        activeEnemies.Clear();
        // Eliminated bots wait 2 s before they go; one still waiting when the next countdown resets the
        // characters would die a second time in the dead area and credit its old attacker again.
        for (int i = 0; i < eliminatedEnemies.Count; i++)
            if (!eliminatedEnemies[i].isDestroyed) eliminatedEnemies[i].Destroy();
        eliminatedEnemies.Clear();
        // Room for every bot of the coming match: a match won takes them all out.
        eliminatedEnemies.EnsureCapacity(enemyNum);
        activeEnemies.EnsureCapacity(enemyNum);
    }

    void CreateEnemies()
    {
        var shuffled = (string[])nameList.Clone();
        Random.Shuffle(shuffled);
        nameList = shuffled;
        // A choice made on the settings screen counts from the next match on, never for one under way.
        if (SettingManager.HasInstance) difficulty = SettingManager.Instance.Difficulty;
        playerGraceSeconds = difficulty == Difficulty.Easy ? EasyGraceSeconds : 0f;
        gameStartTime = float.NegativeInfinity;
        if (nameList.Length < enemyNum)
            Debug.LogWarning($"only {nameList.Length} nicknames for {enemyNum} bots: names repeat");
        // Easy: exactly EasyAttackers of the bots, drawn at random, go for the player; the others walk. Normal
        // leaves it to each bot's own coin (about half).
        int attackersLeft = EasyAttackers(enemyNum);
        for (int i = 0; i < enemyNum; i++)
        {
            var start = AIInputWrapper.AiType.Random;
            if (enemyNum == 1) start = AIInputWrapper.AiType.AttackPlayer;
            else if (difficulty == Difficulty.Easy)
            {
                bool attacks = Random.Range(0, enemyNum - i) < attackersLeft;
                if (attacks) attackersLeft--;
                start = attacks ? AIInputWrapper.AiType.AttackPlayer : AIInputWrapper.AiType.RandomWalk;
            }
            CreateEnemy(i, start);
        }
        nowPlayerCount = enemyNum + 1;
        playerCounted = false;
    }

    /// <summary>
    /// Whether a snowball hitting <paramref name="victim"/> now leaves it where it is: the player, within its grace
    /// after "Go". Outside the grace (always at Normal) nobody is shielded.
    /// </summary>
    public bool Shields(BallHolderController victim) => GraceLeft(victim) > 0f;

    /// <summary>Seconds left of <paramref name="victim"/>'s grace: 0 for anybody but the player, at Normal and once it is over.</summary>
    public float GraceLeft(BallHolderController victim) =>
        playerGraceSeconds > 0f && victim == player ? MathF.Max(0f, playerGraceSeconds - (Time.time - gameStartTime)) : 0f;

    /// <summary>How many of <paramref name="bots"/> go for the player from the start at Easy: a quarter, rounded.</summary>
    public static int EasyAttackers(int bots) => Math.Max(0, (bots + 2) / 4);

    void CreateEnemy(int i, AIInputWrapper.AiType start)
    {
        int rank = Math.Clamp(MatchLinks.PlayerRank() + Random.Range(-10, 10), 0, Math.Max(0, MatchLinks.RankCount() - 1));
        var bot = Instantiate(EnemyTemplate, transform);
        bot.gameObject.SetActive(false);
        // A short table would otherwise fail the whole match; repeating a name is harmless.
        bot.PlayerName = nameList.Length > 0 ? nameList[i % nameList.Length] : "";
        bot.OnDead += () => LosePlayer(bot);
        bot.Rank = rank;
        var body = bot.GetComponent<Rigidbody>();
        if (body is not null) body.useGravity = false;
        MatchLinks.GetRandomSkin()?.RegisterController(bot);
        // The wrapper keeps a choice made before its first frame (see AIInputWrapper), so a lone bot really attacks.
        bot.GetComponent<AIInputWrapper>()?.ChangeAI(start);
        activeEnemies.Add(bot);
    }

    /// <summary>How far from its spawn point a bot may start; the fields keep their points this far inside the ground and more.</summary>
    public const float SpawnOffsetRadius = 4f;

    /// <summary>A bot's start on the ground: the spawn point moved by a random offset within <see cref="SpawnOffsetRadius"/>.</summary>
    public static Vector3 SpawnTarget(Vector3 spawnPoint)
    {
        var offset = Random.insideUnitCircle * SpawnOffsetRadius;
        return new Vector3(spawnPoint.X + offset.X, 0f, spawnPoint.Z + offset.Y);
    }

    void PlaceEnemies()
    {
        var field = FieldManager.HasInstance ? FieldManager.Instance.currentField : null;
        spawnBuffer.Clear();
        if (field is not null)
        {
            var points = field.SpawnPoints;
            for (int i = 0; i < points.Length; i++) spawnBuffer.Add(points[i]);
        }
        Random.Shuffle(spawnBuffer);
        for (int k = 0; k < activeEnemies.Count; k++)
        {
            var bot = activeEnemies[k];
            var target = SpawnTarget(spawnBuffer.Count > 0 ? spawnBuffer[k % spawnBuffer.Count].position : Vector3.Zero);
            bot.gameObject.SetActive(true);
            bot.transform.SetParent(transform);
            bot.initAttitude();
            bot.transform.position = new Vector3(target.X, 0f, target.Z);
            bot.transform.rotation = Quaternion.Euler(0f, Random.Range(0f, 360f), 0f);
            var body = bot.GetComponent<Rigidbody>();
            if (body is not null) body.useGravity = true;
            bot.SetSnowBall();
        }
    }

    void DriveEnemies()
    {
        for (int i = 0; i < activeEnemies.Count; i++)
        {
            var bot = activeEnemies[i];
            bot.UpdateStatus();
            bot.UpdatePosition();
        }
    }

    void OnPlayerDeadFirst()
    {
        if (playerCounted) return;
        if (activeEnemies.Count > 0)
        {
            StateManager.Instance.ShiftTo(StateManager.LosePlayer);
            ChangeAllEnemiesAI(AIInputWrapper.AiType.RandomWalk);
        }
    }

    void OnPlayerDeadSecond() => LosePlayer(player);

    /// <summary>Counts one elimination and decides the match when it is over.</summary>
    void LosePlayer(BallHolderController machine)
    {
        if (nowPlayerCount < 2) return;
        // A character that falls through the dead area again after its elimination is not counted twice.
        if (machine == player)
        {
            if (playerCounted) return;
            playerCounted = true;
        }
        else if (!activeEnemies.Contains(machine)) return;

        nowPlayerCount--;
        if (machine != player)
        {
            activeEnemies.Remove(machine);
            eliminatedEnemies.Add(machine);
            Destroy(machine.gameObject, 2f);
        }
        OnDeadPlayer?.Invoke(machine);
        if (!player.isDead && activeEnemies.Count == 0) StateManager.Instance.ShiftTo(StateManager.Success);
        if (!player.isDead && activeEnemies.Count == 2) ChangeAllEnemiesAI(AIInputWrapper.AiType.AttackPlayer);
        if (player.isDead && activeEnemies.Count == 1)
        {
            ChangeAllEnemiesAI(AIInputWrapper.AiType.Stay);
            OnWonPlayer?.Invoke(activeEnemies[0]);
        }
        if (!player.isDead && activeEnemies.Count == 0) OnWonPlayer?.Invoke(player);
    }
}
