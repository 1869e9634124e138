using CodeAchievement = Velmora.User.AchievementSystem.Achievement;

/// <summary>
/// The popup shown when an achievement is achieved: a copy of the skin it unlocks drops in from above, stays a
/// few seconds and leaves. One at a time: a call while it shows does nothing.
/// </summary>
public sealed class ActivePopup : SingletonBehaviour<ActivePopup>
{
    const float Rise = 200f;
    const float MoveSeconds = 0.6f;
    const float ShowSeconds = 3.5f;
    const float CopyScale = 80f;
    static readonly Vector3 CopyEuler = new(10f, -150f, 5f);

    /// <summary>Receives the copy of the skin's preview.</summary>
    public Transform skinAnchor = null!;

    /// <summary>Shows the achievement's text, when set.</summary>
    public Text? descriptionText;

    /// <summary>The popup's resting local position.</summary>
    public Vector3 defPos;

    GameObject? copy;
    bool placed;

    // The resting place is taken before anything can open the popup (an achievement at load, say).
    protected override void Awake() => Place();

    protected override void Start()
    {
        Place();
        if (copy is null) gameObject.SetActive(false);
    }

    void Place()
    {
        if (placed) return;
        placed = true;
        defPos = transform.localPosition;
    }

    public void OpenAchievePopup(CodeAchievement achievement)
    {
        if (!enabled || IsShowing) return;
        if (!SkinUI.HasInstance) return;
        var entry = SkinUI.Instance.GetSkinFromAchievement(achievement);
        if (entry is null) return;
        Place();

        gameObject.SetActive(true);
        Sfx.Play(SoundCue.Achievement);
        var preview = entry.skinUiInstance;
        copy = Instantiate(preview.gameObject, skinAnchor);
        copy.GetComponent<Model>()?.SetColor(preview.GetColor());
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Euler(CopyEuler.X, CopyEuler.Y, CopyEuler.Z);
        copy.transform.localScale = new Vector3(CopyScale);
        copy.SetActive(true);
        if (descriptionText is not null) descriptionText.text = achievement.Description;

        transform.DOKill();
        transform.localPosition = defPos + Vector3.up * Rise;
        transform.DOLocalMoveY(defPos.Y, MoveSeconds).AddTo(this).SetEase(Ease.OutBack);
        transform.DOLocalMoveY(defPos.Y + Rise, MoveSeconds).AddTo(this).SetEase(Ease.InBack).SetDelay(ShowSeconds).OnComplete(Close);
    }

    /// <summary>Whether the popup is showing an achievement now.</summary>
    public bool IsShowing => copy is not null;

    void Close()
    {
        gameObject.SetActive(false);
        if (copy is not null) Destroy(copy);
        copy = null;
    }
}
