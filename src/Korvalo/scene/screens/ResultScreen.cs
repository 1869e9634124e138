/*
 * Builds the object tree of the match result screen once and wires it to a ResultUI component,
 * whose fields receive the parts that change at run time. Build is the entry point: it makes the
 * layers, labels and buttons, connects two click handlers and returns the component without
 * filling in any result. Placing rows and flying stars are not placed here but handed over as
 * Prefab templates with a builder delegate. Positions are canvas units measured from the screen's
 * centre, y up.
 */
using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>
/// The result: the placing header, experience with its double-up button, kills and the final blow, then either
/// the placing list on a panel or a frame round the kill camera's view; the free prize and continue buttons, and
/// the flying experience stars.
/// </summary>
public static class ResultScreen
{
    /// <summary>
    /// Handed to ResultUI as the row step. Rows from BuildRow are 84 tall, so a step of 92 from top
    /// to top leaves a gap of 8.
    /// </summary>
    const float rowSpacing = 92f;

    public static ResultUI Build(Transform screens, BallHolderController player)
    {
        var root = Layer("Result", screens);
        var result = root.gameObject.AddComponent<ResultUI>();
        result.player = player;
        // OrderColors is one static array shared by the whole program, and readonly does not
        // protect its elements. The clone gives this component its own array, so changing an entry
        // here cannot recolour other users.
        result.orderColor = (Color[])OrderColors.Clone();
        result.HeaderImageTop3 = ScreenArt.HeaderTop3;
        result.HeaderImageUnder4 = ScreenArt.HeaderUnder4;
        result.orderRowSpacing = rowSpacing;
        result.isShow = false;

        // Normal mode: the placing list on a panel. Kill-camera mode: a frame around the view of the attacker.
        var top = Layer("UIforTop", root);
        var listPanel = Panel("ListPanel", top, new(0f, -40f), new(960f, 960f), PanelColor, 36f);
        listPanel.raycastTarget = false;
        result.UIforTop = top.gameObject;
        // Centred at 396 and 84 tall, its top edge lies at 438, just under the panel's top at 440;
        // rows anchor to that edge.
        result.orderListBase = Rect("OrderList", top, new(0f, 396f), new(900f, 84f));
        result.orderItemTemplate = new Prefab<Order>("OrderRow", BuildRow);

        var under = Layer("UIforUnder2", root);
        BuildViewFrame(under, new(920f, 900f), new(0f, -20f));
        // Both mode layers now exist side by side. Build does not choose between them, it only
        // hands over their objects.
        result.UIforUnder2 = under.gameObject;

        // Shared by both modes: header, experience, kills and the final blow.
        var header = Panel("OrderHeader", root, new(0f, 860f), new(900f, 150f), Color.white);
        // The header sprites have fixed left and right borders (48 and 32 pixels), so slicing
        // keeps their ends undistorted across the 900 wide header.
        header.type = Image.Type.Sliced;
        header.raycastTarget = false;
        result.OrderHeaderBase = header;
        result.OrderHeaderText = Label("Placing", header.transform, default, new(860f, 140f), 110, TextAnchor.MiddleCenter, Color.white,
            FontStyle.Bold, outline: Ink, outlineWidth: 5f);

        result.ExpText = Label("Exp", root, new(-300f, 718f), new(320f, 90f), 68, TextAnchor.MiddleRight, Gold, FontStyle.Bold,
            outline: Ink, outlineWidth: 4f);
        var doubleExp = PillButton("DoubleExp", root, new(-20f, 718f), new(220f, 104f), Reward, 52, out var doubleLabel);
        doubleLabel.text = "x2";
        doubleLabel.fontStyle = FontStyle.Bold;
        // Moves the label right of the middle to make room for the icon, which spans -98 to -22 in
        // a button reaching from -110 to 110.
        doubleLabel.rectTransform.anchoredPosition = new(36f, 0f);
        doubleLabel.rectTransform.sizeDelta = new(130f, 90f);
        Icon("Video", doubleExp.transform, new(-60f, 0f), new(76f, 76f), ScreenArt.Video);
        doubleExp.onClick.AddListener(result.OnClickDoubleExpButton);
        // Starts inactive although its handler is already connected: it can be neither seen nor
        // pressed until its object is activated.
        doubleExp.gameObject.SetActive(false);
        result.DoubleExpButton = doubleExp;

        result.KillCount = Label("Kills", root, new(300f, 718f), new(360f, 80f), 50, TextAnchor.MiddleLeft, Color.white, outline: Ink);
        result.PlayerKillerName = Label("KilledBy", root, new(0f, 634f), new(960f, 44f), 38, TextAnchor.MiddleCenter, KilledBy,
            minFontSize: 24, outline: Ink);

        var prize = PillButton("FreePrize", root, new(0f, -640f), new(640f, 150f), Reward, 58, out var prizeLabel);
        prizeLabel.rectTransform.anchoredPosition = new(50f, 0f);
        prizeLabel.rectTransform.sizeDelta = new(480f, 130f);
        prizeLabel.fontStyle = FontStyle.Bold;
        var spinner = Icon("Spinner", prize.transform, new(-240f, 0f), new(100f, 100f), ScreenArt.ExpIcon);
        result.RewardRouletteButton = prize;
        result.RouletteButotnIcon = spinner.transform;
        result.textFreeRouletteButton = prizeLabel;

        var next = PillButton("Continue", root, new(0f, -830f), new(560f, 130f), Primary, 60, out var nextLabel);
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
            // Stars fly over the screen, so they must not catch presses meant for the buttons
            // beneath.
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
        // With pivot and anchors at the list's top edge, a row's y offset is simply minus its
        // distance down: at a step of 92, the third row sits at -184.
        rt.anchorMin = rt.anchorMax = new(0.5f, 1f);
        var row = rt.gameObject.AddComponent<Order>();
        row.BaseImageForPlayer = ScreenArt.RowPlayer;
        row.BaseImageForEnemy = ScreenArt.RowEnemy;

        var background = UI.Create<Image>("Base", rt);
        background.rectTransform.Stretch();
        background.type = Image.Type.Sliced;
        background.raycastTarget = false;
        row.Base = background;

        // The columns share the 900 width without overlapping: placing -440 to -320, icon -307 to
        // -237, name -230 to 210, experience 265 to 435.
        row.orderText = Label("Placing", rt, new(-380f, 0f), new(120f, 76f), 46, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold,
            outline: Ink);
        row.rankIcon = Icon("RankIcon", rt, new(-272f, 0f), new(70f, 70f), null);
        row.rankIcon.preserveAspect = true;
        row.playerName = Label("Name", rt, new(-10f, 0f), new(440f, 76f), 44, TextAnchor.MiddleLeft, Color.white, minFontSize: 26, outline: Ink);
        row.expText = Label("Exp", rt, new(350f, 0f), new(170f, 76f), 44, TextAnchor.MiddleRight, Gold, FontStyle.Bold, outline: Ink);
        return rt.gameObject;
    }

    /// <summary>Four corner brackets marking the area where the camera shows the attacker.</summary>
    static void BuildViewFrame(Transform parent, Vector2 size, Vector2 centre)
    {
        const float arm = 110f, thick = 10f;
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks left or right, and the first two are the top corners: top left, top
            // right, bottom left, bottom right.
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? 1f : -1f;
            var corner = new Vector2(centre.X + sx * size.X * 0.5f, centre.Y + sy * size.Y * 0.5f);
            // Panels are placed by their centre, so each arm moves inwards by half its length and
            // thickness to keep its outer edges on the frame. For i = 0 the corner is (-460, 430)
            // and this arm's centre (-405, 425).
            Panel("FrameH" + i, parent, corner + new Vector2(-sx * arm * 0.5f, -sy * thick * 0.5f), new(arm, thick), ViewFrame).raycastTarget = false;
            Panel("FrameV" + i, parent, corner + new Vector2(-sx * thick * 0.5f, -sy * arm * 0.5f), new(thick, arm), ViewFrame).raycastTarget = false;
        }
    }
}
