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
    MeshFilter? filter;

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
