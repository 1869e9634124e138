/*
 * Turns engine meshes into graphics-library meshes that SceneRenderer can draw, cached by mesh
 * object. SceneRenderer.Draw calls BeginFrame ahead of its passes, which advances the frame
 * counter and, at intervals, sweeps out idle copies. The passes then call Get, which uploads when
 * the versions differ and stamps the entry with that counter. Re-upload, sweep and Dispose share
 * Unload to free the buffers.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Korvalo.Engine.Mesh;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// Uploaded copies of engine meshes, one library mesh per sub-mesh. A mesh is uploaded on first use and again
/// when its version changes; copies unused for a while (meshes the game dropped) are unloaded.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    const int SweepEveryFrames = 600;

    internal sealed class Entry
    {
        public Raylib_cs.Mesh[] parts = [];
        public int version = -1;
        public int lastUsedFrame;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> stale = new();
    int frame;

    public int count => entries.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        // The sweep runs at frames 600, 1200 and so on, so the idle time before unloading varies:
        // a mesh last used at frame 599 goes at 1200, one last used at 600 stays until 1800.
        foreach (var (mesh, entry) in entries)
            if (frame - entry.lastUsedFrame > SweepEveryFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    /// <summary>The uploaded parts of <paramref name="mesh"/>, current with its version.</summary>
    public Entry Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries.Add(mesh, entry);
        }
        if (entry.version != mesh.version)
        {
            Unload(entry);
            entry.parts = Upload(mesh);
            entry.version = mesh.version;
        }
        entry.lastUsedFrame = frame;
        return entry;
    }

    static Raylib_cs.Mesh[] Upload(EngineMesh mesh)
    {
        int n = mesh.vertexCount;
        var parts = new Raylib_cs.Mesh[mesh.subMeshCount];
        // Slots left at their default hold no buffers: SceneRenderer skips them by their
        // VertexCount of 0, Unload by their null VboId.
        if (n == 0) return parts;
        var normals = mesh.GetNormals();
        var positions = mesh.positionSpan;
        var colors = mesh.colorSpan;
        var partOf = mesh.partSpan;
        for (int s = 0; s < parts.Length; s++)
        {
            var indices = mesh.SubMeshSpan(s);
            if (indices.Length == 0) continue;
            // Each part gets all n vertices, because the sub-mesh's indices are copied unshifted
            // and count from the start of the whole mesh. The index count must be a multiple of
            // three: 36 indices make 12 triangles.
            var m = new Raylib_cs.Mesh(n, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
            positions.CopyTo(m.VerticesAs<Vector3>());
            normals.CopyTo(m.NormalsAs<Vector3>());
            var ix = m.IndicesAs<ushort>();
            // Indices are stored in 16 bits, so each must be at most 65535.
            for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
            if (colors.Length == n)
            {
                m.AllocColors();
                var c = m.ColorsAs<Raylib_cs.Color>();
                for (int i = 0; i < n; i++) c[i] = Convert.ToLibrary(colors[i]);
            }
            if (partOf.Length == n)
            {
                // The part number rides in the texture coordinates, which the shaders use for nothing else.
                m.AllocTexCoords();
                var t = m.TexCoordsAs<Vector2>();
                for (int i = 0; i < n; i++) t[i] = new Vector2(partOf[i], 0f);
            }
            Raylib.UploadMesh(ref m, false);
            parts[s] = m;
        }
        return parts;
    }

    static void Unload(Entry entry)
    {
        foreach (var p in entry.parts)
            if (p.VboId != null) Raylib.UnloadMesh(p);
        entry.parts = [];
        // With the version reset, Get uploads again next time if the upload that follows throws.
        entry.version = -1;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
