using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// Tweens of a transform's position, scale and rotation, from the scene's pool (see <see cref="Tween"/>). Each is
/// linked to the transform: it dies silently when the object is destroyed, and <see cref="Tween.Kill(object, bool)"/>
/// with the transform (or <see cref="DOKill"/>) finds it. The per-axis forms change one coordinate and leave the
/// others to whatever else moves them.
/// </summary>
public static class TransformTweens
{
    public static TweenHandle DOMove(this Transform t, Vector3 endValue, float duration) => Vector(t, Tween.Property.Position, endValue, duration);
    public static TweenHandle DOMoveX(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 0, endValue, duration);
    public static TweenHandle DOMoveY(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 1, endValue, duration);
    public static TweenHandle DOMoveZ(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Position, 2, endValue, duration);

    public static TweenHandle DOLocalMove(this Transform t, Vector3 endValue, float duration) => Vector(t, Tween.Property.LocalPosition, endValue, duration);
    public static TweenHandle DOLocalMoveX(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.LocalPosition, 0, endValue, duration);
    public static TweenHandle DOLocalMoveY(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.LocalPosition, 1, endValue, duration);
    public static TweenHandle DOLocalMoveZ(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.LocalPosition, 2, endValue, duration);

    /// <summary>Tweens the local scale.</summary>
    public static TweenHandle DOScale(this Transform t, Vector3 endValue, float duration) => Vector(t, Tween.Property.Scale, endValue, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static TweenHandle DOScale(this Transform t, float endValue, float duration) => Vector(t, Tween.Property.Scale, new Vector3(endValue), duration);
    public static TweenHandle DOScaleX(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Scale, 0, endValue, duration);
    public static TweenHandle DOScaleY(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Scale, 1, endValue, duration);
    public static TweenHandle DOScaleZ(this Transform t, float endValue, float duration) => Axis(t, Tween.Property.Scale, 2, endValue, duration);

    /// <summary>
    /// Tweens the world rotation through Euler angles (degrees). An absolute end turns each axis the short way
    /// (at most 180 degrees); a relative one turns by the angles as given, so it can spin several turns.
    /// </summary>
    public static TweenHandle DORotate(this Transform t, Vector3 endEuler, float duration) => Vector(t, Tween.Property.Rotation, endEuler, duration);

    /// <summary>As <see cref="DORotate"/>, for the local rotation.</summary>
    public static TweenHandle DOLocalRotate(this Transform t, Vector3 endEuler, float duration) => Vector(t, Tween.Property.LocalRotation, endEuler, duration);

    /// <summary>Tweens the world rotation along the shortest arc. Relative: the end is the start turned by
    /// <paramref name="endValue"/> in its own frame.</summary>
    public static TweenHandle DORotateQuaternion(this Transform t, Quaternion endValue, float duration) => Tween.ForRotation(t, endValue, duration);

    /// <summary>Kills the transform's tweens; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    static TweenHandle Vector(Transform t, Tween.Property p, Vector3 end, float duration) =>
        Tween.ForTransform(t, p, -1, new Vector4(end, 0), duration);

    static TweenHandle Axis(Transform t, Tween.Property p, int axis, float end, float duration) =>
        Tween.ForTransform(t, p, axis, new Vector4(end, 0, 0, 0), duration);
}
