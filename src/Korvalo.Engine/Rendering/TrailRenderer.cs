using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A ribbon behind a moving object. Each frame (after LateUpdate of the object's other components) it records
/// its world position when it has moved at least <see cref="minVertexDistance"/>, and forgets points older than
/// <see cref="time"/> seconds of game time. The host draws the points, oldest to newest and then the object's
/// current position, as a camera-facing strip whose width and colour run from start (newest) to end (oldest).
/// Points live in a fixed ring of <see cref="maxPositions"/>; when full, the oldest point goes.
/// </summary>
[PresentationOnly]
public sealed class TrailRenderer : Renderer
{
    Vector3[] points = new Vector3[256];
    float[] stamps = new float[256];
    int oldest, count;
    float lifetime = 5f;

    public TrailRenderer()
    {
        castShadows = false;
        receiveShadows = false;
    }

    /// <summary>Seconds a point lives. Zero or less clears the trail at once and keeps it empty.</summary>
    public float time
    {
        get => lifetime;
        set
        {
            lifetime = float.IsFinite(value) ? value : 0f;
            if (lifetime <= 0f) Clear();
        }
    }

    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Least distance the object moves before a new point is recorded.</summary>
    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no new points are recorded; the existing ones still fade.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Capacity of the point ring (changing it clears the trail).</summary>
    public int maxPositions
    {
        get => points.Length;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), "a trail keeps at least 2 points");
            if (value == points.Length) return;
            points = new Vector3[value];
            stamps = new float[value];
            Clear();
        }
    }

    /// <summary>Recorded points (the object's current position, drawn as the head, is not among them).</summary>
    public int positionCount => count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[(oldest + index) % points.Length];
    }

    /// <summary>Copies the recorded points, oldest first, into <paramref name="buffer"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(count, buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] = points[(oldest + i) % points.Length];
        return n;
    }

    /// <summary>Game time at which recorded point <paramref name="index"/> was made.</summary>
    public float GetStamp(int index) => stamps[(oldest + index) % points.Length];

    /// <summary>Adds a point now, as if the object had passed there.</summary>
    public void AddPosition(Vector3 position)
    {
        if (lifetime <= 0f) return;
        Push(position, Time.time);
    }

    public void Clear()
    {
        oldest = 0;
        count = 0;
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.Remove(this);
        // A pooled trail comes back somewhere else: never bridge the gap with a streak.
        Clear();
    }

    protected override void LateUpdate() => Record(Time.time);

    internal void Record(float now)
    {
        Expire(now);
        if (!emitting || lifetime <= 0f) return;
        var p = transform.position;
        if (count > 0)
        {
            var last = points[(oldest + count - 1) % points.Length];
            // A hair of tolerance, so steady steps of exactly the spacing are not skipped for rounding.
            if (Vector3.DistanceSquared(last, p) < minVertexDistance * minVertexDistance * 0.9999f) return;
        }
        Push(p, now);
    }

    void Expire(float now)
    {
        while (count > 0 && now - stamps[oldest] >= lifetime)
        {
            oldest = (oldest + 1) % points.Length;
            count--;
        }
    }

    void Push(Vector3 p, float now)
    {
        if (count == points.Length)
        {
            oldest = (oldest + 1) % points.Length;
            count--;
        }
        int i = (oldest + count) % points.Length;
        points[i] = p;
        stamps[i] = now;
        count++;
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < count; i++) b.Encapsulate(points[(oldest + i) % points.Length]);
            float w = MathF.Max(startWidth, endWidth) * 0.5f;
            b.extents += new Vector3(w);
            return b;
        }
    }
}
