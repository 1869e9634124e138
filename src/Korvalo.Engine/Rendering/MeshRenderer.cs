using System.Numerics;

namespace Korvalo.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    bool owned;

    /// <summary>The assigned mesh, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set { shared = value; owned = false; }
    }

    /// <summary>This object's own mesh: reading it first replaces a shared mesh by an editable copy.</summary>
    public Mesh? mesh
    {
        get
        {
            if (shared is not null && !owned)
            {
                var copy = new Mesh(shared.name + " (Instance)");
                copy.vertices = shared.vertices;
                copy.normals = shared.normals;
                copy.colors = shared.colors;
                copy.vertexParts = shared.vertexParts;
                for (int i = 0; i < shared.subMeshCount; i++) copy.SetTriangles(shared.GetTriangles(i), i);
                shared = copy;
                owned = true;
            }
            return shared;
        }
        set { shared = value; owned = value is not null; }
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its materials: sub-mesh i with material i; when
/// there are more materials than sub-meshes, the extra ones draw the last sub-mesh again (as on the platform).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Most parts a mesh can move by <see cref="partPoses"/> (part 0, the still body, included).</summary>
    public const int MaxParts = 24;

    MeshFilter? filter;

    /// <summary>
    /// Moves the parts of the mesh (<see cref="Mesh.vertexParts"/>): vertices of part k are drawn through pose k,
    /// in the mesh's own space, before the object's transform. Null, or a part beyond the array, draws as the mesh
    /// has it. Poses are rigid (rotation and translation); the array is read at draw time, so its owner updates it
    /// in place rather than replacing it each frame. At most <see cref="MaxParts"/> are used.
    /// </summary>
    public Matrix4x4[]? partPoses { get; set; }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>The mesh drawn, from the filter on the same object (looked up once found).</summary>
    public Mesh? drawnMesh
    {
        get
        {
            if (filter is null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = drawnMesh;
            var local = m?.bounds ?? default;
            return local.Transformed(transform.localToWorldMatrix);
        }
    }
}
