/// <summary>The victory header with confetti after a won match, and the shift to the result 3 s later.</summary>
public sealed class SuccessUI : Component
{
    public const float ResultDelaySeconds = 3f;

    public ParticleSystem? Confetti;
    public CanvasGroup? HeaderCanvasGroup;
    public Transform? HeaderTransform;

    protected override void Start()
    {
        gameObject.SetActive(false);
        StateManager.Success.OnStart.Subscribe(this, static (_, ui) => ui.OnSuccess()).AddTo(this);
        StateManager.Success.OnStart.Delay(TimeSpan.FromSeconds(ResultDelaySeconds))
            .Subscribe(static _ => StateManager.Instance.ShiftTo(StateManager.Result)).AddTo(this);
        StateManager.Success.OnEnd.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false)).AddTo(this);
        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.Confetti?.Stop()).AddTo(this);
    }

    void OnSuccess()
    {
        Confetti?.Play();
        gameObject.SetActive(true);
        var group = HeaderCanvasGroup;
        if (group is not null)
        {
            group.alpha = 0f;
            Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.4f, group).AddTo(this).SetEase(Ease.OutCubic);
        }
        if (HeaderTransform is not null)
        {
            HeaderTransform.localScale = Vector3.One * 3f;
            HeaderTransform.DOScale(1f, 0.4f).AddTo(this).SetEase(Ease.OutQuad);
        }
    }
}
