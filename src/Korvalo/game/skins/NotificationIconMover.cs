using System.Collections;

/// <summary>The pulse of a badge: while shown, it swells and bounces back, then rests a few seconds.</summary>
public sealed class NotificationIconMover : Component
{
    const float GrowScale = 1.4f;
    const float GrowSeconds = 0.6f;
    const float ShrinkSeconds = 1f;
    const float RestSeconds = 3f;

    static readonly WaitForSeconds growWait = new(GrowSeconds);
    static readonly WaitForSeconds restWait = new(RestSeconds);

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        StartCoroutine(Pulse());
    }

    // The routine stops with the object; its tween would run on and fight the next pulse.
    protected override void OnDisable() => transform.DOKill();

    IEnumerator Pulse()
    {
        while (true)
        {
            transform.DOScale(GrowScale, GrowSeconds).AddTo(this).SetEase(Ease.OutQuad);
            yield return growWait;
            transform.DOScale(1f, ShrinkSeconds).AddTo(this).SetEase(Ease.OutBounce);
            yield return restWait;
        }
    }
}
