using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// Transform tweens and delayed calls for callers that start them often and keep no <see cref="Tween"/>: the tween
/// object comes from the scene's pool and returns to it once it completed or was killed, so starting one allocates
/// nothing after the pool reached its high-water mark. They behave as the <c>DO…</c> forms (linked to the
/// transform, found by <see cref="TransformTweens.DOKill"/>), but hand out a <see cref="TweenHandle"/>, which goes
/// inert when its use of the object ends: a kept handle never reaches the object's next use.
/// </summary>
public static class PooledTweens
{
    public static TweenHandle PooledMove(this Transform t, Vector3 endValue, float duration) => Vector(t, Tween.Property.Position, endValue, duration);
    public static TweenHandle PooledMoveX(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 0, endValue, duration);
    public static TweenHandle PooledMoveY(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 1, endValue, duration);
    public static TweenHandle PooledMoveZ(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 2, endValue, duration);

    public static TweenHandle PooledLocalMove(this Transform t, Vector3 endValue, float duration) => Vector(t, Tween.Property.LocalPosition, endValue, duration);
    public static TweenHandle PooledLocalMoveY(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.LocalPosition, 1, endValue, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static TweenHandle PooledScale(this Transform t, float endValue, float duration) => Vector(t, Tween.Property.Scale, new Vector3(endValue), duration);

    /// <summary>As <see cref="Tween.To(Func{float}, Action{float}, float, float, object?)"/>, from the pool (the
    /// getter and setter are the caller's to keep, or each start allocates them anew).</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        new(Tween.Generic(Tween.Kind.Float, getter, setter, new Vector4(endValue, 0, 0, 0), duration, target, pooled: true));

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        new(Tween.Generic(Tween.Kind.Color, getter, setter, endValue.ToVector4(), duration, target, pooled: true));

    /// <summary>As <see cref="Tween.DelayedCall(float, Action, object?)"/>, from the pool.</summary>
    public static TweenHandle DelayedCall(float delay, Action callback, object? target = null) =>
        new(Tween.DelayedCall(delay, callback, target, pooled: true));

    static TweenHandle Vector(Transform t, Tween.Property p, Vector3 end, float duration) =>
        new(Tween.ForTransform(t, p, -1, new Vector4(end, 0), duration, pooled: true));

    static TweenHandle Axis(Transform t, Tween.Property p, int axis, float end, float duration) =>
        new(Tween.ForTransform(t, p, axis, new Vector4(end, 0, 0, 0), duration, pooled: true));
}

/// <summary>
/// The handle of one use of a pooled tween: the settings chain as on <see cref="Tween"/> and take effect before the
/// first step. Once that use ended every call is harmless, also after the object went to someone else's tween;
/// the default handle is inert from the start.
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
    Tween? Live => tween is not null && tween.generation == generation ? tween : null;

    public bool IsActive() => Live?.IsActive() ?? false;

    public bool IsPlaying() => Live?.IsPlaying() ?? false;

    public TweenHandle SetEase(Ease value) { Live?.SetEase(value); return this; }

    public TweenHandle SetDelay(float seconds) { Live?.SetDelay(seconds); return this; }

    public TweenHandle SetRelative(bool isRelative = true) { Live?.SetRelative(isRelative); return this; }

    public TweenHandle SetUpdate(bool unscaledTime) { Live?.SetUpdate(unscaledTime); return this; }

    public TweenHandle SetLink(GameObject gameObject) { Live?.SetLink(gameObject); return this; }

    public TweenHandle OnComplete(Action? callback) { Live?.OnComplete(callback); return this; }

    public TweenHandle OnUpdate(Action? callback) { Live?.OnUpdate(callback); return this; }

    public TweenHandle OnKill(Action? callback) { Live?.OnKill(callback); return this; }

    public TweenHandle Pause() { Live?.Pause(); return this; }

    public TweenHandle Play() { Live?.Play(); return this; }

    public void Kill(bool complete = false) => Live?.Kill(complete);

    public void Complete() => Live?.Complete();
}
