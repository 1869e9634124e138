using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.SkinColors;

/// <summary>
/// The achievement popup: a panel, a heading, the text and the skin. It opens at the end of a match, so it sits
/// below the middle of the screen, over the result's kill camera, clear of the placing, the experience line, the
/// gauge and the buttons.
/// </summary>
public static class AchievementPopupScreen
{
    /// <summary>The popup's own canvas lies above the game's screens, below the consent dialog.</summary>
    public const int SortingOrder = 900;

    public static ActivePopup Build()
    {
        var canvas = UI.CreateCanvas("AchievementPopupCanvas", SortingOrder);
        var rt = UI.Create("ActivePopup", canvas.transform);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(0f, -170f);
        rt.sizeDelta = new Vector2(860f, 300f);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 40f;
        image.raycastTarget = false;
        var popup = rt.gameObject.AddComponent<ActivePopup>();

        popup.skinAnchor = Rect("SkinAnchor", rt, new Vector2(-290f, -100f), new Vector2(200f, 200f));

        Label("Heading", rt, new Vector2(110f, 60f), new Vector2(560f, 80f), 48, TextAnchor.MiddleCenter,
            GaugeFill * new Color(0.8f, 0.8f, 0.8f, 1f), FontStyle.Bold, "Achieved!", verticalOverflow: VerticalWrapMode.Truncate);
        popup.descriptionText = Label("Description", rt, new Vector2(110f, -40f), new Vector2(560f, 110f), 36, TextAnchor.MiddleCenter,
            TextColor, minFontSize: 22, verticalOverflow: VerticalWrapMode.Truncate);
        return popup;
    }
}
