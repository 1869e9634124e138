using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;
using EngineTime = Korvalo.Engine.Time;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Trails as camera-facing ribbons and particles as camera-facing billboards, through the library's immediate
/// batch: blended over the scene, depth-tested against it, not writing depth. Those under a canvas are left to
/// <see cref="DrawInCanvas"/>, which draws them in canvas units facing the screen.
/// </summary>
internal sealed class EffectDrawer
{
    readonly Raylib_cs.Texture2D particleTexture;
    Vector3[] strip = new Vector3[258];
    float[] stripAge = new float[258];

    readonly CanvasObjects canvasObjects;

    public EffectDrawer(Raylib_cs.Texture2D particleTexture, CanvasObjects canvasObjects)
    {
        this.particleTexture = particleTexture;
        this.canvasObjects = canvasObjects;
    }

    /// <summary>Every n-th particle and trail point of the world is drawn (the lower levels thin effects out).</summary>
    public int stride { get; set; } = 1;

    public void Draw(Vector3 eye, Quaternion cameraRotation, ref RenderStats stats)
    {
        var trails = RenderView.trails;
        var systems = RenderView.particleSystems;
        if (trails.Length == 0 && systems.Length == 0) return;
        int frame = EngineTime.frameCount;
        var view = new View(Matrix4x4.Identity, eye, Vector3.Zero, Vector3.Transform(Vector3.UnitX, cameraRotation),
            Vector3.Transform(Vector3.UnitY, cameraRotation), 1f, 1f);
        Begin();
        for (int i = 0; i < trails.Length; i++)
            if (!canvasObjects.Contains(trails[i], frame)) stats.trailQuads += DrawTrail(trails[i], view, stride);
        SwitchToParticles();
        for (int i = 0; i < systems.Length; i++)
            if (!canvasObjects.Contains(systems[i], frame)) stats.particles += DrawParticles(systems[i], view, stride);
        End();
    }

    /// <summary>
    /// Trails and particles under a canvas, inside the scene renderer's canvas view: positions go through the
    /// canvas's inverse, so they land with the 3D objects beside them; ribbons and billboards face the screen.
    /// </summary>
    public void DrawInCanvas(List<TrailRenderer> trails, List<ParticleSystem> systems, in Matrix4x4 canvasInverse, float alpha, ref RenderStats stats)
    {
        if (trails.Count == 0 && systems.Count == 0) return;
        // Canvas units per world unit, for widths and sizes given in world units.
        float scale = new Vector3(canvasInverse.M11, canvasInverse.M12, canvasInverse.M13).Length();
        // The canvas view looks along +z from in front of the canvas.
        var view = new View(canvasInverse, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, scale, alpha);
        Begin();
        for (int i = 0; i < trails.Count; i++) stats.trailQuads += DrawTrail(trails[i], view, 1);
        SwitchToParticles();
        for (int i = 0; i < systems.Count; i++) stats.particles += DrawParticles(systems[i], view, 1);
        End();
    }

    /// <summary>Where effects are drawn: world → drawing space, and the viewer (a point, or a direction toward
    /// the viewer when it is not zero) with its right and up.</summary>
    readonly record struct View(Matrix4x4 toSpace, Vector3 eye, Vector3 towardViewer, Vector3 right, Vector3 up, float scale, float alpha)
    {
        public Vector3 Place(Vector3 world) => Vector3.Transform(world, toSpace);

        public Vector3 ToViewer(Vector3 p) => towardViewer == Vector3.Zero ? eye - p : towardViewer;

        public Raylib_cs.Color Tint(Korvalo.Engine.Color c) => Convert.ToLibrary(alpha < 1f ? c with { a = c.a * alpha } : c);
    }

    void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
    }

    void SwitchToParticles()
    {
        Rlgl.End();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    int DrawTrail(TrailRenderer trail, in View view, int step)
    {
        float now = EngineTime.time;
        int recorded = trail.positionCount;
        if (recorded == 0 || trail.time <= 0f) return 0;
        if (strip.Length < recorded + 1)
        {
            strip = new Vector3[recorded + 1];
            stripAge = new float[recorded + 1];
        }
        float life = trail.time;
        int n = 0;
        // Thinned out from the tail; the newest recorded point always stays.
        for (int i = (recorded - 1) % step; i < recorded; i += step)
        {
            strip[n] = view.Place(trail.GetPosition(i));
            stripAge[n] = Math.Clamp((now - trail.GetStamp(i)) / life, 0f, 1f);
            n++;
        }
        // The head follows the object between recorded points.
        if (trail.emitting)
        {
            var head = view.Place(trail.transform.position);
            if (Vector3.DistanceSquared(head, strip[n - 1]) > 1e-8f)
            {
                strip[n] = head;
                stripAge[n] = 0f;
                n++;
            }
        }
        if (n < 2) return 0;

        Vector3 lastSide = Vector3.UnitX;
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = strip[i];
            var along = strip[Math.Min(i + 1, n - 1)] - strip[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, view.ToViewer(p));
            float len = side.Length();
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            float t = stripAge[i];
            float width = (trail.startWidth + (trail.endWidth - trail.startWidth) * t) * view.scale;
            var c = view.Tint(Korvalo.Engine.Color.LerpUnclamped(trail.startColor, trail.endColor, t));
            var left = p - side * (width * 0.5f);
            var rightPt = p + side * (width * 0.5f);
            if (i > 0)
            {
                Vertex(prevLeft, prevColor, 0, 0);
                Vertex(left, c, 0, 1);
                Vertex(rightPt, c, 1, 1);
                Vertex(prevRight, prevColor, 1, 0);
            }
            prevLeft = left; prevRight = rightPt; prevColor = c;
        }
        return n - 1;
    }

    static int DrawParticles(ParticleSystem system, in View view, int step)
    {
        var list = system.particles;
        if (list.Length == 0) return 0;
        bool local = system.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = (local ? system.transform.localToWorldMatrix : Matrix4x4.Identity) * view.toSpace;
        Vector3 right = view.right, up = view.up;
        int drawn = 0;
        for (int i = 0; i < list.Length; i += step)
        {
            drawn++;
            ref readonly var p = ref list[i];
            var pos = Vector3.Transform(p.position, toWorld);
            float h = p.size * 0.5f * view.scale;
            var r = right * h;
            var u = up * h;
            var c = view.Tint(p.color);
            Vertex(pos - r + u, c, 0, 0);
            Vertex(pos - r - u, c, 0, 1);
            Vertex(pos + r - u, c, 1, 1);
            Vertex(pos + r + u, c, 1, 0);
        }
        return drawn;
    }

    static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
