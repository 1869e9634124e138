using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// The game's way to sound: one-shots (placed in space through the main camera or not), loops with live gain
/// and pitch, music with crossfades, an intensity and stingers, and the two volumes. Every request is counted
/// (tests read <see cref="PlayCount"/>); a mixer attached by the host turns them into samples, which the engine
/// loop renders once a frame (frame step 6) and hands to the sinks (the audio device, a capture file). Without
/// a mixer the requests are only counted: that is the silent game. Main thread only.
/// </summary>
public static class Audio
{
    /// <summary>The most frames one engine frame renders; a longer stall is not made up (the device would lag).</summary>
    public const int MaxFramesPerRender = AudioMixer.SampleRate / 4;

    const int CountedIds = 256;

    /// <summary>One scene's sound (see <see cref="EngineContext"/>).</summary>
    sealed class State
    {
        public readonly int[] playCounts = new int[CountedIds];
        public readonly List<IAudioSink> sinks = new();
        public float[]? renderBuffer;
        public AudioMixer? mixer;
        public double owedFrames;
        public float musicVolume = 0.7f, effectsVolume = 0.8f;
        public bool quiet;
        public SoundId music = SoundId.None, musicLayer = SoundId.None;
        public float referenceDistance = 25f;
        public float minimumDistanceGain = 0.2f;
        public float intensity;
        public long lastRenderTicks;
    }

    static State S => EngineContext.Local<State>();

    /// <summary>Distance from the camera at which placed sounds play at full loudness; they fall off as 1/distance beyond it.</summary>
    public static float referenceDistance { get => S.referenceDistance; set => S.referenceDistance = value; }

    /// <summary>Loudness of a placed sound at any distance never drops below this.</summary>
    public static float minimumDistanceGain { get => S.minimumDistanceGain; set => S.minimumDistanceGain = value; }

    public static AudioMixer? Mixer => S.mixer;

    /// <summary>Requests for <paramref name="id"/> since the scene booted.</summary>
    public static int PlayCount(SoundId id) => (uint)id.Value < CountedIds ? S.playCounts[id.Value] : 0;

    /// <summary>The music last asked for (none after a stinger or a stop).</summary>
    public static SoundId CurrentMusic => S.music;

    /// <summary>Attaches the mixer that makes samples; the volumes and quiet switch carry over.</summary>
    public static void Attach(AudioMixer? audioMixer)
    {
        var s = S;
        s.mixer = audioMixer;
        if (s.mixer is null) return;
        s.mixer.MusicVolume = s.musicVolume;
        s.mixer.EffectsVolume = s.effectsVolume;
        s.mixer.Quiet = s.quiet;
    }

    public static void AddSink(IAudioSink sink) => S.sinks.Add(sink);

    /// <summary>
    /// Hands the mixer its sounds (made off the main thread at start-up); the music asked for before they were
    /// ready starts now. One-shots asked for before were only counted.
    /// </summary>
    public static void SetBank(SoundBank bank)
    {
        var s = S;
        if (s.mixer is null) return;
        s.mixer.SetBank(bank);
        if (!s.music.IsNone) s.mixer.PlayMusic(s.music, s.musicLayer, 1f);
    }

    public static float MusicVolume
    {
        get => S.musicVolume;
        set
        {
            var s = S;
            s.musicVolume = Math.Clamp(value, 0f, 1f);
            if (s.mixer is not null) s.mixer.MusicVolume = s.musicVolume;
        }
    }

    public static float EffectsVolume
    {
        get => S.effectsVolume;
        set
        {
            var s = S;
            s.effectsVolume = Math.Clamp(value, 0f, 1f);
            if (s.mixer is not null) s.mixer.EffectsVolume = s.effectsVolume;
        }
    }

    /// <summary>The host's switch: true while the window is minimised or without focus.</summary>
    public static bool Quiet
    {
        get => S.quiet;
        set
        {
            var s = S;
            s.quiet = value;
            if (s.mixer is not null) s.mixer.Quiet = value;
        }
    }

    public static void Play(SoundId id, float gain = 1f, float pitch = 1f)
    {
        Count(id);
        S.mixer?.Play(id, gain, 0f, pitch);
    }

    /// <summary>Plays a sound of the world at <paramref name="position"/>: panned and attenuated as the main camera sees it.</summary>
    public static void PlayAt(SoundId id, Vector3 position, float gain = 1f, float pitch = 1f)
    {
        var s = S;
        Count(id);
        if (s.mixer is null) return;
        var (pan, distanceGain) = Spatial(position);
        s.mixer.Play(id, gain * distanceGain, pan, pitch);
    }

    public static AudioLoop StartLoop(SoundId id, Vector3 position, float gain, float pitch = 1f)
    {
        var s = S;
        Count(id);
        if (s.mixer is null) return default;
        var (pan, distanceGain) = Spatial(position);
        return s.mixer.StartLoop(id, gain * distanceGain, pan, pitch);
    }

    public static void SetLoop(AudioLoop loop, Vector3 position, float gain, float pitch = 1f)
    {
        var s = S;
        if (s.mixer is null || !loop.IsValid) return;
        var (pan, distanceGain) = Spatial(position);
        s.mixer.SetLoop(loop, gain * distanceGain, pan, pitch);
    }

    /// <summary>Stops the loop (with a short fade) and clears the caller's handle.</summary>
    public static void StopLoop(ref AudioLoop loop)
    {
        S.mixer?.StopLoop(loop);
        loop = default;
    }

    /// <summary>Crossfades to a music loop (and its intensity layer, or <see cref="SoundId.None"/>); the same music again is no change.</summary>
    public static void PlayMusic(SoundId main, SoundId layer, float fadeSeconds = 1.5f)
    {
        var s = S;
        if (main == s.music) return;
        s.music = main;
        s.musicLayer = layer;
        Count(main);
        s.mixer?.PlayMusic(main, layer, fadeSeconds);
    }

    /// <summary>Replaces the music by a one-off piece (victory, defeat).</summary>
    public static void PlayStinger(SoundId id)
    {
        var s = S;
        s.music = SoundId.None;
        Count(id);
        s.mixer?.PlayStinger(id);
    }

    public static void StopMusic(float fadeSeconds = 1f)
    {
        var s = S;
        s.music = SoundId.None;
        s.mixer?.StopMusic(fadeSeconds);
    }

    /// <summary>0 calm .. 1 urgent.</summary>
    public static float MusicIntensity
    {
        get { var s = S; return s.mixer?.MusicIntensity ?? s.intensity; }
        set
        {
            var s = S;
            s.intensity = Math.Clamp(value, 0f, 1f);
            if (s.mixer is not null) s.mixer.MusicIntensity = s.intensity;
        }
    }

    /// <summary>Stopwatch ticks the mixer took in the last frame's render (for the benchmark).</summary>
    internal static long lastRenderTicks => S.lastRenderTicks;

    /// <summary>
    /// Pan (-1 left .. 1 right) and loudness of a point as the main camera sees it: the pan from where it lies
    /// across the view, the loudness from its distance (full up to <see cref="referenceDistance"/>, then
    /// falling as 1/distance, never below <see cref="minimumDistanceGain"/>). No camera: centred, full.
    /// </summary>
    public static (float pan, float gain) Spatial(Vector3 world)
    {
        var s = S;
        var cam = Camera.main;
        if (cam is null) return (0f, 1f);
        var local = cam.transform.InverseTransformDirectionPoint(world);
        float depth = MathF.Max(MathF.Abs(local.Z), 1f);
        float halfWidth = cam.orthographic
            ? cam.orthographicSize * cam.aspect
            : depth * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * cam.aspect;
        // A sound at the view's edge is louder in its ear, not only in it (about 10 dB apart): everything of the
        // match is on the screen at once, and a hard pan tires the ear.
        float pan = Math.Clamp(local.X / MathF.Max(halfWidth, 1e-3f), -1f, 1f) * 0.6f;
        float distance = local.Length();
        float gain = distance <= s.referenceDistance ? 1f : MathF.Max(s.minimumDistanceGain, s.referenceDistance / distance);
        if (local.Z < 0f) gain *= 0.7f;
        return (pan, gain);
    }

    /// <summary>Frame step 6: mixes the frame's share of real time and hands it to every sink.</summary>
    internal static void Render(float realDeltaSeconds)
    {
        var s = S;
        var mixer = s.mixer;
        if (mixer is null) return;
        s.owedFrames += realDeltaSeconds * AudioMixer.SampleRate;
        int frames = (int)s.owedFrames;
        if (frames <= 0) return;
        s.owedFrames -= frames;
        if (frames > MaxFramesPerRender)
        {
            frames = MaxFramesPerRender;
            s.owedFrames = 0;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Only a scene with a mixer needs the buffer.
        s.renderBuffer ??= new float[MaxFramesPerRender * 2];
        var span = s.renderBuffer.AsSpan(0, frames * 2);
        mixer.WorldPaused = Time.framePaused;
        mixer.Render(span);
        s.lastRenderTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        var sinks = s.sinks;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(span);
    }

    static void Count(SoundId id)
    {
        if ((uint)id.Value < CountedIds) S.playCounts[id.Value]++;
    }
}
