/// <summary>
/// Switches the one scene camera between the title view and the match view and decides whom it follows: the
/// player during a match and, after a lost match, the character that knocked the player out (the kill cam).
/// </summary>
public sealed class CameraState : Component
{
    /// <summary>A fixed view: world position, Euler angles in degrees, vertical field of view.</summary>
    [Serializable]
    public sealed class CameraSetting
    {
        public Vector3 position;
        public Vector3 rotation;
        public float FieldOfView = 60f;
    }

    const int NoView = -1;
    const int GameView = 1;
    const int TitleView = 2;

    public BallHolderController? Player;
    public Camera? camera;
    public CameraRig? cameraRig;
    public CameraSetting InTitleSetting = new();
    public CameraSetting InGameSetting = new();

    /// <summary>The view applied last: −1 none, 1 match, 2 title.</summary>
    public int index = NoView;

    BallHolderController? killCamTarget;
    Action? onKillCamTargetDead;

    /// <summary>The kill cam is on for a lost match while the setting allows it.</summary>
    public bool isKillCamMode => PresentationLinks.EnableKillCameraResult() && PresentationLinks.PlayerOrder() > 1;

    protected override void Awake()
    {
        camera ??= GetComponent<Camera>();
        ChangeTitleState();
    }

    protected override void Start()
    {
        SetRig(false);
        StateManager.Title.OnStart.Subscribe(this, static (_, s) =>
        {
            s.EndKillCam();
            s.SetRig(false);
            s.ChangeTitleState();
        }).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, s) =>
        {
            s.EndKillCam();
            s.SetRig(true);
            s.cameraRig?.ChangeTarget(s.Player?.transform);
            s.ChangeGameState();
        }).AddTo(this);
        StateManager.Success.OnStart.Subscribe(this, static (_, s) => s.SetRig(false)).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(this, static (_, s) =>
        {
            s.SetRig(false);
            if (s.Player is not null) s.fallPlace = s.Player.transform.position;
        }).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, s) => s.StartKillCam()).AddTo(this);
    }

    public void ChangeTitleState()
    {
        if (index == TitleView) return;
        index = TitleView;
        SetRig(false);
        ChangeState(InTitleSetting);
    }

    public void ChangeGameState()
    {
        if (index == GameView) return;
        index = GameView;
        ChangeState(InGameSetting);
    }

    void ChangeState(CameraSetting setting)
    {
        if (camera is null) return;
        camera.transform.position = setting.position;
        camera.transform.rotation = Quaternion.Euler(setting.rotation);
        camera.fieldOfView = setting.FieldOfView;
    }

    void SetRig(bool on)
    {
        if (cameraRig is not null) cameraRig.enabled = on;
    }

    // The kill cam: the attacker while it stands; once it is out (or when nobody hit the player), the place of
    // the hit, or where the player went over the edge. Never the empty sea where a fall left the camera.
    void StartKillCam()
    {
        if (!isKillCamMode || Player is null) return;
        EndKillCam();
        var attacker = Player.lastBlowPlayer;
        if (attacker is null || attacker.isDead)
        {
            ShowHitPlace();
            return;
        }
        SetRig(true);
        cameraRig?.ChangeTarget(attacker.transform);
        killCamTarget = attacker;
        onKillCamTargetDead ??= OnKillCamTargetDead;
        attacker.OnDead += onKillCamTargetDead;
    }

    void OnKillCamTargetDead()
    {
        // Only while the rig still follows this character: a later match must not lose its camera to it.
        if (killCamTarget is not null && cameraRig is not null && cameraRig.Target == killCamTarget.transform) ShowHitPlace();
        EndKillCam();
    }

    Transform? hitPlace;
    Vector3 fallPlace;

    /// <summary>The point the kill cam frames when there is no attacker to follow.</summary>
    public Transform HitPlace => hitPlace is { isDestroyed: false } ? hitPlace : hitPlace = new GameObject("KillCamHitPlace").transform;

    void ShowHitPlace()
    {
        if (Player is null || cameraRig is null) return;
        // A hit in the air or a fall below the field is framed at field level; a place the shrinking field no
        // longer covers is brought in to its edge and a little over it, so ground is in the middle of the view.
        var p = Player.lastBlowPlayer is not null ? Player.lastBlowPosition : fallPlace;
        var place = new Vector3(p.X, 0f, p.Z);
        if (!OverGround(place))
        {
            var centre = FieldManager.HasInstance && FieldManager.Instance.currentField is { } field ? field.transform.position : Vector3.Zero;
            centre.Y = 0f;
            var found = centre;
            for (int k = 1; k <= EdgeSearchSteps; k++)
            {
                var q = Vector3.Lerp(place, centre, (float)k / EdgeSearchSteps);
                if (!OverGround(q)) continue;
                var inward = centre - q;
                float left = inward.Length();
                found = left > EdgeInset ? q + inward / left * EdgeInset : centre;
                break;
            }
            place = found;
        }
        HitPlace.position = place;
        SetRig(true);
        cameraRig.ChangeTarget(HitPlace);
    }

    const int EdgeSearchSteps = 24;
    const float EdgeInset = 2f;
    int groundMask;

    bool OverGround(Vector3 p)
    {
        if (groundMask == 0) groundMask = LayerMask.GetMask("FieldCollider");
        return Physics.Raycast(new Vector3(p.X, 50f, p.Z), -Vector3.UnitY, 100f, groundMask);
    }

    // An attacker knocked out over the sea is gone for the kill cam before it reaches the water.
    protected override void LateUpdate()
    {
        var target = killCamTarget;
        if (target is null || cameraRig is null || cameraRig.Target != target.transform) return;
        if (OverGround(target.transform.position)) return;
        EndKillCam();
        ShowHitPlace();
    }

    // The attacker's death stops following it only for this kill cam; the handler goes with it.
    void EndKillCam()
    {
        if (killCamTarget is not null && onKillCamTargetDead is not null) killCamTarget.OnDead -= onKillCamTargetDead;
        killCamTarget = null;
    }
}
