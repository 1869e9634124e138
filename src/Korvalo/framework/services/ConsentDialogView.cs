using static Korvalo.Engine.Widgets;

namespace Velmora.Consent;

/// <summary>
/// The consent dialog's widgets: a dimmed full-screen background, a panel with the text and the privacy-policy
/// and accept buttons, and a busy indicator, on a canvas above everything else. Where the system cannot open the
/// privacy policy, a second panel under it shows the address in a read-only field (pressed, it is selected and
/// Ctrl+C copies it) with a copy button. <see cref="Template"/> builds the whole dialog.
/// </summary>
public sealed class ConsentDialogView : Component, IConsentDialogView
{
    /// <summary>Above every game screen and the ad view.</summary>
    public const int SortingOrder = 1000;

    public CanvasScaler scaler = null!;
    public CanvasGroup background = null!;
    public CanvasGroup dialog = null!;
    public Button plivacyPolicyButton = null!;
    public Button acceptButton = null!;
    public RectTransform indicator = null!;
    public GameObject addressPanel = null!;
    public InputField addressField = null!;
    public Image addressBackground = null!;
    public Button copyButton = null!;
    public Text copyLabel = null!;

    static readonly Color BackgroundColor = new(0f, 0f, 0f, 0.6f);
    static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 1f);
    static readonly Color TextColor = new(0.12f, 0.13f, 0.16f, 1f);
    static readonly Color LinkColor = new(0.85f, 0.88f, 0.95f, 1f);
    static readonly Color AcceptColor = new(0.16f, 0.55f, 0.95f, 1f);
    static readonly Color FieldColor = new(0.9f, 0.91f, 0.94f, 1f);
    // A focused address field reads as selected as a whole, which is what Ctrl+C copies.
    static readonly Color SelectedFieldColor = new(0.7f, 0.82f, 1f, 1f);
    static readonly Vector2 ButtonSize = new(280f, 90f);
    static readonly Vector2 ButtonPadding = new(20f, 10f);

    /// <summary>The consent dialog with its widgets.</summary>
    public static Prefab<ConsentDialog> Template { get; } = new(nameof(ConsentDialog), Build);

    static GameObject Build()
    {
        var canvas = UI.CreateCanvas(nameof(ConsentDialog), SortingOrder);
        var root = canvas.gameObject;
        var view = root.AddComponent<ConsentDialogView>();
        view.scaler = root.GetComponent<CanvasScaler>()!;

        var background = UI.Create("Background", root.transform).Stretch();
        background.gameObject.AddComponent<Image>().color = BackgroundColor;
        view.background = background.gameObject.AddComponent<CanvasGroup>();

        var panel = UI.Create("Dialog", root.transform);
        panel.sizeDelta = new Vector2(680f, 460f);
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = PanelColor;
        panelImage.cornerRadius = 24f;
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
        view.indicator = UI.Create("Indicator", root.transform);
        view.indicator.sizeDelta = new Vector2(64f, 64f);
        view.indicator.gameObject.AddComponent<Image>().color = Color.white;

        var logic = root.AddComponent<ConsentDialog>();
        view.Attach(logic);
        return root;
    }

    static void BuildAddressPanel(ConsentDialogView view, RectTransform dialogPanel)
    {
        // A child of the dialog panel, so that it fades and hides with it; just below it.
        var box = Panel("AddressPanel", dialogPanel, new Vector2(0f, -340f), new Vector2(680f, 190f), PanelColor, 24f);
        view.addressPanel = box.gameObject;
        Label("AddressNote", box.transform, new Vector2(0f, 50f), new Vector2(620f, 60f), 24, TextAnchor.MiddleLeft, TextColor,
            text: ConsentDialog.AddressNoteText, minFontSize: 16, verticalOverflow: VerticalWrapMode.Truncate);

        var fieldImage = Panel("Address", box.transform, new Vector2(-90f, -35f), new Vector2(440f, 80f), FieldColor, 12f);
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
        box.gameObject.SetActive(false);
    }

    /// <summary>Puts the address on the clipboard and says so on the button.</summary>
    public void CopyAddress()
    {
        Application.CopyToClipboard(addressField.text);
        copyLabel.text = ConsentDialog.CopiedButtonText;
    }

    public void ShowAddress(string address)
    {
        addressField.text = address;
        copyLabel.text = ConsentDialog.CopyButtonText;
        addressPanel.SetActive(true);
    }

    protected override void Update()
    {
        if (!addressPanel.activeSelf) return;
        addressBackground.color = addressField.isFocused ? SelectedFieldColor : FieldColor;
        if (addressField.isFocused && Input.GetKeyDown(KeyCode.C) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
            CopyAddress();
    }

    void Attach(ConsentDialog logic)
    {
        plivacyPolicyButton.onClick.AddListener(() => logic.PlivacyPolicyButton.Click());
        acceptButton.onClick.AddListener(() => logic.AcceptButton.Click());
        logic.PlivacyPolicyButton.OnInteractableChanged += v => plivacyPolicyButton.interactable = v;
        logic.AcceptButton.OnInteractableChanged += v => acceptButton.interactable = v;
        plivacyPolicyButton.interactable = logic.PlivacyPolicyButton.interactable;
        acceptButton.interactable = logic.AcceptButton.interactable;
        logic.View = this;
    }

    public void SetReferenceResolution(Vector2 resolution)
    {
        // Before the dialog has measured the screen there is nothing to set.
        if (resolution.X > 0f && resolution.Y > 0f) scaler.referenceResolution = resolution;
    }

    public void SetBackground(bool active, float alpha)
    {
        background.alpha = alpha;
        background.gameObject.SetActive(active);
    }

    public void SetDialog(bool active, float alpha)
    {
        dialog.alpha = alpha;
        dialog.gameObject.SetActive(active);
    }

    public void SetIndicator(bool active, float angleDegrees)
    {
        indicator.localRotation = Quaternion.Euler(0f, 0f, angleDegrees);
        indicator.gameObject.SetActive(active);
    }
}
