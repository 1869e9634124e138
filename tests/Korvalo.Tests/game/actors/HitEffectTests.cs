/*
 * Plays small match scenes and checks the feedback for hits, falls into the sea, snowball crashes
 * and the camera. Each test builds its scene with the MatchFixture helpers, walks the state
 * machine to Game, then causes one event directly. The effect tests read a pool's idle count
 * before the event and compare it afterwards: a playing effect lowers the count by one, and its
 * return restores it. That baseline must therefore be read after the pools have finished
 * preloading. FindActive fetches the instance that is playing, and Roll launches a ball without a
 * thrower.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using static Korvalo.Tests.Game.Actors.MatchFixture;
using S = StateManager;

namespace Korvalo.Tests.Game.Actors;

public class HitEffectTests
{
    static PoolManager Pools => PoolManager.Instance;

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2f)]
    public void A_hit_plays_a_pooled_impact_sized_by_the_knock_and_flashes_the_body_briefly(float ballSize)
    {
        BallHolderController victim = null!, thrower = null!;
        using var host = Host(_ =>
        {
            victim = Character("Victim", Vector3.Zero, driven: false);
            thrower = Character("Thrower", new Vector3(5f, 0f, 0f), driven: false);
        });
        host.WalkTo(S.Game);
        host.Step(20);
        var impacts = Pools.impactEffectPool!;
        int idle = impacts.Count, made = impacts.CreatedCount;
        Assert.True(idle >= 2, "impacts are preloaded");
        var renderer = victim.GetComponentInChildren<MeshRenderer>()!;

        // The knock grows with the ball: size 0.6 gives 750 * 1.6 = 1200, so (1200, 840, 0) with a
        // length near 1465; size 2 gives (2250, 1575, 0), near 2746.
        var knock = new Vector3(1f, 0.7f, 0f) * (750f * (ballSize + 1f));
        victim.OnHitBySnowBall(knock, ballSize, thrower);
        Assert.Equal(idle - 1, impacts.Count);
        Assert.True(victim.GetComponent<HitReaction>()!.isFlashing);
        float flash = renderer.addedEmission.r;
        Assert.True(flash > 0.3f, $"flash {flash}");
        var system = FindActive(impacts.parentTransform!, "ImpactEffect")!;
        // The index depends on the order in which the effect's particle systems are listed, so
        // reordering them in the template breaks this lookup. A knock scale of 1 stands for a top
        // start speed of 9.
        var flakes = system.GetComponentsInChildrenList()[1];
        Assert.Equal(HitEffects.KnockScale(knock.Length()) * 9f, flakes.startSpeed.max, 3);

        host.RunSeconds(HitReaction.FlashSeconds + 0.05f);
        // The flash must end at exactly black; the extra 0.05 s keeps the check clear of the last
        // fading frame.
        Assert.Equal(Color.black, renderer.addedEmission);
        host.RunSeconds(0.7f);
        Assert.Equal(idle, impacts.Count);

        // Hit after hit: the same instances come back, nothing new is made.
        for (int i = 0; i < 5; i++)
        {
            victim.OnHitBySnowBall(knock, ballSize, thrower);
            // 0.8 s is long enough for the effect to return before the next hit, so one idle
            // instance can serve all five hits and the created count stays put.
            host.RunSeconds(0.8f);
        }
        Assert.Equal(made, impacts.CreatedCount);
        Assert.Equal(idle, impacts.Count);
    }

    [Fact]
    public void Bigger_knocks_flash_brighter()
    {
        BallHolderController a = null!, b = null!, thrower = null!;
        using var host = Host(_ =>
        {
            a = Character("A", Vector3.Zero, driven: false);
            b = Character("B", new Vector3(0f, 0f, 4f), driven: false);
            thrower = Character("Thrower", new Vector3(5f, 0f, 0f), driven: false);
        }, playerNum: 3);
        host.WalkTo(S.Game);
        a.OnHitBySnowBall(new Vector3(1700f, 0f, 0f), 0.6f, thrower);
        b.OnHitBySnowBall(new Vector3(3200f, 0f, 0f), 2f, thrower);
        // Both flashes are read with no frame stepped since the hits, so fading cannot disturb the
        // comparison.
        Assert.True(b.GetComponentInChildren<MeshRenderer>()!.addedEmission.r > a.GetComponentInChildren<MeshRenderer>()!.addedEmission.r);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_character_falling_into_the_sea_splashes_and_goes_under_the_surface(int lives)
    {
        BallHolderController c = null!;
        // The match's layout: the dead area's top half a unit under the sea's surface.
        using var host = new GameHost(_ =>
        {
            // Built by hand because the Host helper puts the dead area's top at -3, whereas this
            // test needs it just under the water.
            States();
            Pools();
            Floor();
            DeadArea(Looks.WaterLevel - 0.5f);
            // The field ends at x = 10, so x = 13 leaves nothing under the character. It stays
            // driven, unlike those in the hit tests, so its own physics step runs during the fall.
            c = Character("A", new Vector3(FieldHalfSize + 3f, 0f, 0f));
        });
        c.LifeCount = lives;
        host.WalkTo(S.Game);
        host.Step(20);
        var splashes = Pools.splashEffectPool!;
        int idle = splashes.Count;
        // The wait ends on either outcome: death with no lives left, rescue with one.
        host.RunUntil(() => c.isDead || c.IsRescued, 5f, "the fall");
        Assert.Equal(idle - 1, splashes.Count);
        var splash = FindActive(splashes.parentTransform!, "SplashEffect")!;
        Assert.Equal(Pools.waterLevel, splash.transform.position.Y, 3);

        // The top of the drawn body: the placeholder's shell, from its pivot up the character's height.
        var body = c.transform.Find(ActorTemplates.PlaceholderBodyName)!;
        // A local function, so every poll of the wait below reads the body's current position and
        // the root's current scale.
        float Top() => body.position.Y + ActorTemplates.CharacterHeight * c.transform.localScale.Y;
        // Without a life it simply falls on, at most g / drag (2 units/s at the fixture's standard gravity).
        host.RunUntil(() => Top() < Pools.waterLevel, 0.75f, "going under"); // 45 frames
        if (lives == 0) return;
        // Rescued: it comes back up with the claw and stands whole again.
        host.RunUntil(() => !c.IsRescued, 4f, "the rescue");
        // An offset left on the body would keep drawing the character away from its root after the
        // rescue.
        Assert.Equal(Vector3.Zero, body.localPosition);
        Assert.False(c.GetComponent<HitReaction>()!.isSinking);
    }

    [Fact]
    public void Two_snowballs_crashing_throw_one_spray()
    {
        using var host = Host();
        // With bouncing off, the crash sends both balls back to their pool, which is what the wait
        // below watches for.
        SnowBallSettings.EnableSnowballBounce = () => false;
        host.WalkTo(S.Game);
        host.Step(20);
        var sprays = Pools.sprayEffectPool!;
        int idle = sprays.Count;
        var a = Roll(new Vector3(-3f, 0f, -0.5f), Vector3.UnitX);
        var b = Roll(new Vector3(3f, 0f, -0.5f), -Vector3.UnitX);
        host.RunUntil(() => Pools.snowballPool.Contains(a) && Pools.snowballPool.Contains(b), 2f, "the crash");
        // Two balls take part in the crash, so a count of idle - 2 would mean that each had thrown
        // its own spray.
        Assert.Equal(idle - 1, sprays.Count);
    }

    [Fact]
    public void The_camera_kicks_for_a_hit_on_the_character_it_follows_and_settles_back()
    {
        BallHolderController victim = null!, thrower = null!;
        CameraRig rig = null!;
        using var host = Host(_ =>
        {
            victim = Character("Victim", Vector3.Zero, driven: false);
            thrower = Character("Thrower", new Vector3(5f, 0f, 0f), driven: false);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 20f, -16f);
            rig = cam.AddComponent<CameraRig>();
            rig.Target = victim.transform;
        });
        host.WalkTo(S.Game);
        host.Step(2);
        Assert.Equal(Vector3.Zero, rig.kickOffset);
        // The counter-case comes first: the roles are swapped, so the character hit is not the
        // rig's target and the offset has to stay zero.
        thrower.OnHitBySnowBall(new Vector3(2000f, 0f, 0f), 1f, victim);
        Assert.Equal(Vector3.Zero, rig.kickOffset);
        victim.OnHitBySnowBall(new Vector3(2000f, 1400f, 0f), 1f, thrower);
        // The kick is measured after one frame, while it is still under way; the range demands a
        // visible movement but bounds its size.
        host.Step();
        Assert.InRange(rig.kickOffset.Length(), 0.05f, 0.6f);
        host.RunSeconds(CameraRig.KickSeconds + 0.05f);
        Assert.Equal(Vector3.Zero, rig.kickOffset);
    }

    /// <summary>
    /// Rents a ball and sets it rolling along the given direction. Size and the transform's scale
    /// are separate values and both have to be set to 1 here. The ball belongs to the pool again
    /// once it crashes.
    /// </summary>
    static SnowBall Roll(Vector3 position, Vector3 direction)
    {
        var ball = Pools.snowballPool.Rent();
        ball.transform.position = position;
        ball.Size = 1f;
        ball.transform.localScale = Vector3.One;
        ball.SizeUpRatio = 0f;
        ball.AccelDirection = direction;
        ball.Body!.useGravity = true;
        return ball;
    }

    /// <summary>
    /// Looks at direct children only and returns the first active one in sibling order, or null if
    /// there is none. Idle pooled instances are inactive and so are skipped; matching by prefix
    /// allows for a suffix on the instance's name.
    /// </summary>
    static GameObject? FindActive(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.activeSelf && child.name.StartsWith(name, StringComparison.Ordinal)) return child;
        }
        return null;
    }
}

static class EffectLookup
{
    /// <summary>
    /// Fills a new list on every call, so callers may keep or change the result.
    /// </summary>
    public static List<ParticleSystem> GetComponentsInChildrenList(this GameObject go)
    {
        var list = new List<ParticleSystem>();
        go.GetComponentsInChildren(list, true);
        return list;
    }
}
