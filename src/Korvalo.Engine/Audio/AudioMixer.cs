namespace Korvalo.Engine;

/// <summary>
/// Mixes the game's sound into interleaved stereo float samples: one-shot voices (at most
/// <see cref="VoiceLimit"/>; when all are busy a new sound takes the place of the quietest if it is louder), loops
/// with live gain, pan and pitch (only the <see cref="AudibleLoops"/> loudest are heard; the rest keep time
/// silently), two music decks that crossfade with an intensity layer in step with the main track, and a stinger
/// that replaces the music. The effects and music buses have their own volumes; the master bus ends in a peak
/// limiter whose ceiling is <see cref="CeilingDb"/>, so the output never clips. All state is made up front:
/// rendering allocates nothing. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int VoiceLimit = 24;
    public const int LoopSlots = 32;
    public const int AudibleLoops = 6;
    public const float CeilingDb = -1f;
    /// <summary>Frames mixed in one pass; longer requests run in passes.</summary>
    public const int Block = 1024;

    static readonly float Ceiling = MathF.Pow(10f, CeilingDb / 20f);
    // About 120 ms to recover from a gain reduction: fast enough to be inaudible as pumping on effects.
    static readonly float Release = 1f - MathF.Exp(-1f / (0.12f * SampleRate));

    struct Voice
    {
        public float[]? data;
        public double pos;
        public float rate, left, right, loudness;
    }

    struct Loop
    {
        public float[]? data;
        public double pos;
        public float rate, gain, pan;
        public float curLeft, curRight;
        public int generation;
        public bool stopping;
    }

    struct Deck
    {
        public float[]? main, layer;
        public double pos;
        public float gain, target, step;
    }

    readonly Voice[] voices = new Voice[VoiceLimit];
    readonly Loop[] loops = new Loop[LoopSlots];
    readonly int[] audible = new int[AudibleLoops];
    readonly Deck[] decks = new Deck[2];
    readonly float[] fxL = new float[Block], fxR = new float[Block], musL = new float[Block], musR = new float[Block];
    SoundBank? bank;
    int currentDeck;
    float[]? stinger;
    double stingerPos;
    float intensity, intensityTarget, musicRate = 1f;
    float musicVolume = 0.7f, effectsVolume = 0.8f, host = 1f;
    float curMusic = 0.7f, curEffects = 0.8f, curHost = 1f, curDuck = 1f;
    float limiterGain = 1f;
    int loopGenerations;
    bool started;

    public SoundBank? Bank => bank;

    /// <summary>Sounds asked for before this point play nothing; from here on, the bank's samples.</summary>
    public void SetBank(SoundBank? soundBank) => bank = soundBank;

    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(value, 0f, 1f);
    }

    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fades everything out (window minimised or without focus, muted) and back in.</summary>
    public bool Quiet
    {
        get => host == 0f;
        set => host = value ? 0f : 1f;
    }

    /// <summary>While the game is paused the loops of the world (a ball rolling) fall silent, one-shots ring out and
    /// the music plays on at half its loudness.</summary>
    public bool WorldPaused { get; set; }

    /// <summary>0 calm .. 1 urgent: how loud the match music's layer is and how much faster the music runs.</summary>
    public float MusicIntensity
    {
        get => intensityTarget;
        set => intensityTarget = Math.Clamp(value, 0f, 1f);
    }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in voices.AsSpan()) if (v.data is not null) n++;
            return n;
        }
    }

    public int ActiveLoops
    {
        get
        {
            int n = 0;
            foreach (ref readonly var l in loops.AsSpan()) if (l.data is not null) n++;
            return n;
        }
    }

    /// <summary>Plays that found no voice (all busy with louder sounds).</summary>
    public int DroppedPlays { get; private set; }

    /// <summary>The main track of the deck that is (or is fading) in; null when none.</summary>
    public float[]? CurrentMusic => decks[currentDeck].target > 0f ? decks[currentDeck].main : null;

    public bool StingerPlaying => stinger is not null;

    /// <summary>Equal-power pan: -1 left .. 1 right.</summary>
    public static (float left, float right) PanGains(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Starts a one-shot; false when it has no samples or lost against louder voices.</summary>
    public bool Play(SoundId id, float gain, float pan = 0f, float pitch = 1f)
    {
        var data = bank?.Get(id);
        if (data is null || gain <= 0f) return false;
        var (l, r) = PanGains(pan);
        int slot = -1;
        float quietest = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.data is null) { slot = i; break; }
            // A voice near its end counts for less than one that has just begun.
            float left = v.loudness * (float)(1.0 - v.pos / v.data.Length);
            if (left < quietest) { quietest = left; slot = i; }
        }
        if (voices[slot].data is not null && quietest >= gain)
        {
            DroppedPlays++;
            return false;
        }
        voices[slot] = new Voice { data = data, pos = 0, rate = Math.Clamp(pitch, 0.25f, 4f), left = l * gain, right = r * gain, loudness = gain };
        return true;
    }

    public AudioLoop StartLoop(SoundId id, float gain, float pan = 0f, float pitch = 1f)
    {
        var data = bank?.Get(id);
        if (data is null) return default;
        for (int i = 0; i < loops.Length; i++)
        {
            ref var l = ref loops[i];
            if (l.data is not null) continue;
            int generation = ++loopGenerations;
            l = new Loop { data = data, pos = 0, rate = Math.Clamp(pitch, 0.25f, 4f), gain = Math.Max(0f, gain), pan = pan, generation = generation };
            return new AudioLoop(i, generation);
        }
        DroppedPlays++;
        return default;
    }

    /// <summary>New gain, pan and pitch of a running loop; the change is spread over the next mixed block.</summary>
    public void SetLoop(AudioLoop handle, float gain, float pan, float pitch)
    {
        if (!Owns(handle)) return;
        ref var l = ref loops[handle.Slot];
        if (l.stopping) return;
        l.gain = Math.Max(0f, gain);
        l.pan = pan;
        l.rate = Math.Clamp(pitch, 0.25f, 4f);
    }

    /// <summary>Fades the loop out over the next block and frees its slot.</summary>
    public void StopLoop(AudioLoop handle)
    {
        if (!Owns(handle)) return;
        ref var l = ref loops[handle.Slot];
        l.gain = 0f;
        l.stopping = true;
    }

    public bool IsPlaying(AudioLoop handle) => Owns(handle) && !loops[handle.Slot].stopping;

    bool Owns(AudioLoop handle) =>
        handle.IsValid && (uint)handle.Slot < (uint)loops.Length && loops[handle.Slot].generation == handle.Generation && loops[handle.Slot].data is not null;

    /// <summary>
    /// Crossfades to <paramref name="main"/> (with its intensity <paramref name="layer"/>, which may be none) over
    /// <paramref name="fadeSeconds"/>; the same track asked for again keeps playing. A stinger plays on to its end.
    /// </summary>
    public void PlayMusic(SoundId main, SoundId layer, float fadeSeconds)
    {
        var data = bank?.Get(main);
        if (data is null) return;
        ref var cur = ref decks[currentDeck];
        if (cur.main == data && cur.target > 0f) return;
        FadeDeck(ref cur, 0f, fadeSeconds);
        currentDeck ^= 1;
        ref var next = ref decks[currentDeck];
        next.main = data;
        next.layer = layer.IsNone ? null : bank!.Get(layer);
        next.pos = 0;
        next.gain = 0f;
        FadeDeck(ref next, 1f, fadeSeconds);
    }

    public void StopMusic(float fadeSeconds)
    {
        FadeDeck(ref decks[0], 0f, fadeSeconds);
        FadeDeck(ref decks[1], 0f, fadeSeconds);
    }

    /// <summary>Fades the music out quickly and plays <paramref name="id"/> once on the music bus.</summary>
    public void PlayStinger(SoundId id)
    {
        var data = bank?.Get(id);
        if (data is null) return;
        StopMusic(0.3f);
        stinger = data;
        stingerPos = 0;
    }

    static void FadeDeck(ref Deck deck, float target, float seconds)
    {
        deck.target = target;
        deck.step = seconds <= 0f ? 1f : 1f / (seconds * SampleRate);
    }

    /// <summary>Mixes <paramref name="output"/>.Length / 2 frames of interleaved stereo.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(Block, frames - done);
            RenderBlock(output.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    void RenderBlock(Span<float> output, int n)
    {
        fxL.AsSpan(0, n).Clear();
        fxR.AsSpan(0, n).Clear();
        musL.AsSpan(0, n).Clear();
        musR.AsSpan(0, n).Clear();

        for (int i = 0; i < voices.Length; i++) MixVoice(ref voices[i], n);
        PickAudibleLoops();
        for (int i = 0; i < loops.Length; i++) MixLoop(ref loops[i], n, IsAudible(i) && !WorldPaused);

        intensity += Math.Clamp(intensityTarget - intensity, -0.5f * n / SampleRate, 0.5f * n / SampleRate);
        // Up to 6 % faster when urgent: higher and quicker together, as a sped-up tape.
        musicRate = 1f + 0.06f * intensity;
        for (int d = 0; d < decks.Length; d++) MixDeck(ref decks[d], n);
        MixStinger(n);
        Master(output, n);
    }

    void MixVoice(ref Voice v, int n)
    {
        var data = v.data;
        if (data is null) return;
        double pos = v.pos;
        float rate = v.rate, l = v.left, r = v.right;
        int last = data.Length - 1;
        for (int i = 0; i < n; i++)
        {
            int k = (int)pos;
            if (k >= last) { v.data = null; return; }
            float f = (float)(pos - k);
            float s = data[k] + (data[k + 1] - data[k]) * f;
            fxL[i] += s * l;
            fxR[i] += s * r;
            pos += rate;
        }
        v.pos = pos;
    }

    void PickAudibleLoops()
    {
        // Selection of the loudest few: a handful of slots, a scan per place, no sorting buffer.
        for (int k = 0; k < audible.Length; k++)
        {
            int best = -1;
            float bestGain = 0f;
            for (int i = 0; i < loops.Length; i++)
            {
                ref readonly var l = ref loops[i];
                if (l.data is null) continue;
                // A stopping loop fades out where it is heard.
                float g = l.stopping ? (l.curLeft + l.curRight) : l.gain;
                if (g <= bestGain || Taken(i, k)) continue;
                best = i;
                bestGain = g;
            }
            audible[k] = best;
        }
    }

    bool Taken(int slot, int upTo)
    {
        for (int j = 0; j < upTo; j++) if (audible[j] == slot) return true;
        return false;
    }

    bool IsAudible(int slot)
    {
        foreach (int a in audible) if (a == slot) return true;
        return false;
    }

    void MixLoop(ref Loop l, int n, bool heard)
    {
        var data = l.data;
        if (data is null) return;
        int len = data.Length;
        if (!heard)
        {
            // Keeps time silently so that it comes back where it would be.
            l.pos = (l.pos + l.rate * n) % len;
            l.curLeft = l.curRight = 0f;
            if (l.stopping) l.data = null;
            return;
        }
        var (pl, pr) = PanGains(l.pan);
        float toL = pl * l.gain, toR = pr * l.gain;
        float fromL = l.curLeft, fromR = l.curRight;
        float inv = 1f / n;
        double pos = l.pos;
        float rate = l.rate;
        for (int i = 0; i < n; i++)
        {
            int k = (int)pos;
            int k1 = k + 1 == len ? 0 : k + 1;
            float f = (float)(pos - k);
            float s = data[k] + (data[k1] - data[k]) * f;
            float t = (i + 1) * inv;
            fxL[i] += s * (fromL + (toL - fromL) * t);
            fxR[i] += s * (fromR + (toR - fromR) * t);
            pos += rate;
            if (pos >= len) pos -= len;
        }
        l.pos = pos;
        l.curLeft = toL;
        l.curRight = toR;
        if (l.stopping) l.data = null;
    }

    void MixDeck(ref Deck d, int n)
    {
        var main = d.main;
        if (main is null) return;
        if (d.gain == 0f && d.target == 0f)
        {
            d.main = d.layer = null;
            return;
        }
        var layer = d.layer is { } ly && ly.Length == main.Length ? ly : null;
        int len = main.Length;
        double pos = d.pos;
        float gain = d.gain, target = d.target, step = d.step, rate = musicRate, layerGain = intensity;
        for (int i = 0; i < n; i++)
        {
            gain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
            int k = (int)pos;
            int k1 = k + 1 == len ? 0 : k + 1;
            float f = (float)(pos - k);
            float s = main[k] + (main[k1] - main[k]) * f;
            if (layer is not null) s += (layer[k] + (layer[k1] - layer[k]) * f) * layerGain;
            s *= gain;
            musL[i] += s;
            musR[i] += s;
            pos += rate;
            if (pos >= len) pos -= len;
        }
        d.pos = pos;
        d.gain = gain;
    }

    void MixStinger(int n)
    {
        var data = stinger;
        if (data is null) return;
        int last = data.Length - 1;
        double pos = stingerPos;
        for (int i = 0; i < n; i++)
        {
            int k = (int)pos;
            if (k >= last) { stinger = null; return; }
            musL[i] += data[k];
            musR[i] += data[k];
            pos += 1;
        }
        stingerPos = pos;
    }

    void Master(Span<float> output, int n)
    {
        // Volumes and the host's quiet switch move over about a fifth of a second, so no change clicks; the
        // first block starts at the values set before it.
        if (!started)
        {
            started = true;
            curMusic = musicVolume;
            curEffects = effectsVolume;
            curHost = host;
        }
        float maxStep = 5f * n / SampleRate;
        float m0 = curMusic, e0 = curEffects, h0 = curHost, d0 = curDuck;
        curDuck += Math.Clamp((WorldPaused ? 0.5f : 1f) - curDuck, -maxStep, maxStep);
        curMusic += Math.Clamp(musicVolume - curMusic, -maxStep, maxStep);
        curEffects += Math.Clamp(effectsVolume - curEffects, -maxStep, maxStep);
        curHost += Math.Clamp(host - curHost, -maxStep, maxStep);
        // Volume steps are heard as loudness: squared, so half way sounds about half as loud.
        float inv = 1f / n;
        float g = limiterGain;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 1) * inv;
            float h = h0 + (curHost - h0) * t;
            float mv = m0 + (curMusic - m0) * t, ev = e0 + (curEffects - e0) * t;
            float mg = mv * mv * h * (d0 + (curDuck - d0) * t), eg = ev * ev * h;
            float l = fxL[i] * eg + musL[i] * mg;
            float r = fxR[i] * eg + musR[i] * mg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // Instant attack: the gain drops as far as the sample needs, so nothing passes the ceiling.
            if (peak * g > Ceiling) g = Ceiling / peak;
            else g += (1f - g) * Release;
            output[2 * i] = Math.Clamp(l * g, -Ceiling, Ceiling);
            output[2 * i + 1] = Math.Clamp(r * g, -Ceiling, Ceiling);
        }
        limiterGain = g;
    }
}
