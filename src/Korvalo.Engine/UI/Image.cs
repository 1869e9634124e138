using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A sprite (or, without one, a plain panel) stretched over the rectangle and tinted by <see cref="Graphic.color"/>.
/// <see cref="Type.Sliced"/> keeps the sprite's nine-slice borders at one canvas unit per sprite pixel;
/// <see cref="Type.Filled"/> shows the part given by <see cref="fillAmount"/>, whose outline
/// <see cref="GetFillPolygon"/> gives. Without a sprite, <see cref="cornerRadius"/> rounds the panel's corners.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Horizontal"/>.</summary>
    public enum OriginHorizontal { Left, Right }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Vertical"/>.</summary>
    public enum OriginVertical { Bottom, Top }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Radial360"/>: where the sweep starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>Most points <see cref="GetFillPolygon"/> writes.</summary>
    public const int MaxFillPoints = 8;

    float fillValue = 1f;
    float radius;

    public Sprite? sprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise from their origin (else counter-clockwise).</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>The shown fraction, clamped to 0..1 (a non-number counts as 0).</summary>
    public float fillAmount
    {
        get => fillValue;
        set => fillValue = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Sliced images draw their centre part.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rectangle, placed by the pivot.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Rounds the corners of a panel drawn without a sprite, in canvas units; never below 0. The host clamps it to half the shorter side.</summary>
    public float cornerRadius
    {
        get => radius;
        set => radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool hasBorder
    {
        get
        {
            if (sprite is null) return false;
            var b = sprite.border;
            return b.left > 0 || b.bottom > 0 || b.right > 0 || b.top > 0;
        }
    }

    /// <summary>Makes the rectangle the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    /// <summary>The rectangle the image covers in local space: the whole rect, or the aspect-kept part of it.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || type == Type.Sliced || sprite.rect.height <= 0 || r.height == 0f) return r;
        float spriteAspect = sprite.rect.width / (float)sprite.rect.height;
        float rectAspect = r.width / r.height;
        var pv = rectTransform.pivot;
        if (rectAspect > spriteAspect)
        {
            float w = r.height * spriteAspect;
            r.x += (r.width - w) * pv.X;
            r.width = w;
        }
        else
        {
            float h = r.width / spriteAspect;
            r.y += (r.height - h) * pv.Y;
            r.height = h;
        }
        return r;
    }

    /// <summary>
    /// The outline of the shown part in local space, as a convex polygon to draw as a fan from its first point,
    /// with texture coordinates following the points' place in <see cref="GetDrawRect"/>. Writes up to
    /// <see cref="MaxFillPoints"/> points and returns how many: 4 for a whole image and for linear fills, none
    /// for an empty fill, the centre followed by the rim for a radial fill. Radial angles run counter-clockwise
    /// from +x (y up); the sweep starts at <see cref="fillOrigin"/>.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (points.Length < MaxFillPoints) throw new ArgumentException($"needs room for {MaxFillPoints} points", nameof(points));
        var r = GetDrawRect();
        float amount = fillValue;
        if (type != Type.Filled || amount >= 1f) return Corners(r, points);
        if (amount <= 0f) return 0;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * amount;
                if (fillOrigin == (int)OriginHorizontal.Right) r.x = r.xMax - w;
                r.width = w;
                return Corners(r, points);
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount;
                if (fillOrigin == (int)OriginVertical.Top) r.y = r.yMax - h;
                r.height = h;
                return Corners(r, points);
            }
            default:
                GetRadialFill(out float start, out float sweep);
                return RadialPolygon(r, start, sweep, points);
        }
    }

    /// <summary>For a radial fill: the start angle and the signed sweep in degrees (counter-clockwise positive, y up).</summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (fillOrigin & 3) switch
        {
            (int)Origin360.Bottom => -90f,
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            _ => 180f,
        };
        sweepDegrees = fillValue * 360f * (fillClockwise ? -1f : 1f);
    }

    static int Corners(Rect r, Span<Vector2> p)
    {
        p[0] = new Vector2(r.xMin, r.yMin);
        p[1] = new Vector2(r.xMin, r.yMax);
        p[2] = new Vector2(r.xMax, r.yMax);
        p[3] = new Vector2(r.xMax, r.yMin);
        return 4;
    }

    static int RadialPolygon(Rect r, float start, float sweep, Span<Vector2> p)
    {
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float dir = MathF.Sign(sweep), span = MathF.Abs(sweep);
        int n = 0;
        p[n++] = c;
        p[n++] = c + RimPoint(start, hw, hh);

        // The rectangle's corners the sweep passes, in sweep order.
        Span<float> along = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            var off = new Vector2(i < 2 ? -hw : hw, i == 0 || i == 3 ? -hh : hh);
            float a = MathF.Atan2(off.Y, off.X) * Mathf.Rad2Deg;
            float d = ((a - start) * dir % 360f + 360f) % 360f;
            if (d <= 0f || d >= span) continue;
            int j = k++;
            while (j > 0 && along[j - 1] > d) { along[j] = along[j - 1]; corner[j] = corner[j - 1]; j--; }
            along[j] = d;
            corner[j] = c + off;
        }
        for (int i = 0; i < k; i++) p[n++] = corner[i];
        p[n++] = c + RimPoint(start + sweep, hw, hh);
        return n;
    }

    /// <summary>Where a ray from the centre at this angle leaves a rectangle of these half sizes.</summary>
    static Vector2 RimPoint(float degrees, float hw, float hh)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.PositiveInfinity;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }
}
