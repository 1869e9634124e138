/// <summary>The crown that pops up and spins over the winner after a victory.</summary>
public sealed class CrownMover : Component
{
    // Degrees per second of game time.
    const float spinSpeed = 90f;

    protected override void Start()
    {
        StateManager.Success.OnStart.Subscribe(_ => Show()).AddTo(this);
        Observable.Merge(StateManager.Success.OnFixedUpdate, StateManager.Result.OnFixedUpdate, StateManager.RouletteUI.OnFixedUpdate)
            .Subscribe(_ => transform.Rotate(0f, Time.deltaTime * spinSpeed, 0f, Space.Self)).AddTo(this);
        StateManager.Back.OnEnd.Subscribe(_ => gameObject.SetActive(false)).AddTo(this);
        gameObject.SetActive(false);
    }

    void Show()
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        transform.DOScale(1f, 1f).AddTo(this).SetEase(Ease.OutElastic);
    }
}
