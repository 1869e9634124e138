using System.Numerics;

namespace Korvalo.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, in screen space.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree. Its object's <see cref="RectTransform"/> is driven: it covers the screen, with its
/// origin at the bottom-left and one local unit per canvas unit (screen pixels ÷ <see cref="scaleFactor"/>).
/// Canvases draw and take the pointer in <see cref="sortingOrder"/> (lower first, under the others); equal
/// orders keep the order in which the canvases were enabled. A canvas inside another canvas's tree is part of
/// that tree (it has no order of its own). Keep a canvas at the scene root: then the world space of its widgets
/// is screen pixels, like the platform's overlay canvases.
/// </summary>
public sealed class Canvas : Component
{
    int order;
    internal int enableSerial;
    PointerEvents? registry;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among root canvases: higher draws on top and is hit first.</summary>
    public int sortingOrder
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            registry?.CanvasOrderChanged();
        }
    }

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"canvas '{name}' needs a rect transform (create it with UI.Create)");

    /// <summary>Screen pixels per canvas unit: the scaler's factor, or 1 without an enabled scaler.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>True when no canvas encloses this one.</summary>
    public bool isRootCanvas => RootOf(transform) == this;

    /// <summary>The outermost canvas of this tree (this one when it is a root).</summary>
    public Canvas rootCanvas => RootOf(transform) ?? this;

    /// <summary>Screen pixels (origin bottom-left) to canvas units (origin bottom-left).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint) => screenPoint / scaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    /// <summary>
    /// Projects a world point through the camera to canvas units. False when the point is behind the camera
    /// (the position is still given, mirrored like the camera's own projection).
    /// </summary>
    public bool WorldToCanvasPoint(Camera camera, Vector3 worldPoint, out Vector2 canvasPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var sp = camera.WorldToScreenPoint(worldPoint);
        canvasPoint = new Vector2(sp.X, sp.Y) / scaleFactor;
        return sp.Z > 0f;
    }

    protected override void OnEnable()
    {
        if (transform is not RectTransform rt)
        {
            Debug.LogError($"canvas '{name}' needs a rect transform (create it with UI.Create); it is ignored");
            return;
        }
        registry = gameObject.scene.pointer;
        registry.AddCanvas(this);
        rt.CanvasChanged();
    }

    protected override void OnDisable()
    {
        registry?.RemoveCanvas(this);
        registry = null;
        if (transform is RectTransform rt) rt.CanvasChanged();
    }

    /// <summary>The outermost enabled canvas on <paramref name="t"/> or its ancestors.</summary>
    internal static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? x = t; x is not null; x = x.parent)
        {
            var comps = x.OwnerObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.enabled && !c.destroyed) { found = c; break; }
        }
        return found;
    }
}

/// <summary>
/// Sets the canvas scale factor from the screen size.
/// <para>
/// The default, <see cref="ScreenMatchMode.Expand"/> against 1080 × 1920, scales so the whole reference
/// rectangle fits the window whatever its shape: a portrait layout anchored to the centre stays whole, and a
/// wider or taller window adds room on the sides or at the top and bottom. <see cref="ScreenMatchMode.MatchWidthOrHeight"/>
/// blends (in log space) between fitting the width (0) and the height (1); its default of 1 keeps a portrait
/// layout whole in any window at least as wide as 9:16, which is the usual desktop case, but crops a taller one.
/// </para>
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching the width and the height by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,
        /// <summary>The canvas is at least the reference size in both directions (the reference fits).</summary>
        Expand,
        /// <summary>The canvas is at most the reference size in both directions (the reference fills).</summary>
        Shrink,
    }

    ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    Vector2 reference = new(1080f, 1920f);
    ScreenMatchMode match = ScreenMatchMode.Expand;
    float matchValue = 1f;
    float constant = 1f;

    public ScaleMode uiScaleMode { get => mode; set { mode = value; Changed(); } }

    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 referenceResolution
    {
        get => reference;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(referenceResolution), value, "the reference resolution must be positive");
            reference = value;
            Changed();
        }
    }

    public ScreenMatchMode screenMatchMode { get => match; set { match = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height (only with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight
    {
        get => matchValue;
        set { matchValue = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f; Changed(); }
    }

    /// <summary>The factor used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => constant;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(scaleFactor), value, "the scale factor must be positive");
            constant = value;
            Changed();
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (mode == ScaleMode.ConstantPixelSize) return constant;
        if (!(screenWidth > 0f) || !(screenHeight > 0f)) return 1f;
        float sx = screenWidth / reference.X, sy = screenHeight / reference.Y;
        float s = match switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), matchValue)),
        };
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    void Changed()
    {
        if (isDestroyed) return;
        if (transform is RectTransform rt) rt.CanvasChanged();
    }
}
