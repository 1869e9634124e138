using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> (a child of <see cref="viewport"/>) along the enabled
/// axes, the wheel scrolls it, and after release it glides (<see cref="inertia"/>) and springs back inside the
/// viewport (<see cref="MovementType.Elastic"/>) or stops at its edges (<see cref="MovementType.Clamped"/>).
/// Movement after release runs in LateUpdate on unscaled time. Derived widgets (a paged carousel) override
/// the drag hooks and LateUpdate, calling the base, and can <see cref="StopMovement"/> to take over.
/// </summary>
public class ScrollRect : UIBehaviour
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    Vector2 pointerStart, contentStart, previousPosition;
    bool dragging;
    Rect viewBounds, contentBounds;
    bool hasPrevious;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic spring-back takes, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 100f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public bool isDragging => dragging;

    RectTransform View => viewport ?? rectTransform;

    /// <summary>0 when the content's left edge is at the viewport's left, 1 when its right edge is at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedAxis(0); }
        set => SetNormalized(value, 0);
    }

    /// <summary>0 when the content's bottom is at the viewport's bottom, 1 when its top is at the top.</summary>
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedAxis(1); }
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get { UpdateBounds(); return new Vector2(NormalizedAxis(0), NormalizedAxis(1)); }
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>Stops gliding (the content stays where it is).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled) return;
        UpdateBounds();
        // From the press, so the content stays under the finger instead of lagging by the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.pressPosition, out pointerStart);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    protected override void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, out var local)) return;
        UpdateBounds();
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(position);
    }

    protected override void OnEndDrag(PointerEventData eventData) => dragging = false;

    protected override void OnScroll(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled) return;
        UpdateBounds();
        var d = eventData.scrollDelta;
        d.Y = -d.Y; // wheel away from the user shows what lies above
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0f; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0f; }
        var position = content.anchoredPosition + d * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var v = velocity;
        if (!dragging && dt > 0f && (offset != Vector2.Zero || v != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref speed, MathF.Max(elasticity, 1e-4f), dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    p += speed * dt;
                }
                else speed = 0f;
                if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
            }
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.anchoredPosition);
            }
            velocity = v;
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            var now = (content.anchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(dt * 10f, 1f));
        }
        var current = content.anchoredPosition;
        if (!hasPrevious || current != previousPosition)
        {
            if (hasPrevious) onValueChanged.Invoke(normalizedPosition);
            previousPosition = current;
            hasPrevious = true;
        }
    }

    void SetContentPosition(Vector2 position)
    {
        var c = content!;
        var a = c.anchoredPosition;
        if (!horizontal) position.X = a.X;
        if (!vertical) position.Y = a.Y;
        if (position != a) c.anchoredPosition = position;
    }

    void SetNormalized(float value, int axis)
    {
        if (content is null || !float.IsFinite(value)) return;
        UpdateBounds();
        float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float hidden = (axis == 0 ? contentBounds.width - viewBounds.width : contentBounds.height - viewBounds.height);
        float shift = viewMin - value * hidden - contentMin;
        if (MathF.Abs(shift) <= 0.01f) return;
        var a = content.anchoredPosition;
        if (axis == 0) a.X += shift; else a.Y += shift;
        content.anchoredPosition = a;
        var v = velocity;
        if (axis == 0) v.X = 0f; else v.Y = 0f;
        velocity = v;
        UpdateBounds();
    }

    float NormalizedAxis(int axis)
    {
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        if (cSize <= vSize || Mathf.Approximately(cSize, vSize)) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>The view and the content in the viewport's space; content smaller than the view grows to it about its pivot.</summary>
    void UpdateBounds()
    {
        var view = View;
        viewBounds = view.rect;
        if (content is null) { contentBounds = viewBounds; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var pv = content.pivot;
        float excessX = viewBounds.width - (x1 - x0), excessY = viewBounds.height - (y1 - y0);
        if (excessX > 0f) { x0 -= excessX * pv.X; x1 += excessX * (1f - pv.X); }
        if (excessY > 0f) { y0 -= excessY * pv.Y; y1 += excessY * (1f - pv.Y); }
        contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = contentBounds.xMin + delta.X, max = contentBounds.xMax + delta.X;
            float minOffset = viewBounds.xMin - min, maxOffset = viewBounds.xMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = contentBounds.yMin + delta.Y, max = contentBounds.yMax + delta.Y;
            float minOffset = viewBounds.yMin - min, maxOffset = viewBounds.yMax - max;
            if (minOffset < -0.001f) offset.Y = minOffset;
            else if (maxOffset > 0.001f) offset.Y = maxOffset;
        }
        return offset;
    }

    /// <summary>Pulling past the edge moves the content less and less (at most one view size).</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target)) { result = target; speed = 0f; }
        return result;
    }
}
