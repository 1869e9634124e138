/// <summary>
/// The claw that drops onto a falling character, grips it while the character is carried back over the field
/// and flies off when it lets go. Shown only between <see cref="Rescue"/> and the end of <see cref="Bye"/>.
/// </summary>
public sealed class RescueArm : Component
{
    /// <summary>Keeps the arm over its character while a rescue runs (the arm rides on the character).</summary>
    public PositionConstraint? playerConstraint;

    /// <summary>The two claw halves, opened and closed by their roll.</summary>
    public Transform? arm1;
    public Transform? arm2;

    /// <summary>Roll of the halves when open and when gripping, in degrees.</summary>
    public float openAngle = 40f;
    public float handleAngle = 20f;

    Action closeClaw = null!;
    Action hide = null!;

    protected override void Awake()
    {
        closeClaw = () => SetClaw(handleAngle);
        hide = () => gameObject.SetActive(false);
    }

    protected override void Start() => gameObject.SetActive(false);

    /// <summary>Drops the open claw onto the character and closes it.</summary>
    public void Rescue()
    {
        // A rescue that follows quickly on the last one must not be hidden by the last one's fly-off.
        transform.DOKill();
        gameObject.SetActive(true);
        if (playerConstraint is not null) playerConstraint.constraintActive = true;
        SetClaw(openAngle);
        transform.localPosition = new Vector3(0f, 10f, 0f);
        transform.DOLocalMoveY(2f, 0.1f).AddTo(this).OnComplete(closeClaw);
        Sfx.PlayAt(SoundCue.Claw, transform.position);
    }

    /// <summary>Opens the claw and flies off upward, then hides.</summary>
    public void Bye()
    {
        transform.DOKill();
        if (playerConstraint is not null) playerConstraint.constraintActive = false;
        SetClaw(openAngle);
        Sfx.PlayAt(SoundCue.Claw, transform.position, 0.6f, 1.25f);
        transform.DOLocalMoveY(15f, 1f).AddTo(this).SetEase(Ease.InCubic).OnComplete(hide);
    }

    void SetClaw(float angle)
    {
        SetRoll(arm1, angle);
        SetRoll(arm2, -angle);
    }

    static void SetRoll(Transform? part, float angle)
    {
        if (part is null) return;
        var e = part.localEulerAngles;
        part.localEulerAngles = new Vector3(e.X, e.Y, angle);
    }
}
