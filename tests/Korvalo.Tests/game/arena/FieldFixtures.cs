using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Tests.Game.Match;

/// <summary>Small fields for the tests: one ground slab (child 0) and optional extra pieces, spawn points, a dead area.</summary>
internal static class FieldFixtures
{
    /// <param name="pieces">Children under the pieces parent (child 0 is the ground slab).</param>
    public static Field Flat(Transform parent, int spawnPoints = 4, int pieces = 1, string name = "Flat", float size = 40f)
    {
        var root = new GameObject(name, parent);
        var field = root.AddComponent<Field>();
        field.SpawnPointParent = new GameObject("SpawnPoints", root.transform).transform;
        for (int i = 0; i < spawnPoints; i++)
        {
            float a = i * MathF.Tau / spawnPoints;
            var p = new GameObject("Spawn" + i, field.SpawnPointParent);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 10f, 0.7f, MathF.Sin(a) * 10f);
        }
        field.BreakablePartParent = new GameObject("Pieces", root.transform).transform;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Piece" + i, field.BreakablePartParent);
            piece.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            piece.AddComponent<MeshRenderer>().sharedMaterials = [new Material(), new Material()];
            var ground = new GameObject("Ground", piece.transform) { layer = LayerMask.NameToLayer("FieldCollider") };
            // Child 0 is the floor; the others are small slabs side by side beyond it.
            ground.transform.localPosition = i == 0 ? new Vector3(0f, -0.5f, 0f) : new Vector3(size / 2 + 2f * i, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = i == 0 ? new Vector3(size, 1f, size) : new Vector3(2f, 1f, 2f);
        }
        var dead = new GameObject("DeadArea", root.transform) { tag = "DeadArea" };
        dead.transform.localPosition = new Vector3(0f, -7f, 0f);
        var trigger = dead.AddComponent<BoxCollider>();
        trigger.size = new Vector3(400f, 4f, 400f);
        trigger.isTrigger = true;
        return field;
    }
}
