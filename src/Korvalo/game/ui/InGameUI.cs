/// <summary>
/// The overlay layer of the match: a name tag above every character, an edge arrow for every opponent, the
/// player's kill counter and the plus pop-up of a kill. Visible from the count-down until the player is out or
/// has won.
/// </summary>
public sealed class InGameUI : SingletonBehaviour<InGameUI>
{
    // The pop-up rises this far (canvas units) and stays this long (real seconds) after rising.
    const float PopUpRise = 30f;
    const float PopUpRiseSeconds = 0.2f;
    const float PopUpStaySeconds = 1f;

    public Prefab<NameAnchor>? nameAnchorTemplate;
    public Prefab<DirectionGuide>? directionGuideTemplate;
    public BallHolderController? player;
    public Camera? Camera;
    public Text? scaleUpText;
    public Text? killCountText;

    /// <summary>Entry 0 is the player's tag, entry i + 1 that of opponent i.</summary>
    public List<NameAnchor> enemyNameList = new();

    /// <summary>Entry i points to opponent i.</summary>
    public List<DirectionGuide> dirGuideList = new();

    /// <summary>The pop-up's rest position.</summary>
    public Vector3 scaleupTextDefPos;

    /// <summary>Presses of the result screen's continue button since start-up (counted there, for the log).</summary>
    public static int playTimes;

    // Pooled tweens: a kill starts them again, and the handles go inert once their use ended.
    TweenHandle popUpRise, popUpHide;
    Action? startPopUpHide, hidePopUp;

    static InGameUI() => EngineStatics.OnReset(static () => playTimes = 0);

    /// <summary>Characters in a match: the match rules' count, or just the player without them.</summary>
    static int PlayerNum => GameRuleController.HasInstance ? GameRuleController.Instance.PlayerNum : 1;

    protected override void Start()
    {
        startPopUpHide = StartPopUpHide;
        hidePopUp = HidePopUp;
        gameObject.SetActive(false);
        if (scaleUpText is not null) scaleupTextDefPos = scaleUpText.transform.localPosition;

        int count = PlayerNum;
        for (int i = 0; i < count; i++)
        {
            if (nameAnchorTemplate is null) break;
            var tag = Instantiate(nameAnchorTemplate, transform);
            tag.Camera = Camera;
            enemyNameList.Add(tag);
        }
        for (int i = 0; i < count - 1; i++)
        {
            if (directionGuideTemplate is null) break;
            var arrow = Instantiate(directionGuideTemplate, transform);
            arrow.camera = Camera;
            dirGuideList.Add(arrow);
        }

        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false));
        StateManager.CountDown.OnStart.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(true));
        StateManager.CountDown.OnStart.DelayFrame(1).Subscribe(this, static (_, ui) => ui.AssignPlayers());
        Observable.Merge(StateManager.CountDown.OnFixedUpdate, StateManager.Game.OnFixedUpdate)
            .Subscribe(this, static (_, ui) => ui.UpdateGuides());
        Observable.Merge(StateManager.LosePlayer.OnStart, StateManager.Success.OnStart)
            .Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false));

        if (player is not null) player.OnKillPlayer += ShowScaleUp;
        PresentationLinks.KillPerOneGame().Subscribe(this, static (kills, ui) =>
        {
            // Fixed text: it does not follow the language setting.
            if (ui.killCountText is not null) ui.killCountText.text = CachedText(killTexts, "打败:{0}", kills);
        });
    }

    /// <summary>Tag 0 to the player; tag i + 1 and arrow i to opponent i, each arrow in a new random colour.</summary>
    public void AssignPlayers()
    {
        if (enemyNameList.Count > 0) enemyNameList[0].SetPlayer(player);
        IReadOnlyList<BallHolderController>? enemies = GameRuleController.HasInstance ? GameRuleController.Instance.ActiveEnemies : null;
        int n = enemies?.Count ?? 0;
        for (int i = 0; i < dirGuideList.Count || i + 1 < enemyNameList.Count; i++)
        {
            // Entries beyond this match's opponents are cleared, so nothing of the last match is shown.
            var enemy = i < n ? enemies![i] : null;
            if (i + 1 < enemyNameList.Count) enemyNameList[i + 1].SetPlayer(enemy);
            if (i < dirGuideList.Count) dirGuideList[i].Init(enemy, RandomColor());
        }
    }

    void UpdateGuides()
    {
        for (int i = 0; i < dirGuideList.Count; i++) dirGuideList[i].UpdatePosition();
    }

    // The event carries the eliminated character's own kills; the player grows by that many plus one.
    void ShowScaleUp(int victimKillCount)
    {
        var popUp = scaleUpText;
        if (popUp is null) return;
        // A kill while the last pop-up still shows starts it over; the last one's timer must not hide this one.
        popUpRise.Kill();
        popUpHide.Kill();
        var t = popUp.transform;
        t.localPosition = scaleupTextDefPos;
        popUp.gameObject.SetActive(true);
        popUp.text = CachedText(plusTexts, "+{0}", victimKillCount + 1);
        popUpRise = t.PooledLocalMoveY(scaleupTextDefPos.Y + PopUpRise, PopUpRiseSeconds).SetEase(Ease.OutExpo)
            .OnComplete(startPopUpHide);
    }

    void StartPopUpHide()
    {
        if (scaleUpText is { } popUp) popUpHide = PooledTweens.DelayedCall(PopUpStaySeconds, hidePopUp!, popUp).SetUpdate(true);
    }

    void HidePopUp()
    {
        if (scaleUpText is not { } popUp) return;
        popUp.transform.localPosition = scaleupTextDefPos;
        popUp.gameObject.SetActive(false);
    }

    // The texts of the kill counts, made once per count and process rather than on every kill.
    static readonly string?[] plusTexts = new string?[128], killTexts = new string?[128];

    static string CachedText(string?[] cache, string format, int n)
    {
        if ((uint)n >= (uint)cache.Length) return string.Format(format, n);
        return cache[n] ??= string.Format(format, n);
    }

    // Random hue, saturation and value, drawn in that order; opaque.
    static Color RandomColor()
    {
        float h = Random.value, s = Random.value, v = Random.value;
        return FromHsv(h, s, v);
    }

    static Color FromHsv(float h, float s, float v)
    {
        float sector = h * 6f;
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
