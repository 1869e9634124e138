namespace Velmora.Consent;

/// <summary>
/// The full-screen consent dialog: background and panel fades, the two buttons and the busy indicator. This
/// component keeps their state and timing; its widgets are a <see cref="IConsentDialogView"/>.
/// </summary>
public sealed class ConsentDialog : Component
{
    public const string TitleText = "Your privacy";
    public const string MessageText =
        "This game shows ads. To do so, we and our advertising partner process data from this device, such as an advertising identifier. Please read our privacy policy, then accept to continue.";
    public const string PrivacyPolicyButtonText = "Privacy policy";
    public const string AcceptButtonText = "Accept";

    public Vector2 ReferenceResolutionForPortrait = new(800, 450);
    public Vector2 ReferenceResolutionForSquare = new(900, 900);
    public Vector2 ReferenceResolutionForLandscape = new(1600, 900);

    readonly DialogButton plivacyPolicyButton = new();
    readonly DialogButton acceptButton = new();
    IConsentDialogView? view;
    Coroutine? backgroundFade, dialogFade;
    Coroutine? rotateIndicator;

    public DialogButton PlivacyPolicyButton => plivacyPolicyButton;
    public DialogButton AcceptButton => acceptButton;

    public Vector2 ReferenceResolution { get; private set; }
    public bool BackgroundActive { get; private set; }
    public float BackgroundAlpha { get; private set; }
    public bool DialogActive { get; private set; }
    public float DialogAlpha { get; private set; }
    public bool IndicatorActive { get; private set; }
    public float IndicatorAngle { get; private set; }

    /// <summary>The widgets; receives the whole state at once when set.</summary>
    public IConsentDialogView? View
    {
        get => view;
        set
        {
            view = value;
            if (view is null) return;
            view.SetReferenceResolution(ReferenceResolution);
            PushBackground();
            PushDialog();
            PushIndicator();
        }
    }

    /// <summary>A dialog without widgets (its widgets are <see cref="ConsentDialogView.Template"/>).</summary>
    public static Prefab<ConsentDialog> BareTemplate { get; } = new(nameof(ConsentDialog), static () =>
    {
        var go = new GameObject(nameof(ConsentDialog));
        go.AddComponent<ConsentDialog>();
        return go;
    });

    protected override void Awake()
    {
        // The game runs in one scene for its whole life, so nothing has to keep the dialog across scene loads.
        ReferenceResolution = Screen.width < Screen.height ? ReferenceResolutionForPortrait
            : Screen.width == Screen.height ? ReferenceResolutionForSquare
            : ReferenceResolutionForLandscape;
        view?.SetReferenceResolution(ReferenceResolution);
        PushBackground();
        HideDialog(0f);
        HideIndicator();
    }

    /// <summary>Activates the background at alpha 0 and raises it linearly to 1 over <paramref name="duration"/> seconds.</summary>
    public void ShowBackgrond(float duration)
    {
        StopCoroutine(backgroundFade);
        BackgroundActive = true;
        SetBackgroundAlpha(0f);
        backgroundFade = this.RunEveryFrameFor(duration, SetBackgroundAlpha);
    }

    /// <summary>Lowers the background from 1 to 0 over <paramref name="duration"/>, deactivates it, and destroys the dialog when asked.</summary>
    public void HideBackground(float duration, bool destroys)
    {
        StopCoroutine(backgroundFade);
        backgroundFade = this.RunEveryFrameFor(duration, t => SetBackgroundAlpha(1f - t), () =>
        {
            BackgroundActive = false;
            PushBackground();
            if (destroys) Destroy(gameObject);
        });
    }

    /// <summary>Activates the panel at alpha 0 with both buttons disabled, fades it in, then enables the buttons.</summary>
    public void ShowDialog(float duration)
    {
        StopCoroutine(dialogFade);
        SetButtonsInteractable(false);
        DialogActive = true;
        SetDialogAlpha(0f);
        dialogFade = this.RunEveryFrameFor(duration, SetDialogAlpha, () => SetButtonsInteractable(true));
    }

    /// <summary>Disables both buttons, fades the panel out, then deactivates it; immediate with a duration of 0.</summary>
    public void HideDialog(float duration)
    {
        StopCoroutine(dialogFade);
        SetButtonsInteractable(false);
        dialogFade = this.RunEveryFrameFor(duration, t => SetDialogAlpha(1f - t), () =>
        {
            DialogActive = false;
            PushDialog();
        });
    }

    /// <summary>Shows the indicator and turns it by 30 degrees at once and then every 0.1 s, without end.</summary>
    public void ShowIndicator()
    {
        StopCoroutine(rotateIndicator);
        IndicatorActive = true;
        rotateIndicator = this.RunRepeatedly(0.1f, RotateIndicator);
    }

    public void HideIndicator()
    {
        StopCoroutine(rotateIndicator);
        rotateIndicator = null;
        IndicatorActive = false;
        PushIndicator();
    }

    void RotateIndicator()
    {
        IndicatorAngle = (IndicatorAngle + 30f) % 360f;
        PushIndicator();
    }

    void SetButtonsInteractable(bool value)
    {
        plivacyPolicyButton.interactable = value;
        acceptButton.interactable = value;
    }

    void SetBackgroundAlpha(float alpha)
    {
        BackgroundAlpha = alpha;
        PushBackground();
    }

    void SetDialogAlpha(float alpha)
    {
        DialogAlpha = alpha;
        PushDialog();
    }

    void PushBackground() => view?.SetBackground(BackgroundActive, BackgroundAlpha);
    void PushDialog() => view?.SetDialog(DialogActive, DialogAlpha);
    void PushIndicator() => view?.SetIndicator(IndicatorActive, IndicatorAngle);
}
