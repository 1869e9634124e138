using System.Numerics;

namespace Korvalo.Engine;

/// <summary>Conversions between screen pixels (origin bottom-left) and rectangles on overlay canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's local space (origin at its pivot) under a screen point. False when the
    /// rectangle is seen edge-on or scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.EnsureFresh();
        var canvas = Canvas.RootOf(rect);
        if (canvas?.transform is RectTransform root)
            return rect.CanvasToLocal(screenPoint / canvas.scaleFactor, root.localToWorldMatrix, out localPoint);
        return rect.CanvasToLocal(screenPoint, Matrix4x4.Identity, out localPoint);
    }

    /// <summary>Whether a screen point lies on the rectangle (after its rotation and scale).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);

    /// <summary>A world point through a camera to screen pixels (origin bottom-left).</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }
}
