using Velmora.Ads;
using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.AdColors;

/// <summary>
/// The stand-in network's full-screen ad: a dark cover that takes every press, the "ad" itself (pressing it
/// counts as a click), a line with the countdown and a close button in the top right corner.
/// </summary>
public static class AdScreen
{
    /// <summary>Above the game's screens, below the consent dialog.</summary>
    public const int SortingOrder = 900;

    /// <summary>Builds the view and hands its presses to <paramref name="screen"/>.</summary>
    public static DemoAdScreenView Build(DemoAdScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var canvas = UI.CreateCanvas(nameof(DemoAdScreenView), SortingOrder);
        var view = canvas.gameObject.AddComponent<DemoAdScreenView>();

        var cover = Backdrop("Panel", canvas.transform, CoverColor).rectTransform;
        view.panel = cover.gameObject;

        view.title = Label("Title", cover, new Vector2(0f, 700f), new Vector2(900f, 100f), 56, TextAnchor.MiddleCenter, Color.white,
            verticalOverflow: VerticalWrapMode.Truncate);

        var ad = Panel("Ad", cover, default, new Vector2(860f, 860f), AdColor, 32f).rectTransform;
        view.adButton = ad.gameObject.AddComponent<Button>();
        view.adButton.onClick.AddListener(screen.OnClickAd);
        Label("Text", ad, new Vector2(0f, 0f), new Vector2(760f, 400f), 64, TextAnchor.MiddleCenter, AdTextColor,
            text: "Demo ad\nTap to visit", verticalOverflow: VerticalWrapMode.Truncate);

        view.countdown = Label("Countdown", cover, new Vector2(0f, -560f), new Vector2(900f, 80f), 40, TextAnchor.MiddleCenter, Color.white,
            verticalOverflow: VerticalWrapMode.Truncate);

        var close = UI.Create("CloseButton", cover);
        close.anchorMin = close.anchorMax = new Vector2(1f, 1f);
        close.pivot = new Vector2(1f, 1f);
        close.anchoredPosition = new Vector2(-40f, -40f);
        close.sizeDelta = new Vector2(220f, 100f);
        var closeImage = close.gameObject.AddComponent<Image>();
        closeImage.color = CloseColor;
        closeImage.cornerRadius = 20f;
        view.closeButton = close.gameObject.AddComponent<Button>();
        view.closeButton.onClick.AddListener(screen.OnClickClose);
        view.closeButton.isDefaultFocus = view.closeButton.isBackButton = true;
        Label("Label", close, Vector2.Zero, new Vector2(200f, 90f), 36, TextAnchor.MiddleCenter, Color.black, text: "Close",
            verticalOverflow: VerticalWrapMode.Truncate);

        view.panel.SetActive(false);
        return view;
    }
}
