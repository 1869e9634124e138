using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.MatchColors;

/// <summary>The match's own overlay: the name tags and edge arrows (templates), the kill counter and its plus pop-up.</summary>
public static class InGameOverlay
{
    public static InGameUI Build(RectTransform canvas, Camera camera, BallHolderController player)
    {
        var layer = UI.Create("InGameUI", canvas).Stretch();
        var ui = layer.gameObject.AddComponent<InGameUI>();
        ui.player = player;
        ui.Camera = camera;
        ui.nameAnchorTemplate = NameAnchorTemplate();
        ui.directionGuideTemplate = DirectionGuideTemplate();

        var counter = Label("KillCount", layer, default, default, 64, TextAnchor.UpperLeft, Paper, text: "打败:0", outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        // Pinned by its top-left corner, so the left-aligned count starts inside the screen whatever its length.
        counter.Rect().pivot = new Vector2(0f, 1f);
        Place(counter.Rect(), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(420f, 90f));
        ui.killCountText = counter;

        var popUp = Label("ScaleUp", layer, default, default, 110, TextAnchor.MiddleCenter, Accent, text: "+1", outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(popUp.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(400f, 160f));
        popUp.gameObject.SetActive(false);
        ui.scaleUpText = popUp;
        return ui;
    }

    // A tag: the name over a small rank icon, centred on the point the tag is placed at.
    static Prefab<NameAnchor> NameAnchorTemplate() => new("NameAnchor", static () =>
    {
        var rect = UI.Create("NameAnchor");
        rect.sizeDelta = new Vector2(360f, 120f);
        var tag = rect.gameObject.AddComponent<NameAnchor>();
        var icon = UI.Create<Image>("RankIcon", rect);
        Place(icon.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(56f, 56f));
        icon.raycastTarget = false;
        tag.rankIcon = icon;
        var name = Label("Name", rect, default, default, 40, TextAnchor.MiddleCenter, Paper, outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(name.Rect(), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 56f));
        tag.text = name;
        return rect.gameObject;
    });

    // An arrow: an arrowhead turned toward the opponent about its tip, and the name upright beside it.
    static Prefab<DirectionGuide> DirectionGuideTemplate() => new("DirectionGuide", static () =>
    {
        var rect = UI.Create("DirectionGuide");
        rect.sizeDelta = Vector2.Zero;
        var guide = rect.gameObject.AddComponent<DirectionGuide>();
        var mark = UI.Create<Image>("Arrow", rect);
        mark.sprite = ScreenArt.EdgeArrow;
        mark.raycastTarget = false;
        // Pivot at the arrowhead's tip: the tip sits on the screen edge and the head turns about it.
        mark.Rect().pivot = new Vector2(0.5f, 1f);
        Place(mark.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 60f));
        guide.arrowMark = mark.Rect();
        var name = Label("Name", rect, default, default, 40, TextAnchor.MiddleCenter, Color.white, outline: InkEdge,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        Place(name.Rect(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 56f));
        guide.nameText = name;
        return rect.gameObject;
    });
}
