/*
 * Drives particle systems frame by frame through a GameHost and checks emission, lifetime, motion,
 * playback state and random streams. Make builds one system inside the host's scene callback, and
 * the tests then advance time with Step or RunSeconds, at 60 frames per second, before reading
 * counts and particles. The caller owns the returned host and disposes it when the test ends.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Steady emission is turned off and lifetime set to 10 seconds before setup runs, so a test
    /// sees just the particles it asks for and can override both. The host's constructor must run
    /// the callback, because ps is read straight after it.
    /// </summary>
    static (GameHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup, int seed = 1)
    {
        ParticleSystem ps = null!;
        var host = new GameHost(_ =>
        {
            ps = new GameObject("effect").AddComponent<ParticleSystem>();
            ps.emissionRate = 0f;
            ps.startLifetime = 10f;
            setup(ps);
        }, seed: seed);
        return (host, ps);
    }

    /// <summary>
    /// A 0.5 second cycle is 30 frames. Frame 1 fires the first burst, frame 31 the second and
    /// frame 61 the third; the 10 second lifetime keeps the earlier particles counted, giving 7, 14
    /// and 21.
    /// </summary>
    [Fact]
    public void A_looping_burst_fires_at_the_start_of_each_cycle()
    {
        var (host, ps) = Make(p => { p.duration = 0.5f; p.bursts = [new ParticleBurst(0f, 7)]; });
        using var _ = host;
        host.Step();
        Assert.Equal(7, ps.particleCount);
        host.Step(29);
        Assert.Equal(7, ps.particleCount);
        host.Step(1);
        Assert.Equal(14, ps.particleCount);
        host.Step(30);
        Assert.Equal(21, ps.particleCount);
    }

    /// <summary>
    /// Duration and lifetime outlast the runs, so nothing restarts or dies. Fractions are held
    /// back: 7 per second for 0.5 seconds is 3.5, and 3 particles exist.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 2f, 50)]
    [InlineData(7f, 0.5f, 3)]
    public void A_steady_rate_emits_rate_times_time(float rate, float seconds, int expected)
    {
        var (host, ps) = Make(p => { p.emissionRate = rate; p.duration = 100f; });
        using var _ = host;
        host.RunSeconds(seconds);
        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// Emission ends at 0.5 seconds, but particles born just before live until about 0.75. At 0.6
    /// the system is therefore playing without emitting, and at 0.9 it has stopped.
    /// </summary>
    [Fact]
    public void A_one_shot_system_stops_by_itself_after_its_cycle_and_last_particle()
    {
        var (host, ps) = Make(p =>
        {
            p.loop = false;
            p.duration = 0.5f;
            p.emissionRate = 20f;
            p.startLifetime = 0.25f;
        });
        using var _ = host;
        host.RunSeconds(0.4f);
        Assert.True(ps.isEmitting && ps.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying && ps.IsAlive());
        host.RunSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stopping_keeps_live_particles_clearing_removes_them_and_playing_again_restarts_the_cycle()
    {
        var (host, ps) = Make(p => { p.duration = 10f; p.bursts = [new ParticleBurst(0f, 5)]; });
        using var _ = host;
        host.Step(3);
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step(3);
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.IsAlive());

        ps.Play();
        host.Step();
        Assert.Equal(10, ps.particleCount);
        // One frame is about 0.0167 seconds, so a time below 0.02 shows that Play began the cycle
        // anew and did not resume it.
        Assert.True(ps.time < 0.02f);
        ps.Play(); // already emitting: no restart
        host.Step();
        Assert.Equal(10, ps.particleCount);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emission_beyond_capacity_is_dropped()
    {
        var (host, ps) = Make(p => { p.maxParticles = 12; p.bursts = [new ParticleBurst(0f, 50)]; });
        using var _ = host;
        host.Step();
        Assert.Equal(12, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_in_world_space_and_an_object_move_leaves_them_behind()
    {
        var (host, ps) = Make(p =>
        {
            p.simulationSpace = ParticleSimulationSpace.World;
            p.shape = ParticleShape.Cone;
            p.shapeAngle = 0f;
            p.shapeRadius = 0f;
            p.startSpeed = 2f;
            p.gravityModifier = 1f;
            p.bursts = [new ParticleBurst(0f, 1)];
            p.duration = 100f;
        });
        using var _ = host;
        host.Step();
        ps.transform.position = new Vector3(50, 0, 0);
        host.RunSeconds(1f);
        var p = ps.particles[0];
        // Straight out along +Z at 2 units/s, falling under 9.81.
        Assert.Equal(0f, p.position.X, 3);
        // The emitting step already moves the particle, so it has travelled for 61 frames, not 60.
        Assert.Equal(2f * (1f + 1f / 60f), p.position.Z, 2);
        // Zero decimals compares whole units: one frame of gravity more or less is about 0.16, and
        // the velocity still rounds to -10.
        Assert.Equal(-9.81f, p.velocity.Y, 0);
        Assert.True(p.position.Y < -4f);
    }

    [Fact]
    public void Local_particles_ride_with_their_object()
    {
        var (host, ps) = Make(p => { p.startSpeed = 0f; p.bursts = [new ParticleBurst(0f, 3)]; p.shapeRadius = 0f; });
        using var _ = host;
        host.Step();
        ps.transform.position = new Vector3(50, 0, 0);
        host.Step();
        // Positions are relative to the object, so without speed or radius they stay zero although
        // it moved 50 units.
        foreach (var p in ps.particles) Assert.Equal(Vector3.Zero, p.position);
    }

    [Fact]
    public void Colour_and_size_change_over_each_life()
    {
        var (host, ps) = Make(p =>
        {
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.endSizeMultiplier = 0f;
            p.startColor = Color.white;
            p.endColor = new Color(1f, 1f, 1f, 0f);
            p.bursts = [new ParticleBurst(0f, 1)];
            p.duration = 100f;
        });
        using var _ = host;
        host.Step();
        host.RunSeconds(0.5f);
        // About half of the one-second life has passed, so size has fallen from 2 to about 1 and
        // alpha from 1 to about 0.5; comparing one decimal absorbs the extra frame.
        var p = ps.particles[0];
        Assert.Equal(1f, p.size, 1);
        Assert.Equal(0.5f, p.color.a, 1);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        Vector3[] Run(int seed)
        {
            var (host, ps) = Make(p =>
            {
                p.shape = ParticleShape.Sphere;
                p.startSpeed = new ParticleRange(1f, 4f);
                p.bursts = [new ParticleBurst(0f, 20)];
            }, seed);
            using var _ = host;
            host.Step(10);
            var result = new Vector3[ps.particleCount];
            for (int i = 0; i < result.Length; i++) result[i] = ps.particles[i].position;
            return result;
        }
        Assert.Equal(Run(4), Run(4));
        Assert.NotEqual(Run(4), Run(5));
    }

    [Fact]
    public void An_effect_put_away_loses_its_particles_and_plays_again_when_taken_out()
    {
        var (host, ps) = Make(p => { p.bursts = [new ParticleBurst(0f, 4)]; p.duration = 100f; });
        using var _ = host;
        host.Step();
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(4, ps.particleCount);

        // Reactivation starts playback only while playOnAwake is set, so with it off the system
        // stays idle.
        ps.playOnAwake = false;
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        host.Step();
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_system_on_its_own_random_stream_leaves_the_games_sequence_as_it_was(bool ownRandom, bool sameSequence)
    {
        var (host, ps) = Make(p => { p.playOnAwake = false; p.bursts = [new ParticleBurst(0f, 20)]; p.shape = ParticleShape.Sphere; p.startSpeed = new ParticleRange(1f, 5f); p.ownRandom = ownRandom; }, seed: 11);
        using var _ = host;
        host.Step();
        // Seeding with 5 and drawing once gives the value an undisturbed sequence would yield;
        // seeding again rewinds it. Play must come after the second seeding so that the burst's
        // draws fall in between: on the shared stream they move it on and the next value differs.
        Random.InitState(5);
        uint expected = Random.NextUInt();
        Random.InitState(5);
        ps.Play();
        host.Step();
        Assert.Equal(20, ps.particleCount);
        Assert.Equal(sameSequence, Random.NextUInt() == expected);
        // Its own draws still differ from particle to particle.
        Assert.NotEqual(ps.particles[0].velocity, ps.particles[1].velocity);
    }
}
