using NWaves.Filters.BiQuad;

namespace Korvalo.Engine;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// Builds one mono sound at <see cref="AudioMixer.SampleRate"/> from oscillators, noise, envelopes and filters.
/// Everything is computed from the arguments and a seed, so a build always yields the same samples. A looping
/// sound wraps what runs past its end back to its start, so it repeats without a seam.
/// </summary>
public sealed class SoundBuilder
{
    public const int Rate = AudioMixer.SampleRate;

    readonly float[] data;
    readonly bool loop;
    uint noise;

    public SoundBuilder(float seconds, uint seed = 1, bool loop = false)
    {
        data = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
        this.loop = loop;
        noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Length => data.Length;
    public float Seconds => data.Length / (float)Rate;
    public float[] Samples => data;

    /// <summary>Next value of the builder's own noise source, in [-1, 1).</summary>
    public float NextNoise()
    {
        // xorshift32: the same seed gives the same noise in every process.
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, its frequency gliding
    /// exponentially from <paramref name="f0"/> to <paramref name="f1"/>; linear attack, exponential decay with
    /// time constant <paramref name="decay"/> (0: none), and a short fade at the end against clicks.
    /// </summary>
    public SoundBuilder Tone(Wave wave, float start, float length, float f0, float f1, float gain,
        float attack = 0.005f, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        if (n <= 0) return this;
        bool whole = Whole(n);
        // Glide, decay and vibrato run as products and rotations per sample: no power, exponential or sine per
        // sample but the oscillator's own.
        double f = f0, glide = n > 1 ? Math.Pow(f1 / (double)f0, 1.0 / (n - 1)) : 1.0;
        double phase = 0;
        var env = new Envelope(length, attack, decay, whole);
        double vc = 1, vs = 0, vcos = Math.Cos(2 * Math.PI * vibratoHz / Rate), vsin = Math.Sin(2 * Math.PI * vibratoHz / Rate);
        for (int i = 0; i < n; i++)
        {
            double fi = f;
            if (vibratoDepth > 0f)
            {
                fi *= 1 + vibratoDepth * vs;
                double c = vc * vcos - vs * vsin;
                vs = vs * vcos + vc * vsin;
                vc = c;
            }
            phase += fi / Rate;
            if (phase >= 1) phase -= Math.Floor(phase);
            Put(s0 + i, Osc(wave, (float)phase) * gain * env.Next());
            f *= glide;
        }
        return this;
    }

    /// <summary>Adds noise shaped like <see cref="Tone"/>; <paramref name="grain"/> &gt; 1 holds each value that many samples (rougher).</summary>
    public SoundBuilder Noise(float start, float length, float gain, float attack = 0.002f, float decay = 0f, int grain = 1)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float held = 0f;
        var env = new Envelope(length, attack, decay, Whole(n));
        for (int i = 0; i < n; i++)
        {
            if (i % Math.Max(1, grain) == 0) held = NextNoise();
            Put(s0 + i, held * gain * env.Next());
        }
        return this;
    }

    /// <summary>A plucked string (delay line fed with the builder's noise, averaged each pass).</summary>
    public SoundBuilder Pluck(float start, float length, float frequency, float gain, float damping = 0.996f)
    {
        int period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = NextNoise();
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float prev = 0f;
        var env = new Envelope(length, 0.001f, 0f, false);
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            float v = line[k];
            line[k] = damping * 0.5f * (v + prev);
            prev = v;
            Put(s0 + i, v * gain * env.Next());
        }
        return this;
    }

    /// <summary>Adds another sound's samples at <paramref name="start"/>.</summary>
    public SoundBuilder Mix(SoundBuilder other, float start = 0f, float gain = 1f)
    {
        int s0 = (int)(start * Rate);
        var src = other.data;
        for (int i = 0; i < src.Length; i++) Put(s0 + i, src[i] * gain);
        return this;
    }

    public SoundBuilder LowPass(float hz, float q = 0.707f) => Filter(new LowPassFilter(hz / Rate, q));
    public SoundBuilder HighPass(float hz, float q = 0.707f) => Filter(new HighPassFilter(hz / Rate, q));
    public SoundBuilder BandPass(float hz, float q = 1f) => Filter(new BandPassFilter(hz / Rate, q));

    /// <summary>A low-pass whose cut-off glides exponentially from <paramref name="from"/> to <paramref name="to"/> over the sound.</summary>
    public SoundBuilder LowPassSweep(float from, float to, float q = 0.707f) => Sweep(new LowPassFilter(from / Rate, q), from, to, q, 0);

    /// <summary>A band-pass whose centre glides exponentially from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public SoundBuilder BandPassSweep(float from, float to, float q = 1f) => Sweep(new BandPassFilter(from / Rate, q), from, to, q, 1);

    /// <summary>Soft saturation: warmer, louder body without hard edges.</summary>
    public SoundBuilder Saturate(float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * drive) / norm;
        return this;
    }

    /// <summary>A feedback echo (loops wrap it round).</summary>
    public SoundBuilder Echo(float delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var wet = new float[data.Length];
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < data.Length; i++)
            {
                int j = i - d;
                float back = j >= 0 ? wet[j] : loop ? wet[j + data.Length] : 0f;
                wet[i] = data[i] + back * feedback;
            }
        for (int i = 0; i < data.Length; i++) data[i] += (wet[i] - data[i]) * mix;
        return this;
    }

    /// <summary>Scales the sound so that its peak is <paramref name="peakDb"/> dBFS; a silent sound stays silent.</summary>
    public SoundBuilder Normalize(float peakDb = -3f)
    {
        float peak = 0f;
        foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak < 1e-9f) return this;
        float k = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return this;
    }

    /// <summary>The finished samples: normalised to <paramref name="peakDb"/>, a one-shot faded over its last milliseconds.</summary>
    public float[] Build(float peakDb = -3f)
    {
        // Filters run a few samples late: a one-shot ends in a fade so nothing clicks at its end.
        if (!loop)
        {
            int fade = Math.Min(data.Length, Rate / 200);
            for (int i = 0; i < fade; i++) data[data.Length - 1 - i] *= i / (float)fade;
        }
        Normalize(peakDb);
        return data;
    }

    void Put(int index, float v)
    {
        if (loop)
        {
            // Parts start inside the loop and are rarely longer than it: a subtraction, not a division.
            int k = index;
            while (k >= data.Length) k -= data.Length;
            while (k < 0) k += data.Length;
            data[k] += v;
        }
        else if ((uint)index < (uint)data.Length) data[index] += v;
    }

    SoundBuilder Filter(BiQuadFilter filter)
    {
        // A loop runs its filter over two passes so the state at the seam is that of a steady signal.
        if (loop) for (int i = 0; i < data.Length; i++) filter.Process(data[i]);
        for (int i = 0; i < data.Length; i++) data[i] = filter.Process(data[i]);
        return this;
    }

    SoundBuilder Sweep(BiQuadFilter filter, float from, float to, float q, int kind)
    {
        const int Block = 64;
        for (int i = 0; i < data.Length; i++)
        {
            if (i % Block == 0)
            {
                float hz = from * MathF.Pow(to / from, i / (float)data.Length);
                double f = Math.Clamp(hz / Rate, 1e-4, 0.49);
                if (kind == 0) ((LowPassFilter)filter).Change(f, q);
                else ((BandPassFilter)filter).Change(f, q);
            }
            data[i] = filter.Process(data[i]);
        }
        return this;
    }

    // A part that fills a whole loop needs no fade: it joins itself at the seam.
    bool Whole(int samples) => loop && samples >= data.Length;

    /// <summary>Linear attack, exponential decay (time constant <c>decay</c>, 0: none), a short fade at the end.</summary>
    struct Envelope(float length, float attack, float decay, bool whole)
    {
        const float Fade = 0.004f;
        readonly int attackSamples = (int)(attack * Rate), fadeFrom = (int)((length - Fade) * Rate);
        readonly double fall = decay > 0f ? Math.Exp(-1.0 / (decay * Rate)) : 1.0;
        int i;
        double level = 1.0;

        public float Next()
        {
            int k = i++;
            double e;
            if (k < attackSamples) e = k / (double)attackSamples;
            else
            {
                e = level;
                level *= fall;
            }
            if (!whole && k >= fadeFrom) e *= Math.Max(0.0, (length * Rate - k) / (Fade * Rate));
            return (float)e;
        }
    }

    static float Osc(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Square => phase < 0.5f ? 0.7f : -0.7f,
        Wave.Saw => 2f * phase - 1f,
        _ => 0f,
    };

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
