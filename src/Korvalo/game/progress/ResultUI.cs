using System.Collections;
using System.Globalization;

/// <summary>
/// The result screen: the player's placing in a coloured header, the experience earned, kills and who dealt the
/// final blow, and the placing list of the whole match, filled as characters are eliminated. Stars fly from
/// the player's row into the rank gauge, then the free-prize and continue buttons grow in. In kill-camera mode
/// (a lost match with the kill camera on) the list gives way to the view of the attacker.
/// </summary>
public sealed class ResultUI : Component
{
    /// <summary>Most stars beyond the first that one result sends.</summary>
    const int maxExtraStars = 30;

    public BallHolderController player = null!;
    /// <summary>Shown in normal mode.</summary>
    public GameObject UIforTop = null!;
    /// <summary>Shown in kill-camera mode.</summary>
    public GameObject UIforUnder2 = null!;
    public Transform orderListBase = null!;
    public Prefab<Order> orderItemTemplate = null!;
    public Image OrderHeaderBase = null!;
    public Text OrderHeaderText = null!;
    public Text ExpText = null!;
    public Text KillCount = null!;
    public Text PlayerKillerName = null!;
    public Sprite? HeaderImageTop3;
    public Sprite? HeaderImageUnder4;
    public Prefab<StarAnimation> ExpStarTemplate = null!;
    public Button RewardRouletteButton = null!;
    public Button ContinueButton = null!;
    public Transform RouletteButotnIcon = null!;
    public Text textContinueButton = null!;
    public Text textFreeRouletteButton = null!;
    /// <summary>Colours of placings 1, 2, 3 and of 4 and worse.</summary>
    public Color[] orderColor = [Color.white, Color.white, Color.white, Color.white];
    public readonly List<Order> orders = new();
    /// <summary>The row last identified as the player's.</summary>
    public Order? playersElement;
    /// <summary>Rows still free, counted from the top: the next eliminated character fills row confirmedTopOrder − 1.</summary>
    public int confirmedTopOrder;
    /// <summary>The double-experience offer was taken on this screen.</summary>
    public bool watchReward;
    /// <summary>One more debug log line on continue.</summary>
    public bool isShow;

    /// <summary>The control that takes the double-experience offer; shown with the screen, gone once the offer is taken (scene).</summary>
    public Button? DoubleExpButton;
    /// <summary>Distance from one row of the placing list to the next, in canvas units (scene).</summary>
    public float orderRowSpacing = 100f;

    static int PlayerNum => GameRuleController.Instance.PlayerNum;

    /// <summary>Kill-camera mode: the setting is on and the player did not win.</summary>
    public static bool isKillCamMode =>
        SettingManager.Instance.EnableKillCameraResult && ScoreManager.Instance.playerOrder > 1;

    protected override void Start()
    {
        gameObject.SetActive(false);
        confirmedTopOrder = PlayerNum;
        RewardRouletteButton.gameObject.SetActive(false);
        ContinueButton.gameObject.SetActive(false);

        LocalizedText.Set(textContinueButton, "result.continue");
        LocalizedText.Set(textFreeRouletteButton, "result.freeroulette");

        // One frame late, so the match's experience has been granted.
        StateManager.Result.OnStart.DelayFrame(1).Subscribe(_ => Show()).AddTo(this);
        StateManager.Result.OnEnd.Subscribe(_ => Hide()).AddTo(this);
        var score = ScoreManager.Instance;
        score.OnAddPlayerName += FillRow;
        Disposable.Create(() => score.OnAddPlayerName -= FillRow).AddTo(this);

        for (int i = 0; i < PlayerNum; i++)
        {
            var row = Instantiate(orderItemTemplate, orderListBase);
            if (row.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0f, -i * orderRowSpacing);
            orders.Add(row);
            row.SetOrder(i + 1, orderColor[Math.Min(i, 3)]);
        }

        RewardRouletteButton.onClick.AddListener(OnClickFreeRoulette);
        StateManager.Result.OnUpdate.Subscribe(_ => RouletteButotnIcon.Rotate(0f, 0f, 180f * Time.deltaTime)).AddTo(this);

        for (int i = 0; i < orders.Count; i++) orders[i].Reset();
    }

    /// <summary>Placing as text: 1st, 2nd, 3rd, and "th" for every other number.</summary>
    public static string NumToOrderText(int order) => order switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}th", order),
    };

    void OnClickFreeRoulette()
    {
        if (AdController.HasInstance)
            AdController.Instance.ShowRewardBeforeSpineRoulette(() => StateManager.Instance.ShiftTo(StateManager.RouletteUI), null);
        // Without the ad hooks there is no video to pay for the prize: the screen stays.
    }

    void FillRow(BallHolderController c)
    {
        confirmedTopOrder -= 1;
        if (confirmedTopOrder < 0) return;
        var row = orders[confirmedTopOrder];
        row.SetName(c.PlayerName);
        row.SetIcon(c.Rank);
        row.SetExp(ScoreManager.CalcExp(c.killCount, confirmedTopOrder + 1));
        if (c.PlayerName == player.PlayerName)
        {
            playersElement = row;
            row.SetIsPlayer();
        }
    }

    void Show()
    {
        var score = ScoreManager.Instance;
        bool killCam = isKillCamMode;
        UIforTop.SetActive(!killCam);
        UIforUnder2.SetActive(killCam);

        int placing = score.playerOrder;
        OrderHeaderText.text = NumToOrderText(placing);
        OrderHeaderBase.color = orderColor[Math.Clamp(placing - 1, 0, 3)];
        OrderHeaderBase.sprite = placing <= 3 ? HeaderImageTop3 : HeaderImageUnder4;

        gameObject.SetActive(true);
        if (DoubleExpButton is not null) DoubleExpButton.gameObject.SetActive(true);
        StartCoroutine(ButtonAnimation());
        StartCoroutine(StarRoutine(killCam));

        ExpText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", score.currentExp);
        KillCount.text = string.Format(CultureInfo.InvariantCulture, "打败 : {0}", score.KillPerOneGame);
        var killer = player.lastBlowPlayer;
        if (killer is null) PlayerKillerName.text = "";
        else LocalizedText.Set(PlayerKillerName, "result.killedby", killer.PlayerName);
    }

    IEnumerator ButtonAnimation()
    {
        yield return new WaitForSeconds(1.7f);
        var prize = RewardRouletteButton.transform;
        RewardRouletteButton.gameObject.SetActive(true);
        prize.localScale = Vector3.Zero;
        prize.DOScale(1f, 0.4f).AddTo(this).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(0.6f);
        var next = ContinueButton.transform;
        next.localScale = Vector3.Zero;
        next.DOScale(1f, 0.4f).AddTo(this);
        ContinueButton.gameObject.SetActive(true);
    }

    IEnumerator StarRoutine(bool killCam)
    {
        yield return new WaitForSeconds(0.6f);
        var first = Instantiate(ExpStarTemplate, transform);
        first.gameObject.SetActive(true);
        // Without a row of the player's (a name that matched no row) the stars start at the experience text.
        var start = killCam || playersElement is null
            ? ExpText.transform.localPosition
            : playersElement.StarPos + orderListBase.localPosition;
        var goal = RankGauge.Instance.transform.localPosition;
        int extra = Math.Clamp(ScoreManager.Instance.currentExp - 1, 0, maxExtraStars);
        first.OnComplete += CountUpGauge;
        first.PlayLocal(start, goal);
        StartCoroutine(MoreStars(extra, start, goal));
    }

    IEnumerator MoreStars(int count, Vector3 start, Vector3 goal)
    {
        for (int i = 0; i < count; i++)
        {
            var star = Instantiate(ExpStarTemplate, transform);
            star.gameObject.SetActive(true);
            star.PlayLocal(start, goal);
            yield return null;
        }
    }

    static void CountUpGauge()
    {
        if (!RankGauge.HasInstance) return;
        var gauge = RankGauge.Instance;
        if (gauge.gameObject.activeInHierarchy) gauge.StartCoroutine(gauge.UpdateGauge(ScoreManager.Instance.Exp));
    }

    /// <summary>Handler of the continue button: back to the title, through an interstitial when one is due.</summary>
    public void OnClickContinueButton()
    {
        if (watchReward)
        {
            StateManager.Instance.ShiftTo(StateManager.Back);
            return;
        }
        if (AdController.HasInstance)
            AdController.Instance.ShowIntersticialWhenGameEnd(ToBack);
        else
            ToBack();
        InGameUI.playTimes += 1;
        Debug.LogDebug("system.out ResultUI OnClickContinueButton playTimes............" + InGameUI.playTimes);
        if (isShow)
        {
            Debug.LogDebug(InGameUI.playTimes % 2 == 1
                ? "system.out ResultUI OnClickContinueButton INTER_AD_1............"
                : "system.out ResultUI OnClickContinueButton VIDEO_AD_1............");
        }
    }

    static void ToBack() => StateManager.Instance.ShiftTo(StateManager.Back);

    /// <summary>Handler of the double-experience control: twice the match's experience, paid by a rewarded video.</summary>
    public void OnClickDoubleExpButton()
    {
        watchReward = true;
        // Taken once per screen: a second grant would triple the match's experience.
        if (DoubleExpButton is not null) DoubleExpButton.gameObject.SetActive(false);
        ExpText.text = string.Format(CultureInfo.InvariantCulture, "+{0}exp", 2 * ScoreManager.Instance.currentExp);
        if (AdController.HasInstance)
            AdController.Instance.ShowRewardWhenDoubleExp(OnDoubleExpPaid, null);
    }

    static void OnDoubleExpPaid()
    {
        ScoreManager.Instance.AddExtExp(2);
        // The gauge may already have counted up to the old total: count up to the new one.
        CountUpGauge();
    }

    void Hide()
    {
        watchReward = false;
        gameObject.SetActive(false);
        RewardRouletteButton.gameObject.SetActive(false);
        ContinueButton.gameObject.SetActive(false);
        if (DoubleExpButton is not null) DoubleExpButton.gameObject.SetActive(false);
        confirmedTopOrder = PlayerNum;
        playersElement = null;
        for (int i = 0; i < orders.Count; i++) orders[i].Reset();
    }
}
