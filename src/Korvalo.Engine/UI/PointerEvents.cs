using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// Routes the primary pointer to the widgets under it, once per frame right after input is sampled, and keeps
/// the scene's canvases in draw order.
/// <para>
/// Draw order: root canvases by <see cref="Canvas.sortingOrder"/> (equal orders in the order they were
/// enabled), and inside a canvas depth first through the hierarchy, a parent before its children and earlier
/// siblings before later ones, so later siblings lie on top. The pointer hits the topmost graphic: the last one
/// in draw order that is a raycast target under the pointer, inside its clip, with no enclosing canvas group
/// that stops blocking. Inactive objects and disabled graphics take no part.
/// </para>
/// <para>
/// In a frame: hover (exit from the old widget, enter into the new), then a press (down), a drag step (begin
/// once the pointer has moved <see cref="EventSystem.pixelDragThreshold"/> pixels from the press, then drag),
/// a release (up, then click if it happens over the pressed widget and no other widget took a drag, then end
/// drag), the wheel, and the selected widget's keyboard hook.
/// </para>
/// </summary>
internal sealed class PointerEvents
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    bool orderDirty;
    int serial;

    readonly PointerEventData data = new();
    Vector2 lastPosition;
    bool hasLastPosition;
    bool pressActive;

    internal UIBehaviour? hovered, pressed, dragTarget;
    internal Selectable? selected;
    internal Graphic? currentHit;
    internal bool overInteractable;
    internal int editEndedFrame = -1;

    public bool pointerOverUI => currentHit is not null;

    // ---- canvases -------------------------------------------------------------------------------------

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
        orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (canvases.Remove(c)) orderDirty = true;
    }

    internal void CanvasOrderChanged() => orderDirty = true;

    /// <summary>The enabled root canvases, lowest first (sorted in place when something changed).</summary>
    List<Canvas> Ordered()
    {
        if (!orderDirty) return ordered;
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = ordered.Count;
            ordered.Add(c);
            while (j > 0 && Before(c, ordered[j - 1])) { ordered[j] = ordered[j - 1]; j--; }
            ordered[j] = c;
        }
        orderDirty = false;
        return ordered;
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableSerial < b.enableSerial;

    static bool IsDrawnRoot(Canvas c) => c.isActiveAndEnabled && c.transform is RectTransform && Canvas.RootOf(c.transform) == c;

    // ---- the frame's input ----------------------------------------------------------------------------

    public void Process()
    {
        var pos = Input.mousePosition;
        data.delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        data.position = pos;
        data.scrollDelta = new Vector2(0f, Input.mouseScrollDelta);

        // No pointer reported yet (headless, or before the host's first frame): nothing lies under it.
        currentHit = Input.pointerPresent ? Raycast(pos) : null;
        data.pointerCurrentRaycast = currentHit;
        overInteractable = Interactable(FindHandler(currentHit, PointerHooks.Press)) is not null;
        ForgetInactive();

        UpdateHover();
        if (Input.GetMouseButtonDown(0)) Press();
        if (pressActive) UpdateDrag();
        if (Input.GetMouseButtonUp(0)) Release();
        if (data.scrollDelta.Y != 0f) Scroll();
        UpdateSelected();
    }

    void ForgetInactive()
    {
        if (hovered is { isActiveAndEnabled: false }) hovered = null;
        if (pressed is { isActiveAndEnabled: false }) pressed = null;
        if (dragTarget is { isActiveAndEnabled: false }) { dragTarget = null; data.dragging = false; }
        data.pointerEnter = hovered;
        data.pointerPress = pressed;
        data.pointerDrag = dragTarget;
    }

    void UpdateHover()
    {
        var target = Interactable(FindHandler(currentHit, PointerHooks.Hover));
        if (target == hovered) return;
        var old = hovered;
        hovered = target;
        data.pointerEnter = target;
        if (old is not null && old.isActiveAndEnabled) Send(old, PointerHook.Exit);
        if (target is not null && hovered == target) Send(target, PointerHook.Enter);
    }

    void Press()
    {
        if (pressActive) Release(); // a release we never saw
        pressActive = true;
        data.pressPosition = data.position;
        data.eligibleForClick = true;
        data.dragging = false;

        var target = Interactable(FindHandler(currentHit, PointerHooks.Press));
        if (selected is not null && selected != target) SetSelected(null);
        pressed = target;
        data.pointerPress = target;
        dragTarget = Interactable(FindHandler(currentHit, PointerHooks.Drag));
        data.pointerDrag = dragTarget;
        if (target is not null) Send(target, PointerHook.Down);
    }

    void UpdateDrag()
    {
        var target = dragTarget;
        if (target is null) return;
        if (!data.dragging)
        {
            float threshold = EventSystem.pixelDragThreshold;
            if (Vector2.DistanceSquared(data.position, data.pressPosition) < threshold * threshold) return;
            data.dragging = true;
            if (pressed is not null && pressed != target)
            {
                // The drag takes the gesture over: the pressed widget is released without a click.
                var p = pressed;
                pressed = null;
                data.pointerPress = null;
                data.eligibleForClick = false;
                Send(p, PointerHook.Up);
            }
            Send(target, PointerHook.BeginDrag);
        }
        if (dragTarget == target && data.delta != Vector2.Zero) Send(target, PointerHook.Drag);
    }

    void Release()
    {
        pressActive = false;
        var p = pressed;
        pressed = null;
        if (p is not null && p.isActiveAndEnabled)
        {
            Send(p, PointerHook.Up);
            var under = FindHandler(currentHit, PointerHooks.Press);
            if (data.eligibleForClick && under == p && p.isActiveAndEnabled && p.IsInteractable()) Send(p, PointerHook.Click);
        }
        var d = dragTarget;
        bool wasDragging = data.dragging;
        dragTarget = null;
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        if (d is not null && wasDragging && d.isActiveAndEnabled) Send(d, PointerHook.EndDrag);
    }

    void Scroll()
    {
        var target = Interactable(FindHandler(currentHit, PointerHooks.Scroll));
        if (target is not null) Send(target, PointerHook.Scroll);
    }

    void UpdateSelected()
    {
        var s = selected;
        if (s is null) return;
        if (!s.isActiveAndEnabled || !s.IsInteractable()) { SetSelected(null); return; }
        try { s.InvokeUpdateSelected(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void SetSelected(Selectable? s)
    {
        if (s == selected) return;
        var old = selected;
        selected = s;
        if (old is not null)
        {
            try { old.InvokeDeselect(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (s is not null && selected == s)
        {
            try { s.InvokeSelect(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static UIBehaviour? Interactable(UIBehaviour? b) => b is not null && b.IsInteractable() ? b : null;

    /// <summary>The nearest component on the hit object or its ancestors that takes this kind of event.</summary>
    static UIBehaviour? FindHandler(Graphic? hit, PointerHooks kind)
    {
        if (hit is null) return null;
        for (Transform? t = hit.transform; t is not null; t = t.parent)
        {
            var comps = t.OwnerObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIBehaviour b && (b.hooks & kind) != 0 && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    void Send(UIBehaviour target, PointerHook hook)
    {
        if (hook is PointerHook.BeginDrag or PointerHook.Drag or PointerHook.EndDrag or PointerHook.Scroll)
        {
            var c = Canvas.RootOf(target.transform);
            data.canvasDelta = c is null ? data.delta : data.delta / c.scaleFactor;
        }
        try { target.Invoke(hook, data); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>The topmost raycast target under a screen point, over all canvases.</summary>
    internal Graphic? Raycast(Vector2 screenPoint)
    {
        var list = Ordered();
        Graphic? hit = null;
        for (int i = list.Count - 1; i >= 0 && hit is null; i--)
        {
            var c = list[i];
            if (!IsDrawnRoot(c)) continue;
            var rt = (RectTransform)c.transform;
            rt.EnsureResolved();
            hit = HitTopmost(rt, new Node { alpha = 1f, blocks = true }, screenPoint / c.scaleFactor, rt.localToWorldMatrix, rt.worldToLocalMatrix);
        }
        return hit;
    }

    /// <summary>
    /// The walk of <see cref="Walk{T}"/> backwards (later siblings first, a parent after its children), stopping at
    /// the first hit: the same graphic the forward walk would hit last, without visiting what lies below it. The
    /// pointer is tested every frame; a full walk of every screen's tree cost more than the rest of the UI pass.
    /// </summary>
    static Graphic? HitTopmost(Transform t, Node node, Vector2 point, in Matrix4x4 canvasToWorld, in Matrix4x4 canvasInverse)
    {
        var go = t.OwnerObject;
        if (!go.activeInHierarchyFlag || t is not RectTransform rt) return null;
        rt.EnsureResolved();

        var graphic = ReadComponents(go, ref node, out bool clips, out _);

        var kids = rt.children;
        if (kids.Count > 0)
        {
            var inner = node;
            if (clips)
            {
                var bounds = rt.CanvasQuad(canvasInverse, out _).bounds;
                inner.clip = inner.clipped ? Rect.Intersect(inner.clip, bounds) : bounds;
                inner.clipped = true;
            }
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var hit = HitTopmost(kids[i], inner, point, canvasToWorld, canvasInverse);
                if (hit is not null) return hit;
            }
        }
        return graphic is not null && Hits(graphic, rt, node, point, canvasToWorld) ? graphic : null;
    }

    static bool Hits(Graphic g, RectTransform rt, in Node node, Vector2 point, in Matrix4x4 canvasToWorld)
    {
        if (!node.blocks || !g.raycastTarget) return false;
        if (node.clipped && !node.clip.Contains(point)) return false;
        return rt.CanvasToLocal(point, canvasToWorld, out var local) && rt.resolvedRect.Contains(local);
    }

    // ---- draw list ------------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="items"/> (cleared first) with what the canvases show, in draw order.</summary>
    internal void CollectDrawList(List<UIDrawItem> items, UIBehaviour? focus = null)
    {
        items.Clear();
        var list = Ordered();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!IsDrawnRoot(c)) continue;
            var rt = (RectTransform)c.transform;
            rt.EnsureResolved();
            var canvasInverse = rt.worldToLocalMatrix;
            var v = new DrawVisitor { items = items, canvas = c, canvasInverse = canvasInverse, focus = focus };
            Walk(rt, new Node { alpha = 1f, blocks = true }, canvasInverse, ref v);
        }
    }

    // ---- the walk -------------------------------------------------------------------------------------

    internal struct Node
    {
        public float alpha;
        public bool blocks;
        public bool clipped;
        public Rect clip;
    }

    interface IVisitor
    {
        void Graphic(Graphic g, RectTransform rt, in Node node, bool shown, in Matrix4x4 canvasInverse);
        /// <summary>After a rectangle's whole subtree (the focus mark lies over the widget and what it carries).</summary>
        void After(RectTransform rt, in Node node, in Matrix4x4 canvasInverse);
        void Object3D(Transform t, in Node node, in Matrix4x4 canvasInverse);
    }

    /// <summary>What one object's components say for the walks: its first enabled graphic, the group's alpha and
    /// raycast blocking folded into <paramref name="node"/>, and whether it clips its children.</summary>
    static Graphic? ReadComponents(GameObject go, ref Node node, out bool clips, out bool shown)
    {
        Graphic? graphic = null;
        clips = false;
        shown = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    if (g.ignoreParentGroups) { node.alpha = g.alpha; node.blocks = g.blocksRaycasts; }
                    else { node.alpha *= g.alpha; node.blocks &= g.blocksRaycasts; }
                    break;
                case Graphic gr:
                    graphic ??= gr;
                    break;
                case Mask m:
                    clips = true;
                    shown = m.showMaskGraphic;
                    break;
                case RectMask2D:
                    clips = true;
                    break;
            }
        }
        return graphic;
    }

    static void Walk<T>(Transform t, Node node, in Matrix4x4 canvasInverse, ref T visitor) where T : struct, IVisitor
    {
        var go = t.OwnerObject;
        if (!go.activeInHierarchyFlag) return;
        if (t is not RectTransform rt)
        {
            visitor.Object3D(t, node, canvasInverse);
            return;
        }
        rt.EnsureResolved();

        var graphic = ReadComponents(go, ref node, out bool clips, out bool shown);
        if (graphic is not null) visitor.Graphic(graphic, rt, node, shown, canvasInverse);

        var kids = rt.children;
        if (kids.Count == 0) { visitor.After(rt, node, canvasInverse); return; }
        if (clips)
        {
            var bounds = rt.CanvasQuad(canvasInverse, out _).bounds;
            node.clip = node.clipped ? Rect.Intersect(node.clip, bounds) : bounds;
            node.clipped = true;
        }
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], node, canvasInverse, ref visitor);
        visitor.After(rt, node, canvasInverse);
    }

    struct DrawVisitor : IVisitor
    {
        public List<UIDrawItem> items;
        public Canvas canvas;
        public Matrix4x4 canvasInverse;
        public UIBehaviour? focus;

        /// <summary>The focus ring's colour: warm yellow, readable on the navy screens and the light panels alike.</summary>
        static readonly Color FocusColor = new(1f, 0.86f, 0.2f, 1f);

        public readonly void Graphic(Graphic g, RectTransform rt, in Node node, bool shown, in Matrix4x4 canvasInverse)
        {
            if (!shown) return;
            var color = g.tintedColor;
            color.a *= node.alpha;
            if (color.a <= 0f) return;
            var quad = rt.CanvasQuad(canvasInverse, out var toCanvas);
            if (node.clipped && !node.clip.Overlaps(quad.bounds)) return;
            var kind = g is Text ? UIDrawKind.Text : UIDrawKind.Image;
            // A focused field's selection goes under its text.
            if (g is Text selected && selected.ownerField is { isFocused: true, hasSelection: true } editing && editing.textComponent == selected)
            {
                var r = editing.GetSelectionRect();
                var selectionQuad = new UIQuad(
                    Project(r.xMin, r.yMin, toCanvas), Project(r.xMin, r.yMax, toCanvas),
                    Project(r.xMax, r.yMax, toCanvas), Project(r.xMax, r.yMin, toCanvas));
                var selectionColor = editing.selectionColor;
                selectionColor.a *= node.alpha;
                items.Add(new UIDrawItem(UIDrawKind.Selection, canvas, selected, editing, null, selectionQuad, toCanvas, selectionColor, node.alpha, node.clipped, node.clip));
            }
            items.Add(new UIDrawItem(kind, canvas, g, null, null, quad, toCanvas, color, node.alpha, node.clipped, node.clip));

            if (g is Text text && text.ownerField is { } field && field.textComponent == text && field.caretVisible)
            {
                var r = field.GetCaretRect();
                var caretQuad = new UIQuad(
                    Project(r.xMin, r.yMin, toCanvas), Project(r.xMin, r.yMax, toCanvas),
                    Project(r.xMax, r.yMax, toCanvas), Project(r.xMax, r.yMin, toCanvas));
                var caretColor = field.caretColor;
                caretColor.a *= node.alpha;
                items.Add(new UIDrawItem(UIDrawKind.Caret, canvas, text, field, null, caretQuad, toCanvas, caretColor, node.alpha, node.clipped, node.clip));
            }
        }

        public readonly void After(RectTransform rt, in Node node, in Matrix4x4 canvasInverse)
        {
            if (focus is null || !ReferenceEquals(focus.transform, rt)) return;
            // Around the widget and what it carries directly (a raised cap, an icon), axis-aligned in the canvas.
            var bounds = rt.CanvasQuad(canvasInverse, out _).bounds;
            var kids = rt.children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (kids[i] is not RectTransform kid || !kid.OwnerObject.activeInHierarchyFlag) continue;
                var b = kid.CanvasQuad(canvasInverse, out _).bounds;
                bounds = Rect.MinMaxRect(MathF.Min(bounds.xMin, b.xMin), MathF.Min(bounds.yMin, b.yMin),
                    MathF.Max(bounds.xMax, b.xMax), MathF.Max(bounds.yMax, b.yMax));
            }
            var quad = new UIQuad(bounds.min, new Vector2(bounds.xMin, bounds.yMax), bounds.max, new Vector2(bounds.xMax, bounds.yMin));
            var color = FocusColor;
            color.a *= MathF.Max(node.alpha, 0.5f);
            items.Add(new UIDrawItem(UIDrawKind.FocusMark, canvas, Engine.Graphic.On(rt.OwnerObject), null, null, quad, Matrix4x4.Identity,
                color, node.alpha, false, default));
        }

        public readonly void Object3D(Transform t, in Node node, in Matrix4x4 canvasInverse)
        {
            if (node.alpha <= 0f) return;
            var toCanvas = t.localToWorldMatrix * canvasInverse;
            items.Add(new UIDrawItem(UIDrawKind.Object3D, canvas, null, null, t, default, toCanvas,
                new Color(1f, 1f, 1f, node.alpha), node.alpha, node.clipped, node.clip));
        }

        static Vector2 Project(float x, float y, in Matrix4x4 m)
        {
            var v = Vector3.Transform(new Vector3(x, y, 0f), m);
            return new Vector2(v.X, v.Y);
        }
    }
}
