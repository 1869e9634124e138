using System.Numerics;

namespace Korvalo.Engine;

/// <summary>World axes a constraint binds.</summary>
[Flags]
public enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>
/// Makes this object follow a source transform: on each bound axis the world position becomes
/// lerp(<see cref="translationAtRest"/>, source + <see cref="translationOffset"/>, <see cref="weight"/>);
/// unbound axes are left to whatever else moves the object (a tween of its height, say). Applied in LateUpdate,
/// after physics, routines and tweens, so the object sits on the source's final pose of the frame. Works while
/// the component is enabled and <see cref="constraintActive"/> is set.
/// </summary>
public sealed class PositionConstraint : Component
{
    float weightValue = 1f;
    Vector3 offset, atRest;

    public Transform? source { get; set; }

    public bool constraintActive { get; set; } = true;

    public Axis translationAxis { get; set; } = Axis.X | Axis.Y | Axis.Z;

    /// <summary>World offset from the source.</summary>
    public Vector3 translationOffset
    {
        get => offset;
        set { RequireFinite(value, nameof(translationOffset)); offset = value; }
    }

    /// <summary>Position the weight blends from (reached at weight 0).</summary>
    public Vector3 translationAtRest
    {
        get => atRest;
        set { RequireFinite(value, nameof(translationAtRest)); atRest = value; }
    }

    /// <summary>0..1: how far toward the source the object is pulled.</summary>
    public float weight
    {
        get => weightValue;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"weight must be finite, got {value}", nameof(weight));
            weightValue = Math.Clamp(value, 0f, 1f);
        }
    }

    protected override void LateUpdate()
    {
        var s = source;
        if (!constraintActive || s is null || s.isDestroyed || translationAxis == Axis.None) return;
        var target = Vector3.Lerp(atRest, s.position + offset, weightValue);
        var p = transform.position;
        var axes = translationAxis;
        if ((axes & Axis.X) != 0) p.X = target.X;
        if ((axes & Axis.Y) != 0) p.Y = target.Y;
        if ((axes & Axis.Z) != 0) p.Z = target.Z;
        transform.position = p;
    }

    static void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, got {v}", what);
    }
}
