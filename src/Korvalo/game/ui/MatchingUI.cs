using System.Collections;

/// <summary>
/// The matching screen, which imitates online matchmaking: the player and then each bot join one after another
/// with a random pause, each in a slot showing its model and rank icon, with a join line, before the countdown.
/// </summary>
public sealed class MatchingUI : Component
{
    public BallHolderController Player = null!;
    /// <summary>Parent of the join slots.</summary>
    public Transform matchingPlayersBase = null!;
    /// <summary>Template of one join slot: its one image is the rank icon.</summary>
    public Prefab matchingPlayerObj = null!;
    /// <summary>Parent of the join lines.</summary>
    public Transform joinedPlayerNameBase = null!;
    /// <summary>Template of one join line.</summary>
    public Prefab<Text> joinedPlayerNameText = null!;
    public Text textMatching = null!;
    public readonly List<Transform> matchingPlayerUIs = new();
    public readonly List<Text> joinedPlayerNames = new();
    /// <summary>Next free slot.</summary>
    public int joinedIndex;

    /// <summary>Slots per row of the grid, and the distance between slots and between rows (scene).</summary>
    public int slotColumns = 5;
    public Vector2 slotSpacing = new(200f, 300f);
    /// <summary>Distance from one join line to the next (scene).</summary>
    public float lineSpacing = 60f;

    static readonly Vector3 modelPosition = new(0f, 60f, -50f);
    static readonly Vector3 playerEuler = new(10f, 150f, -5f);
    static readonly Vector3 botEuler = new(10f, -150f, 5f);
    const float modelScale = 40f;

    /// <summary>Height of a collapsed slot, as a share of its full height.</summary>
    const float CollapsedHeight = 0.001f;

    bool passOnPending;

    protected override void Start()
    {
        gameObject.SetActive(false);
        LocalizedText.Set(textMatching, "matching.title");
        InitUI(GameRuleController.Instance.PlayerNum);

        StateManager.Matching.OnStart.Subscribe(_ => OnMatchingStart()).AddTo(this);
        StateManager.Matching.OnStart.DelayFrame(2).Subscribe(_ => OnCharactersReady()).AddTo(this);
        StateManager.Matching.OnEnd.Subscribe(_ => gameObject.SetActive(false)).AddTo(this);
        StateManager.Matching.OnUpdate.Subscribe(_ => PassOn()).AddTo(this);
    }

    /// <summary>Creates one hidden slot and one hidden join line per character, in list order.</summary>
    public void InitUI(int enemyNum)
    {
        int rows = Math.Max(1, (enemyNum + slotColumns - 1) / slotColumns);
        for (int i = 0; i < enemyNum; i++)
        {
            var slot = Instantiate(matchingPlayerObj, matchingPlayersBase).transform;
            slot.gameObject.SetActive(false);
            int row = i / slotColumns, column = i % slotColumns;
            int inRow = Math.Min(slotColumns, enemyNum - row * slotColumns);
            slot.localPosition = new Vector3((column - (inRow - 1) * 0.5f) * slotSpacing.X, ((rows - 1) * 0.5f - row) * slotSpacing.Y, 0f);
            matchingPlayerUIs.Add(slot);

            var line = Instantiate(joinedPlayerNameText, joinedPlayerNameBase);
            line.gameObject.SetActive(false);
            if (line.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0f, -i * lineSpacing);
            joinedPlayerNames.Add(line);
        }
    }

    void OnMatchingStart()
    {
        // Slots and lines of the last match would otherwise show again before anyone has joined.
        for (int i = 0; i < matchingPlayerUIs.Count; i++)
        {
            matchingPlayerUIs[i].gameObject.SetActive(false);
            joinedPlayerNames[i].gameObject.SetActive(false);
        }
        if (SettingManager.Instance.EnableMatchingUI)
        {
            joinedIndex = 0;
            gameObject.SetActive(true);
        }
        else
        {
            gameObject.SetActive(false);
            // Passed on in this frame's update, once every listener of the matching start (the bots are
            // created there) has run; a shift nested in the notification would start the countdown first.
            passOnPending = true;
        }
    }

    void PassOn()
    {
        if (!passOnPending) return;
        passOnPending = false;
        StateManager.Instance.ShiftTo(StateManager.CountDown);
    }

    void OnCharactersReady()
    {
        if (!SettingManager.Instance.EnableMatchingUI || !StateManager.Instance.NowStateIs(StateManager.Matching)) return;
        AddEnemy(Player, true);
        var bots = GameRuleController.Instance.ActiveEnemies;
        for (int i = 0; i < bots.Count; i++) AddEnemy(bots[i], false);
        StartCoroutine(StartMatchingAnimation());
    }

    /// <summary>Puts a character into the next free slot, collapsed, with its join line still hidden.</summary>
    public void AddEnemy(BallHolderController enemy, bool isPlayer)
    {
        if (joinedIndex >= matchingPlayerUIs.Count)
        {
            Debug.LogWarning($"no matching slot left for {enemy.PlayerName}");
            return;
        }
        var slot = matchingPlayerUIs[joinedIndex];
        var rankImage = slot.GetComponentInChildren<Image>(true);
        if (rankImage is not null) rankImage.sprite = RankIcons.HasInstance ? RankIcons.Instance.GetImageFromIdx(enemy.Rank) : null;

        var t = enemy.transform;
        t.SetParent(slot, false);
        t.localPosition = modelPosition;
        t.localRotation = Quaternion.Euler(isPlayer ? playerEuler : botEuler);
        t.localScale = Vector3.One * modelScale;
        enemy.gameObject.SetActive(true);

        slot.localScale = new Vector3(1f, CollapsedHeight, CollapsedHeight);
        LocalizedText.Set(joinedPlayerNames[joinedIndex], "matching.joined", enemy.PlayerName);
        joinedIndex += 1;
    }

    IEnumerator StartMatchingAnimation()
    {
        yield return WaitForEndOfFrame.Instance;
        int count = joinedIndex;
        // The first slot opens from the same sliver as the others, not from nothing: a zero height would give the
        // character standing in it colliders of zero size, which the physics step cannot take.
        if (count > 0) Open(0, CollapsedHeight);
        for (int i = 1; i < count; i++)
        {
            float r = Random.value;
            yield return new WaitForSeconds(r * r * 1.4f + 0.01f);
            Open(i, CollapsedHeight);
        }
        yield return new WaitForSeconds(1.3f);
        StateManager.Instance.ShiftTo(StateManager.CountDown);
    }

    void Open(int i, float startHeight)
    {
        var slot = matchingPlayerUIs[i];
        slot.localScale = new Vector3(1f, startHeight, 0.4f);
        slot.DOScaleY(1f, 0.2f).AddTo(this).SetEase(Ease.OutBack);
        slot.gameObject.SetActive(true);
        joinedPlayerNames[i].gameObject.SetActive(true);
    }
}
