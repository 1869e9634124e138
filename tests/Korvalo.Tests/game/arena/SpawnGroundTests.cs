using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;

namespace Korvalo.Tests.Game.Arena;

/// <summary>Every start a bot can be given, on every field, stands on the ground with room to spare.</summary>
public class SpawnGroundTests
{
    // The ground must reach this far around a start: the character's radius and as much again (the probe's own
    // reach of 0.25 is added on top).
    const float margin = ActorTemplates.CharacterRadius * 2f + 0.25f;
    const int spawns = 10_000;

    [Theory]
    [InlineData(0, "SnowDisc")]
    [InlineData(1, "IceSquare")]
    [InlineData(2, "HexIsle")]
    public void Seeded_spawns_all_land_on_the_ground_of_the_field(int stage, string name)
    {
        using var m = MatchScene.Boot(enemies: 1, seed: 14 + stage);
        m.ToTitle();
        var fields = m.Fields.stages;
        for (int i = 0; i < fields.Length; i++) fields[i].gameObject.SetActive(i == stage);
        var field = fields[stage];
        Assert.Equal(name, field.name);
        Physics.SyncTransforms();
        int mask = LayerMask.GetMask(ActorTemplates.FieldLayer);
        var points = field.SpawnPoints;
        Assert.NotEmpty(points);

        var off = new List<Vector3>();
        var hits = new List<Collider>();
        for (int n = 0; n < spawns; n++)
        {
            var start = GameRuleController.SpawnTarget(points[n % points.Length].position);
            for (int k = 0; k < 9; k++)
            {
                float a = k * MathF.PI / 4f;
                var probe = k == 8 ? start : start + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * margin;
                if (!OnGround(probe, mask, hits)) { off.Add(start); break; }
            }
        }
        Assert.True(off.Count == 0, $"{off.Count} of {spawns} starts on {name} lack ground within {margin}: {string.Join(", ", off.Take(5))}");
    }

    // Ground under a point: a ground collider within a hair of it just below the top, so the seams between the
    // pieces' colliders (narrower than a character's foot) do not count as holes.
    static bool OnGround(Vector3 point, int mask, List<Collider> hits) =>
        Physics.OverlapSphere(point - Vector3.UnitY * 0.2f, 0.25f, hits, mask) > 0;
}
