using static Korvalo.Engine.Widgets;

/// <summary>
/// The screens around the match, laid out for a portrait 1080 × 1920 canvas: title, matching, result, rank gauge,
/// rank-up popup and reward roulette, with their templates, colours and scene values. Positions are canvas units
/// from the screen's centre (y up). Every screen root and every container whose local space another screen reads
/// (the result's list, the gauge) covers the whole screen with its pivot at the centre, so their local spaces
/// coincide: the stars fly from a row's place in the result screen to the gauge's place.
/// </summary>
public static class Screens
{
    /// <summary>What <see cref="Build"/> made: the screen components, for the composition root's wiring.</summary>
    public sealed record Built(
        TitleUI Title,
        MatchingUI Matching,
        ResultUI Result,
        RankIcons RankIcons,
        RankGauge Gauge,
        RankUpPopup RankUp,
        RouletteUI Roulette,
        Button StartButton,
        Button SkinButton);

    /// <summary>Longest nickname in text elements: ten full-width characters fit a result row and a name tag on one line.</summary>
    public const int NameLengthLimit = 10;

    // Draw order of the canvases: the title decoration under everything, the in-match overlays (10) under the
    // screens, the gauge over them (it stays up through the result, the roulette and the title), the popup over
    // the gauge; the skin (20) and settings (30) screens open over the title and so over all of these; the
    // start-up blind covers everything but the consent dialog and the ad screen.
    public const int TitleSceneOrder = 0;
    public const int ScreensOrder = 15;
    public const int GaugeOrder = 16;
    public const int RankUpOrder = 17;
    public const int BlindOrder = 100;

    // ---- palette -------------------------------------------------------------------------------------------

    public static readonly Color Navy = new(0.09f, 0.14f, 0.26f, 1f);
    // Opaque: the title logo and the arena under a see-through backdrop read as ghosts behind the slots and the wheel.
    public static readonly Color Backdrop = Navy;
    public static readonly Color PanelColor = new(0.14f, 0.22f, 0.38f, 0.94f);
    public static readonly Color TrackColor = new(0.06f, 0.09f, 0.17f, 1f);
    public static readonly Color Primary = new(1f, 0.58f, 0.16f, 1f);
    public static readonly Color Secondary = new(0.25f, 0.6f, 0.95f, 1f);
    public static readonly Color Reward = new(0.24f, 0.74f, 0.4f, 1f);
    public static readonly Color Quiet = new(0.36f, 0.44f, 0.58f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color Ink = new(0.1f, 0.13f, 0.22f, 1f);
    public static readonly Color Badge = new(0.95f, 0.22f, 0.25f, 1f);

    /// <summary>Placings 1, 2, 3 and 4 and worse: gold, silver, bronze, slate.</summary>
    public static readonly Color[] OrderColors =
    [
        new(1f, 0.8f, 0.2f, 1f), new(0.78f, 0.83f, 0.9f, 1f), new(0.88f, 0.56f, 0.3f, 1f), new(0.4f, 0.5f, 0.68f, 1f),
    ];

    // ---- layout --------------------------------------------------------------------------------------------

    /// <summary>The gauge's place, shared by every screen that leaves room for it.</summary>
    public static readonly Vector2 GaugePosition = new(0f, 540f);
    public static readonly Vector2 GaugeSize = new(940f, 130f);

    // The logo sits just under the gauge's place, high enough that the tallest skin's pop-in stays below it.
    static readonly Vector2 LogoPosition = new(0f, 380f);
    static readonly Vector2 LogoSize = new(900f, 170f);
    const int LogoFontSize = 140;

    const float rowSpacing = 92f;
    const float rankStep = 240f;
    const float lifeDrop = 140f;

    /// <summary>
    /// Builds every screen under <paramref name="uiRoot"/> (a plain object at the origin, or the scene root) for
    /// the player's character. The screens find the other scene singletons they use when they start.
    /// </summary>
    public static Built Build(BallHolderController player, Transform? uiRoot = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var icons = new GameObject("RankIcons", uiRoot).AddComponent<RankIcons>();
        icons.rankIcons = RankIconArt.Build();

        var titleScene = BuildTitleScene(uiRoot);
        var screens = CanvasLayer("Screens", ScreensOrder, uiRoot);
        var blindCanvas = CanvasLayer("StartBlind", BlindOrder, uiRoot);

        var title = BuildTitle(screens, player, titleScene, blindCanvas, out var start, out var skin);
        var matching = BuildMatching(screens, player);
        var result = BuildResult(screens, player);
        var roulette = BuildRoulette(screens, player);
        var gauge = BuildGauge(CanvasLayer("RankGauge", GaugeOrder, uiRoot));
        var rankUp = BuildRankUp(CanvasLayer("RankUp", RankUpOrder, uiRoot));
        return new Built(title, matching, result, icons, gauge, rankUp, roulette, start, skin);
    }

    // ---- title ---------------------------------------------------------------------------------------------

    static GameObject BuildTitleScene(Transform? uiRoot)
    {
        var layer = CanvasLayer("TitleScene", TitleSceneOrder, uiRoot);
        var scene = Layer("TitleDecoration", layer);
        var logo = Label("Logo", scene, LogoPosition, LogoSize, LogoFontSize, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        LocalizedText.Set(logo, "common.title");
        Outlined(logo, Ink, 5f);
        return scene.gameObject;
    }

    static TitleUI BuildTitle(Transform screens, BallHolderController player, GameObject titleScene, Transform blindCanvas,
        out Button start, out Button skin)
    {
        var root = Layer("Title", screens);
        var title = root.gameObject.AddComponent<TitleUI>();
        title.Player = player;
        title.TitleScene = titleScene;
        title.randomNameList = RandomNames.List;
        title.extendLifeDropHeight = lifeDrop;

        // Nickname, random name and settings along the top.
        var fieldImage = Panel("NameField", root, new(-120f, 850f), new(640f, 120f), Color.white, 28f);
        var field = fieldImage.gameObject.AddComponent<InputField>();
        field.characterLimit = NameLengthLimit;
        var fieldText = Label("Text", fieldImage.transform, default, new(580f, 100f), 56, TextAnchor.MiddleLeft, Ink);
        fieldText.horizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.raycastTarget = false;
        var placeholder = Label("Placeholder", fieldImage.transform, default, new(580f, 100f), 56, TextAnchor.MiddleLeft,
            new Color(0.55f, 0.6f, 0.7f, 1f));
        placeholder.fontStyle = FontStyle.Italic;
        placeholder.raycastTarget = false;
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        title.PlayerNameField = field;
        title.textNameFieldPlaceHolder = placeholder;
        field.onEndEdit.AddListener(text =>
        {
            // Ending an edit without a change is no new nickname to store or report.
            if (text != title.Player.PlayerName) title.OnChangedName();
        });

        title.randNameButton = IconButton("RandomName", root, new(270f, 850f), new(120f, 120f), Secondary, ScreenArt.Dice, 84f, cornerRadius: 36f);
        title.OpenSettingButton = IconButton("Settings", root, new(440f, 850f), new(120f, 120f), Quiet, ScreenArt.Gear, 84f, cornerRadius: 36f);

        // Skin and life saver side by side, start below.
        skin = TextButton("SkinButton", root, new(-260f, -480f), new(380f, 150f), Secondary, 60, out var skinLabel);
        title.textSkinButton = skinLabel;
        var badge = Panel("NewSkinBadge", skin.transform, new(170f, 62f), new(56f, 56f), Badge, 28f);
        badge.raycastTarget = false;
        title.hasNewSkinIcon = badge.gameObject;
        skin.onClick.AddListener(title.OnClickSkinButton);

        var reward = TextButton("LifeSaverReward", root, new(260f, -480f), new(380f, 150f), Reward, 40, out var rewardLabel);
        title.textGetLifeSaver = rewardLabel;
        Icon("Video", reward.transform, new(-80f, 0f), new(110f, 110f), ScreenArt.Video);
        Icon("LifeSaver", reward.transform, new(70f, 0f), new(120f, 120f), ScreenArt.LifeSaver);
        title.PreviousRewardButton = reward;

        var life = UI.Create("ExtendLife", root);
        life.anchoredPosition = new(260f, -480f);
        life.sizeDelta = new(380f, 150f);
        Icon("LifeSaver", life, new(-90f, 0f), new(140f, 140f), ScreenArt.LifeSaver);
        var lifeLabel = Label("Label", life, new(90f, 0f), new(220f, 80f), 38, TextAnchor.MiddleLeft, Color.white, FontStyle.Bold,
            minFontSize: 24);
        LocalizedText.Set(lifeLabel, "common.lifesaver");
        Outlined(lifeLabel, Ink, 3f);
        title.ExtendLifeViewer = life.gameObject;

        start = TextButton("StartButton", root, new(0f, -720f), new(720f, 200f), Primary, 92, out var startLabel);
        title.textStartButton = startLabel;
        startLabel.fontStyle = FontStyle.Bold;
        start.onClick.AddListener(title.OnClickStartButton);
        start.isDefaultFocus = true;

        // The blind covers everything until the first title state.
        var blind = Panel("Blind", blindCanvas, default, default, Navy);
        blind.rectTransform.Stretch();
        var blindLogo = Label("Logo", blind.transform, LogoPosition, LogoSize, LogoFontSize, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        LocalizedText.Set(blindLogo, "common.title");
        title.Blind = blind;
        return title;
    }

    // ---- matching ------------------------------------------------------------------------------------------

    static MatchingUI BuildMatching(Transform screens, BallHolderController player)
    {
        var root = Layer("Matching", screens);
        var backdrop = Panel("Backdrop", root, default, default, Backdrop);
        backdrop.rectTransform.Stretch();
        var matching = root.gameObject.AddComponent<MatchingUI>();
        matching.Player = player;
        matching.textMatching = Label("Title", root, new(0f, 800f), new(900f, 130f), 84, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        Outlined(matching.textMatching, Ink, 4f);

        // Slots are laid out in slot units; the base scales them up so the 40-times models read at phone size.
        // Below the rank gauge, which stays up through matching.
        var slots = UI.Create("Slots", root);
        slots.anchoredPosition = new(0f, -30f);
        slots.localScale = Vector3.One * 2.2f;
        matching.matchingPlayersBase = slots;
        matching.slotSpacing = new(92f, 150f);
        matching.slotColumns = 5;
        matching.matchingPlayerObj = new Prefab("MatchingSlot", BuildSlot);

        var lines = UI.Create("JoinLines", root);
        lines.anchoredPosition = new(0f, -330f);
        lines.sizeDelta = new(900f, 52f);
        matching.joinedPlayerNameBase = lines;
        matching.lineSpacing = 52f;
        matching.joinedPlayerNameText = new Prefab<Text>("JoinLine", static () =>
        {
            var line = UI.Create<Text>("JoinLine");
            line.rectTransform.sizeDelta = new(900f, 52f);
            line.fontSize = 40;
            line.alignment = TextAnchor.MiddleCenter;
            line.color = new Color(0.85f, 0.92f, 1f, 1f);
            line.horizontalOverflow = HorizontalWrapMode.Overflow;
            line.raycastTarget = false;
            return line.gameObject;
        });
        return matching;
    }

    /// <summary>One join slot, in slot units: the model stands at (0, 60); the rank icon is its only image.</summary>
    static GameObject BuildSlot()
    {
        var slot = UI.Create("MatchingSlot");
        slot.sizeDelta = new(88f, 140f);
        var icon = Icon("RankIcon", slot, new(0f, 30f), new(44f, 44f), null);
        icon.preserveAspect = true;
        return slot.gameObject;
    }

    // ---- result --------------------------------------------------------------------------------------------

    static ResultUI BuildResult(Transform screens, BallHolderController player)
    {
        var root = Layer("Result", screens);
        var result = root.gameObject.AddComponent<ResultUI>();
        result.player = player;
        result.orderColor = (Color[])OrderColors.Clone();
        result.HeaderImageTop3 = ScreenArt.HeaderTop3;
        result.HeaderImageUnder4 = ScreenArt.HeaderUnder4;
        result.orderRowSpacing = rowSpacing;
        result.isShow = false;

        // Normal mode: the placing list on a panel. Kill-camera mode: a frame around the view of the attacker.
        var top = Layer("UIforTop", root);
        var listPanel = Panel("ListPanel", top, new(0f, -40f), new(960f, 960f), PanelColor, 36f);
        listPanel.raycastTarget = false;
        var list = UI.Create("OrderList", top);
        list.anchoredPosition = new(0f, 396f);
        list.sizeDelta = new(900f, 84f);
        result.UIforTop = top.gameObject;
        result.orderListBase = list;
        result.orderItemTemplate = new Prefab<Order>("OrderRow", BuildRow);

        var under = Layer("UIforUnder2", root);
        ViewFrame(under, new(920f, 900f), new(0f, -20f));
        result.UIforUnder2 = under.gameObject;

        // Shared by both modes: header, experience, kills and the final blow.
        var header = Panel("OrderHeader", root, new(0f, 860f), new(900f, 150f), Color.white);
        header.type = Image.Type.Sliced;
        header.raycastTarget = false;
        result.OrderHeaderBase = header;
        result.OrderHeaderText = Label("Placing", header.transform, default, new(860f, 140f), 110, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        Outlined(result.OrderHeaderText, Ink, 5f);

        result.ExpText = Label("Exp", root, new(-300f, 718f), new(320f, 90f), 68, TextAnchor.MiddleRight, Gold, FontStyle.Bold);
        Outlined(result.ExpText, Ink, 4f);
        var doubleExp = TextButton("DoubleExp", root, new(-20f, 718f), new(220f, 104f), Reward, 52, out var doubleLabel);
        doubleLabel.text = "x2";
        doubleLabel.fontStyle = FontStyle.Bold;
        doubleLabel.rectTransform.anchoredPosition = new(36f, 0f);
        doubleLabel.rectTransform.sizeDelta = new(130f, 90f);
        Icon("Video", doubleExp.transform, new(-60f, 0f), new(76f, 76f), ScreenArt.Video);
        doubleExp.onClick.AddListener(result.OnClickDoubleExpButton);
        doubleExp.gameObject.SetActive(false);
        result.DoubleExpButton = doubleExp;

        result.KillCount = Label("Kills", root, new(300f, 718f), new(360f, 80f), 50, TextAnchor.MiddleLeft, Color.white);
        Outlined(result.KillCount, Ink, 3f);
        result.PlayerKillerName = Label("KilledBy", root, new(0f, 634f), new(960f, 44f), 38, TextAnchor.MiddleCenter,
            new Color(1f, 0.75f, 0.72f, 1f));
        result.PlayerKillerName.resizeTextForBestFit = true;
        result.PlayerKillerName.resizeTextMinSize = 24;
        result.PlayerKillerName.resizeTextMaxSize = 38;
        Outlined(result.PlayerKillerName, Ink, 3f);

        var prize = TextButton("FreePrize", root, new(0f, -640f), new(640f, 150f), Reward, 58, out var prizeLabel);
        prizeLabel.rectTransform.anchoredPosition = new(50f, 0f);
        prizeLabel.rectTransform.sizeDelta = new(480f, 130f);
        prizeLabel.fontStyle = FontStyle.Bold;
        var spinner = Icon("Spinner", prize.transform, new(-240f, 0f), new(100f, 100f), ScreenArt.ExpIcon);
        result.RewardRouletteButton = prize;
        result.RouletteButotnIcon = spinner.transform;
        result.textFreeRouletteButton = prizeLabel;

        var next = TextButton("Continue", root, new(0f, -830f), new(560f, 130f), Primary, 60, out var nextLabel);
        nextLabel.fontStyle = FontStyle.Bold;
        next.onClick.AddListener(result.OnClickContinueButton);
        next.isDefaultFocus = true;
        result.ContinueButton = next;
        result.textContinueButton = nextLabel;

        result.ExpStarTemplate = new Prefab<StarAnimation>("ExpStar", static () =>
        {
            var star = UI.Create<Image>("ExpStar");
            star.sprite = ScreenArt.Star;
            star.rectTransform.sizeDelta = new(64f, 64f);
            star.raycastTarget = false;
            var animation = star.gameObject.AddComponent<StarAnimation>();
            animation.startCircleDistance = 120f;
            return star.gameObject;
        });
        return result;
    }

    /// <summary>One placing row: placing, rank icon, name, experience; its pivot at the top so rows stack downwards.</summary>
    static GameObject BuildRow()
    {
        var rt = UI.Create("OrderRow");
        rt.sizeDelta = new(900f, 84f);
        rt.pivot = new(0.5f, 1f);
        rt.anchorMin = rt.anchorMax = new(0.5f, 1f);
        var row = rt.gameObject.AddComponent<Order>();
        row.BaseImageForPlayer = ScreenArt.RowPlayer;
        row.BaseImageForEnemy = ScreenArt.RowEnemy;

        var background = UI.Create<Image>("Base", rt);
        background.rectTransform.Stretch();
        background.type = Image.Type.Sliced;
        background.raycastTarget = false;
        row.Base = background;

        row.orderText = Label("Placing", rt, new(-380f, 0f), new(120f, 76f), 46, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        Outlined(row.orderText, Ink, 3f);
        row.rankIcon = Icon("RankIcon", rt, new(-272f, 0f), new(70f, 70f), null);
        row.rankIcon.preserveAspect = true;
        row.playerName = Label("Name", rt, new(-10f, 0f), new(440f, 76f), 44, TextAnchor.MiddleLeft, Color.white);
        row.playerName.resizeTextForBestFit = true;
        row.playerName.resizeTextMinSize = 26;
        row.playerName.resizeTextMaxSize = 44;
        Outlined(row.playerName, Ink, 3f);
        row.expText = Label("Exp", rt, new(350f, 0f), new(170f, 76f), 44, TextAnchor.MiddleRight, Gold, FontStyle.Bold);
        Outlined(row.expText, Ink, 3f);
        return rt.gameObject;
    }

    /// <summary>Four corner brackets marking the area where the camera shows the attacker.</summary>
    static void ViewFrame(Transform parent, Vector2 size, Vector2 centre)
    {
        const float arm = 110f, thick = 10f;
        var white = new Color(1f, 1f, 1f, 0.8f);
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? 1f : -1f;
            var corner = new Vector2(centre.X + sx * size.X * 0.5f, centre.Y + sy * size.Y * 0.5f);
            Panel("FrameH" + i, parent, corner + new Vector2(-sx * arm * 0.5f, -sy * thick * 0.5f), new(arm, thick), white).raycastTarget = false;
            Panel("FrameV" + i, parent, corner + new Vector2(-sx * thick * 0.5f, -sy * arm * 0.5f), new(thick, arm), white).raycastTarget = false;
        }
    }

    // ---- rank gauge and rank-up popup ----------------------------------------------------------------------

    static RankGauge BuildGauge(Transform canvas)
    {
        // The gauge's own object sits right under a full-screen layer: its local position is the stars' goal.
        var layer = Layer("GaugeLayer", canvas);
        var plate = Panel("RankGauge", layer, GaugePosition, GaugeSize, PanelColor, 40f);
        plate.raycastTarget = false;
        var gauge = plate.gameObject.AddComponent<RankGauge>();

        gauge.rankIcon = Icon("RankIcon", plate.transform, new(-400f, 0f), new(112f, 112f), null);
        gauge.rankIcon.preserveAspect = true;
        var track = Panel("Track", plate.transform, new(60f, -24f), new(780f, 38f), TrackColor, 19f);
        track.raycastTarget = false;
        var fill = UI.Create<Image>("Fill", track.transform);
        fill.rectTransform.Stretch();
        fill.color = Gold;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.raycastTarget = false;
        gauge.gauge = fill;

        var expLabel = Label("ExpLabel", plate.transform, new(-200f, 26f), new(200f, 50f), 36, TextAnchor.MiddleLeft, Gold, FontStyle.Bold);
        LocalizedText.Set(expLabel, "common.exp");
        gauge.nowExpText = Label("Now", plate.transform, new(210f, 26f), new(220f, 50f), 38, TextAnchor.MiddleRight, Color.white, FontStyle.Bold);
        var slash = Label("Slash", plate.transform, new(340f, 26f), new(40f, 50f), 38, TextAnchor.MiddleCenter, Quiet, FontStyle.Bold);
        slash.text = "/";
        gauge.requreExpText = Label("Required", plate.transform, new(460f, 26f), new(200f, 50f), 38, TextAnchor.MiddleLeft, Quiet, FontStyle.Bold);
        return gauge;
    }

    static RankUpPopup BuildRankUp(Transform canvas)
    {
        var layer = Layer("RankUpLayer", canvas);
        var blind = Panel("Blind", layer, default, default, new Color(0f, 0f, 0f, 0.72f));
        blind.rectTransform.Stretch();
        var group = blind.gameObject.AddComponent<CanvasGroup>();

        // The popup opens at its parent's place, the centre of the screen.
        var centre = UI.Create("PopupCentre", layer);
        centre.anchoredPosition = new(0f, 60f);
        // Opaque: the title's logo and model would show through.
        var panel = Panel("RankUpPopup", centre, default, new(820f, 900f), PanelColor.WithAlpha(1f), 48f);
        var popup = panel.gameObject.AddComponent<RankUpPopup>();
        popup.BlindForRankUpView = group;
        popup.stepInCanvasUnits = rankStep;
        var rim = Panel("Rim", panel.transform, new(0f, 430f), new(700f, 10f), Gold, 5f);
        rim.raycastTarget = false;

        popup.textHeader = Label("Header", panel.transform, new(0f, 340f), new(760f, 120f), 88, TextAnchor.MiddleCenter, Gold, FontStyle.Bold);
        Outlined(popup.textHeader, Ink, 5f);
        popup.RankIconOfRankUp = Icon("RankIcon", panel.transform, new(0f, 60f), new(320f, 320f), null);
        popup.RankIconOfRankUp.preserveAspect = true;
        popup.RankName = Label("RankName", panel.transform, new(0f, -190f), new(760f, 100f), 64, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        Outlined(popup.RankName, Ink, 4f);
        var close = TextButton("Close", panel.transform, new(0f, -350f), new(460f, 130f), Primary, 60, out var closeLabel);
        closeLabel.fontStyle = FontStyle.Bold;
        popup.textCloseButton = closeLabel;
        close.onClick.AddListener(popup.OnClickCloseRankUp);
        close.isDefaultFocus = close.isBackButton = true;
        return popup;
    }

    // ---- roulette ------------------------------------------------------------------------------------------

    const float wheelRadius = 430f;
    static readonly Vector2 wheelCentre = new(0f, -50f);

    static RouletteUI BuildRoulette(Transform screens, BallHolderController player)
    {
        var root = Layer("Roulette", screens);
        var backdrop = Panel("Backdrop", root, default, default, Backdrop);
        backdrop.rectTransform.Stretch();
        var roulette = root.gameObject.AddComponent<RouletteUI>();
        roulette.player = player;

        var rim = Icon("Rim", root, wheelCentre, new(wheelRadius * 2f + 40f, wheelRadius * 2f + 40f), ScreenArt.Disc);
        rim.color = Gold;
        var wheel = UI.Create("Wheel", root);
        wheel.anchoredPosition = wheelCentre;
        wheel.sizeDelta = new(wheelRadius * 2f, wheelRadius * 2f);
        roulette.rouletteRotaterBase = wheel;
        var partTemplate = new Prefab<RoulettePart>("RoulettePart", BuildPart);
        roulette.rewards = RewardTable.Build(roulette, partTemplate);
        roulette.roulettePartitionTemplate = new Prefab<Image>("Partition", static () =>
        {
            var line = UI.Create<Image>("Partition");
            line.rectTransform.sizeDelta = new(8f, wheelRadius);
            // Pivot at the wheel's centre, so the line turns about it.
            line.rectTransform.pivot = new(0.5f, 0f);
            line.color = Color.white;
            line.raycastTarget = false;
            return line.gameObject;
        });

        // The hub and the pointer stay still over the wheel: the pointer marks the wheel's zero direction (up).
        var hubs = UI.Create("Hub", root);
        hubs.anchoredPosition = wheelCentre;
        hubs.SetAsLastSibling();
        Icon("HubRim", hubs, default, new(130f, 130f), ScreenArt.Disc).color = Gold;
        Icon("Hub", hubs, default, new(100f, 100f), ScreenArt.Disc).color = Color.white;
        Icon("Pointer", root, wheelCentre + new Vector2(0f, wheelRadius + 20f), new(96f, 96f), ScreenArt.Pointer);

        // Announcement: a panel over the wheel with a turning light behind it.
        var view = UI.Create("RewardView", root);
        view.anchoredPosition = wheelCentre;
        view.sizeDelta = new(760f, 460f);
        roulette.RewardViewBase = view;
        var light = Icon("Light", view, default, new(980f, 980f), ScreenArt.Rays);
        roulette.RewardViewLight = light.transform;
        var card = Panel("Card", view, default, new(760f, 460f), new Color(1f, 0.98f, 0.92f, 1f), 44f);
        card.raycastTarget = false;
        roulette.RewardViewIcon = Icon("Icon", view, new(0f, 70f), new(220f, 220f), null);
        roulette.RewardViewIcon.preserveAspect = true;
        roulette.RewardViewName = Label("Name", view, new(0f, -140f), new(700f, 110f), 72, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        roulette.RewardViewName.resizeTextForBestFit = true;
        roulette.RewardViewName.resizeTextMinSize = 36;
        roulette.RewardViewName.resizeTextMaxSize = 72;

        roulette.StartSpinButton = TextButton("StartSpin", root, new(0f, -660f), new(620f, 170f), Primary, 80, out var startLabel);
        startLabel.fontStyle = FontStyle.Bold;
        roulette.textStartSpinButton = startLabel;
        roulette.StartSpinButton.isDefaultFocus = true;
        roulette.ReSpinButton = TextButton("ReSpin", root, new(0f, -660f), new(620f, 150f), Reward, 62, out var respinLabel);
        respinLabel.rectTransform.anchoredPosition = new(50f, 0f);
        respinLabel.rectTransform.sizeDelta = new(480f, 130f);
        respinLabel.fontStyle = FontStyle.Bold;
        Icon("Video", roulette.ReSpinButton.transform, new(-230f, 0f), new(100f, 100f), ScreenArt.Video);
        roulette.textReSpinButton = respinLabel;
        roulette.ReSpinButton.isDefaultFocus = true;
        roulette.EndButton = TextButton("NoThanks", root, new(0f, -840f), new(420f, 110f), Quiet, 48, out var endLabel);
        roulette.textNoThanksButton = endLabel;
        roulette.EndButton.isBackButton = true;
        return roulette;
    }

    /// <summary>
    /// One sector: a radial fill of the wheel from the top, clockwise. Texts and icon hang under it with their
    /// pivot at the wheel's centre, the icon outermost, then the sub-text, then the main text.
    /// </summary>
    static GameObject BuildPart()
    {
        var root = UI.Create("RoulettePart");
        root.sizeDelta = new(wheelRadius * 2f, wheelRadius * 2f);
        var part = root.gameObject.AddComponent<RoulettePart>();
        var sector = UI.Create<Image>("Base", root);
        sector.rectTransform.Stretch();
        sector.sprite = ScreenArt.Disc;
        sector.type = Image.Type.Filled;
        sector.fillMethod = Image.FillMethod.Radial360;
        sector.fillOrigin = (int)Image.Origin360.Top;
        sector.fillClockwise = true;
        sector.raycastTarget = false;
        part.Base = sector;

        part.icon = Icon("Icon", sector.transform, default, new(100f, 100f), null);
        part.icon.preserveAspect = true;
        HangFromCentre(part.icon.rectTransform, 290f);
        part.subText = Label("SubText", sector.transform, default, new(200f, 80f), 68, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        HangFromCentre(part.subText.rectTransform, 200f);
        Outlined(part.subText, Ink, 3f);
        part.message = Label("Message", sector.transform, default, new(190f, 60f), 44, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        part.message.resizeTextForBestFit = true;
        part.message.resizeTextMinSize = 22;
        part.message.resizeTextMaxSize = 44;
        HangFromCentre(part.message.rectTransform, 135f);
        Outlined(part.message, Ink, 3f);
        return root.gameObject;
    }

    /// <summary>Places a rectangle straight above the wheel's centre, its lower edge at <paramref name="fromCentre"/>, turning about the centre.</summary>
    static void HangFromCentre(RectTransform rt, float fromCentre)
    {
        var size = rt.sizeDelta;
        rt.pivot = new(0.5f, -fromCentre / size.Y);
        rt.anchoredPosition = default;
    }

    // ---- widget helpers ------------------------------------------------------------------------------------

    /// <summary>A root canvas with the 1080 × 1920 scaler and a full-screen layer under it.</summary>
    static Transform CanvasLayer(string name, int order, Transform? uiRoot)
    {
        var canvas = UI.CreateCanvas(name, order);
        if (uiRoot is not null) canvas.transform.SetParent(uiRoot, false);
        return canvas.transform;
    }

    /// <summary>A full-screen rectangle with its pivot at the centre: the local space every screen is laid out in.</summary>
    static RectTransform Layer(string name, Transform parent) => UI.Create(name, parent).Stretch();

    /// <summary>
    /// The screens' big button: a pill (corners capped at 48) whose soft-outlined label shrinks to half its size,
    /// 20 at the least, to fit.
    /// </summary>
    static Button TextButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, int fontSize, out Text label) =>
        Widgets.TextButton(name, parent, position, size, color, MathF.Min(size.Y * 0.5f, 48f), fontSize, out label,
            padding: new(40f, 16f), minFontSize: Math.Max(20, fontSize / 2), outline: new Color(0f, 0f, 0f, 0.35f));
}
