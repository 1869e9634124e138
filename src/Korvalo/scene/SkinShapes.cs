/// <summary>
/// Builds a skin's body as one mesh from built-in shapes, one sub-mesh per material slot, so the model's single
/// renderer can colour its body slot alone. Anchors (wheels, feet) are empty children at ground level.
/// </summary>
internal sealed class SkinShapes
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<int>[] slots;

    public SkinShapes(int slotCount)
    {
        slots = new List<int>[slotCount];
        for (int i = 0; i < slotCount; i++) slots[i] = new List<int>();
    }

    /// <summary>Adds a built-in shape scaled, turned (Euler degrees) and placed in the model's space.</summary>
    public SkinShapes Add(PrimitiveType kind, int slot, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var mesh = Mesh.GetPrimitive(kind);
        var p = mesh.vertices;
        var n = mesh.normals;
        var rotation = Quaternion.Euler(euler);
        int start = positions.Count;
        for (int i = 0; i < p.Length; i++)
        {
            positions.Add(position + rotation * (p[i] * scale));
            // Normals take the inverse scale so stretched shapes stay lit correctly.
            var normal = i < n.Length ? rotation * (n[i] / scale) : Vector3.UnitY;
            normals.Add(Vector3.Normalize(normal));
        }
        var list = slots[slot];
        foreach (int index in mesh.triangles) list.Add(start + index);
        return this;
    }

    /// <summary>A wheel with its axle along x, resting on the ground.</summary>
    public SkinShapes Wheel(int slot, float x, float z, float radius, float width) =>
        Add(PrimitiveType.Cylinder, slot, new Vector3(x, radius, z), new Vector3(radius * 2f, width * 0.5f, radius * 2f), new Vector3(0f, 0f, 90f));

    /// <summary>A pair of eyes looking forward from a face at height <paramref name="y"/> and depth <paramref name="z"/>.</summary>
    public SkinShapes Eyes(int whiteSlot, int pupilSlot, float y, float z, float spacing = 0.16f, float size = 0.16f)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Add(PrimitiveType.Sphere, whiteSlot, new Vector3(side * spacing, y, z), new Vector3(size));
            Add(PrimitiveType.Sphere, pupilSlot, new Vector3(side * spacing, y, z + size * 0.35f), new Vector3(size * 0.5f));
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.vertices = positions.ToArray();
        mesh.normals = normals.ToArray();
        mesh.SetSubMeshCount(slots.Length);
        for (int i = 0; i < slots.Length; i++) mesh.SetTriangles(slots[i].ToArray(), i);
        return mesh;
    }
}
