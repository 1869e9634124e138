/// <summary>The name tag with rank icon that floats above one character during the match.</summary>
public sealed class NameAnchor : Component
{
    // Height of the tag above the character's feet, in canvas units per unit of character scale.
    const float HeightPerScale = 110f;
    static readonly Vector3 OutOfSight = new(-10000f, -10000f, -10000f);

    public Camera? Camera;
    public Text? text;
    public Image? rankIcon;
    public BallHolderController? Player;
    public Transform? Target;

    Canvas? canvas;

    public void SetPlayer(BallHolderController? player)
    {
        Player = player;
        Target = player?.transform;
        if (player is null) return;
        if (text is not null) text.text = player.PlayerName;
        if (rankIcon is not null) rankIcon.sprite = PresentationLinks.RankIcon(player.Rank);
    }

    protected override void Start()
    {
        Observable.Merge(StateManager.CountDown.OnLateUpdate, StateManager.Game.OnLateUpdate,
                StateManager.LosePlayer.OnLateUpdate, StateManager.Result.OnLateUpdate)
            .Subscribe(this, static (_, tag) => tag.UpdatePosition()).AddTo(this);
    }

    /// <summary>
    /// Over its character's projected position, rising with its size; out of sight once it is out, and while it is
    /// out of view (where its edge arrow shows instead).
    /// </summary>
    public void UpdatePosition()
    {
        var player = Player;
        var target = Target;
        if (player is null || player.isDestroyed || player.isDead || target is null || target.isDestroyed || Camera is null)
        {
            transform.position = OutOfSight;
            return;
        }
        var p = Camera.WorldToScreenPoint(target.position);
        // A character out of view has its edge arrow, which carries the name; a tag cut at the edge beside it
        // would only cover the arrow's name.
        if (p.Z < 0f || p.X < 0f || p.X > Screen.width || p.Y < 0f || p.Y > Screen.height)
        {
            transform.position = OutOfSight;
            return;
        }
        transform.position = new Vector3(p.X, p.Y + HeightPerScale * target.localScale.Y * CanvasUnit, 0f);
    }

    // Screen pixels per canvas unit, so the tag keeps its height in the layout at any window size.
    float CanvasUnit
    {
        get
        {
            if (canvas is null || canvas.isDestroyed) canvas = (transform as RectTransform)?.canvas;
            return canvas?.scaleFactor ?? 1f;
        }
    }
}
