using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;
using EngineTime = Korvalo.Engine.Time;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Trails as camera-facing ribbons and particles as camera-facing billboards, through the library's immediate
/// batch: blended over the scene, depth-tested against it, not writing depth.
/// </summary>
internal sealed class EffectDrawer
{
    readonly Raylib_cs.Texture2D particleTexture;
    Vector3[] strip = new Vector3[258];
    float[] stripAge = new float[258];

    public EffectDrawer(Raylib_cs.Texture2D particleTexture) => this.particleTexture = particleTexture;

    public void Draw(Vector3 eye, Quaternion cameraRotation, ref RenderStats stats)
    {
        var trails = RenderRegistry.trails;
        var systems = RenderRegistry.particleSystems;
        if (trails.Count == 0 && systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        float now = EngineTime.time;
        for (int i = 0; i < trails.Count; i++) stats.trailQuads += DrawTrail(trails[i], eye, now);
        Rlgl.End();

        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        for (int i = 0; i < systems.Count; i++) stats.particles += DrawParticles(systems[i], right, up);
        Rlgl.End();
        Rlgl.SetTexture(0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    int DrawTrail(TrailRenderer trail, Vector3 eye, float now)
    {
        int n = trail.positionCount;
        if (n == 0 || trail.time <= 0f) return 0;
        if (strip.Length < n + 1)
        {
            strip = new Vector3[n + 1];
            stripAge = new float[n + 1];
        }
        float life = trail.time;
        for (int i = 0; i < n; i++)
        {
            strip[i] = trail.GetPosition(i);
            stripAge[i] = Math.Clamp((now - trail.GetStamp(i)) / life, 0f, 1f);
        }
        // The head follows the object between recorded points.
        if (trail.emitting)
        {
            var head = trail.transform.position;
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
            var side = Vector3.Cross(along, eye - p);
            float len = side.Length();
            side = len > 1e-6f ? side / len : lastSide;
            lastSide = side;
            float t = stripAge[i];
            float width = trail.startWidth + (trail.endWidth - trail.startWidth) * t;
            var c = Convert.ToLibrary(Korvalo.Engine.Color.LerpUnclamped(trail.startColor, trail.endColor, t));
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

    static int DrawParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        var list = system.particles;
        if (list.Length == 0) return 0;
        bool local = system.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? system.transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            float h = p.size * 0.5f;
            var r = right * h;
            var u = up * h;
            var c = Convert.ToLibrary(p.color);
            Vertex(pos - r + u, c, 0, 0);
            Vertex(pos - r - u, c, 0, 1);
            Vertex(pos + r - u, c, 1, 1);
            Vertex(pos + r + u, c, 1, 0);
        }
        return list.Length;
    }

    static void Vertex(Vector3 p, Raylib_cs.Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
