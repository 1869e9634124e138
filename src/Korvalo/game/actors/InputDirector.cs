/// <summary>A scene object that turns with the player's stick (it has no effect on play).</summary>
public sealed class InputDirector : Component
{
    public ISnowBallInput? input;

    protected override void Start()
    {
        StateManager.Title.OnStart.Subscribe(_ => transform.rotation = Quaternion.Euler(0f, 135f, 0f)).AddTo(this);
        StateManager.CountDown.OnUpdate.Merge(StateManager.Game.OnUpdate).Subscribe(_ => Turn()).AddTo(this);
    }

    void Turn()
    {
        if (input is null) return;
        // LookAt ignores a zero stick, so the object keeps its facing at rest.
        transform.LookAt(transform.position + input.Direction);
    }
}
