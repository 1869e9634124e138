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
        if (HeaderCanvasGroup is { } header) MakeFade(header);
        StateManager.Success.OnStart.Subscribe(this, static (_, ui) => ui.OnSuccess()).AddTo(this);
        // One game-time timer re-armed on every win (as the lose state's): the delayed stream's operator allocated.
        var toResult = ObservableSystem.DefaultTimeProvider.CreateTimer(
            static _ => StateManager.Instance.ShiftTo(StateManager.Result), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        toResult.AddTo(this);
        StateManager.Success.OnStart.Subscribe(toResult,
            static (_, t) => t.Change(TimeSpan.FromSeconds(ResultDelaySeconds), Timeout.InfiniteTimeSpan)).AddTo(this);
        StateManager.Success.OnEnd.Subscribe(this, static (_, ui) => ui.gameObject.SetActive(false)).AddTo(this);
        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.Confetti?.Stop()).AddTo(this);
    }

    CanvasGroup? fadedGroup;
    Func<float>? getAlpha;
    Action<float>? setAlpha;

    // The fade's accessors, made once per header rather than on every win (in a method of their own, so that
    // the captured header is not boxed on every call of the caller).
    void MakeFade(CanvasGroup group)
    {
        fadedGroup = group;
        getAlpha = () => group.alpha;
        setAlpha = a => group.alpha = a;
    }

    void OnSuccess()
    {
        Confetti?.Play();
        gameObject.SetActive(true);
        var group = HeaderCanvasGroup;
        if (group is not null)
        {
            group.alpha = 0f;
            if (fadedGroup != group) MakeFade(group);
            Tween.To(getAlpha!, setAlpha!, 1f, 0.4f, group).AddTo(this).SetEase(Ease.OutCubic);
        }
        if (HeaderTransform is not null)
        {
            HeaderTransform.localScale = Vector3.One * 3f;
            HeaderTransform.DOScale(1f, 0.4f).AddTo(this).SetEase(Ease.OutQuad);
        }
    }
}
