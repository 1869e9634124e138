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

    /// <summary>
    /// Static colliders are read again only when their transform changed: a move of the collider, of an ancestor
    /// or a re-scale after many steps of rest is still seen in the next step, and so is a geometry change alone.
    /// </summary>
    [Fact]
    public void A_static_collider_at_rest_for_a_while_follows_a_later_move_of_itself_or_an_ancestor()
    {
        Transform field = null!, piece = null!;
        BoxCollider box = null!;
        using var host = Host(_ =>
        {
            field = new GameObject("Field").transform;
            piece = new GameObject("Piece", field).transform;
            piece.localPosition = new Vector3(10f, -0.5f, 0f);
            box = piece.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 1f, 2f);
        });
        host.Step(20);
        Assert.True(HitsGround(10f));
        field.position = new Vector3(-20f, 0f, 0f); // the ancestor moves
        host.Step();
        Assert.False(HitsGround(10f));
        Assert.True(HitsGround(-10f));
        host.Step(20);
        piece.localPosition = new Vector3(0f, -0.5f, 0f); // the collider's own transform
        host.Step();
        Assert.True(HitsGround(-20f));
        Assert.False(HitsGround(-10f));
        host.Step(20);
        field.localScale = new Vector3(3f, 1f, 1f); // a scale up the hierarchy
        host.Step();
        Assert.True(HitsGround(-22.9f));
        Assert.False(HitsGround(-23.1f));
        box.size = new Vector3(4f, 1f, 2f); // geometry alone, the transform untouched
        host.Step();
        Assert.True(HitsGround(-25.9f));
    }
}
