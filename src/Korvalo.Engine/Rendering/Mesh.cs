using System.Numerics;

namespace Korvalo.Engine;

/// <summary>The built-in shapes. Sizes follow the platform: unit cube, sphere of diameter 1, cylinder and capsule
/// of diameter 1 and height 2, cone of diameter 1 and height 1 (apex up), a 10 x 10 plane facing +Y, a 1 x 1 quad
/// facing -Z. All are centred on their origin.</summary>
public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad, Cone }

/// <summary>How finely a generated shape is divided: <see cref="Low"/> for what is drawn small (and shadows),
/// <see cref="Full"/> as the shared shapes are, <see cref="High"/> for what fills the screen.</summary>
public enum MeshDetail { Low, Full, High }

/// <summary>
/// Triangle geometry: positions, optional normals and vertex colours, and one or more index lists (sub-meshes,
/// one per material slot). A front face is clockwise seen from in front, as on the platform: for a triangle
/// (a, b, c), cross(b - a, c - a) points out of the front. The host uploads a mesh on first use and again
/// whenever <see cref="version"/> changes. At most <see cref="MaxVertices"/> vertices (16-bit indices).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    static readonly Mesh?[] primitives = new Mesh?[7];
    static readonly Mesh?[] lowDetail = new Mesh?[7];
    static readonly Mesh?[] highDetail = new Mesh?[7];
    static readonly object primitiveGate = new();

    Vector3[] positions = [];
    Vector3[] normalData = [];
    Color[] colorData = [];
    byte[] partData = [];
    int[][] subMeshes = [[]];
    Bounds localBounds;

    public string name { get; set; }

    /// <summary>The built-in shape this mesh is, or null for a made mesh.</summary>
    public PrimitiveType? primitive { get; }

    /// <summary>Built-in shapes are shared by every renderer that shows them and cannot be changed.</summary>
    public bool isReadOnly { get; private set; }

    /// <summary>Counts changes, so the host knows when to upload again.</summary>
    public int version { get; private set; }

    public Mesh(string name = "Mesh")
    {
        this.name = name;
    }

    Mesh(PrimitiveType kind, PrimitiveBuilder.Detail detail)
    {
        name = kind.ToString();
        primitive = kind;
        PrimitiveBuilder.Build(kind, this, detail);
        isReadOnly = true;
    }

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh GetPrimitive(PrimitiveType kind)
    {
        int i = (int)kind;
        if ((uint)i >= (uint)primitives.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        var m = Volatile.Read(ref primitives[i]);
        if (m is not null) return m;
        lock (primitiveGate) return primitives[i] ??= new Mesh(kind, PrimitiveBuilder.Detail.Full);
    }

    /// <summary>A coarser version of a built-in shape, for what is drawn small (and for the shadow map); the
    /// same mesh for the flat shapes.</summary>
    public static Mesh GetPrimitiveLowDetail(PrimitiveType kind)
    {
        if (!PrimitiveBuilder.IsCurved(kind)) return GetPrimitive(kind);
        int i = (int)kind;
        var m = Volatile.Read(ref lowDetail[i]);
        if (m is not null) return m;
        lock (primitiveGate) return lowDetail[i] ??= new Mesh(kind, PrimitiveBuilder.Detail.Low) { name = kind + " (low detail)" };
    }

    /// <summary>A finer version of a built-in shape, for what covers much of the screen; the same mesh for the
    /// flat shapes.</summary>
    public static Mesh GetPrimitiveHighDetail(PrimitiveType kind)
    {
        if (!PrimitiveBuilder.IsCurved(kind)) return GetPrimitive(kind);
        int i = (int)kind;
        var m = Volatile.Read(ref highDetail[i]);
        if (m is not null) return m;
        lock (primitiveGate) return highDetail[i] ??= new Mesh(kind, PrimitiveBuilder.Detail.High) { name = kind + " (high detail)" };
    }

    /// <summary>An editable copy of a built-in shape.</summary>
    public static Mesh CreatePrimitive(PrimitiveType kind)
    {
        var src = GetPrimitive(kind);
        var m = new Mesh(kind.ToString());
        m.CopyFrom(src);
        return m;
    }

    /// <summary>An editable copy of a built-in shape at the given detail.</summary>
    public static Mesh CreatePrimitive(PrimitiveType kind, MeshDetail detail)
    {
        var src = detail switch
        {
            MeshDetail.Low => GetPrimitiveLowDetail(kind),
            MeshDetail.High => GetPrimitiveHighDetail(kind),
            _ => GetPrimitive(kind),
        };
        var m = new Mesh(kind.ToString());
        m.CopyFrom(src);
        return m;
    }

    /// <summary>A box of <paramref name="size"/> centred on its origin with edges and corners rounded by
    /// <paramref name="bevel"/> (at most half the smallest side), with smooth normals.</summary>
    public static Mesh CreateRoundedBox(Vector3 size, float bevel, MeshDetail detail = MeshDetail.Full)
    {
        var m = new Mesh("Rounded box");
        PrimitiveBuilder.RoundedBox(m, size, bevel, PrimitiveBuilder.Detail.Of(detail));
        return m;
    }

    /// <summary>A cylinder of diameter 1 along y from -<paramref name="halfHeight"/> to +<paramref name="halfHeight"/>
    /// with rounded rims: <paramref name="radialBevel"/> across, <paramref name="axialBevel"/> along the axis (give
    /// them in the proportion the caller will scale the mesh, for a round rim after scaling).</summary>
    public static Mesh CreateRoundedCylinder(float halfHeight, float radialBevel, float axialBevel, MeshDetail detail = MeshDetail.Full)
    {
        var m = new Mesh("Rounded cylinder");
        PrimitiveBuilder.RoundedCylinder(m, halfHeight, radialBevel, axialBevel, PrimitiveBuilder.Detail.Of(detail));
        return m;
    }

    /// <summary>A coarser version of this made mesh (same sub-meshes, fewer triangles) that renderers may draw when
    /// it covers few pixels; null: always this one.</summary>
    public Mesh? lowDetailVersion { get; set; }

    /// <summary>A finer version of this made mesh for when it covers much of the screen; null: always this one.</summary>
    public Mesh? highDetailVersion { get; set; }

    public int vertexCount => positions.Length;
    public int subMeshCount => subMeshes.Length;
    public Bounds bounds => localBounds;

    // ---- the platform's array properties: getters return copies, setters copy in ----

    /// <summary>Vertex positions. Setting a different count drops normals and colours that no longer match, and
    /// fails while the triangles refer to vertices beyond the new count (call <see cref="Clear"/> first).</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set => SetVertices(value);
    }

    /// <summary>Per-vertex normals; empty means "compute from the triangles" (see <see cref="GetNormals"/>).</summary>
    public Vector3[] normals
    {
        get => (Vector3[])normalData.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckWritable();
            if (value.Length != 0 && value.Length != positions.Length)
                throw new ArgumentException($"normals: {value.Length} given for {positions.Length} vertices");
            normalData = (Vector3[])value.Clone();
            version++;
        }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] colors
    {
        get => (Color[])colorData.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckWritable();
            if (value.Length != 0 && value.Length != positions.Length)
                throw new ArgumentException($"colors: {value.Length} given for {positions.Length} vertices");
            colorData = (Color[])value.Clone();
            version++;
        }
    }

    /// <summary>Per-vertex part numbers: a <see cref="MeshRenderer"/> with <see cref="MeshRenderer.partPoses"/>
    /// moves the vertices of part k by pose k (a wheel turning, a foot stepping) without a draw of its own. Empty,
    /// or part 0, means the vertex stays where the mesh has it.</summary>
    public byte[] vertexParts
    {
        get => (byte[])partData.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckWritable();
            if (value.Length != 0 && value.Length != positions.Length)
                throw new ArgumentException($"vertexParts: {value.Length} given for {positions.Length} vertices");
            partData = (byte[])value.Clone();
            version++;
        }
    }

    /// <summary>Whether any vertex belongs to a moving part.</summary>
    public bool hasParts => partData.Length != 0;

    /// <summary>All sub-meshes' indices in order; setting makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length;
            var all = new int[n];
            int at = 0;
            foreach (var s in subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckWritable();
            CheckIndices(value, positions.Length);
            subMeshes = [(int[])value.Clone()];
            version++;
        }
    }

    void SetVertices(Vector3[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckWritable();
        if (value.Length > MaxVertices)
            throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, got {value.Length}");
        foreach (var v in value)
            if (!v.IsFinite()) throw new ArgumentException($"vertex positions must be finite, got {v}");
        foreach (var s in subMeshes)
            foreach (var i in s)
                if (i >= value.Length)
                    throw new InvalidOperationException($"the triangles refer to vertex {i} but only {value.Length} are given: Clear() the mesh first");
        if (normalData.Length != value.Length) normalData = [];
        if (colorData.Length != value.Length) colorData = [];
        if (partData.Length != value.Length) partData = [];
        positions = (Vector3[])value.Clone();
        RecalculateBounds();
        version++;
    }

    /// <summary>Number of sub-meshes; new ones start empty, dropped ones lose their triangles.</summary>
    public void SetSubMeshCount(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "a mesh has at least one sub-mesh");
        CheckWritable();
        var old = subMeshes;
        subMeshes = new int[count][];
        for (int i = 0; i < count; i++) subMeshes[i] = i < old.Length ? old[i] : [];
        version++;
    }

    /// <summary>Sets the indices of one sub-mesh (growing the sub-mesh count when needed).</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        CheckWritable();
        CheckIndices(indices, positions.Length);
        if (subMesh >= subMeshes.Length) SetSubMeshCount(subMesh + 1);
        subMeshes[subMesh] = (int[])indices.Clone();
        version++;
    }

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    // ---- the platform's list forms: read into a caller's list without a new array ----

    /// <summary>Appends the positions to <paramref name="results"/> (cleared first).</summary>
    public void GetVertices(List<Vector3> results) => Fill(results, positions);

    /// <summary>Appends the given normals (none when they are to be computed) to <paramref name="results"/> (cleared first).</summary>
    public void GetNormals(List<Vector3> results) => Fill(results, normalData);

    public void GetColors(List<Color> results) => Fill(results, colorData);

    /// <summary>Appends the indices of one sub-mesh to <paramref name="results"/> (cleared first).</summary>
    public void GetTriangles(List<int> results, int subMesh) => Fill(results, subMeshes[subMesh]);

    static void Fill<T>(List<T> results, T[] source)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(source);
    }

    /// <summary>Removes all geometry (one empty sub-mesh remains).</summary>
    public void Clear()
    {
        CheckWritable();
        positions = [];
        normalData = [];
        colorData = [];
        partData = [];
        subMeshes = [[]];
        localBounds = default;
        version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' front directions.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        normalData = ComputeNormals();
        version++;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { localBounds = default; return; }
        var lo = positions[0]; var hi = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            lo = Vector3.Min(lo, positions[i]);
            hi = Vector3.Max(hi, positions[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        localBounds = b;
    }

    // ---- read access for the host, without copies ----

    public ReadOnlySpan<Vector3> positionSpan => positions;
    public ReadOnlySpan<Color> colorSpan => colorData;
    public ReadOnlySpan<byte> partSpan => partData;
    public ReadOnlySpan<int> SubMeshSpan(int i) => subMeshes[i];

    /// <summary>The normals, or computed ones when none were given (a new array in that case).</summary>
    public ReadOnlySpan<Vector3> GetNormals() => normalData.Length == positions.Length && positions.Length > 0 ? normalData : ComputeNormals();

    Vector3[] ComputeNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var s in subMeshes)
        {
            for (int t = 0; t + 2 < s.Length; t += 3)
            {
                int a = s[t], b = s[t + 1], c = s[t + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    void CopyFrom(Mesh src)
    {
        positions = (Vector3[])src.positions.Clone();
        normalData = (Vector3[])src.normalData.Clone();
        colorData = (Color[])src.colorData.Clone();
        partData = (byte[])src.partData.Clone();
        subMeshes = new int[src.subMeshes.Length][];
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] = (int[])src.subMeshes[i].Clone();
        localBounds = src.localBounds;
        version++;
    }

    // Used by the primitive builder before the mesh is sealed.
    internal void SetRaw(Vector3[] p, Vector3[] n, int[] tris)
    {
        positions = p;
        normalData = n;
        subMeshes = [tris];
        RecalculateBounds();
        version++;
    }

    void CheckWritable()
    {
        if (isReadOnly) throw new InvalidOperationException($"the built-in {name} mesh is shared and cannot be changed: use Mesh.CreatePrimitive for an editable copy");
    }

    static void CheckIndices(int[] indices, int count)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"triangle indices come in threes, got {indices.Length}");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)count)
                throw new ArgumentException($"triangle index {indices[i]} at {i} is outside the {count} vertices");
    }

    public override string ToString() => name;
}
