using System.Numerics;
using Korvalo.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the ground under every moving body (characters and snowballs), for the level that has no
/// shadow map: one ray down per body, a dark disc where it meets the walkable ground, fading with height.
/// </summary>
internal sealed class BlobShadows
{
    /// <summary>Above this height over the ground a body casts no blob.</summary>
    const float MaxHeight = 6f;
    /// <summary>How dark a blob is at its centre under a body on the ground, at full shadow strength.</summary>
    const float Darkness = 0.55f;
    const float Lift = 0.02f;

    struct Blob
    {
        public Rigidbody body;
        public Bounds bounds;
    }

    readonly Texture2D disc;
    readonly Dictionary<MeshRenderer, Rigidbody?> owners = new(ReferenceEqualityComparer.Instance);
    Blob[] found = new Blob[32];
    int count;
    int groundMask = -1;

    readonly CanvasObjects canvasObjects;

    public BlobShadows(Texture2D disc, CanvasObjects canvasObjects)
    {
        this.disc = disc;
        this.canvasObjects = canvasObjects;
    }

    public void Draw(int frame, float strength, ref RenderStats stats)
    {
        if (groundMask == -1)
        {
            int layer = LayerMask.NameToLayer("FieldCollider");
            groundMask = layer >= 0 ? 1 << layer : 0;
        }
        if (groundMask == 0) return;
        Collect(frame);
        if (count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            ref readonly var blob = ref found[i];
            var b = blob.bounds;
            var origin = new Vector3(b.center.X, b.min.Y + 0.25f, b.center.Z);
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, MaxHeight, groundMask)) continue;
            float height = MathF.Max(0f, b.min.Y - hit.point.Y);
            float fade = 1f - height / MaxHeight;
            // The disc fades from its centre out, so it reaches past the body to show around it.
            float radius = MathF.Max(b.extents.X, b.extents.Z) * (1.4f + 0.5f * (1f - fade));
            byte alpha = (byte)Math.Clamp(Darkness * strength * fade * 255f, 0f, 255f);
            Quad(hit.point + hit.normal * Lift, hit.normal, radius, alpha);
            stats.blobs++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Array.Clear(found, 0, count);
        count = 0;
    }

    /// <summary>One entry per moving body, its renderers' bounds together.</summary>
    void Collect(int frame)
    {
        var list = RenderView.meshRenderers;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!r.castShadows || canvasObjects.Contains(r, frame) || r.drawnMesh is null) continue;
            if (!owners.TryGetValue(r, out var body))
            {
                body = r.GetComponentInParent<Rigidbody>();
                owners[r] = body;
            }
            if (body is null || !body.isActiveAndEnabled) continue;
            int at = 0;
            while (at < count && !ReferenceEquals(found[at].body, body)) at++;
            if (at < count)
            {
                found[at].bounds.Encapsulate(r.bounds);
                continue;
            }
            if (count == found.Length) Array.Resize(ref found, count * 2);
            found[count++] = new Blob { body = body, bounds = r.bounds };
        }
        // Renderers the game destroyed leave the cache now and then.
        if ((frame & 1023) == 0) Prune();
    }

    readonly List<MeshRenderer> gone = new();

    void Prune()
    {
        foreach (var r in owners.Keys)
            if (r.isDestroyed) gone.Add(r);
        foreach (var r in gone) owners.Remove(r);
        gone.Clear();
    }

    static void Quad(Vector3 center, Vector3 normal, float radius, byte alpha)
    {
        var tangent = MathF.Abs(normal.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX)) : Vector3.UnitZ;
        var bitangent = Vector3.Cross(normal, tangent);
        var a = tangent * radius;
        var c = bitangent * radius;
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(0, 0); Vertex(center - a - c);
        Rlgl.TexCoord2f(0, 1); Vertex(center - a + c);
        Rlgl.TexCoord2f(1, 1); Vertex(center + a + c);
        Rlgl.TexCoord2f(1, 0); Vertex(center + a - c);
    }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
