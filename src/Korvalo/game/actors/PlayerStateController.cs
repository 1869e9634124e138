/// <summary>
/// On the player's character: prepares it for each match (name, rank, placement, first snowball), drives it
/// during the match, resets it afterwards, swaps its skin model and turns its events into vibrations.
/// </summary>
public sealed class PlayerStateController : SingletonBehaviour<PlayerStateController>
{
    // Knock-back lengths that separate light, medium and heavy hits.
    const float heavyForce = 3000f;
    const float mediumForce = 1500f;

    public BallHolderController player = null!;

    /// <summary>The skin model currently attached, or none.</summary>
    public ISkinModel? skinModel;

    Rigidbody? rigid;

    protected override void Awake()
    {
        player = GetComponent<BallHolderController>()!;
        rigid = GetComponent<Rigidbody>();
        // The player stands still on the title screen.
        if (rigid is not null) rigid.isKinematic = true;

        StateManager.Matching.OnStart.Subscribe(_ => OnMatching()).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(_ => OnCountDown()).AddTo(this);
        StateManager.Game.OnFixedUpdate.Subscribe(_ => player._FixedUpdate()).AddTo(this);
        StateManager.Result.OnEnd.Subscribe(_ => player.LifeCount = 0).AddTo(this);
        StateManager.Back.OnEnd.Subscribe(_ => OnBack()).AddTo(this);

        player.OnJumping += OnJumping;
        player.OnHitSnowballToPlayer += OnHitSnowballToPlayer;
        player.OnHitSnowballToSnowball += OnHitSnowballToSnowball;
        player.OnDead += OnDead;
        Disposable.Create(() =>
        {
            player.OnJumping -= OnJumping;
            player.OnHitSnowballToPlayer -= OnHitSnowballToPlayer;
            player.OnHitSnowballToSnowball -= OnHitSnowballToSnowball;
            player.OnDead -= OnDead;
        }).AddTo(this);
    }

    /// <summary>Replaces the player's skin model.</summary>
    public void ChangeSkin(ISkinModel newModel)
    {
        if (skinModel is not null) Destroy(skinModel.gameObject);
        skinModel = newModel;
        newModel.RegisterController(player);
    }

    void OnMatching()
    {
        player.Rank = MatchLinks.PlayerRank();
        if (string.IsNullOrEmpty(player.PlayerName))
            player.PlayerName = string.Format("Player {0}", Random.Range(1, 1000));
    }

    void OnCountDown()
    {
        if (GameRuleController.HasInstance) transform.SetParent(GameRuleController.Instance.transform);
        if (rigid is not null) rigid.isKinematic = false;
        player.initAttitude();
        player.SetSnowBall();
    }

    void OnBack()
    {
        player.initAttitude();
        if (rigid is not null) rigid.isKinematic = true;
    }

    static void OnJumping(Vector3 force)
    {
        float length = force.Length();
        var type = length > heavyForce ? VibrationManager.VibrationType.ImpactHeavy
            : length > mediumForce ? VibrationManager.VibrationType.ImpactMedium
            : VibrationManager.VibrationType.ImpactLight;
        VibrationManager.Instance.Vibrate(type);
    }

    static void OnHitSnowballToPlayer() => VibrationManager.Instance.Vibrate(VibrationManager.VibrationType.ImpactHeavy);

    static void OnHitSnowballToSnowball() => VibrationManager.Instance.Vibrate(VibrationManager.VibrationType.ImpactLight);

    static void OnDead() => VibrationManager.Instance.Vibrate(VibrationManager.VibrationType.NotificationFailure);
}
