namespace Velmora.Consent;

/// <summary>
/// The consent dialog's widgets: a dimmed full-screen background, a panel with the text and the privacy-policy
/// and accept buttons, and a busy indicator. Where the system cannot open the privacy policy, a second panel
/// under it shows the address in a read-only field (pressed, it is selected and Ctrl+C copies it) with a copy
/// button. The scene builds them (its consent screen) and sets the manager's dialog template.
/// </summary>
public sealed class ConsentDialogView : Component, IConsentDialogView
{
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

    /// <summary>The address field's colour, and its colour while focused (which reads as selected as a whole, what Ctrl+C copies).</summary>
    public Color fieldColor;
    public Color selectedFieldColor;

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
        addressBackground.color = addressField.isFocused ? selectedFieldColor : fieldColor;
        if (addressField.isFocused && Input.GetKeyDown(KeyCode.C) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
            CopyAddress();
    }

    /// <summary>Hands the widgets' presses to <paramref name="logic"/> and makes this its view.</summary>
    public void Attach(ConsentDialog logic)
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
