using System.Numerics;
using Korvalo.Desktop.Text;
using Korvalo.Engine;
using Raylib_cs;
using EngineColor = Korvalo.Engine.Color;
using EngineGraphic = Korvalo.Engine.Graphic;
using EngineImage = Korvalo.Engine.Image;
using EngineText = Korvalo.Engine.Text;
using Rectangle = Raylib_cs.Rectangle;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Draws every canvas's widgets over the 3D view, in the engine's draw order: images (plain, sliced, filled,
/// rounded panels), texts through the glyph atlas, input carets, and 3D objects under the UI (through the scene
/// renderer, in canvas space). Canvas units become pixels by each canvas's scale factor, so a layout keeps its
/// shape in any window. Allocates nothing per frame once textures and glyphs are in place.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    const int CornerSegments = 6;

    readonly List<UIDrawItem> items = new();
    readonly List<MeshRenderer> subtree = new();
    readonly List<TrailRenderer> subtreeTrails = new();
    readonly List<ParticleSystem> subtreeParticles = new();
    readonly GpuTextures textures = new();
    readonly FontLibrary fonts;
    readonly GlyphAtlas atlas;
    readonly TextRenderer regular, bold;
    readonly Vector2[] polygon = new Vector2[Math.Max(EngineImage.MaxFillPoints, 4 * (CornerSegments + 1))];

    int width, height;
    Canvas? scaleCanvas;
    float scale = 1f;
    bool scissorOn;
    Rect scissor;

    public UiRenderer()
    {
        fonts = FontLibrary.Load();
        fonts.Preload();
        atlas = new GlyphAtlas();
        regular = new TextRenderer(atlas, fonts.Regular);
        bold = new TextRenderer(atlas, fonts.Bold);
        UI.TextMeasurer = new FontTextMeasurer(regular, bold);
    }

    public int itemCount => items.Count;

    /// <summary>Whether this frame's draw list (from <see cref="Prepare"/>) holds 3D objects.</summary>
    public bool drawsObjects3D { get; private set; }

    /// <summary>Collects this frame's draw list and marks, for <paramref name="scene"/>, the renderers drawn in
    /// canvas space, which the world pass then leaves out. Call before the scene renderer draws.</summary>
    public void Prepare(SceneRenderer scene)
    {
        textures.BeginFrame();
        regular.BeginFrame();
        bold.BeginFrame();
        UI.CollectDrawList(items);
        var marks = scene.canvasObjects;
        marks.Begin(Korvalo.Engine.Time.frameCount);
        drawsObjects3D = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.kind != UIDrawKind.Object3D || item.object3D is null) continue;
            drawsObjects3D = true;
            Gather(item.object3D);
            foreach (var r in subtree) marks.Add(r);
            foreach (var t in subtreeTrails) marks.Add(t);
            foreach (var p in subtreeParticles) marks.Add(p);
        }
        Release();
    }

    void Gather(Korvalo.Engine.Transform root)
    {
        root.GetComponentsInChildren(subtree);
        root.GetComponentsInChildren(subtreeTrails);
        root.GetComponentsInChildren(subtreeParticles);
    }

    void Release()
    {
        subtree.Clear();
        subtreeTrails.Clear();
        subtreeParticles.Clear();
    }

    public void Draw(int screenWidth, int screenHeight, SceneRenderer scene)
    {
        if (items.Count == 0) return;
        width = screenWidth;
        height = screenHeight;
        scaleCanvas = null;
        Begin2D();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!ReferenceEquals(item.canvas, scaleCanvas))
            {
                scaleCanvas = item.canvas;
                scale = item.canvas.scaleFactor;
            }
            SetClip(item.clipped, item.clipRect);
            switch (item.kind)
            {
                case UIDrawKind.Image:
                    if (item.image is { } image) DrawImage(image, item);
                    break;
                case UIDrawKind.Text:
                    if (item.text is { } text) DrawText(text, item);
                    break;
                case UIDrawKind.Caret:
                case UIDrawKind.Selection:
                    DrawQuad(item.quad, item.color);
                    break;
                case UIDrawKind.FocusMark:
                    DrawFocusRing(item);
                    break;
                case UIDrawKind.Object3D:
                    if (item.object3D is null) break;
                    Gather(item.object3D);
                    Rlgl.DrawRenderBatchActive();
                    scene.DrawInCanvas(subtree, subtreeTrails, subtreeParticles, item.canvas.rectTransform.worldToLocalMatrix,
                        width / scale, height / scale, item.color.a);
                    Release();
                    Begin2D();
                    break;
            }
        }
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Pixels with the origin at the top-left and y down, the way the text renderer draws.</summary>
    void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        var ortho = new Matrix4x4(
            2f / width, 0, 0, 0,
            0, -2f / height, 0, 0,
            0, 0, -1, 0,
            -1, 1, 0, 1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(ortho));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    Vector2 ToScreen(Vector2 canvas) => new(canvas.X * scale, height - canvas.Y * scale);

    Vector2 LocalToScreen(in Matrix4x4 toCanvas, Vector2 local)
    {
        var c = Vector3.Transform(new Vector3(local, 0f), toCanvas);
        return new Vector2(c.X * scale, height - c.Y * scale);
    }

    void SetClip(bool on, Rect clip)
    {
        if (on == scissorOn && (!on || clip == scissor)) return;
        Rlgl.DrawRenderBatchActive();
        scissorOn = on;
        scissor = clip;
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // The library's scissor counts from the bottom-left in framebuffer pixels, like canvas units.
        int x0 = (int)MathF.Floor(clip.xMin * scale), y0 = (int)MathF.Floor(clip.yMin * scale);
        int x1 = (int)MathF.Ceiling(clip.xMax * scale), y1 = (int)MathF.Ceiling(clip.yMax * scale);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- images ----

    void DrawImage(EngineImage image, in UIDrawItem item)
    {
        var sprite = image.sprite;
        uint textureId;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        int texW = 1, texH = 1;
        if (sprite is not null)
        {
            var tex = textures.Get(sprite.texture);
            textureId = tex.Id;
            texW = sprite.texture.width;
            texH = sprite.texture.height;
            var r = sprite.rect;
            u0 = r.x / (float)texW;
            u1 = (r.x + r.width) / (float)texW;
            vTop = r.y / (float)texH;
            vBottom = (r.y + r.height) / (float)texH;
        }
        else textureId = Rlgl.GetTextureIdDefault();
        var color = Convert.ToLibrary(item.color);

        if (sprite is not null && image.type == EngineImage.Type.Sliced && image.hasBorder)
        {
            DrawSliced(image, item.toCanvas, textureId, texW, texH, u0, u1, vTop, vBottom, color);
            return;
        }

        int n;
        Rect drawRect;
        if (sprite is null && image.cornerRadius > 0f && image.type != EngineImage.Type.Filled)
        {
            drawRect = image.rectTransform.rect;
            n = RoundedOutline(drawRect, image.cornerRadius, polygon);
        }
        else
        {
            drawRect = image.GetDrawRect();
            n = image.GetFillPolygon(polygon);
        }
        if (n < 3 || drawRect.width == 0f || drawRect.height == 0f) return;

        // Quads only: the library's batch keeps a texture across calls only for its quad mode. Each fan
        // triangle is a quad with its last corner doubled.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i++)
        {
            FanVertex(polygon[0], drawRect, item.toCanvas, u0, u1, vTop, vBottom);
            FanVertex(polygon[i], drawRect, item.toCanvas, u0, u1, vTop, vBottom);
            FanVertex(polygon[i + 1], drawRect, item.toCanvas, u0, u1, vTop, vBottom);
            FanVertex(polygon[i + 1], drawRect, item.toCanvas, u0, u1, vTop, vBottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void FanVertex(Vector2 local, Rect r, in Matrix4x4 toCanvas, float u0, float u1, float vTop, float vBottom)
    {
        float fx = (local.X - r.x) / r.width, fy = (local.Y - r.y) / r.height;
        Rlgl.TexCoord2f(u0 + (u1 - u0) * fx, vBottom + (vTop - vBottom) * fy);
        var p = LocalToScreen(toCanvas, local);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Nine patches: the borders keep one canvas unit per sprite pixel (shrunk together when the
    /// rectangle is smaller than the borders), the middle stretches.</summary>
    void DrawSliced(EngineImage image, in Matrix4x4 toCanvas, uint textureId, int texW, int texH,
        float u0, float u1, float vTop, float vBottom, Raylib_cs.Color color)
    {
        var r = image.rectTransform.rect;
        var b = image.sprite!.border;
        float left = b.left, right = b.right, bottom = b.bottom, top = b.top;
        if (left + right > r.width && left + right > 0f) { float k = r.width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.height && bottom + top > 0f) { float k = r.height / (bottom + top); bottom *= k; top *= k; }
        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        Span<float> us = [u0, u0 + b.left / texW, u1 - b.right / texW, u1];
        Span<float> vs = [vBottom, vBottom - b.bottom / texH, vTop + b.top / texH, vTop];

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !image.fillCenter) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                QuadVertex(toCanvas, xs[i], ys[j], us[i], vs[j]);
                QuadVertex(toCanvas, xs[i], ys[j + 1], us[i], vs[j + 1]);
                QuadVertex(toCanvas, xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1]);
                QuadVertex(toCanvas, xs[i + 1], ys[j], us[i + 1], vs[j]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void QuadVertex(in Matrix4x4 toCanvas, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = LocalToScreen(toCanvas, new Vector2(x, y));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The outline of a rectangle with rounded corners, counter-clockwise from the bottom-left arc.</summary>
    internal static int RoundedOutline(Rect r, float radius, Span<Vector2> points)
    {
        float rad = MathF.Min(radius, MathF.Min(MathF.Abs(r.width), MathF.Abs(r.height)) * 0.5f);
        Span<Vector2> centres =
        [
            new(r.xMin + rad, r.yMin + rad), new(r.xMax - rad, r.yMin + rad),
            new(r.xMax - rad, r.yMax - rad), new(r.xMin + rad, r.yMax - rad),
        ];
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI * 0.5f;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + MathF.PI * 0.5f * s / CornerSegments;
                points[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }
        return n;
    }

    // Canvas units: the ring stands a little off the widget, thick enough to read at a phone's scale on a desktop.
    const float FocusGap = 8f;
    const float FocusThickness = 9f;
    readonly Vector2[] ringInner = new Vector2[4 * (CornerSegments + 1)];
    readonly Vector2[] ringOuter = new Vector2[4 * (CornerSegments + 1)];

    /// <summary>A rounded ring just outside the focused widget, following its corner rounding.</summary>
    void DrawFocusRing(in UIDrawItem item)
    {
        var r = item.quad.bounds;
        float radius = Rounding(item.graphic) + FocusGap;
        var inner = Rect.MinMaxRect(r.xMin - FocusGap, r.yMin - FocusGap, r.xMax + FocusGap, r.yMax + FocusGap);
        var outer = Rect.MinMaxRect(inner.xMin - FocusThickness, inner.yMin - FocusThickness, inner.xMax + FocusThickness, inner.yMax + FocusThickness);
        int n = RoundedOutline(inner, radius, ringInner);
        int m = RoundedOutline(outer, radius + FocusThickness, ringOuter);
        if (n != m || n < 3) return;
        var c = Convert.ToLibrary(item.color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Span<Vector2> corners = [ringInner[i], ringOuter[i], ringOuter[j], ringInner[j]];
            foreach (var p in corners)
            {
                var s = ToScreen(p);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The widget's corner rounding, or that of what it carries (a round colour button's discs sit on a
    /// square hit area).</summary>
    static float Rounding(EngineGraphic? graphic)
    {
        if (graphic is null) return 0f;
        float r = graphic is EngineImage own ? own.cornerRadius : 0f;
        var t = graphic.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).GetComponent<EngineImage>() is { } kid) r = MathF.Max(r, kid.cornerRadius);
        return r;
    }

    void DrawQuad(in UIQuad quad, EngineColor color)
    {
        var c = Convert.ToLibrary(color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < 4; i++)
        {
            var p = ToScreen(quad[i]);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- texts ----

    void DrawText(EngineText text, in UIDrawItem item)
    {
        var value = text.text;
        if (string.IsNullOrEmpty(value)) return;
        var m = item.toCanvas;
        // The rectangle's axes on screen (y down) and their lengths in pixels per local unit.
        var ax = new Vector2(m.M11, -m.M12) * scale;
        var ay = new Vector2(-m.M21, m.M22) * scale;
        float sx = ax.Length(), sy = ay.Length();
        if (sx < 1e-6f || sy < 1e-6f) return;
        var r = text.rectTransform.rect;
        if (text.resolvedFontSize * sy < 1f) return;
        // Laid out at its size at rest (the canvas's scale) and drawn larger or smaller by the transforms' own
        // scale: a scale tween draws one layout all the way instead of a new one at every pixel size it passes.
        float size = text.resolvedFontSize * scale;
        float grow = sy / scale;
        var origin = LocalToScreen(m, new Vector2(r.xMin, r.yMax));
        var box = new Rectangle(0, 0, r.width * sx, r.height * sy);
        var renderer = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? bold : regular;
        var h = text.horizontalAlignment switch { < 0.25f => TextAlign.Left, > 0.75f => TextAlign.Right, _ => TextAlign.Center };
        var v = text.verticalAlignment switch { > 0.75f => TextVAlign.Top, < 0.25f => TextVAlign.Bottom, _ => TextVAlign.Middle };
        bool wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;

        text.GetEffects(out var shadow, out var outline);
        var outlineFx = TextOutline.None;
        var shadowFx = TextShadow.None;
        if (outline is not null)
        {
            var d = outline.effectDistance;
            outlineFx = new TextOutline(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * sy, EffectColor(outline, item));
        }
        if (shadow is not null)
        {
            var d = shadow.effectDistance;
            shadowFx = new TextShadow(new Vector2(d.X * sx, -d.Y * sy), EffectColor(shadow, item));
        }

        // Lines that do not fit are cut at the rectangle's edge (the clip is the rectangle's bounds).
        bool truncate = text.verticalOverflow == VerticalWrapMode.Truncate &&
            renderer.Layout(value, size, wrap ? box.Width / grow : float.PositiveInfinity).Height(text.lineSpacing) * grow > box.Height + 0.5f;
        if (truncate)
        {
            var bounds = item.quad.bounds;
            SetClip(true, item.clipped ? Rect.Intersect(item.clipRect, bounds) : bounds);
        }

        float angle = MathF.Atan2(ax.Y, ax.X);
        bool turned = MathF.Abs(angle) > 1e-4f;
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0f);
            Rlgl.Rotatef(angle * 180f / MathF.PI, 0f, 0f, 1f);
        }
        else
        {
            box.X = origin.X;
            box.Y = origin.Y;
        }
        renderer.Draw(value, box, size, Convert.ToLibrary(item.color), h, v, wrap, text.lineSpacing, outlineFx, shadowFx, grow);
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        if (truncate) SetClip(item.clipped, item.clipRect);
    }

    static Raylib_cs.Color EffectColor(Shadow effect, in UIDrawItem item)
    {
        var c = effect.effectColor;
        c.a *= effect.useGraphicAlpha ? item.color.a : item.groupAlpha;
        return Convert.ToLibrary(c);
    }

    public void Dispose()
    {
        // The atlas pages and uploaded sprites are window resources: they go before the window does.
        textures.Dispose();
        atlas.Unload();
        fonts.Dispose();
        UI.TextMeasurer = null!;
    }
}
