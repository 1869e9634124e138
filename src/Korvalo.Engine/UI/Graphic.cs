namespace Korvalo.Engine;

/// <summary>
/// A drawn widget filling its rect transform: tint <see cref="color"/> (alpha included) and whether it takes the
/// pointer (<see cref="raycastTarget"/>). One graphic per object. A graphic stays a pointer target at zero alpha
/// (an invisible blocker); switch <see cref="raycastTarget"/> off to let the pointer through. A disabled graphic
/// is neither drawn nor hit; its children still are.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    /// <summary>The selectable whose state colours tint this graphic (its target graphic).</summary>
    internal Selectable? tintSource;

    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>The colour with the owning selectable's state tint (pressed, highlighted, disabled), without group opacity.</summary>
    public Color tintedColor
    {
        get
        {
            var s = tintSource;
            if (s is null || s.isDestroyed) s = SelectableOn(gameObject);
            return s is not null && s.isActiveAndEnabled && s.targetGraphic == this ? color * s.StateTint() : color;
        }
    }

    static Selectable? SelectableOn(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.enabled && !s.destroyed) return s;
        return null;
    }

    /// <summary>The first enabled graphic on an object's component list.</summary>
    internal static Graphic? On(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.destroyed) return g;
        return null;
    }
}
