/// <summary>
/// The three fields of the match, each of a different shape: a round snow disc, a square of ice tiles and an
/// island of hexagons. Each field's pieces carry the walkable ground on the "FieldCollider" layer (and nothing
/// else is on that layer); a dead-area trigger lies below. Child 0 and child 1 of each field's pieces never
/// break; the others break from the last child toward child 2, alternating sides.
/// </summary>
public static class Stages
{
    /// <summary>
    /// Seconds of the field's time scale: shrinking reaches a quarter of the width after 60 s, breaking drops a
    /// piece every 80 / (children − 1) s. The code default 60 left the last character standing after a median
    /// 40 s of play; with 80 (and the characters' drag 5) a match played to its end lasts a median of about 55 s,
    /// long enough for a player who survives the opening to play it out.
    /// </summary>
    public const float TimeOfOnePlay = 80f;

    // Slab thickness and the dead area: far enough below that a knocked character visibly falls, near enough
    // that it is out within about a second of leaving the edge.
    const float thickness = 1.5f;
    const float deadAreaTop = -5f;

    static readonly Color snow = new(0.97f, 0.98f, 1f, 1f);
    static readonly Color ice = new(0.55f, 0.76f, 0.95f, 1f);
    static readonly Color iceDeep = new(0.42f, 0.62f, 0.9f, 1f);

    /// <summary>Builds the three fields under <paramref name="parent"/> and hands them to the field manager.</summary>
    public static void Configure(FieldManager manager, Transform? parent)
    {
        manager.timeOfOnePlay = TimeOfOnePlay;
        manager.stages = Build(parent);
    }

    public static Field[] Build(Transform? parent) => [RoundField(parent), SquareField(parent), HexField(parent)];

    /// <summary>A disc of radius 14: a core, an inner ring, and eight outer sectors that break.</summary>
    public static Field RoundField(Transform? parent)
    {
        var field = NewField("SnowDisc", parent, out var pieces);
        Piece(pieces, "Core", [MatchShapes.Regular(Vector2.Zero, 5f, 24)], snow, ice);

        var ringPolys = new List<Vector2[]>();
        for (int i = 0; i < 24; i++) ringPolys.Add(Segment(5f, 9.5f, i * 15f, 15f));
        var ring = Piece(pieces, "InnerRing", ringPolys, snow, ice);
        // The ring and the core never break, so one disc covers both (a second shape under the core would give a
        // character there two ground contacts).
        MatchShapes.GroundDisc(ring, Vector2.Zero, 9.5f, thickness);

        // Alternating sides, so successive breaks do not eat one edge away.
        int[] order = [0, 4, 2, 6, 1, 5, 3, 7];
        foreach (int sector in order)
        {
            var polys = new List<Vector2[]>();
            // A hair short of its neighbours and the ring, so the seams between the pieces show.
            for (int s = 0; s < 3; s++)
                polys.Add(Segment(9.56f, 14f, sector * 45f + s * 15f + (s == 0 ? 0.25f : 0f), 15f - (s == 0 || s == 2 ? 0.25f : 0f)));
            var piece = Piece(pieces, $"Sector{sector}", polys, snow, iceDeep);
            // One prism under the whole sector, meeting its neighbours edge to edge: each 15° step's rim lies 14
            // from the centre at its middle (corners a little further out), as the drawn chords' middles and
            // the ground boxes it replaced did, so a character falls off where it did. Its inner edge is a chord
            // over the ring, which is ground anyway.
            float rim = 14f / MathF.Cos(7.5f * Mathf.Deg2Rad);
            var hull = new Vector2[6];
            for (int k = 0; k <= 3; k++)
            {
                float a = (sector * 45f + k * 15f) * Mathf.Deg2Rad;
                hull[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rim;
            }
            float a0 = sector * 45f * Mathf.Deg2Rad, a1 = (sector * 45f + 45f) * Mathf.Deg2Rad;
            hull[4] = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 9.5f;
            hull[5] = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 9.5f;
            MatchShapes.GroundPrism(piece, hull, thickness);
        }
        // 8.5 + the start offset of 4 leaves 1.5 to the rim at 14.
        Spawns(field, Ring(8.5f, 8, 22.5f));
        return field;
    }

    /// <summary>A 24 × 24 square of 4 × 4 ice tiles: a centre block, a ring around it, and 20 edge tiles that break.</summary>
    public static Field SquareField(Transform? parent)
    {
        const float tile = 4f;
        const float gap = 0.12f;
        var field = NewField("IceSquare", parent, out var pieces);

        var centre = new List<Vector2[]>();
        var ring = new List<Vector2[]>();
        var edge = new List<Vector2>();
        for (int gx = 0; gx < 6; gx++)
        {
            for (int gz = 0; gz < 6; gz++)
            {
                var c = new Vector2((gx - 2.5f) * tile, (gz - 2.5f) * tile);
                int d = Math.Max(Math.Abs(gx * 2 - 5), Math.Abs(gz * 2 - 5)) / 2; // 0 centre, 1 ring, 2 edge
                if (d == 0) centre.Add(MatchShapes.Rect(c, tile - gap, tile - gap));
                else if (d == 1) ring.Add(MatchShapes.Rect(c, tile - gap, tile - gap));
                else edge.Add(c);
            }
        }
        Piece(pieces, "Centre", centre, snow, ice);
        var inner = Piece(pieces, "Ring", ring, snow, ice);
        // The centre and the ring never break: one box covers both.
        MatchShapes.GroundBox(inner, Vector2.Zero, 4 * tile, 4 * tile, thickness);

        // Edge tiles taken round the square with a stride of 7 (coprime to 20), so breaks hop about the edge.
        edge.Sort(static (a, b) => MathF.Atan2(a.Y, a.X).CompareTo(MathF.Atan2(b.Y, b.X)));
        for (int i = 0; i < edge.Count; i++)
        {
            var c = edge[i * 7 % edge.Count];
            var piece = Piece(pieces, $"Tile{i}", [MatchShapes.Rect(c, tile - gap, tile - gap)], snow, iceDeep);
            MatchShapes.GroundBox(piece, c, tile, tile, thickness);
        }
        // 6.5 + the start offset of 4 leaves 1.5 to the edge at 12 (corners too: the offset is round).
        Spawns(field, [new(-6.5f, -6.5f), new(6.5f, -6.5f), new(6.5f, 6.5f), new(-6.5f, 6.5f), new(0f, -6.5f), new(6.5f, 0f), new(0f, 6.5f), new(-6.5f, 0f)]);
        return field;
    }

    /// <summary>An island of 19 hexagons: the centre, the first ring (one piece) and 12 outer hexagons that break.</summary>
    public static Field HexField(Transform? parent)
    {
        const float r = 3.2f; // corner radius of one hexagon
        float step = r * MathF.Sqrt(3f);
        var field = NewField("HexIsle", parent, out var pieces);

        var core = Piece(pieces, "Centre", [Hex(Vector2.Zero, r)], snow, ice);
        HexGround(core, Vector2.Zero, r);

        var firstRing = HexRing(1, step);
        var ringPolys = new List<Vector2[]>();
        foreach (var c in firstRing) ringPolys.Add(Hex(c, r));
        var ring = Piece(pieces, "Ring", ringPolys, snow, ice);
        foreach (var c in firstRing) HexGround(ring, c, r);

        var outer = HexRing(2, step);
        int[] order = [0, 6, 3, 9, 1, 7, 4, 10, 2, 8, 5, 11];
        foreach (int i in order)
        {
            var piece = Piece(pieces, $"Hex{i}", [Hex(outer[i], r)], snow, iceDeep);
            HexGround(piece, outer[i], r);
        }
        // At 6.5 toward the gaps of the outer ring the island still reaches 5.4 all round: the start offset of 4 and
        // more than a character's width.
        Spawns(field, Ring(6.5f, 6, 30f));
        return field;
    }

    static Field NewField(string name, Transform? parent, out Transform pieces)
    {
        var root = new GameObject(name, parent);
        var field = root.AddComponent<Field>();
        field.SpawnPointParent = new GameObject("SpawnPoints", root.transform).transform;
        pieces = new GameObject("Pieces", root.transform).transform;
        field.BreakablePartParent = pieces;

        var dead = new GameObject("DeadArea", root.transform) { tag = "DeadArea" };
        dead.transform.localPosition = new Vector3(0f, deadAreaTop - 2f, 0f);
        var trigger = dead.AddComponent<BoxCollider>();
        // It shrinks with the field. A big ball knocks a character tens of units, a hit in the air sends it on, and
        // a bot keeps steering while it falls: at 400 (100 at a quarter) some fell past it for ever and the match
        // could not end. 4000 is still 1000 wide at a quarter.
        trigger.size = new Vector3(4000f, 4f, 4000f);
        trigger.isTrigger = true;
        return field;
    }

    /// <summary>
    /// A piece at rest pose (local zero, no rotation) with its slab mesh and two materials (top, sides), and a
    /// ring of foam where its sides meet the sea. The drawn slab reaches below the water so the field reads as
    /// floating ice; the ground under it keeps its own thickness.
    /// </summary>
    static Transform Piece(Transform pieces, string name, IReadOnlyList<Vector2[]> polygons, Color top, Color side)
    {
        var go = new GameObject(name, pieces);
        float waterline = -Looks.WaterLevel;
        go.AddComponent<MeshFilter>().sharedMesh = MatchShapes.Prisms(name, polygons, waterline + drawnBelowWater, waterline, top, side);
        var renderer = go.AddComponent<MeshRenderer>();
        // The slabs stand at one height over a sea that takes no shadows: their own shadow would only fall into
        // the seams and on pieces already sinking, and drawing them into the sun's map is most of its cost.
        renderer.castShadows = false;
        var snowTop = MatchShapes.Mat(name + " top", Color.white);
        snowTop.SetFloat(Material.SurfaceName, Material.SnowSurface);
        renderer.sharedMaterials = [snowTop, MatchShapes.Mat(name + " side", Color.white)];

        var foam = new GameObject("Foam", go.transform);
        foam.AddComponent<MeshFilter>().sharedMesh = MatchShapes.FoamRings(name + " foam", polygons, Looks.WaterLevel + 0.03f, foamWidth);
        var foamRenderer = foam.AddComponent<MeshRenderer>();
        foamRenderer.sharedMaterial = FoamMaterial();
        foamRenderer.castShadows = false;
        foamRenderer.receiveShadows = false;
        return go.transform;
    }

    // How far the drawn ice goes on under the surface, and the foam's reach out over the water.
    const float drawnBelowWater = 0.6f;
    const float foamWidth = 0.9f;

    static Material FoamMaterial()
    {
        var m = new Material(ShaderKind.Standard, "foam") { renderMode = MaterialRenderMode.Transparent, color = new Color(0.96f, 0.98f, 1f, 0.9f) };
        m.SetFloat(Material.SurfaceName, Material.FoamSurface);
        return m;
    }

    static void Spawns(Field field, Vector2[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject($"Spawn{i}", field.SpawnPointParent);
            p.transform.localPosition = new Vector3(points[i].X, 0f, points[i].Y);
        }
    }

    static Vector2[] Ring(float radius, int count, float startDegrees)
    {
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = (startDegrees + 360f * i / count) * Mathf.Deg2Rad;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>A ring segment between two radii from an angle over a span, in degrees.</summary>
    static Vector2[] Segment(float inner, float outer, float fromDegrees, float spanDegrees)
    {
        float a0 = fromDegrees * Mathf.Deg2Rad, a1 = (fromDegrees + spanDegrees) * Mathf.Deg2Rad;
        var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return [d0 * inner, d0 * outer, d1 * outer, d1 * inner];
    }

    static Vector2[] Hex(Vector2 centre, float r) => MatchShapes.Regular(centre, r * 0.985f, 6, 30f);

    /// <summary>A hexagon's ground: one prism of corner radius r (the drawn hexagon is a hair smaller, for its seams).</summary>
    static void HexGround(Transform piece, Vector2 centre, float r) =>
        MatchShapes.GroundPrism(piece, MatchShapes.Regular(centre, r, 6, 30f), thickness);

    /// <summary>Centres of the hexagons in ring <paramref name="n"/> around the origin (6n of them, in turn).</summary>
    static Vector2[] HexRing(int n, float step)
    {
        var dirs = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (60f * i) * Mathf.Deg2Rad;
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * step;
        }
        var result = new List<Vector2>();
        var p = dirs[4] * n;
        for (int side = 0; side < 6; side++)
            for (int j = 0; j < n; j++)
            {
                result.Add(p);
                p += dirs[side];
            }
        return result.ToArray();
    }
}
