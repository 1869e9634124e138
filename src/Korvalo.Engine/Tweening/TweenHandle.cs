namespace Korvalo.Engine;

/// <summary>
/// The handle of one use of a tween: the settings chain as on <see cref="Tween"/> and take effect before the first
/// step. Once that use ended every call is harmless, also after the tween object went to a newer tween (then the
/// handle reads as an ended tween with default settings); the default handle is inert from the start.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int generation;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        generation = tween.generation;
    }

    /// <summary>The tween of this use, or null once its object was recycled.</summary>
    internal Tween? Live => tween is not null && tween.generation == generation ? tween : null;

    public bool IsActive() => Live?.IsActive() ?? false;

    public bool IsPlaying() => Live?.IsPlaying() ?? false;

    /// <summary>True once this use reached its end, until its object is reused by a newer tween.</summary>
    public bool IsComplete() => Live?.IsComplete() ?? false;

    public float duration => Live?.duration ?? 0f;

    public float delay => Live?.delay ?? 0f;

    public Ease ease => Live?.ease ?? Ease.OutQuad;

    public bool isRelative => Live?.isRelative ?? false;

    public bool isUnscaled => Live?.isUnscaled ?? false;

    public object? target => Live?.target;

    public float elapsedSeconds => Live?.elapsedSeconds ?? 0f;

    public TweenHandle SetEase(Ease value) { Live?.SetEase(value); return this; }

    public TweenHandle SetDelay(float seconds) { Live?.SetDelay(seconds); return this; }

    public TweenHandle SetRelative(bool isRelative = true) { Live?.SetRelative(isRelative); return this; }

    public TweenHandle SetUpdate(bool unscaledTime) { Live?.SetUpdate(unscaledTime); return this; }

    public TweenHandle SetLink(GameObject gameObject) { Live?.SetLink(gameObject); return this; }

    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart) { Live?.SetLoops(count, type); return this; }

    /// <summary>Registers the tween to the component that started it (see <see cref="Tween.AddTo"/>).</summary>
    public TweenHandle AddTo(Component owner) { Live?.AddTo(owner); return this; }

    public TweenHandle OnComplete(Action? callback) { Live?.OnComplete(callback); return this; }

    public TweenHandle OnUpdate(Action? callback) { Live?.OnUpdate(callback); return this; }

    public TweenHandle OnKill(Action? callback) { Live?.OnKill(callback); return this; }

    public TweenHandle Pause() { Live?.Pause(); return this; }

    public TweenHandle Play() { Live?.Play(); return this; }

    public void Kill(bool complete = false) => Live?.Kill(complete);

    public void Complete() => Live?.Complete();

    public override string ToString() => Live?.ToString() ?? "Tween(ended)";
}
