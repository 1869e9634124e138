/// <summary>The Ready and Go banners, the steering hint during the count-down, and the shift to the match.</summary>
public sealed class CountDownUI : Component
{
    /// <summary>From the count-down's start to the match.</summary>
    public const float CountDownSeconds = 2f;

    /// <summary>How long the Go banner stays once the match runs.</summary>
    public const float GoSeconds = 1f;

    public Transform? ReadyText;
    public GameObject? GoText;
    public GameObject? TutorialViewer;
    public Text? textReady;
    public Text? textGo;

    protected override void Start()
    {
        gameObject.SetActive(false);
        if (textReady is not null) LocalizedText.Set(textReady, "countdown.ready");
        if (textGo is not null) LocalizedText.Set(textGo, "countdown.go");

        StateManager.CountDown.OnStart.Subscribe(this, static (_, ui) => ui.OnCountDown()).AddTo(this);
        // Two ticks a second apart, then Go as the match starts.
        StateManager.CountDown.OnStart.Subscribe(static _ => Sfx.Play(SoundCue.CountTick)).AddTo(this);
        StateManager.CountDown.OnStart.Delay(TimeSpan.FromSeconds(CountDownSeconds / 2f))
            .Subscribe(static _ => Sfx.Play(SoundCue.CountTick)).AddTo(this);
        StateManager.Game.OnStart.Subscribe(static _ => Sfx.Play(SoundCue.CountGo)).AddTo(this);
        StateManager.CountDown.OnStart.Delay(TimeSpan.FromSeconds(CountDownSeconds))
            .Subscribe(static _ => StateManager.Instance.ShiftTo(StateManager.Game)).AddTo(this);
        StateManager.Game.OnStart.Subscribe(this, static (_, ui) => ui.OnGame()).AddTo(this);
        StateManager.Game.OnStart.Delay(TimeSpan.FromSeconds(GoSeconds)).Subscribe(this, static (_, ui) =>
        {
            ui.GoText?.SetActive(false);
            ui.gameObject.SetActive(false);
        }).AddTo(this);
    }

    void OnCountDown()
    {
        gameObject.SetActive(true);
        TutorialViewer?.SetActive(true);
        GoText?.SetActive(false);
        if (ReadyText is null) return;
        ReadyText.gameObject.SetActive(true);
        ReadyText.localScale = Vector3.One * 0.1f;
        ReadyText.DOScale(1f, 0.7f).AddTo(this).SetEase(Ease.OutBack);
    }

    void OnGame()
    {
        ReadyText?.gameObject.SetActive(false);
        if (GoText is null) return;
        GoText.SetActive(true);
        var t = GoText.transform;
        t.localScale = Vector3.One * 0.1f;
        t.DOScale(1f, 0.3f).AddTo(this).SetEase(Ease.OutBack);
    }
}
