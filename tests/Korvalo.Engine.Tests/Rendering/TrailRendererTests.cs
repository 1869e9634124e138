/*
 * Moves an object at a known speed and checks which trail points are recorded, expire or are
 * dropped. Make builds an object with a Mover and a TrailRenderer in the host's scene callback;
 * stepping the host then moves the object and lets the trail record it. Expected counts follow
 * from speed, point lifetime and spacing at 60 frames per second.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>Moves its object along +X at a set speed every frame (before the trail records).</summary>
    sealed class Mover : Component
    {
        public float speed;
        protected override void Update() => transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
    }

    /// <summary>
    /// The callback fills in trail and mover, and the host's constructor has to run it before they
    /// are returned.
    /// </summary>
    static (GameHost host, TrailRenderer trail, Mover mover) Make(float speed, float time = 1f, float minDistance = 0.1f)
    {
        TrailRenderer trail = null!;
        Mover mover = null!;
        var host = new GameHost(_ =>
        {
            var go = new GameObject("trail");
            mover = go.AddComponent<Mover>();
            mover.speed = speed;
            trail = go.AddComponent<TrailRenderer>();
            trail.time = time;
            trail.minVertexDistance = minDistance;
        });
        return (host, trail, mover);
    }

    [Fact]
    public void Points_are_recorded_once_the_object_has_moved_far_enough_and_fade_after_their_time()
    {
        // 3 units/s at 60 fps is 0.05 per frame: a point every second frame with a 0.1 spacing.
        var (host, trail, mover) = Make(speed: 3f, time: 1f);
        using var _ = host;
        host.Step(20);
        Assert.InRange(trail.positionCount, 10, 11);
        for (int i = 1; i < trail.positionCount; i++)
            Assert.True(trail.GetPosition(i).X - trail.GetPosition(i - 1).X >= 0.1f - 1e-4f);

        host.Step(60);
        // Only the last second of points lives on: about 30 of them, the oldest no more than 3 units behind.
        Assert.InRange(trail.positionCount, 29, 31);
        Assert.True(mover.transform.position.X - trail.GetPosition(0).X <= 3f + 0.11f);

        // At rest no new spacing is reached, and 61 frames outlast the one-second lifetime, so the
        // old points expire and a single one remains.
        mover.speed = 0f;
        host.Step(61);
        Assert.Equal(1, trail.positionCount);
    }

    [Fact]
    public void A_point_lifetime_of_zero_clears_the_trail_and_keeps_it_empty()
    {
        var (host, trail, _) = Make(speed: 6f);
        using var h = host;
        host.Step(10);
        Assert.True(trail.positionCount > 0);
        // The setter itself clears the points: the count is read before another step.
        trail.time = 0f;
        Assert.Equal(0, trail.positionCount);
        host.Step(10);
        Assert.Equal(0, trail.positionCount);
        trail.time = 5f;
        host.Step(2);
        Assert.True(trail.positionCount > 0);
    }

    [Fact]
    public void A_trail_that_stops_emitting_keeps_fading_and_one_put_away_starts_clean()
    {
        var (host, trail, mover) = Make(speed: 6f, time: 0.5f);
        using var h = host;
        host.Step(10);
        trail.emitting = false;
        int before = trail.positionCount;
        // Half a second is 30 frames. After 25 the oldest points of the ten recorded frames have
        // expired; after 35 the youngest have too.
        host.Step(25);
        Assert.True(trail.positionCount < before);
        host.Step(10);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        host.Step(10);
        trail.gameObject.SetActive(false);
        Assert.Equal(0, trail.positionCount);
        // Moved while inactive, so a leftover point would lie far from X = 100 and be noticed.
        mover.transform.position = new Vector3(100, 0, 0);
        trail.gameObject.SetActive(true);
        host.Step(1);
        Assert.Equal(1, trail.positionCount);
        Assert.InRange(trail.GetPosition(0).X, 100f, 100.2f);
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_points()
    {
        // One unit per frame with a 10 second lifetime: in 20 frames nothing expires, so the limit
        // of 8 alone drops points. GetPositions returns them oldest first, with the last at the
        // object and the first 7 units behind.
        var (host, trail, _) = Make(speed: 60f, time: 10f);
        using var h = host;
        trail.maxPositions = 8;
        host.Step(20);
        Assert.Equal(8, trail.positionCount);
        Span<Vector3> buffer = stackalloc Vector3[8];
        Assert.Equal(8, trail.GetPositions(buffer));
        Assert.Equal(trail.transform.position.X, buffer[7].X, 3);
        Assert.Equal(buffer[7].X - 7f, buffer[0].X, 3);
    }
}
