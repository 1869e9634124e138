/// <summary>Lifting the finger during the match throws the player's held snowball.</summary>
public sealed class ShootController : Component
{
    public BallHolderController? player;

    protected override void Start()
    {
        player = GetComponent<BallHolderController>();
        StateManager.Game.OnUpdate.Subscribe(_ =>
        {
            if (player is not null && Input.GetMouseButtonUp(0)) player.Shoot();
        });
    }
}
