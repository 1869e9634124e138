/// <summary>
/// The arrow at the screen edge that points to one opponent out of view. Only the triangle turns toward the
/// opponent; the name stays upright beside it, on the screen side of the arrow.
/// </summary>
public sealed class DirectionGuide : Component
{
    static readonly Vector3 OutOfSight = new(-10000f, -10000f, -10000f);
    static readonly Vector3 Hidden = new(-1000f, -1000f, 0f);

    /// <summary>The screen edge an arrow stands on.</summary>
    public enum Edge { None, Left, Right, Bottom, Top }

    public Camera? camera;
    /// <summary>The opponent's name, never turned.</summary>
    public Text? nameText;
    /// <summary>The arrowhead, turned about its tip (its pivot) to point at the opponent.</summary>
    public RectTransform? arrowMark;
    public BallHolderController? target;

    /// <summary>The edge the arrow stands on after the last update; none while it is hidden.</summary>
    public Edge edge { get; private set; }

    /// <summary>The name's size in canvas units, measured when the name is set.</summary>
    public Vector2 nameSize { get; private set; }

    public void Init(BallHolderController? player, Color color)
    {
        target = player;
        if (nameText is not null)
        {
            nameText.text = player?.PlayerName ?? "";
            nameText.color = color;
            // Sized to the name, so placing it by its centre puts its ink where the layout expects.
            nameSize = new Vector2(MathF.Ceiling(nameText.preferredWidth) + 8f, nameText.rectTransform.sizeDelta.Y);
            nameText.rectTransform.sizeDelta = nameSize;
        }
        if (arrowMark is not null && arrowMark.GetComponent<Graphic>() is { } mark) mark.color = color;
    }

    public void UpdatePosition()
    {
        edge = Edge.None;
        var t = target;
        if (t is null || t.isDestroyed || t.isDead || camera is null)
        {
            transform.position = OutOfSight;
            return;
        }
        var p = camera.WorldToScreenPoint(t.transform.position);
        float width = Screen.width, height = Screen.height;
        float a = p.X, b = p.Y;
        bool behind = p.Z < 0f;
        if (behind)
        {
            // The projection keeps a point behind the camera on its side but may put it inside the screen: push
            // it out to the edge in the same direction from the centre (straight behind counts as below).
            float dx = a - width / 2f, dy = b - height / 2f;
            if (MathF.Abs(dx) < 1e-3f && MathF.Abs(dy) < 1e-3f) dy = -1f;
            float k = 1f / MathF.Max(MathF.Abs(dx) / (width / 2f), MathF.Abs(dy) / (height / 2f));
            a = width / 2f + dx * k;
            b = height / 2f + dy * k;
        }
        float angle = MathF.Atan2(width / 2f - a, b - height / 2f) * Mathf.Rad2Deg;
        transform.rotation = Quaternion.Identity;
        if (arrowMark is not null) arrowMark.rotation = Quaternion.Euler(0f, 0f, angle);
        if (!behind && a > 0f && a < width && b > 0f && b < height)
        {
            transform.position = Hidden;
            return;
        }
        // The edge the target lies furthest beyond, measured from the centre in half-screens.
        float ox = MathF.Abs(a - width / 2f) / (width / 2f), oy = MathF.Abs(b - height / 2f) / (height / 2f);
        edge = ox >= oy ? (a < width / 2f ? Edge.Left : Edge.Right) : (b < height / 2f ? Edge.Bottom : Edge.Top);
        transform.position = new Vector3(Math.Clamp(a, 0f, width), Math.Clamp(b, 0f, height), 0f);
        PlaceName(0f);
    }

    /// <summary>
    /// Puts the arrow's tip at <paramref name="along"/> on its edge (screen pixels along the edge) and the name
    /// centred at <paramref name="nameAlong"/>, <paramref name="lane"/> name rows further into the screen.
    /// </summary>
    public void Arrange(float along, float nameAlong, int lane, float laneDepth)
    {
        var p = transform.position;
        p = IsVertical(edge) ? new Vector3(p.X, along, 0f) : new Vector3(along, p.Y, 0f);
        transform.position = p;
        if (arrowMark is not null)
        {
            // A triangle turned toward a corner pokes its rectangle's corners past the edge: nudge it in.
            float s = Scale;
            var b = arrowMark.canvasQuad.bounds;
            float dx = MathF.Max(0f, -b.xMin * s) - MathF.Max(0f, b.xMax * s - Screen.width);
            float dy = MathF.Max(0f, -b.yMin * s) - MathF.Max(0f, b.yMax * s - Screen.height);
            if (dx != 0f || dy != 0f) transform.position = p + new Vector3(dx, dy, 0f);
        }
        PlaceName(lane * laneDepth, nameAlong - transform.position.Y * (IsVertical(edge) ? 1f : 0f) - transform.position.X * (IsVertical(edge) ? 0f : 1f));
    }

    /// <summary>Screen pixels from the arrow's tip to the near side of its name.</summary>
    public float NameInset => ArrowLength + NameGap;

    const float NameGap = 6f;

    // However the triangle is turned, it stays within its rectangle's diagonal of the tip.
    float ArrowLength => arrowMark is null ? 0f : arrowMark.sizeDelta.Length() * Scale;

    float Scale => nameText?.rectTransform.canvas?.scaleFactor ?? 1f;

    static bool IsVertical(Edge e) => e is Edge.Left or Edge.Right;

    // The name beside the arrow, on the screen's side of it: to the right of an arrow on the left edge, above one
    // on the bottom edge, and so on; `shift` moves it along the edge.
    void PlaceName(float extraDepth, float shift = 0f)
    {
        if (nameText is null) return;
        float s = Scale;
        float depth = NameInset + extraDepth;
        var half = nameSize * s * 0.5f;
        var offset = edge switch
        {
            Edge.Left => new Vector2(depth + half.X, shift),
            Edge.Right => new Vector2(-depth - half.X, shift),
            Edge.Bottom => new Vector2(shift, depth + half.Y),
            Edge.Top => new Vector2(shift, -depth - half.Y),
            _ => new Vector2(0f, -depth - half.Y),
        };
        var rt = nameText.rectTransform;
        rt.rotation = Quaternion.Identity;
        rt.position = transform.position + new Vector3(offset.X, offset.Y, 0f);
    }
}
