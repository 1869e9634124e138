/// <summary>
/// Every colour the screens draw with, in one place. The shared colours come first; the screens that keep a look
/// of their own (settings, skin, the in-match overlays, the desktop menus, consent, the demo ad) have their
/// colours grouped under their name.
/// </summary>
public static class ScreenPalette
{
    public static readonly Color Navy = new(0.09f, 0.14f, 0.26f, 1f);
    // Opaque: the title logo and the arena under a see-through backdrop read as ghosts behind the slots and the wheel.
    public static readonly Color BackdropColor = Navy;
    public static readonly Color PanelColor = new(0.14f, 0.22f, 0.38f, 0.94f);
    public static readonly Color Track = new(0.06f, 0.09f, 0.17f, 1f);
    public static readonly Color Primary = new(1f, 0.58f, 0.16f, 1f);
    public static readonly Color Secondary = new(0.25f, 0.6f, 0.95f, 1f);
    public static readonly Color Reward = new(0.24f, 0.74f, 0.4f, 1f);
    public static readonly Color Quiet = new(0.36f, 0.44f, 0.58f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color Ink = new(0.1f, 0.13f, 0.22f, 1f);
    public static readonly Color Badge = new(0.95f, 0.22f, 0.25f, 1f);
    /// <summary>The soft outline of a big button's label.</summary>
    public static readonly Color ButtonOutline = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Placeholder = new(0.55f, 0.6f, 0.7f, 1f);
    public static readonly Color JoinLine = new(0.85f, 0.92f, 1f, 1f);
    public static readonly Color KilledBy = new(1f, 0.75f, 0.72f, 1f);
    public static readonly Color ViewFrame = new(1f, 1f, 1f, 0.8f);
    public static readonly Color PopupBlind = new(0f, 0f, 0f, 0.72f);
    public static readonly Color RewardCard = new(1f, 0.98f, 0.92f, 1f);

    /// <summary>Placings 1, 2, 3 and 4 and worse: gold, silver, bronze, slate.</summary>
    public static readonly Color[] OrderColors =
    [
        new(1f, 0.8f, 0.2f, 1f), new(0.78f, 0.83f, 0.9f, 1f), new(0.88f, 0.56f, 0.3f, 1f), new(0.4f, 0.5f, 0.68f, 1f),
    ];

    public static class SettingColors
    {
        public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
        public static readonly Color PanelColor = new(0.16f, 0.22f, 0.34f, 0.96f);
        public static readonly Color TextColor = new(1f, 1f, 1f, 1f);
        public static readonly Color VersionColor = new(1f, 1f, 1f, 0.55f);
        public static readonly Color OnCap = new(0.35f, 0.80f, 0.45f, 1f);
        public static readonly Color OffCap = new(0.62f, 0.64f, 0.68f, 1f);
        public static readonly Color TabOnCap = new(1f, 0.62f, 0.20f, 1f);
        public static readonly Color BackCap = new(0.30f, 0.60f, 0.95f, 1f);
    }

    public static class SkinColors
    {
        public static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.72f);
        public static readonly Color PanelColor = new(0.93f, 0.95f, 0.98f, 1f);
        public static readonly Color PageColor = new(0.8f, 0.87f, 0.95f, 1f);
        public static readonly Color TextColor = new(0.14f, 0.16f, 0.22f, 1f);
        public static readonly Color BadgeColor = new(0.95f, 0.25f, 0.3f, 1f);
        public static readonly Color SelectColor = new(0.2f, 0.7f, 0.4f, 1f);
        public static readonly Color CancelColor = new(0.55f, 0.6f, 0.7f, 1f);
        public static readonly Color GaugeBack = new(0.75f, 0.78f, 0.85f, 1f);
        public static readonly Color GaugeFill = new(1f, 0.75f, 0.2f, 1f);
        public static readonly Color Clear = new(1f, 1f, 1f, 0f);
        public static readonly Color LockRing = new(0.1f, 0.12f, 0.18f, 0.85f);
    }

    /// <summary>The in-match overlays: name tags, arrows, counters, banners and the victory header.</summary>
    public static class MatchColors
    {
        public static readonly Color Ink = new(0.12f, 0.13f, 0.18f);
        public static readonly Color Paper = new(1f, 0.98f, 0.92f);
        public static readonly Color Accent = new(1f, 0.8f, 0.25f);
        public static readonly Color Ribbon = new(0.9f, 0.28f, 0.3f);
        public static readonly Color InkEdge = Ink.WithAlpha(0.8f);
        public static readonly Color ReadyRibbon = new(0.16f, 0.5f, 0.92f);
        public static readonly Color GoRibbon = new(0.98f, 0.5f, 0.16f);
    }

    public static class MenuColors
    {
        public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
        public static readonly Color Quit = new(0.86f, 0.27f, 0.3f, 1f);
        public static readonly Color Hint = new(0.8f, 0.85f, 0.95f, 1f);
    }

    public static class ConsentColors
    {
        public static readonly Color BackgroundColor = new(0f, 0f, 0f, 0.6f);
        public static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 1f);
        public static readonly Color TextColor = new(0.12f, 0.13f, 0.16f, 1f);
        public static readonly Color LinkColor = new(0.85f, 0.88f, 0.95f, 1f);
        public static readonly Color AcceptColor = new(0.16f, 0.55f, 0.95f, 1f);
        public static readonly Color FieldColor = new(0.9f, 0.91f, 0.94f, 1f);
        // A focused address field reads as selected as a whole, which is what Ctrl+C copies.
        public static readonly Color SelectedFieldColor = new(0.7f, 0.82f, 1f, 1f);
    }

    /// <summary>The stand-in network's full-screen ad.</summary>
    public static class AdColors
    {
        public static readonly Color CoverColor = new(0.05f, 0.05f, 0.08f, 0.96f);
        public static readonly Color AdColor = new(0.98f, 0.78f, 0.25f, 1f);
        public static readonly Color AdTextColor = new(0.2f, 0.12f, 0.02f, 1f);
        public static readonly Color CloseColor = new(0.9f, 0.9f, 0.92f, 1f);
    }
}
