/// <summary>
/// Builds a skin's body from shapes, one sub-mesh per material slot, so the model's renderers can colour the body
/// slot alone. Boxes and cylinders come out with rounded edges (thin sticks stay plain: nobody sees their rims).
/// Moving parts (wheels, feet, tread plates, skis, legs, a hovering or swaying body) are baked into the same mesh,
/// each with its own part number, so the renderer moves them by pose without a draw of their own. Every mesh is
/// baked at full and at low detail; the low one is drawn when the character is small on screen.
/// </summary>
internal sealed class SkinShapes
{
    public enum PartKind { Wheel, Foot, Cleat, Ski, Leg, Bob, Sway }

    /// <summary>A moving part, number <c>index + 1</c> of the mesh: its pivot (for a tread plate its place on the
    /// loop) and turn at rest in the model's space; the wheel radius or the foot's hip height; the side (-1 left,
    /// 1 right), which sets a step's phase; a leg's share of the step cycle or a plate's distance along its loop.</summary>
    public sealed record Part(string Name, PartKind Kind, Vector3 Pivot, float Radius, int Side)
    {
        public Quaternion Rest { get; init; } = Quaternion.Identity;
        public float Phase { get; init; }
        public TreadLoop Loop { get; init; }
    }

    /// <summary>What <see cref="Build"/> makes: the mesh (body and parts) and the parts it moves.</summary>
    public sealed record Baked(Mesh Body, IReadOnlyList<Part> Parts);

    readonly record struct Piece(PrimitiveType Kind, int Slot, Vector3 Position, Vector3 Scale, Quaternion Rotation, int Part, bool Plain);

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

    SkinShapes Add(PrimitiveType kind, int slot, Vector3 position, Vector3 scale, Vector3 euler, bool plain) =>
        Add(kind, slot, position, scale, Quaternion.Euler(euler), plain);

    SkinShapes Add(PrimitiveType kind, int slot, Vector3 position, Vector3 scale, Quaternion rotation, bool plain)
    {
        if ((uint)slot >= (uint)slotCount) throw new ArgumentOutOfRangeException(nameof(slot), $"slot {slot} of {slotCount}");
        pieces.Add(new Piece(kind, slot, position, scale, rotation, current, plain));
        return this;
    }

    /// <summary>
    /// A wheel with its axle along x, resting on the ground. Wheels of one radius on one axle turn together; a
    /// bar of <paramref name="hubSlot"/> across the hub shows the turning (none when negative).
    /// </summary>
    public SkinShapes Wheel(int slot, float x, float z, float radius, float width, int hubSlot = -1) =>
        Wheel(slot, x, radius, z, radius, width, hubSlot);

    /// <summary>A wheel with its axle along x at height <paramref name="y"/> (a road wheel inside a tread).</summary>
    public SkinShapes Wheel(int slot, float x, float y, float z, float radius, float width, int hubSlot)
    {
        int saved = current;
        current = AxleFor(y, z, radius);
        var at = new Vector3(x, y, z);
        Add(PrimitiveType.Cylinder, slot, at, new Vector3(radius * 2f, width * 0.5f, radius * 2f), new Vector3(0f, 0f, 90f));
        // The bar is small and mostly inside the tyre: plain, a rounding would not show.
        if (hubSlot >= 0) Add(PrimitiveType.Cube, hubSlot, at, new Vector3(width * 1.1f, radius * 1.3f, radius * 0.34f), Vector3.Zero, plain: true);
        current = saved;
        return this;
    }

    int AxleFor(float y, float z, float radius)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Kind == PartKind.Wheel && MathF.Abs(parts[i].Pivot.Z - z) < 1e-4f && MathF.Abs(parts[i].Pivot.Y - y) < 1e-4f
                && MathF.Abs(parts[i].Radius - radius) < 1e-4f)
                return i;
        return NewPart(new Part($"Wheel{parts.Count}", PartKind.Wheel, new Vector3(0f, y, z), radius, 0));
    }

    int NewPart(Part part)
    {
        // Part numbers are bytes and the renderer takes a bounded number of poses.
        if (parts.Count + 1 >= MeshRenderer.MaxParts) throw new InvalidOperationException($"a skin moves at most {MeshRenderer.MaxParts - 1} parts");
        parts.Add(part);
        return parts.Count - 1;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> roll with the wheels of <paramref name="radius"/> on the
    /// axle at depth <paramref name="z"/> (a ball the model rides on).</summary>
    public SkinShapes BeginWheel(float z, float radius)
    {
        current = AxleFor(radius, z, radius);
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> make a foot (or a leg and its foot) swinging from a hip at
    /// (<paramref name="x"/>, <paramref name="hipHeight"/>, 0).</summary>
    public SkinShapes BeginFoot(float x, float hipHeight)
    {
        current = NewPart(new Part($"Foot{parts.Count}", PartKind.Foot, new Vector3(x, hipHeight, 0f), hipHeight, x < 0f ? -1 : 1));
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> make a ski sliding back and forth under the model, on
    /// side <paramref name="x"/>.</summary>
    public SkinShapes BeginSki(float x)
    {
        current = NewPart(new Part($"Ski{parts.Count}", PartKind.Ski, new Vector3(x, 0f, 0f), 0f, x < 0f ? -1 : 1));
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> make one of several legs that step in turn, hanging from
    /// <paramref name="hip"/>; <paramref name="share"/> is its place in the step cycle (0..1).</summary>
    public SkinShapes BeginLeg(Vector3 hip, float share)
    {
        current = NewPart(new Part($"Leg{parts.Count}", PartKind.Leg, hip, hip.Y, 0) { Phase = share });
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> hover over the rest, bobbing and leaning into the pace
    /// about <paramref name="pivot"/> (a body on a stand).</summary>
    public SkinShapes BeginBob(Vector3 pivot)
    {
        current = NewPart(new Part($"Bob{parts.Count}", PartKind.Bob, pivot, 0f, 0));
        return this;
    }

    /// <summary>Shapes added until <see cref="EndPart"/> hang from <paramref name="pivot"/> and sway with the
    /// steps, trailing back with the pace (a robe from the shoulders, a body over skis).</summary>
    public SkinShapes BeginSway(Vector3 pivot)
    {
        current = NewPart(new Part($"Sway{parts.Count}", PartKind.Sway, pivot, 0f, 0));
        return this;
    }

    /// <summary>
    /// A pair of treads (at <c>±x</c>, centred at depth <paramref name="z"/>, <paramref name="length"/> long,
    /// <paramref name="height"/> high, <paramref name="width"/> wide): a core of <paramref name="slot"/>,
    /// <paramref name="plates"/> plates round it that run along the loop as the model moves (one part per plate
    /// position, carrying both sides), and road wheels with hubs of <paramref name="hubSlot"/> on the outer sides.
    /// </summary>
    public SkinShapes Treads(int slot, int hubSlot, float x, float z, float length, float height, float width, int plates)
    {
        const float thickness = 0.045f;
        float half = height * 0.5f;
        var loop = new TreadLoop(half, z, length * 0.5f - half, half - thickness * 0.5f);
        for (int side = -1; side <= 1; side += 2)
            Add(PrimitiveType.Cube, slot, new Vector3(side * x, half, z), new Vector3(width * 0.9f, height - 2f * thickness, length - 2f * thickness));
        float spacing = loop.Length / plates;
        for (int i = 0; i < plates; i++)
        {
            var (at, turn) = loop.Frame(i * spacing);
            current = NewPart(new Part($"Plate{parts.Count}", PartKind.Cleat, at, 0f, 0) { Rest = turn, Phase = i * spacing, Loop = loop });
            for (int side = -1; side <= 1; side += 2)
                Add(PrimitiveType.Cube, slot, at + new Vector3(side * x, 0f, 0f), new Vector3(width, thickness, spacing * 0.55f), turn, plain: true);
            current = -1;
        }
        float wheel = half * 0.55f;
        for (int i = -1; i <= 1; i++)
            for (int side = -1; side <= 1; side += 2)
                Wheel(hubSlot, side * (x + width * 0.45f), half, z + i * loop.HalfStraight * 0.9f, wheel, 0.04f, slot);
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
        var mesh = Bake(name, MeshDetail.Full);
        mesh.lowDetailVersion = Bake(name + " (low detail)", MeshDetail.Low);
        return new Baked(mesh, parts.ToArray());
    }

    Mesh Bake(string name, MeshDetail detail)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var partOf = new List<byte>();
        var slots = new List<int>[slotCount];
        for (int i = 0; i < slotCount; i++) slots[i] = new List<int>();
        foreach (var piece in pieces)
        {
            // Small pieces (eyes, buttons, noses) are a few pixels across whenever the body is seen at full detail.
            var pieceDetail = detail == MeshDetail.Full && MathF.Max(piece.Scale.X, MathF.Max(piece.Scale.Y, piece.Scale.Z)) < SmallPiece
                ? MeshDetail.Low : detail;
            var (shape, scale) = Shape(piece, pieceDetail);
            var p = shape.vertices;
            var n = shape.normals;
            var rotation = piece.Rotation;
            int start = positions.Count;
            for (int i = 0; i < p.Length; i++)
            {
                positions.Add(piece.Position + rotation * (p[i] * scale));
                // Normals take the inverse scale so stretched shapes stay lit correctly.
                var normal = i < n.Length ? rotation * (n[i] / scale) : Vector3.UnitY;
                normals.Add(Vector3.Normalize(normal));
                partOf.Add((byte)(piece.Part + 1));
            }
            var list = slots[piece.Slot];
            foreach (int index in shape.triangles) list.Add(start + index);
        }
        var mesh = new Mesh(name);
        mesh.vertices = positions.ToArray();
        mesh.normals = normals.ToArray();
        if (parts.Count > 0) mesh.vertexParts = partOf.ToArray();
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
