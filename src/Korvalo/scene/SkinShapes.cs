/// <summary>
/// Builds a skin's body from shapes, one sub-mesh per material slot, so the model's renderers can colour the body
/// slot alone. Boxes and cylinders come out with rounded edges (thin sticks stay plain: nobody sees their rims).
/// Wheels and feet go into parts of their own, each drawn by a child object that the model turns as it moves.
/// Every mesh is baked at full and at low detail; the low one is drawn when the character is small on screen.
/// </summary>
internal sealed class SkinShapes
{
    public enum PartKind { Wheel, Foot }

    /// <summary>A moving part: its pivot in the model's space, the wheel radius or the foot's hip height, and for
    /// feet the side (-1 left, 1 right), which sets the step's phase.</summary>
    public sealed record Part(string Name, PartKind Kind, Vector3 Pivot, float Radius, int Side);

    /// <summary>What <see cref="Build"/> makes: the body and each part's mesh.</summary>
    public sealed record Baked(Mesh Body, IReadOnlyList<(Part Part, Mesh Mesh)> Parts);

    readonly record struct Piece(PrimitiveType Kind, int Slot, Vector3 Position, Vector3 Scale, Vector3 Euler, int Part, bool Plain);

    // Below these sizes a box or cylinder stays plain: a rounding there costs triangles and shows nothing.
    const float MinRoundedBox = 0.07f;
    const float MinRoundedCylinder = 0.09f;
    // Pieces whose largest side is below this are baked coarse even in the full-detail mesh.
    const float SmallPiece = 0.22f;

    readonly int slotCount;
    readonly List<Piece> pieces = new();
    readonly List<Part> parts = new();
    int current = -1;

    public SkinShapes(int slotCount) => this.slotCount = slotCount;

    public IReadOnlyList<Part> Parts => parts;

    /// <summary>Adds a shape scaled, turned (Euler degrees) and placed in the model's space.</summary>
    public SkinShapes Add(PrimitiveType kind, int slot, Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Add(kind, slot, position, scale, euler, plain: false);

    SkinShapes Add(PrimitiveType kind, int slot, Vector3 position, Vector3 scale, Vector3 euler, bool plain)
    {
        if ((uint)slot >= (uint)slotCount) throw new ArgumentOutOfRangeException(nameof(slot), $"slot {slot} of {slotCount}");
        var local = current >= 0 ? position - parts[current].Pivot : position;
        pieces.Add(new Piece(kind, slot, local, scale, euler, current, plain));
        return this;
    }

    /// <summary>
    /// A wheel with its axle along x, resting on the ground. Wheels of one radius on one axle turn together; a
    /// bar of <paramref name="hubSlot"/> across the hub shows the turning (none when negative).
    /// </summary>
    public SkinShapes Wheel(int slot, float x, float z, float radius, float width, int hubSlot = -1)
    {
        int saved = current;
        current = AxleFor(z, radius);
        var at = new Vector3(x, radius, z);
        Add(PrimitiveType.Cylinder, slot, at, new Vector3(radius * 2f, width * 0.5f, radius * 2f), new Vector3(0f, 0f, 90f));
        // The bar is small and mostly inside the tyre: plain, a rounding would not show.
        if (hubSlot >= 0) Add(PrimitiveType.Cube, hubSlot, at, new Vector3(width * 1.1f, radius * 1.3f, radius * 0.34f), default, plain: true);
        current = saved;
        return this;
    }

    int AxleFor(float z, float radius)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Kind == PartKind.Wheel && MathF.Abs(parts[i].Pivot.Z - z) < 1e-4f && MathF.Abs(parts[i].Radius - radius) < 1e-4f)
                return i;
        parts.Add(new Part($"Wheel{parts.Count}", PartKind.Wheel, new Vector3(0f, radius, z), radius, 0));
        return parts.Count - 1;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> roll with the wheels of <paramref name="radius"/> on the
    /// axle at depth <paramref name="z"/> (a ball the model rides on).</summary>
    public SkinShapes BeginWheel(float z, float radius)
    {
        current = AxleFor(z, radius);
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> make a foot (or a leg and its foot) swinging from a hip at
    /// (<paramref name="x"/>, <paramref name="hipHeight"/>, 0).</summary>
    public SkinShapes BeginFoot(float x, float hipHeight)
    {
        parts.Add(new Part($"Foot{parts.Count}", PartKind.Foot, new Vector3(x, hipHeight, 0f), hipHeight, x < 0f ? -1 : 1));
        current = parts.Count - 1;
        return this;
    }

    public SkinShapes EndPart()
    {
        current = -1;
        return this;
    }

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

    public Baked Build(string name)
    {
        var body = Bake(name, -1);
        var baked = new List<(Part, Mesh)>(parts.Count);
        for (int i = 0; i < parts.Count; i++) baked.Add((parts[i], Bake($"{name} {parts[i].Name}", i)));
        return new Baked(body, baked);
    }

    Mesh Bake(string name, int part)
    {
        var mesh = Bake(name, part, MeshDetail.Full);
        mesh.lowDetailVersion = Bake(name + " (low detail)", part, MeshDetail.Low);
        return mesh;
    }

    Mesh Bake(string name, int part, MeshDetail detail)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var slots = new List<int>[slotCount];
        for (int i = 0; i < slotCount; i++) slots[i] = new List<int>();
        foreach (var piece in pieces)
        {
            if (piece.Part != part) continue;
            // Small pieces (eyes, buttons, noses) are a few pixels across whenever the body is seen at full detail.
            var pieceDetail = detail == MeshDetail.Full && MathF.Max(piece.Scale.X, MathF.Max(piece.Scale.Y, piece.Scale.Z)) < SmallPiece
                ? MeshDetail.Low : detail;
            var (shape, scale) = Shape(piece, pieceDetail);
            var p = shape.vertices;
            var n = shape.normals;
            var rotation = Quaternion.Euler(piece.Euler);
            int start = positions.Count;
            for (int i = 0; i < p.Length; i++)
            {
                positions.Add(piece.Position + rotation * (p[i] * scale));
                // Normals take the inverse scale so stretched shapes stay lit correctly.
                var normal = i < n.Length ? rotation * (n[i] / scale) : Vector3.UnitY;
                normals.Add(Vector3.Normalize(normal));
            }
            var list = slots[piece.Slot];
            foreach (int index in shape.triangles) list.Add(start + index);
        }
        var mesh = new Mesh(name);
        mesh.vertices = positions.ToArray();
        mesh.normals = normals.ToArray();
        mesh.SetSubMeshCount(slotCount);
        for (int i = 0; i < slotCount; i++) mesh.SetTriangles(slots[i].ToArray(), i);
        return mesh;
    }

    // The shape's mesh and the scale still to apply to it: rounded shapes are made at their final size, so their
    // roundings stay round however the piece is stretched.
    static (Mesh mesh, Vector3 scale) Shape(in Piece piece, MeshDetail detail)
    {
        var s = piece.Scale;
        switch (piece.Kind)
        {
            case PrimitiveType.Cube when !piece.Plain && MathF.Min(s.X, MathF.Min(s.Y, s.Z)) >= MinRoundedBox:
            {
                float bevel = MathF.Min(0.3f * MathF.Min(s.X, MathF.Min(s.Y, s.Z)), 0.1f);
                return (Mesh.CreateRoundedBox(s, bevel, detail), Vector3.One);
            }
            case PrimitiveType.Cylinder when !piece.Plain && MathF.Min(s.X, s.Z) >= MinRoundedCylinder:
            {
                // The unit cylinder is 2 high: the piece's half height is its y scale.
                float bevel = MathF.Min(0.5f * MathF.Min(0.5f * MathF.Min(s.X, s.Z), s.Y), 0.1f);
                float across = MathF.Max(s.X, s.Z);
                return (Mesh.CreateRoundedCylinder(s.Y, bevel / across, bevel, detail), new Vector3(s.X, 1f, s.Z));
            }
            default:
                return (Mesh.CreatePrimitive(piece.Kind, detail), s);
        }
    }
}
