/*
 * Builds the consent dialog's widgets in code and offers them as a prefab, Template, with Build as
 * its factory. Build makes one canvas and fills a ConsentDialogView with references to the widgets
 * as it creates them; BuildAddressPanel adds the address box to the same view. The ConsentDialog
 * component is added and attached last, when the view's references are set, so new widgets belong
 * above that step.
 */
using Velmora.Consent;
using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.ConsentColors;

/// <summary>
/// The consent dialog on a canvas above everything else: a dimmed full-screen background, a panel with the text
/// and the privacy-policy and accept buttons, the address panel for a policy the system cannot open, and a busy
/// indicator. Its texts are the dialog's own.
/// </summary>
public static class ConsentScreen
{
    /// <summary>Above every game screen and the ad view.</summary>
    public const int SortingOrder = 1000;

    /// <summary>
    /// Shared by the privacy-policy and accept buttons, centred at x = -150 and 150: at 280 wide
    /// they span -290 to -10 and 10 to 290, which leaves a gap of 20 inside the 680 wide panel.
    /// </summary>
    static readonly Vector2 ButtonSize = new(280f, 90f);
    static readonly Vector2 ButtonPadding = new(20f, 10f);

    /// <summary>The consent dialog with its widgets.</summary>
    public static Prefab<ConsentDialog> Template { get; } = new(nameof(ConsentDialog), Build);

    static GameObject Build()
    {
        var canvas = UI.CreateCanvas(nameof(ConsentDialog), SortingOrder);
        var root = canvas.gameObject;
        var view = root.AddComponent<ConsentDialogView>();
        // Relies on CreateCanvas putting a CanvasScaler on the canvas object; the ! only silences
        // the compiler, so without one the view would hold null.
        view.scaler = root.GetComponent<CanvasScaler>()!;
        view.fieldColor = FieldColor;
        view.selectedFieldColor = SelectedFieldColor;

        // Background and dialog are siblings with a CanvasGroup each, so one can fade without the
        // other.
        view.background = Backdrop("Background", root.transform, BackgroundColor).gameObject.AddComponent<CanvasGroup>();

        var panel = Panel("Dialog", root.transform, default, new Vector2(680f, 460f), PanelColor, 24f).rectTransform;
        view.dialog = panel.gameObject.AddComponent<CanvasGroup>();
        Label("Title", panel, new Vector2(0f, 170f), new Vector2(600f, 70f), 40, TextAnchor.MiddleCenter, TextColor, FontStyle.Bold,
            ConsentDialog.TitleText, verticalOverflow: VerticalWrapMode.Truncate);
        Label("Message", panel, new Vector2(0f, 35f), new Vector2(600f, 200f), 26, TextAnchor.UpperLeft, TextColor,
            text: ConsentDialog.MessageText, verticalOverflow: VerticalWrapMode.Truncate);
        view.plivacyPolicyButton = TextButton("PlivacyPolicyButton", panel, new Vector2(-150f, -150f), ButtonSize, LinkColor, 16f, 30,
            out _, ConsentDialog.PrivacyPolicyButtonText, TextColor, FontStyle.Bold, ButtonPadding, verticalOverflow: VerticalWrapMode.Truncate);
        view.acceptButton = TextButton("AcceptButton", panel, new Vector2(150f, -150f), ButtonSize, AcceptColor, 16f, 30,
            out _, ConsentDialog.AcceptButtonText, Color.white, FontStyle.Bold, ButtonPadding, verticalOverflow: VerticalWrapMode.Truncate);

        view.acceptButton.isDefaultFocus = true;
        BuildAddressPanel(view, panel);
        // A child of the root, not of the dialog panel, so the panel's CanvasGroup does not fade
        // or hide it.
        view.indicator = UI.Create("Indicator", root.transform);
        view.indicator.sizeDelta = new Vector2(64f, 64f);
        view.indicator.gameObject.AddComponent<Image>().color = Color.white;

        var logic = root.AddComponent<ConsentDialog>();
        view.Attach(logic);
        return root;
    }

    /// <summary>
    /// Fills the view's address fields. The box is centred 340 below the panel's centre: the 460
    /// high panel ends at -230 and the 190 high box begins at -245, a gap of 15.
    /// </summary>
    static void BuildAddressPanel(ConsentDialogView view, RectTransform dialogPanel)
    {
        // A child of the dialog panel, so that it fades and hides with it; just below it.
        var box = Panel("AddressPanel", dialogPanel, new Vector2(0f, -340f), new Vector2(680f, 190f), PanelColor, 24f);
        view.addressPanel = box.gameObject;
        Label("AddressNote", box.transform, new Vector2(0f, 50f), new Vector2(620f, 60f), 24, TextAnchor.MiddleLeft, TextColor,
            text: ConsentDialog.AddressNoteText, minFontSize: 16, verticalOverflow: VerticalWrapMode.Truncate);

        // Spans x -310 to 130, with the copy button from 140 to 310, so the row lines up with the
        // 620 wide note above.
        var fieldImage = Panel("Address", box.transform, new Vector2(-90f, -35f), new Vector2(440f, 80f), FieldColor, 12f);
        // The view recolours through this reference; its fieldColor matches the colour the panel
        // starts with.
        view.addressBackground = fieldImage;
        var field = fieldImage.gameObject.AddComponent<InputField>();
        field.readOnly = true;
        var fieldText = Label("Text", fieldImage.transform, default, new Vector2(410f, 70f), 24, TextAnchor.MiddleLeft, TextColor,
            minFontSize: 14, horizontalOverflow: HorizontalWrapMode.Overflow, verticalOverflow: VerticalWrapMode.Truncate);
        field.textComponent = fieldText;
        view.addressField = field;

        view.copyButton = TextButton("CopyButton", box.transform, new Vector2(225f, -35f), new Vector2(170f, 80f), LinkColor, 12f, 28,
            out view.copyLabel, ConsentDialog.CopyButtonText, TextColor, FontStyle.Bold, ButtonPadding, verticalOverflow: VerticalWrapMode.Truncate);
        view.copyButton.onClick.AddListener(view.CopyAddress);
        // Starts inactive, so the dialog appears without it until addressPanel is activated.
        box.gameObject.SetActive(false);
    }
}
