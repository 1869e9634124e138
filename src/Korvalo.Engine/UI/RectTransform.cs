using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A transform with a rectangle laid out inside its parent's rectangle.
/// <para>
/// Anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>) are fractions of the parent rectangle;
/// <see cref="anchoredPosition"/> places the <see cref="pivot"/> relative to the anchor reference point (the point
/// of the anchor rectangle at the pivot's fractions); <see cref="sizeDelta"/> is the size minus the anchor
/// rectangle's size. The layout writes the pivot's place into <see cref="Transform.localPosition"/> (the
/// parent's local origin is the parent's pivot), so rotation, scale and tweens of localPosition work as on any
/// transform: a localPosition written from outside is read back as a new anchoredPosition.
/// </para>
/// <para>
/// Layout is resolved when a value changes and pushed to the children whose rectangle depends on it, so
/// <see cref="rect"/> is a cached read. The root of a canvas is driven by its <see cref="Canvas"/>: rectangle
/// (0, 0, screen size in canvas units), pivot at the bottom-left, local scale = the canvas scale factor, so the
/// canvas's local space is canvas units and, for a canvas at the scene root, world space is screen pixels.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 anchoredPos;
    Vector2 sizeDeltaValue = new(100f, 100f);

    Rect rectValue;
    Vector2 anchorRef;      // the point anchoredPosition is measured from, in the parent's space
    Vector3 lastWritten;    // the localPosition the layout wrote; anything else was moved from outside
    bool resolved;
    Canvas? drivenBy;       // the canvas on this object when it drives the layout
    int drivenWidth, drivenHeight;
    float drivenScale;

    // Canvas-space corners, kept while the world matrix, the canvas matrix and the rectangle stay the same.
    Matrix4x4 quadWorld, quadCanvas, toCanvas;
    Rect quadRect;
    UIQuad quad;
    bool quadValid;

    public RectTransform(GameObject owner) : base(owner) { }

    /// <summary>Lower-left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { Require(value, nameof(anchorMin)); Sync(); anchorMinValue = value; Resolve(false); }
    }

    /// <summary>Upper-right anchor, as fractions of the parent rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { Require(value, nameof(anchorMax)); Sync(); anchorMaxValue = value; Resolve(false); }
    }

    /// <summary>The point the rectangle turns and scales about, as fractions of its own size.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set { Require(value, nameof(pivot)); Sync(); pivotValue = value; Resolve(false); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { EnsureFresh(); return anchoredPos; }
        set { Require(value, nameof(anchoredPosition)); Sync(); anchoredPos = value; Resolve(false); }
    }

    /// <summary>anchoredPosition with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) { localPosition = new Vector3(lp.X, lp.Y, value.Z); lastWritten = localPosition; }
        }
    }

    /// <summary>Size minus the size of the anchor rectangle (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get { EnsureFresh(); return sizeDeltaValue; }
        set { Require(value, nameof(sizeDelta)); Sync(); sizeDeltaValue = value; Resolve(false); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { EnsureFresh(); return anchoredPos - sizeDeltaValue * pivotValue; }
        set
        {
            Require(value, nameof(offsetMin));
            Sync();
            var offset = value - (anchoredPos - sizeDeltaValue * pivotValue);
            sizeDeltaValue -= offset;
            anchoredPos += offset * (Vector2.One - pivotValue);
            Resolve(false);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { EnsureFresh(); return anchoredPos + sizeDeltaValue * (Vector2.One - pivotValue); }
        set
        {
            Require(value, nameof(offsetMax));
            Sync();
            var offset = value - (anchoredPos + sizeDeltaValue * (Vector2.One - pivotValue));
            sizeDeltaValue += offset;
            anchoredPos += offset * pivotValue;
            Resolve(false);
        }
    }

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get { EnsureFresh(); return rectValue; }
    }

    /// <summary>The rectangle as last resolved (for walks that resolve top-down).</summary>
    internal Rect resolvedRect => rectValue;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) throw new ArgumentException($"size must be finite, got {size}");
        EnsureFresh();
        var pr = parent is RectTransform p ? p.rect : default;
        var d = sizeDeltaValue;
        if (axis == Axis.Horizontal) d.X = size - pr.width * (anchorMaxValue.X - anchorMinValue.X);
        else d.Y = size - pr.height * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = d;
    }

    /// <summary>Writes the corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Writes the corners in world space (screen pixels for a canvas at the scene root).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The corners in the canvas's units (bottom-left origin), after rotation and scale.</summary>
    public UIQuad canvasQuad
    {
        get
        {
            EnsureFresh();
            var canvas = Canvas.RootOf(this);
            return canvas is null ? CanvasQuad(Matrix4x4.Identity, out _) : CanvasQuad(canvas.transform.worldToLocalMatrix, out _);
        }
    }

    /// <summary>The root canvas this rectangle belongs to, if any.</summary>
    public Canvas? canvas => Canvas.RootOf(this);

    // ---- resolution -------------------------------------------------------------------------------------

    /// <summary>Brings this rectangle up to date: a changed screen size reaches it even before the next frame.</summary>
    internal void EnsureFresh()
    {
        RectTransform top = this;
        while (top.parent is RectTransform p) top = p;
        if (top != this) top.EnsureResolved();
        EnsureResolved();
    }

    /// <summary>Resolves once, or again when its canvas's screen size or scale changed; reads a move from outside.</summary>
    internal void EnsureResolved()
    {
        if (!resolved || (drivenBy is not null && DrivenStale())) { Resolve(false); return; }
        Sync();
    }

    bool DrivenStale() =>
        drivenBy!.isDestroyed || !drivenBy.enabled || Screen.width != drivenWidth || Screen.height != drivenHeight || drivenBy.scaleFactor != drivenScale;

    /// <summary>Takes a localPosition written from outside (a tween, a world-position set) as the new anchoredPosition.</summary>
    void Sync()
    {
        if (!resolved) return;
        var lp = localPosition;
        if (lp.X == lastWritten.X && lp.Y == lastWritten.Y) return;
        anchoredPos = new Vector2(lp.X - anchorRef.X, lp.Y - anchorRef.Y);
        lastWritten = lp;
    }

    /// <param name="rebase">The parent just changed: a localPosition moved from outside is read against the new parent.</param>
    void Resolve(bool rebase)
    {
        if (OwnerObject.destroyedFlag) return;
        var p = parent as RectTransform;
        // The parent first: resolving it may lay this one out too, and what follows must read the result.
        p?.EnsureResolved();
        var oldRect = rectValue;
        bool first = !resolved;
        var lp = localPosition;
        drivenBy = p is null ? OwnCanvas() : null;

        if (drivenBy is not null)
        {
            float s = drivenBy.scaleFactor;
            drivenWidth = Screen.width;
            drivenHeight = Screen.height;
            drivenScale = s;
            var size = new Vector2(drivenWidth / s, drivenHeight / s);
            anchorMinValue = anchorMaxValue = pivotValue = Vector2.Zero;
            anchoredPos = Vector2.Zero;
            sizeDeltaValue = size;
            anchorRef = Vector2.Zero;
            rectValue = new Rect(0f, 0f, size.X, size.Y);
            Write(new Vector3(0f, 0f, lp.Z));
            var scale = new Vector3(s, s, s);
            if (localScale != scale) localScale = scale;
        }
        else
        {
            var pr = p is null ? default : p.rectValue;
            var aMin = pr.min + anchorMinValue * pr.size;
            var aMax = pr.min + anchorMaxValue * pr.size;
            var size = aMax - aMin + sizeDeltaValue;
            var reference = aMin + (aMax - aMin) * pivotValue;
            if (lp.X != lastWritten.X || lp.Y != lastWritten.Y)
            {
                var from = rebase || first ? reference : anchorRef;
                anchoredPos = new Vector2(lp.X - from.X, lp.Y - from.Y);
            }
            anchorRef = reference;
            rectValue = new Rect(-pivotValue * size, size);
            Write(new Vector3(reference.X + anchoredPos.X, reference.Y + anchoredPos.Y, lp.Z));
        }
        resolved = true;

        if (first || rectValue != oldRect)
        {
            var kids = children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i] is RectTransform child) child.Resolve(false);
        }
    }

    void Write(Vector3 v)
    {
        lastWritten = v;
        if (localPosition != v) localPosition = v;
    }

    Canvas? OwnCanvas()
    {
        var comps = OwnerObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.destroyed && c.enabled) return c;
        return null;
    }

    /// <summary>A canvas on this object was added, enabled or disabled, or its scaler changed.</summary>
    internal void CanvasChanged() => Resolve(false);

    protected override void OnParentChanged() => Resolve(true);

    /// <summary>Corners in the space of the canvas whose world-to-local matrix is given, with the local-to-canvas matrix.</summary>
    internal UIQuad CanvasQuad(in Matrix4x4 canvasWorldToLocal, out Matrix4x4 localToCanvas)
    {
        var w = localToWorldMatrix;
        if (!quadValid || w != quadWorld || canvasWorldToLocal != quadCanvas || rectValue != quadRect)
        {
            toCanvas = w * canvasWorldToLocal;
            var r = rectValue;
            quad = new UIQuad(
                Project(r.xMin, r.yMin, toCanvas), Project(r.xMin, r.yMax, toCanvas),
                Project(r.xMax, r.yMax, toCanvas), Project(r.xMax, r.yMin, toCanvas));
            quadWorld = w;
            quadCanvas = canvasWorldToLocal;
            quadRect = r;
            quadValid = true;
        }
        localToCanvas = toCanvas;
        return quad;
    }

    /// <summary>
    /// Where a canvas point, seen straight along the canvas's depth axis, meets this rectangle's plane, in local
    /// space. False when the rectangle is seen edge-on or has no inverse (zero scale).
    /// </summary>
    internal bool CanvasToLocal(Vector2 canvasPoint, in Matrix4x4 canvasLocalToWorld, out Vector2 local)
    {
        var inv = worldToLocalMatrix;
        var o = Vector3.Transform(Vector3.Transform(new Vector3(canvasPoint, 0f), canvasLocalToWorld), inv);
        var d = Vector3.TransformNormal(Vector3.TransformNormal(Vector3.UnitZ, canvasLocalToWorld), inv);
        local = default;
        if (!float.IsFinite(o.X) || !float.IsFinite(d.Z) || MathF.Abs(d.Z) < 1e-6f) return false;
        float t = -o.Z / d.Z;
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return true;
    }

    static Vector2 Project(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    static void Require(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{what} must be finite, got {v}");
    }
}
