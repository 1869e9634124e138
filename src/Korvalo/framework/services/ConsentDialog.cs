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
    public const string AddressNoteText = "No browser could be opened. The privacy policy is at this address:";
    public const string CopyButtonText = "Copy";
    public const string CopiedButtonText = "Copied";

    public Vector2 ReferenceResolutionForPortrait = new(800, 450);
    public Vector2 ReferenceResolutionForSquare = new(900, 900);
    public Vector2 ReferenceResolutionForLandscape = new(1600, 900);

    readonly DialogButton plivacyPolicyButton = new();
    readonly DialogButton acceptButton = new();
    IConsentDialogView? view;

    // The fades and the spin run in this component's own frame update rather than in timed routines: the flow
    // may open the dialog while the scene is still being built, before any routine of it could start.
    Fade backgroundFade, dialogFade;
    Spin rotateIndicator;

    enum FadeEnd { None, DeactivateBackground, DeactivateAndDestroy, EnableButtons, DeactivateDialog }

    struct Fade
    {
        public bool running;
        public float from, to, duration, elapsed;
        public FadeEnd end;
    }

    struct Spin
    {
        public bool running;
        public float elapsed;
    }

    const float SpinStepDegrees = 30f;
    const float SpinInterval = 0.1f;

    public DialogButton PlivacyPolicyButton => plivacyPolicyButton;
    public DialogButton AcceptButton => acceptButton;

    public Vector2 ReferenceResolution { get; private set; }
    public bool BackgroundActive { get; private set; }
    public float BackgroundAlpha { get; private set; }
    public bool DialogActive { get; private set; }
    public float DialogAlpha { get; private set; }
    public bool IndicatorActive { get; private set; }
    public float IndicatorAngle { get; private set; }

    /// <summary>The address shown because the system could not open it; null until then.</summary>
    public string? ShownAddress { get; private set; }

    // An address handed to the opener, shown when the opener reports that it could not open it.
    string? watchedAddress;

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
            if (ShownAddress is not null) view.ShowAddress(ShownAddress);
        }
    }

    /// <summary>
    /// After asking the system to open <paramref name="url"/>: shows the address on the dialog, as text the player
    /// can select and copy, if the system reports that it could not open it (no browser, no opener).
    /// </summary>
    public void ShowAddressIfNotOpened(string url) => watchedAddress = Application.NormalizeWebAddress(url);

    /// <summary>A dialog without widgets (the scene's consent screen builds one with them).</summary>
    public static Prefab<ConsentDialog> BareTemplate { get; } = new(nameof(ConsentDialog), static () =>
    {
        var go = new GameObject(nameof(ConsentDialog));
        go.AddComponent<ConsentDialog>();
        return go;
    });

    // At creation the panel and the indicator are hidden (their initial state) and both buttons are disabled.
    public ConsentDialog()
    {
        plivacyPolicyButton.interactable = false;
        acceptButton.interactable = false;
    }

    protected override void Awake()
    {
        // The game runs in one scene for its whole life, so nothing has to keep the dialog across scene loads.
        ReferenceResolution = Screen.width < Screen.height ? ReferenceResolutionForPortrait
            : Screen.width == Screen.height ? ReferenceResolutionForSquare
            : ReferenceResolutionForLandscape;
        view?.SetReferenceResolution(ReferenceResolution);
    }

    /// <summary>Activates the background at alpha 0 and raises it linearly to 1 over <paramref name="duration"/> seconds.</summary>
    public void ShowBackgrond(float duration)
    {
        BackgroundActive = true;
        StartFade(true, 0f, 1f, duration, FadeEnd.None);
    }

    /// <summary>Lowers the background from 1 to 0 over <paramref name="duration"/>, deactivates it, and destroys the dialog when asked.</summary>
    public void HideBackground(float duration, bool destroys) =>
        StartFade(true, 1f, 0f, duration, destroys ? FadeEnd.DeactivateAndDestroy : FadeEnd.DeactivateBackground);

    /// <summary>Activates the panel at alpha 0 with both buttons disabled, fades it in, then enables the buttons.</summary>
    public void ShowDialog(float duration)
    {
        SetButtonsInteractable(false);
        DialogActive = true;
        StartFade(false, 0f, 1f, duration, FadeEnd.EnableButtons);
    }

    /// <summary>Disables both buttons, fades the panel out, then deactivates it; immediate with a duration of 0.</summary>
    public void HideDialog(float duration)
    {
        SetButtonsInteractable(false);
        StartFade(false, 1f, 0f, duration, FadeEnd.DeactivateDialog);
    }

    /// <summary>Shows the indicator and turns it by 30 degrees at once and then every 0.1 s, without end.</summary>
    public void ShowIndicator()
    {
        IndicatorActive = true;
        rotateIndicator = new Spin { running = true };
        RotateIndicator();
    }

    public void HideIndicator()
    {
        rotateIndicator = default;
        IndicatorActive = false;
        PushIndicator();
    }

    protected override void Update()
    {
        if (watchedAddress is { } watched && Application.TakeUrlNotOpened(watched))
        {
            ShownAddress = watched;
            view?.ShowAddress(watched);
        }
        float dt = Time.deltaTime;
        if (backgroundFade.running) Advance(ref backgroundFade, dt, true);
        if (dialogFade.running) Advance(ref dialogFade, dt, false);
        if (rotateIndicator.running)
        {
            rotateIndicator.elapsed += dt;
            // The small tolerance keeps float sums of frame times from slipping a step to the next frame.
            while (rotateIndicator.running && rotateIndicator.elapsed >= SpinInterval - 1e-5f)
            {
                rotateIndicator.elapsed -= SpinInterval;
                RotateIndicator();
            }
        }
    }

    void StartFade(bool background, float from, float to, float duration, FadeEnd end)
    {
        ref var fade = ref background ? ref backgroundFade : ref dialogFade;
        fade = new Fade { running = true, from = from, to = to, duration = duration, end = end };
        SetAlpha(background, from);
        if (!(duration > 0f)) Advance(ref fade, 0f, background);
    }

    void Advance(ref Fade fade, float dt, bool background)
    {
        fade.elapsed += dt;
        if (fade.duration > 0f && fade.elapsed < fade.duration - 1e-5f)
        {
            SetAlpha(background, fade.from + (fade.to - fade.from) * (fade.elapsed / fade.duration));
            return;
        }
        fade.running = false;
        SetAlpha(background, fade.to);
        switch (fade.end)
        {
            case FadeEnd.DeactivateBackground:
            case FadeEnd.DeactivateAndDestroy:
                BackgroundActive = false;
                PushBackground();
                if (fade.end == FadeEnd.DeactivateAndDestroy) Destroy(gameObject);
                break;
            case FadeEnd.EnableButtons:
                SetButtonsInteractable(true);
                break;
            case FadeEnd.DeactivateDialog:
                DialogActive = false;
                PushDialog();
                break;
        }
    }

    void SetAlpha(bool background, float alpha)
    {
        if (background) SetBackgroundAlpha(alpha);
        else SetDialogAlpha(alpha);
    }

    void RotateIndicator()
    {
        IndicatorAngle = (IndicatorAngle + SpinStepDegrees) % 360f;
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
