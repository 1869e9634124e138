using System.Numerics;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;
using PhysicsApi = Korvalo.Engine.Physics;

namespace Korvalo.Engine.Tests.Physics;

/// <summary>Static colliders the game moves or shrinks every step (a shrinking arena) stay exact for contacts and queries.</summary>
public class MovingStaticTests
{
    static bool HitsGround(float x) =>
        PhysicsApi.Raycast(new Vector3(x, 5f, 0f), Vector3.down, out var hit, 10f) && MathF.Abs(hit.point.Y) < 0.01f;

    /// <summary>A parent scaled down a little every step, with a ground box off its centre (as the arena's pieces).</summary>
    [Fact]
    public void A_shrinking_piece_is_found_by_rays_and_carries_a_ball_exactly_where_it_is_now()
    {
        Transform field = null!;
        Rigidbody ball = null!;
        using var host = Host(_ =>
        {
            field = new GameObject("Field").transform;
            var piece = new GameObject("Piece", field);
            piece.transform.localPosition = new Vector3(10f, -0.5f, 0f);
            piece.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        });
        host.Step();
        // Shrinks 0.1 % per step: after 300 steps the piece spans 8 * 0.74 .. 12 * 0.74 (5.92 .. 8.89).
        float scale = 1f;
        for (int i = 0; i < 300; i++)
        {
            scale -= 0.001f;
            field.localScale = new Vector3(scale, 1f, scale);
            host.Step();
            if (i % 50 != 49) continue;
            float inner = 8f * scale, outer = 12f * scale;
            // Both edges, each side: the inner edge has moved out of every box the piece had before.
            Assert.True(HitsGround(inner + 0.02f), $"step {i}: just inside the inner edge {inner}");
            Assert.False(HitsGround(inner - 0.02f), $"step {i}: just outside the inner edge {inner}");
            Assert.True(HitsGround(outer - 0.02f), $"step {i}: just inside the outer edge {outer}");
            Assert.False(HitsGround(outer + 0.02f), $"step {i}: just outside the outer edge {outer}");
        }

        // A ball dropped just inside the inner edge lands on the piece where it is now (it would fall past an
        // out-of-date shape).
        float landAt = 8f * scale + 0.3f;
        ball = Ball(new Vector3(landAt, 2f, 0f), radius: 0.25f);
        for (int i = 0; i < 60; i++)
        {
            scale -= 0.0005f;
            field.localScale = new Vector3(scale, 1f, scale);
            host.Step();
        }
        Assert.InRange(ball.position.Y, 0.2f, 0.3f);
    }
}
