using static Korvalo.Engine.Widgets;

namespace Velmora.Consent;

/// <summary>
/// The consent dialog's widgets: a dimmed full-screen background, a panel with the text and the privacy-policy
/// and accept buttons, and a busy indicator, on a canvas above everything else. <see cref="Template"/> builds the
/// whole dialog.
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

    static readonly Color BackgroundColor = new(0f, 0f, 0f, 0.6f);
    static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 1f);
    static readonly Color TextColor = new(0.12f, 0.13f, 0.16f, 1f);
    static readonly Color LinkColor = new(0.85f, 0.88f, 0.95f, 1f);
    static readonly Color AcceptColor = new(0.16f, 0.55f, 0.95f, 1f);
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
        view.indicator = UI.Create("Indicator", root.transform);
        view.indicator.sizeDelta = new Vector2(64f, 64f);
        view.indicator.gameObject.AddComponent<Image>().color = Color.white;

        var logic = root.AddComponent<ConsentDialog>();
        view.Attach(logic);
        return root;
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
