/// <summary>
/// The claw that drops onto a falling character and carries it back while it has lives left. Hidden except
/// between <see cref="Rescue"/> and the end of <see cref="Bye"/>; while gripping, its position constraint keeps
/// it over the character.
/// </summary>
public sealed class RescueArm : Component
{
    public PositionConstraint? playerConstraint;
    /// <summary>The two claw halves, opened and closed by their roll.</summary>
    public Transform? arm1;
    public Transform? arm2;
    public float openAngle = 40f;
    public float handleAngle = 20f;

    protected override void Start() => gameObject.SetActive(false);

    /// <summary>Drops the open claw from above and closes it on the character.</summary>
    public void Rescue()
    {
        gameObject.SetActive(true);
        if (playerConstraint is not null) playerConstraint.constraintActive = true;
        SetClaw(openAngle);
        var t = transform;
        t.localPosition = new Vector3(0f, 10f, 0f);
        t.DOLocalMoveY(2f, 0.1f).OnComplete(() => SetClaw(handleAngle));
    }

    /// <summary>Lets go and flies off upward, then hides.</summary>
    public void Bye()
    {
        if (playerConstraint is not null) playerConstraint.constraintActive = false;
        SetClaw(openAngle);
        transform.DOLocalMoveY(15f, 1f).SetEase(Ease.InCubic).OnComplete(() => gameObject.SetActive(false));
    }

    void SetClaw(float angle)
    {
        if (arm1 is not null) arm1.localRotation = Quaternion.Euler(0f, 0f, angle);
        if (arm2 is not null) arm2.localRotation = Quaternion.Euler(0f, 0f, -angle);
    }
}
