/// <summary>
/// Letting go of the stick during the match throws the player's held snowball: lifting the finger, letting go of
/// the steering keys or centring the pad stick; Space and the pad's A throw at once.
/// </summary>
public sealed class ShootController : Component
{
    public BallHolderController? player;

    SwipeController? stick;

    protected override void Start()
    {
        player = GetComponent<BallHolderController>();
        stick = GetComponent<SwipeController>();
        StateManager.Game.OnUpdate.Subscribe(this, static (_, self) => self.OnGameUpdate()).AddTo(this);
    }

    void OnGameUpdate()
    {
        if (player is null) return;
        bool shoot = stick is null ? Input.GetMouseButtonUp(0) : stick.released || stick.throwPressed;
        if (shoot) player.Shoot();
    }
}
