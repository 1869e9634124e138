using System.Numerics;

namespace Korvalo.Engine;

/// <summary>Where new particles start and which way they fly. Hemisphere and cone open along local +Z.</summary>
public enum ParticleShape { Sphere, Hemisphere, Cone }

/// <summary>Whether live particles move with the object (Local) or stay where they were emitted (World).</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>A constant, or a range drawn from uniformly for each particle.</summary>
public readonly record struct ParticleRange(float min, float max)
{
    public ParticleRange(float value) : this(value, value) { }

    public static implicit operator ParticleRange(float value) => new(value, value);

    internal float Draw() => min == max ? min : Random.Range(min, max);
}

/// <summary>One live particle. Positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Size and colour now (start values changed over the lifetime).</summary>
    public float size;
    public Color color;
}

/// <summary>
/// A particle emitter simulated by the engine after LateUpdate each frame, with the engine's seeded random
/// numbers, in a fixed-capacity array (allocated once, when the system is first enabled or at its first emission). Emission runs for
/// <see cref="duration"/> seconds per cycle, by <see cref="emissionRate"/> per second and by <see cref="bursts"/>;
/// a looping system repeats the cycle until stopped. The host draws live particles as camera-facing billboards.
/// </summary>
public sealed class ParticleSystem : Component
{
    const float Gravity = 9.81f;
    const float CycleEpsilon = 1e-4f;

    Particle[] buffer = [];
    int alive;
    int capacity = 256;
    float playTime;
    bool playing;
    float rateCarry;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public ParticleRange startLifetime { get; set; } = 5f;
    public ParticleRange startSpeed { get; set; } = 5f;
    public ParticleRange startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of each particle's life, blended from <see cref="startColor"/>; null keeps the start colour.</summary>
    public Color? endColor { get; set; }
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;
    public ParticleBurst[] bursts { get; set; } = [];
    /// <summary>Multiple of world gravity (9.81 down) pulling the particles.</summary>
    public float gravityModifier { get; set; }
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    public float shapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float shapeAngle { get; set; } = 25f;
    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;
    /// <summary>Draws from the random numbers' second stream, so the effect leaves the game's seeded sequence
    /// (and every seeded match) as it would be without it.</summary>
    public bool ownRandom { get; set; }

    /// <summary>Most particles alive at once; further emission is dropped. Changing it clears the system.</summary>
    public int maxParticles
    {
        get => capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one particle");
            capacity = value;
            buffer = [];
            alive = 0;
        }
    }

    public int particleCount => alive;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => playTime;

    /// <summary>From Play until Stop; a system that does not loop stops by itself once its cycle is over and
    /// its last particle has died.</summary>
    public bool isPlaying => playing;
    public bool isStopped => !playing;
    public bool isEmitting => playing && (loop || playTime < duration);

    /// <summary>True while it emits or has live particles.</summary>
    public bool IsAlive() => isEmitting || alive > 0;

    /// <summary>The live particles (read-only view, valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, alive);

    /// <summary>Starts the cycle from the beginning; does nothing while already emitting.</summary>
    public void Play()
    {
        if (isEmitting) return;
        playing = true;
        playTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    protected override void OnEnable()
    {
        // The buffer is made when the system first wakes (a pool's preload), not at its first emission mid-game.
        if (buffer.Length != capacity) buffer = new Particle[capacity];
        RenderRegistry.Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        RenderRegistry.Remove(this);
        // Back in a pool: the next use starts clean, not with particles from where it was last.
        playing = false;
        alive = 0;
    }

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    internal void Simulate(float dt)
    {
        if (dt < 0f || !float.IsFinite(dt)) dt = 0f;
        Advance(dt);
        if (playing) EmitOver(dt);
        if (playing && !loop && playTime >= duration && alive == 0) playing = false;
    }

    void Advance(float dt)
    {
        var g = GravityStep(dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                buffer[i] = buffer[--alive];
                i--;
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            Refresh(ref p);
        }
    }

    Vector3 GravityStep(float dt)
    {
        if (gravityModifier == 0f) return Vector3.Zero;
        var down = new Vector3(0, -Gravity * gravityModifier * dt, 0);
        return simulationSpace == ParticleSimulationSpace.Local ? transform.InverseTransformDirection(down) : down;
    }

    void EmitOver(float dt)
    {
        float cycle = MathF.Max(duration, 0.01f);
        float t0 = playTime;
        float remaining = dt;
        // A long frame may cross the end of a looping cycle: emit each piece of the frame in its own cycle.
        // Ages are measured to the end of the frame, so particles made early in it have already moved.
        for (int guard = 0; guard < 64; guard++)
        {
            float t1 = t0 + remaining;
            // Steps of 1/60 s summed in floats land a hair past a cycle's end: that hair is not a new cycle.
            if (MathF.Abs(t1 - cycle) < CycleEpsilon) t1 = cycle;
            float end = MathF.Min(t1, cycle);
            float span = end - t0;
            if (span > 0f)
            {
                foreach (var b in bursts)
                    if (b.time >= t0 && b.time < end)
                        for (int k = 0; k < b.count; k++) Spawn(t1 - b.time);
                if (emissionRate > 0f)
                {
                    rateCarry += span * emissionRate;
                    int n = (int)(rateCarry + CycleEpsilon);
                    rateCarry -= n;
                    // Spread over the piece so a steady stream does not come in clumps.
                    for (int k = 0; k < n; k++) Spawn(t1 - (t0 + span * (k + 0.5f) / n));
                }
            }
            if (t1 < cycle || !loop)
            {
                playTime = MathF.Min(t1, cycle);
                return;
            }
            remaining = t1 - cycle;
            t0 = 0f;
        }
        playTime = 0f;
    }

    void Spawn(float age)
    {
        if (!ownRandom)
        {
            SpawnOne(age);
            return;
        }
        Random.SwapStreams();
        SpawnOne(age);
        Random.SwapStreams();
    }

    void SpawnOne(float age)
    {
        if (alive >= capacity) return;
        if (buffer.Length != capacity) buffer = new Particle[capacity];

        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                var q = Random.insideUnitCircle;
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                pos = new Vector3(q.X * shapeRadius, q.Y * shapeRadius, 0f);
                dir = Vector3.Normalize(new Vector3(q.X * spread, q.Y * spread, 1f));
                break;
            }
            default:
            {
                dir = Random.onUnitSphere;
                if (shape == ParticleShape.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                pos = dir * (shapeRadius * MathF.Cbrt(Random.value));
                break;
            }
        }
        float speed = startSpeed.Draw();
        float life = MathF.Max(startLifetime.Draw(), 1e-4f);
        float size = startSize.Draw();

        Vector3 velocity;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            velocity = transform.TransformDirection(dir) * speed;
        }
        else velocity = dir * speed;

        ref var p = ref buffer[alive++];
        p.position = pos;
        p.velocity = velocity;
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = size;
        p.startColor = startColor;
        if (age > 0f)
        {
            p.remainingLifetime -= age;
            p.position += p.velocity * age;
            if (p.remainingLifetime <= 0f) { alive--; return; }
        }
        Refresh(ref p);
    }

    void Refresh(ref Particle p)
    {
        float t = 1f - p.remainingLifetime / p.startLifetime;
        p.size = p.startSize * (1f + (endSizeMultiplier - 1f) * t);
        p.color = endColor is { } end ? Color.LerpUnclamped(p.startColor, end, t) : p.startColor;
    }
}
