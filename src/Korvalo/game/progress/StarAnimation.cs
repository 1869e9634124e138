/// <summary>One experience star: bursts out from its start, then flies to its goal and is destroyed there.</summary>
public sealed class StarAnimation : Component
{
    /// <summary>Raised when the star arrives, just before it is destroyed.</summary>
    public event Action? OnComplete;

    /// <summary>Radius of the random burst around the start.</summary>
    public float startCircleDistance = 100f;

    /// <summary>Flies from <paramref name="start"/> to <paramref name="goal"/>, both in the parent's space.</summary>
    public void PlayLocal(Vector3 start, Vector3 goal)
    {
        transform.localPosition = start;
        var offset = Random.insideUnitCircle * startCircleDistance;
        Fly(transform.DOLocalMove(new Vector3(offset.X, offset.Y, 0f), 0.35f).AddTo(this).SetRelative().SetEase(Ease.OutQuint), goal);
    }

    /// <summary>As <see cref="PlayLocal"/> with the start as a world position.</summary>
    public void Play(Vector3 start, Vector3 goal)
    {
        transform.position = start;
        var offset = Random.insideUnitCircle * startCircleDistance;
        Fly(transform.DOLocalMove(start + new Vector3(offset.X, offset.Y, 0f), 0.35f).AddTo(this).SetEase(Ease.OutQuint), goal);
    }

    void Fly(TweenHandle burst, Vector3 goal)
    {
        Tween.Sequence()
            .Append(burst)
            .Append(transform.DOLocalMove(goal, 0.25f).AddTo(this))
            .AppendCallback(Arrive)
            .SetLink(gameObject)
            .AddTo(this);
    }

    // Stars arriving close together ring a rising run; a pause starts it again from the bottom.
    sealed class Run
    {
        public float lastArrival = float.NegativeInfinity;
        public int length;
    }

    void Arrive()
    {
        var run = EngineContext.Local<Run>();
        float now = Time.unscaledTime;
        run.length = now - run.lastArrival < 0.4f ? Math.Min(run.length + 1, 12) : 0;
        run.lastArrival = now;
        Sfx.Play(SoundCue.Star, 0.8f, MathF.Pow(2f, run.length / 12f));
        OnComplete?.Invoke();
        Destroy(gameObject);
    }
}
