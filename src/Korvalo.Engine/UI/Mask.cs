namespace Korvalo.Engine;

/// <summary>
/// Clips the children (not the object itself) to this rectangle: the axis-aligned bounds of its corners in
/// canvas space, intersected with any enclosing clip. Clipped parts are neither drawn nor hit.
/// </summary>
public class RectMask2D : UIBehaviour
{
}

/// <summary>
/// A clip like <see cref="RectMask2D"/> on an object with a graphic, which can be hidden: it still takes the
/// pointer (a panel that only clips). The clip is the rectangle's bounds, not the graphic's shape.
/// </summary>
public sealed class Mask : RectMask2D
{
    /// <summary>Draw the object's own graphic.</summary>
    public bool showMaskGraphic { get; set; } = true;
}
