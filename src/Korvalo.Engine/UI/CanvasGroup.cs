namespace Korvalo.Engine;

/// <summary>
/// Settings for a whole subtree of widgets, its own object included: <see cref="alpha"/> multiplies their
/// opacity, <see cref="interactable"/> false keeps pointer events from starting on them, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through them to whatever lies below. Nested groups combine unless a group
/// ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1f;

    /// <summary>Opacity multiplier, 0..1. A group at 0 is invisible but still takes the pointer unless it stops blocking.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>This group's settings replace those of the groups above it instead of combining with them.</summary>
    public bool ignoreParentGroups { get; set; }

    internal bool isEffective => enabled && !destroyed;

    /// <summary>No effective group on <paramref name="t"/> or above it (up to one that ignores its parents) forbids interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            var comps = x.OwnerObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isEffective) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
