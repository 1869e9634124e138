using System.Numerics;
using Raylib_cs;

namespace Korvalo.Desktop.Text;

/// <summary>
/// Measures, lays out and draws text in one font chain through a shared glyph atlas. Layouts are cached by text,
/// size and wrap width, so drawing the same text again allocates nothing and rasterises nothing.
/// Sizes are em sizes in screen pixels.
/// </summary>
public sealed class TextRenderer
{
    private const int DefaultCacheCapacity = 2048;

    // Outline rings: unit offsets around a circle; thin outlines need fewer taps.
    private static readonly Vector2[] ThinRing = Ring(8);
    private static readonly Vector2[] ThickRing = Ring(16);

    /// <summary>Frames a layout may go unused before <see cref="BeginFrame"/> gives its storage back.</summary>
    private const int SweepEveryFrames = 90;

    private readonly Dictionary<LayoutKey, TextLayout> cache;
    private readonly int cacheCapacity;
    private readonly TextLayout.Pool pool = new();
    private readonly LayoutKey[] stale;
    private int frame;

    public TextRenderer(GlyphAtlas atlas, FontChain fonts, int cacheCapacity = DefaultCacheCapacity)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentOutOfRangeException.ThrowIfLessThan(cacheCapacity, 1);
        Atlas = atlas;
        Fonts = fonts;
        this.cacheCapacity = cacheCapacity;
        // Sized once: adding a layout never grows the table in a frame.
        cache = new Dictionary<LayoutKey, TextLayout>(cacheCapacity);
        stale = new LayoutKey[cacheCapacity];
        pool.Reclaim = Reclaim;
    }

    /// <summary>
    /// Counts a drawn frame. Every few seconds the layouts not asked for since the last sweep go back to the
    /// pool the next new texts are laid out in. Only a caller that keeps no layout across frames (the UI
    /// renderer) calls this.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEveryFrames == 0)
        {
            Sweep(SweepEveryFrames);
        }
    }

    // A pool table ran out: whatever was not drawn this frame or the last goes back (when frames are counted).
    private void Reclaim()
    {
        if (frame > 0)
        {
            Sweep(1);
        }
    }

    private void Sweep(int unusedFrames)
    {
        int count = 0;
        foreach (var (key, layout) in cache)
        {
            if (frame - layout.LastUsed > unusedFrames)
            {
                stale[count++] = key;
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (cache.Remove(stale[i], out var layout))
            {
                pool.Return(layout);
            }
            stale[i] = default;
        }
    }

    public GlyphAtlas Atlas { get; }

    public FontChain Fonts { get; }

    public int CachedLayouts => cache.Count;

    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight(float size) => Fonts.LineHeight * TextLayout.EffectiveSize(size);

    /// <summary>Width of the widest line and height of all lines, unwrapped.</summary>
    public Vector2 Measure(string text, float size) => Measure(text, size, float.PositiveInfinity);

    /// <summary>Width and height of the text wrapped inside <paramref name="wrapWidth"/> (infinity: no wrap).</summary>
    public Vector2 Measure(string text, float size, float wrapWidth, float lineSpacing = 1f)
    {
        var layout = Layout(text, size, wrapWidth);
        return new Vector2(layout.Width, layout.Height(lineSpacing));
    }

    /// <summary>The cached layout of a text; wrapped inside <paramref name="wrapWidth"/> when it is positive and finite.</summary>
    public TextLayout Layout(string text, float size, float wrapWidth = float.PositiveInfinity)
    {
        text ??= "";
        float requested = size;
        size = TextLayout.EffectiveSize(size);
        if (!(wrapWidth > 0) || !float.IsFinite(wrapWidth))
        {
            wrapWidth = float.PositiveInfinity;
        }
        else if (size > 0 && size != requested)
        {
            // A size snapped to whole pixels wraps as the size asked for would: widgets fit their text (best fit)
            // at the unsnapped size, and a line that fits there must not break because the snap grew it.
            wrapWidth *= size / requested;
        }
        var key = new LayoutKey(text, size, wrapWidth);
        if (cache.TryGetValue(key, out var layout))
        {
            layout.LastUsed = frame;
            return layout;
        }
        if (cache.Count >= cacheCapacity)
        {
            // Texts that change all the time (counters, timers) would otherwise grow the cache without bound.
            cache.Clear();
        }
        layout = TextLayout.Build(text, size, wrapWidth, Fonts, pool);
        layout.LastUsed = frame;
        cache[key] = layout;
        return layout;
    }

    public void ClearCache() => cache.Clear();

    /// <summary>Draws text inside a box: lines aligned across it, the block aligned in its height, wrapped to its
    /// width when <paramref name="wrap"/> is set. Nothing is clipped to the box. <paramref name="scale"/> draws the
    /// text laid out at <paramref name="size"/> that many times larger (the box, outline and shadow are in drawn
    /// pixels): text whose size is animated keeps one layout instead of one per size it passes.</summary>
    public void Draw(string text, Rectangle box, float size, Color color, TextAlign h = TextAlign.Left,
        TextVAlign v = TextVAlign.Top, bool wrap = false, float lineSpacing = 1f,
        TextOutline outline = default, TextShadow shadow = default, float scale = 1f)
    {
        if (string.IsNullOrEmpty(text) || !(scale > 0) || !float.IsFinite(scale))
        {
            return;
        }
        var layout = Layout(text, size, wrap ? box.Width / scale : float.PositiveInfinity);
        Draw(layout, box, color, h, v, lineSpacing, outline, shadow, scale);
    }

    /// <summary>Draws a layout made by this renderer inside a box, <paramref name="scale"/> times its laid-out size.</summary>
    public void Draw(TextLayout layout, Rectangle box, Color color, TextAlign h = TextAlign.Left,
        TextVAlign v = TextVAlign.Top, float lineSpacing = 1f,
        TextOutline outline = default, TextShadow shadow = default, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.GlyphCount == 0 || !(scale > 0) || !float.IsFinite(scale) || !Resolve(layout))
        {
            return;
        }

        float lineHeight = layout.LineHeight * scale;
        float step = lineHeight * TextLayout.SanitiseSpacing(lineSpacing);
        float blockHeight = step * layout.LineCount;
        float top = box.Y + v switch
        {
            TextVAlign.Middle => (box.Height - blockHeight) * 0.5f,
            TextVAlign.Bottom => box.Height - blockHeight,
            _ => 0f,
        };
        // Extra spacing is shared above and below each line so that centred text stays centred.
        float firstBaseline = top + ((step - lineHeight) * 0.5f) + (layout.Ascent * scale);

        Vector2[]? ring = null;
        float radius = 0;
        if (outline.IsVisible)
        {
            radius = outline.Thickness;
            ring = radius <= 2f ? ThinRing : ThickRing;
        }
        if (shadow.IsVisible)
        {
            DrawPass(layout, box, h, firstBaseline, step, scale, shadow.Offset, shadow.Color, ring, radius, fill: true);
        }
        if (ring is not null)
        {
            DrawPass(layout, box, h, firstBaseline, step, scale, Vector2.Zero, outline.Color, ring, radius, fill: false);
        }
        DrawPass(layout, box, h, firstBaseline, step, scale, Vector2.Zero, color, null, 0, fill: true);
    }

    /// <summary>Makes sure every glyph of the layout is in the atlas; false when there is no window to draw into.</summary>
    private bool Resolve(TextLayout layout)
    {
        if (layout.Generation == Atlas.Generation)
        {
            return true;
        }
        // Two tries: if the atlas starts over while this layout's glyphs go in, the earlier ones must go in again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int generation = Atlas.Generation;
            var glyphs = layout.Glyphs;
            for (int i = 0; i < glyphs.Length; i++)
            {
                int entry = Atlas.Resolve(glyphs[i].Face, glyphs[i].Index, layout.Bucket);
                if (entry < 0)
                {
                    return false;
                }
                glyphs[i].Entry = entry;
            }
            if (Atlas.Generation == generation)
            {
                layout.Generation = generation;
                return true;
            }
        }
        // More glyphs than the whole atlas holds at this size: the early entries are gone again, draw nothing.
        layout.Generation = int.MinValue;
        return false;
    }

    private void DrawPass(TextLayout layout, Rectangle box, TextAlign h, float firstBaseline, float step, float drawScale,
        Vector2 offset, Color color, Vector2[]? ring, float radius, bool fill)
    {
        float scale = layout.Size / layout.Bucket * drawScale;
        // Text drawn at its rasterised size lands on whole pixels so that the texels map 1:1 and stay sharp.
        bool snap = scale == 1f;
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            float lineWidth = line.Width * drawScale;
            float lineX = box.X + h switch
            {
                TextAlign.Center => (box.Width - lineWidth) * 0.5f,
                TextAlign.Right => box.Width - lineWidth,
                _ => 0f,
            };
            float baseline = firstBaseline + (l * step);
            if (snap)
            {
                baseline = MathF.Round(baseline);
            }
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.Entry < 0 || g.Entry >= Atlas.GlyphCount)
                {
                    continue;
                }
                ref readonly var e = ref Atlas[g.Entry];
                if (e.Page < 0)
                {
                    continue;
                }
                float x = lineX + (g.X * drawScale) + (e.OffsetX * scale);
                float y = baseline + (g.Y * drawScale) + (e.OffsetY * scale);
                if (snap)
                {
                    x = MathF.Round(x);
                    y = MathF.Round(y);
                }
                var dest = new Rectangle(x + offset.X, y + offset.Y, e.Source.Width * scale, e.Source.Height * scale);
                var texture = Atlas.PageTexture(e.Page);
                if (ring is not null)
                {
                    for (int r = 0; r < ring.Length; r++)
                    {
                        var d = dest;
                        d.X += ring[r].X * radius;
                        d.Y += ring[r].Y * radius;
                        Raylib.DrawTexturePro(texture, e.Source, d, Vector2.Zero, 0f, color);
                    }
                }
                if (fill)
                {
                    Raylib.DrawTexturePro(texture, e.Source, dest, Vector2.Zero, 0f, color);
                }
            }
        }
    }

    private static Vector2[] Ring(int taps)
    {
        var ring = new Vector2[taps];
        for (int i = 0; i < taps; i++)
        {
            float a = MathF.Tau * i / taps;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    private readonly struct LayoutKey(string text, float size, float wrapWidth) : IEquatable<LayoutKey>
    {
        private readonly string text = text;
        private readonly float size = size;
        private readonly float wrapWidth = wrapWidth;

        public bool Equals(LayoutKey other) =>
            size == other.size && wrapWidth == other.wrapWidth && string.Equals(text, other.text, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is LayoutKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(text.GetHashCode(StringComparison.Ordinal), size, wrapWidth);
    }
}
