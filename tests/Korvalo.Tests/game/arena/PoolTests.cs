/*
 * Checks the pools that PoolManager fills and lends from: balls, particle effects and wheel
 * trails. An instance goes out through Rent and comes back through Return, by its own timer or
 * when the match goes back to the title. Several of these ways can reach the same instance, so
 * many tests compare the idle count with the one before and then rent instances to see that they
 * differ. Counting needs a finished preload, because instances are added over several frames.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Korvalo.Tests.Game.Actors;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Arena;

public class PoolTests
{
    static PoolManager Pools => PoolManager.Instance;

    /// <summary>
    /// One character accounts for 3 balls, 5 crash effects, 3 blow effects and 10 trails, so two
    /// need 6, 10, 6 and 20.
    /// </summary>
    [Theory]
    [InlineData(2, 6, 10, 6, 20)]
    [InlineData(4, 12, 20, 12, 40)]
    public void Pools_preload_per_character_one_instance_per_frame(int playerNum, int balls, int crashes, int blows, int trails)
    {
        using var host = new GameHost(_ => { States(); ActorTemplates.CreatePoolManager(playerNum); });
        host.Step();
        // Spread over frames: after the first frame each pool holds at most two.
        Assert.InRange(Pools.wheelTrailPool.Count, 1, 2);
        // Trails are the largest of the four pools given by the rows, and a pool gains one
        // instance a frame, so their number sets the wait; two frames are spare.
        host.Step(trails + 2);
        Assert.Equal(balls, Pools.snowballPool.Count);
        Assert.Equal(crashes, Pools.crashEffectPool.Count);
        Assert.Equal(blows, Pools.blowEffectPool.Count);
        Assert.Equal(trails, Pools.wheelTrailPool.Count);
        int impacts = playerNum * PoolManager.ImpactEffectsPerPlayer, sprays = playerNum * PoolManager.SprayEffectsPerPlayer;
        int splashes = playerNum * (PoolManager.SplashEffectsPerPlayer + 2);
        Assert.Equal(impacts, Pools.impactEffectPool!.Count);
        Assert.Equal(sprays, Pools.sprayEffectPool!.Count);
        Assert.Equal(splashes, Pools.splashEffectPool!.Count);
        // Pooled instances are the manager's only children, so an object left over or parented
        // elsewhere shows up here.
        Assert.Equal(balls + crashes + blows + trails + impacts + sprays + splashes, Pools.transform.childCount);
    }

    [Fact]
    public void Renting_reuses_idle_instances_and_creates_when_none_is_left()
    {
        using var host = new GameHost(_ => { States(); ActorTemplates.CreatePoolManager(1); });
        host.Step(10);
        var pool = Pools.snowballPool;
        Assert.Equal(3, pool.Count);
        var rented = new List<SnowBall>();
        // One more than the three preloaded, so the last Rent has to create a ball, which must be
        // active and sit under the manager like the others.
        for (int i = 0; i < 4; i++) rented.Add(pool.Rent());
        Assert.Equal(4, rented.Distinct().Count());
        Assert.All(rented, b => Assert.True(b.gameObject.activeSelf));
        Assert.Equal(4, pool.CreatedCount);
        Assert.Same(Pools.transform, rented[3].transform.parent);

        pool.Return(rented[0]);
        Assert.False(rented[0].gameObject.activeSelf);
        // The pool was empty before the return, so this ball is the only one it can hand out
        // without creating another.
        Assert.Same(rented[0], pool.Rent());
    }

    [Fact]
    public void An_instance_returned_twice_is_held_once()
    {
        using var host = new GameHost(_ => { States(); ActorTemplates.CreatePoolManager(1); });
        host.Step(10);
        var pool = Pools.crashEffectPool;
        int idle = pool.Count;
        var fx = pool.Rent();
        pool.Return(fx);
        pool.Return(fx);
        Assert.Equal(idle, pool.Count);
        // Were the effect held twice, these two rents could give the same instance to two users.
        var a = pool.Rent();
        var b = pool.Rent();
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_crash_effect_returns_in_the_first_frame_after_its_time()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var pool = Pools.crashEffectPool;
        var fx = pool.Rent();
        fx.transform.position = new Vector3(1f, 2f, 3f);
        // With null as the last argument the effect has nothing to follow and stays where it was
        // placed, as the last check shows.
        fx.Play(0.7f, pool, null);
        // At 60 frames a second, 42 frames are exactly 0.7 s. The effect is still out then and
        // must be back two frames later.
        host.Step(42); // 0.7 s
        Assert.True(fx.gameObject.activeSelf);
        host.Step(2);
        Assert.False(fx.gameObject.activeSelf);
        Assert.True(pool.Contains(fx));
        Assert.Equal(new Vector3(1f, 2f, 3f), fx.transform.position);
    }

    [Fact]
    public void A_blow_effect_follows_the_hit_character_and_returns_after_1_6_seconds()
    {
        BallHolderController victim = null!, thrower = null!;
        using var host = Host(_ =>
        {
            victim = Character("Victim", Vector3.Zero);
            thrower = Character("Thrower", new Vector3(4f, 0f, 0f));
        });
        host.WalkTo(S.Game);
        var pool = Pools.blowEffectPool;
        int idle = pool.Count;
        victim.OnHitBySnowBall(new Vector3(300f, 600f, 0f), 1f, thrower);
        Assert.Equal(idle - 1, pool.Count);
        var fx = FindOut(pool, "BlowEffect");

        host.RunSeconds(0.5f);
        // The victim has to be in the air first; otherwise an effect left at the place of the hit
        // would pass the distance check too.
        Assert.True(victim.transform.position.Y > 0.5f);
        AssertNear(victim.transform.position, fx.transform.position, 0.3f);
        // Brings the time since the hit to 1.55 s, just before the end at 1.6 s; the next run goes
        // to 1.65 s.
        host.RunSeconds(1.05f);
        Assert.True(fx.gameObject.activeSelf);
        host.RunSeconds(0.1f);
        Assert.True(pool.Contains(fx));
        Assert.Equal(idle, pool.Count);
    }

    [Fact]
    public void Effects_out_at_the_title_go_back_once_and_idle_ones_stay_single()
    {
        using var host = Host();
        host.WalkTo(S.Game);
        var pool = Pools.crashEffectPool;
        int idle = pool.Count;
        var done = pool.Rent();
        // Two effects that have both been played: this one is back by its timer before the title,
        // the other would run for 100 s. The title must fetch the second and must not add the
        // first again.
        done.Play(0.1f, pool, null);
        var running = pool.Rent();
        running.Play(100f, pool, null);
        host.RunSeconds(0.3f);
        Assert.True(pool.Contains(done));

        S.Instance.ShiftTo(S.Success);
        S.Instance.ShiftTo(S.Result);
        S.Instance.ShiftTo(S.Back); // on to Title at once
        host.Step();
        Assert.True(pool.Contains(running));
        Assert.Equal(idle, pool.Count);

        // A second title start asks every played effect again.
        S.Instance.ShiftTo(S.Matching);
        S.Instance.ShiftTo(S.CountDown);
        S.Instance.ShiftTo(S.Game);
        S.Instance.ShiftTo(S.Success);
        S.Instance.ShiftTo(S.Result);
        S.Instance.ShiftTo(S.Back);
        Assert.Equal(idle, pool.Count);
        var rented = new HashSet<ParticleForPool>();
        // Add returns false for an instance seen before, so this fails if the pool holds one
        // twice, which the count alone might hide.
        for (int i = 0; i < idle; i++) Assert.True(rented.Add(pool.Rent()));
    }

    [Fact]
    public void A_trail_follows_its_anchor_stays_where_it_is_cast_off_and_returns_after_its_time()
    {
        Transform anchor = null!;
        using var host = Host(_ => anchor = new GameObject("Anchor").transform);
        host.WalkTo(S.Game);
        var pool = Pools.wheelTrailPool;
        var trail = pool.Rent();
        trail.Init(0f, anchor, pool);
        Assert.Equal(0f, trail.time);
        anchor.position = new Vector3(2f, 0f, 3f);
        host.Step();
        Assert.Equal(anchor.position, trail.transform.position);

        // From here the trail ignores its anchor, which is moved away to prove it, and the 6 s
        // until its return begin.
        trail.CastOffTrail(6f);
        anchor.position = new Vector3(-5f, 0f, 0f);
        host.RunSeconds(5.9f);
        Assert.Equal(new Vector3(2f, 0f, 3f), trail.transform.position);
        Assert.True(trail.gameObject.activeSelf);
        host.RunSeconds(0.2f);
        Assert.True(pool.Contains(trail));
        // The time is back at 0, so the next user does not take over the length of this trail.
        Assert.Equal(0f, trail.time);
    }

    [Fact]
    public void Trails_show_points_from_the_match_start_and_are_cleared_and_back_at_the_end_of_the_result()
    {
        Transform anchor = null!;
        using var host = Host(_ => anchor = new GameObject("Anchor").transform);
        // The preload adds one trail a frame: done before the idle ones are counted.
        host.RunUntil(() => Pools.wheelTrailPool.CreatedCount == Pools.PlayerNum * PoolManager.WheelTrailsPerPlayer, 5f);
        host.WalkTo(S.CountDown);
        var pool = Pools.wheelTrailPool;
        int idle = pool.Count;
        var attached = pool.Rent();
        attached.Init(0f, anchor, pool);
        var castOff = pool.Rent();
        castOff.Init(0f, anchor, pool);
        // Goes back by its own timer during the count-down, so the end of the match finds one
        // trail already home and one still attached.
        castOff.CastOffTrail(0.05f);
        host.RunSeconds(0.2f);
        Assert.True(pool.Contains(castOff));

        S.Instance.ShiftTo(S.Game);
        Assert.Equal(5f, attached.time);
        S.Instance.ShiftTo(S.LosePlayer);
        // LosePlayer moves on to Result by itself; only the shift to Back is made by the test.
        host.RunUntil(() => S.Instance.NowStateIs(S.Result), 2f);
        S.Instance.ShiftTo(S.Back);

        Assert.True(pool.Contains(attached));
        Assert.Equal(0f, attached.time);
        Assert.Equal(idle, pool.Count);
        var rented = new HashSet<TrailForPool>();
        for (int i = 0; i < idle; i++) Assert.True(rented.Add(pool.Rent()));
    }

    /// <summary>
    /// Finds the one instance that is out: pooled objects stay under the manager, idle or not, so
    /// the pool is asked which it holds. Single throws if none or several match the name, so use it
    /// only while exactly one is out.
    /// </summary>
    static T FindOut<T>(ComponentPool<T> pool, string name) where T : Component
    {
        var all = new List<T>();
        PoolManager.Instance.gameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(c => c.name == name && !pool.Contains(c));
    }
}
