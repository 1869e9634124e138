/// <summary>
/// On the player's character: on the title and the screens opened over it, the skin manager's title copy (the
/// viewer, a child of the character, where the change animation pops each new skin in) stands in for the
/// character's own model; from matching on, the character shows its own model again.
/// </summary>
public sealed class TitleViewerSwap : Component
{
    public Transform? viewer;
    public PlayerStateController? playerState;

    bool onTitle = true;

    protected override void Start()
    {
        StateManager.Title.OnStart.Subscribe(this, static (_, swap) => swap.onTitle = true).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, swap) => swap.Show(false)).AddTo(this);
    }

    // Checked every frame: a skin chosen on the skin screen brings a new, active model to the character.
    protected override void LateUpdate() => Show(onTitle);

    void Show(bool title)
    {
        onTitle = title;
        if (viewer is { isDestroyed: false } v && v.gameObject.activeSelf != title) v.gameObject.SetActive(title);
        if (playerState?.skinModel is { } model && !model.gameObject.isDestroyed && model.gameObject.activeSelf == title)
            model.gameObject.SetActive(!title);
    }
}
