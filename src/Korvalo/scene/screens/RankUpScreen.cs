using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>The rank-up popup: a dimming blind and a panel with the heading, the new rank's icon and name, and a close button.</summary>
public static class RankUpScreen
{
    const float rankStep = 240f;

    public static RankUpPopup Build(Transform canvas)
    {
        var layer = Layer("RankUpLayer", canvas);
        var blind = Backdrop("Blind", layer, PopupBlind);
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

        popup.textHeader = Label("Header", panel.transform, new(0f, 340f), new(760f, 120f), 88, TextAnchor.MiddleCenter, Gold, FontStyle.Bold,
            outline: Ink, outlineWidth: 5f);
        popup.RankIconOfRankUp = Icon("RankIcon", panel.transform, new(0f, 60f), new(320f, 320f), null);
        popup.RankIconOfRankUp.preserveAspect = true;
        popup.RankName = Label("RankName", panel.transform, new(0f, -190f), new(760f, 100f), 64, TextAnchor.MiddleCenter, Color.white,
            FontStyle.Bold, outline: Ink, outlineWidth: 4f);
        var close = PillButton("Close", panel.transform, new(0f, -350f), new(460f, 130f), Primary, 60, out var closeLabel);
        closeLabel.fontStyle = FontStyle.Bold;
        popup.textCloseButton = closeLabel;
        close.onClick.AddListener(popup.OnClickCloseRankUp);
        close.isDefaultFocus = close.isBackButton = true;
        return popup;
    }
}
