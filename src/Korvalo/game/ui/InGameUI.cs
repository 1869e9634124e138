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
    public static int playTimes
    {
        get => EngineContext.Local<Plays>().count;
        set => EngineContext.Local<Plays>().count = value;
    }

    sealed class Plays
    {
        public int count;
    }

    // Pooled tweens: a kill starts them again, and the handles go inert once their use ended.
    TweenHandle popUpRise, popUpHide;
    Action? startPopUpHide, hidePopUp;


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

        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false)).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(true)).AddTo(this);
        StateManager.CountDown.OnStart.DelayFrame(1).Subscribe(this, static (_, ui) => ui.AssignPlayers()).AddTo(this);
        Observable.Merge(StateManager.CountDown.OnFixedUpdate, StateManager.Game.OnFixedUpdate)
            .Subscribe(this, static (_, ui) => ui.UpdateGuides()).AddTo(this);
        Observable.Merge(StateManager.LosePlayer.OnStart, StateManager.Success.OnStart)
            .Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false)).AddTo(this);

        if (player is { } p)
        {
            p.OnKillPlayer += ShowScaleUp;
            Disposable.Create(() => p.OnKillPlayer -= ShowScaleUp).AddTo(this);
        }
        PresentationLinks.KillPerOneGame().Subscribe(this, static (kills, ui) =>
        {
            // Fixed text: it does not follow the language setting.
            if (ui.killCountText is not null) ui.killCountText.text = CachedText(killTexts, "打败:{0}", kills);
        }).AddTo(this);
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
        LayoutGuides();
    }

    // ---- arrows along the edges ----
    // Arrows on one edge are spread along it so neither their triangles nor their names cover each other, and
    // they keep clear of the kill counter. Names that do not fit in one row along the edge take further rows
    // into the screen. All in screen pixels; buffers are made once.

    const float GuideGap = 8f;
    int[] edgeMembers = [];
    float[] desired = [], half = [], placed = [], namePlaced = [];
    int[] lanes = [];

    /// <summary>Spreads the visible arrows of each edge along it (called after every arrow's update).</summary>
    public void LayoutGuides()
    {
        int n = dirGuideList.Count;
        if (edgeMembers.Length < n)
        {
            edgeMembers = new int[n];
            desired = new float[n];
            half = new float[n];
            placed = new float[n];
            namePlaced = new float[n];
            lanes = new int[n];
        }
        float width = Screen.width, height = Screen.height;
        float scale = killCountText?.rectTransform.canvas?.scaleFactor ?? 1f;
        var keepOut = CounterBounds(scale);
        // Rows of names at the top and bottom take this much of the side edges' length.
        float top = EdgeDepth(DirectionGuide.Edge.Top, scale), bottom = EdgeDepth(DirectionGuide.Edge.Bottom, scale);
        LayoutEdge(DirectionGuide.Edge.Left, bottom, height - top, width, height, scale, keepOut);
        LayoutEdge(DirectionGuide.Edge.Right, bottom, height - top, width, height, scale, keepOut);
        LayoutEdge(DirectionGuide.Edge.Bottom, 0f, width, width, height, scale, keepOut);
        LayoutEdge(DirectionGuide.Edge.Top, 0f, width, width, height, scale, keepOut);
    }

    Rect CounterBounds(float scale)
    {
        if (killCountText is not { } counter || !counter.isActiveAndEnabled) return default;
        // The count is left-aligned in its box: what it covers ends with its text.
        var b = counter.rectTransform.canvasQuad.bounds;
        float right = MathF.Min(b.xMax, b.xMin + counter.preferredWidth);
        return Rect.MinMaxRect(b.xMin * scale - GuideGap, b.yMin * scale - GuideGap, right * scale + GuideGap, b.yMax * scale + GuideGap);
    }

    // How far into the screen the arrows and names of an edge reach (0 without any).
    float EdgeDepth(DirectionGuide.Edge edge, float scale)
    {
        int count = 0;
        float nameHeight = 0f, total = 0f;
        for (int i = 0; i < dirGuideList.Count; i++)
        {
            var g = dirGuideList[i];
            if (g.edge != edge) continue;
            count++;
            nameHeight = MathF.Max(nameHeight, g.nameSize.Y * scale);
            total += g.nameSize.X * scale + GuideGap;
        }
        if (count == 0) return 0f;
        int rows = Math.Max(1, (int)MathF.Ceiling(total / Screen.width));
        return dirGuideList[0].NameInset + rows * (nameHeight + GuideGap);
    }

    void LayoutEdge(DirectionGuide.Edge edge, float lo, float hi, float width, float height, float scale, Rect keepOut)
    {
        bool vertical = edge is DirectionGuide.Edge.Left or DirectionGuide.Edge.Right;
        int m = 0;
        float nameDepth = 0f;
        for (int i = 0; i < dirGuideList.Count; i++)
        {
            var g = dirGuideList[i];
            if (g.edge != edge) continue;
            edgeMembers[m++] = i;
            var p = g.transform.position;
            desired[i] = vertical ? p.Y : p.X;
            nameDepth = MathF.Max(nameDepth, (vertical ? g.nameSize.X : g.nameSize.Y) * scale);
        }
        if (m == 0) return;
        // Insertion sort by place along the edge (a handful of arrows, no allocation).
        for (int i = 1; i < m; i++)
        {
            int v = edgeMembers[i], j = i - 1;
            while (j >= 0 && desired[edgeMembers[j]] > desired[v]) { edgeMembers[j + 1] = edgeMembers[j]; j--; }
            edgeMembers[j + 1] = v;
        }

        // The counter cuts the edge where the band of arrows and names would run into it: keep the longer side.
        float depth = dirGuideList[edgeMembers[0]].NameInset + nameDepth + GuideGap;
        if (keepOut.width > 0f && InBand(edge, keepOut, depth, width, height))
        {
            float cutLo = vertical ? keepOut.yMin : keepOut.xMin, cutHi = vertical ? keepOut.yMax : keepOut.xMax;
            if (cutLo - lo >= hi - cutHi) hi = MathF.Min(hi, cutLo);
            else lo = MathF.Max(lo, cutHi);
        }

        // Triangles: one row on the edge itself.
        for (int k = 0; k < m; k++)
        {
            int i = edgeMembers[k];
            // The turned triangle's extent along the edge.
            var mark = dirGuideList[i].arrowMark;
            var b = mark is null ? default : mark.canvasQuad.bounds;
            half[i] = (vertical ? b.height : b.width) * scale * 0.5f + GuideGap * 0.5f;
        }
        Pack(0, 1, m, lo, hi);
        for (int k = 0; k < m; k++) { int i = edgeMembers[k]; placed[i] = namePlaced[i]; }

        // Names: as many rows as their length along the edge needs, neighbours on the edge in different rows.
        float total = 0f;
        for (int k = 0; k < m; k++)
        {
            int i = edgeMembers[k];
            var size = dirGuideList[i].nameSize * scale;
            half[i] = (vertical ? size.Y : size.X) * 0.5f + GuideGap * 0.5f;
            desired[i] = placed[i];
            total += half[i] * 2f;
        }
        int rows = Math.Clamp((int)MathF.Ceiling(total / MathF.Max(1f, hi - lo)), 1, m);
        for (int r = 0; r < rows; r++) Pack(r, rows, m, lo, hi);
        float laneDepth = nameDepth + GuideGap;
        for (int k = 0; k < m; k++)
        {
            int i = edgeMembers[k];
            dirGuideList[i].Arrange(placed[i], namePlaced[i], k % rows, laneDepth);
        }
    }

    static bool InBand(DirectionGuide.Edge edge, Rect r, float depth, float width, float height) => edge switch
    {
        DirectionGuide.Edge.Left => r.xMin < depth,
        DirectionGuide.Edge.Right => r.xMax > width - depth,
        DirectionGuide.Edge.Bottom => r.yMin < depth,
        _ => r.yMax > height - depth,
    };

    // Places the sorted members first, first + step, ... as close to their desired centres as they can be
    // without overlapping, inside [lo, hi] (when they fit); results in namePlaced.
    void Pack(int first, int step, int m, float lo, float hi)
    {
        float prev = float.NegativeInfinity, prevHalf = 0f;
        int last = -1;
        for (int k = first; k < m; k += step)
        {
            int i = edgeMembers[k];
            float p = MathF.Max(desired[i], lo + half[i]);
            if (last >= 0) p = MathF.Max(p, prev + prevHalf + half[i]);
            namePlaced[i] = p;
            prev = p;
            prevHalf = half[i];
            last = k;
        }
        float next = float.PositiveInfinity, nextHalf = 0f;
        for (int k = last; k >= first && last >= 0; k -= step)
        {
            int i = edgeMembers[k];
            float p = MathF.Min(namePlaced[i], hi - half[i]);
            if (!float.IsPositiveInfinity(next)) p = MathF.Min(p, next - nextHalf - half[i]);
            namePlaced[i] = p;
            next = p;
            nextHalf = half[i];
        }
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
        popUpRise = t.DOLocalMoveY(scaleupTextDefPos.Y + PopUpRise, PopUpRiseSeconds).AddTo(this).SetEase(Ease.OutExpo)
            .OnComplete(startPopUpHide);
    }

    void StartPopUpHide()
    {
        if (scaleUpText is { } popUp) popUpHide = Tween.DelayedCall(PopUpStaySeconds, hidePopUp!, popUp).AddTo(this).SetUpdate(true);
    }

    void HidePopUp()
    {
        if (scaleUpText is not { } popUp) return;
        popUp.transform.localPosition = scaleupTextDefPos;
        popUp.gameObject.SetActive(false);
    }

    // The texts of the kill counts, made with the type rather than at a count's first kill in a match.
    static readonly string[] plusTexts = Texts("+{0}"), killTexts = Texts("打败:{0}");

    static string[] Texts(string format)
    {
        var texts = new string[128];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(format, i);
        return texts;
    }

    static string CachedText(string[] cache, string format, int n) =>
        (uint)n < (uint)cache.Length ? cache[n] : string.Format(format, n);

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
