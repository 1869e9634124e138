/// <summary>
/// The game's sounds, made in code: one recipe per cue, each from its own seed, so that every build makes the
/// same samples. Effects peak at -3 dBFS and music at -6 dBFS (the mixer's limiter catches what their sum adds);
/// the match music has an urgency layer of the same length, played in step with it.
/// </summary>
public static class Sounds
{
    /// <summary>How far from the camera a sound of the match still plays at full loudness: about the match
    /// camera's distance from the player (20 up, 16.5 back), so the player's own sounds are never attenuated.</summary>
    public const float ReferenceDistance = 26f;

    /// <summary>
    /// These go to Build as a level in dB: -3 is about 0.71 of full scale and -6 about half.
    /// Recipes may shift them, as Victory and Defeat do with MusicPeakDb + 2.
    /// </summary>
    const float EffectPeakDb = -3f;
    const float MusicPeakDb = -6f;

    // Notes as semitones from A4.
    const int C3 = -21, E3 = -17, F3 = -16, G3 = -14, A3 = -12, B3 = -10;
    /// <summary>
    /// Twelve steps make an octave, so C4 + 12 = 3 = C5. Only natural notes are named; others come
    /// from arithmetic before the call to N, such as D4 + 1 in Defeat or A3 - 12 for a low bass
    /// root.
    /// </summary>
    const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2;
    const int C5 = 3, D5 = 5, E5 = 7, F5 = 8, G5 = 10, A5 = 12, B5 = 14;
    const int C6 = 15, E6 = 19, G6 = 22, B6 = 26;

    /// <summary>
    /// Gives a frequency, so transposing by semitones must happen on the note number, while a
    /// factor works on the result: 2f * N(C5) equals N(C5 + 12).
    /// </summary>
    static float N(int note) => SoundBuilder.Note(note);

    /// <summary>Makes every sound, the recipes side by side on the cores there are (each owns its samples and its
    /// seed, so the order they run in changes nothing).</summary>
    public static SoundBank Build()
    {
        (SoundCue cue, Func<float[]> make)[] recipes =
        [
            (SoundCue.TitleMusic, TitleMusic), (SoundCue.MatchMusic, MatchMusicMain), (SoundCue.MatchMusicLayer, MatchMusicLayer),
            (SoundCue.Roll, Roll), (SoundCue.Throw, Throw), (SoundCue.Hit, Hit), (SoundCue.Crash, Crash),
            (SoundCue.Bounce, Bounce), (SoundCue.Splash, Splash), (SoundCue.Claw, Claw), (SoundCue.LifeSaver, LifeSaver),
            (SoundCue.Kill, Kill), (SoundCue.CountTick, CountTick), (SoundCue.CountGo, CountGo),
            (SoundCue.FieldBreak, FieldBreak), (SoundCue.FieldBlink, FieldBlink), (SoundCue.Button, ButtonClick),
            (SoundCue.CarouselSnap, CarouselSnap), (SoundCue.ColourPick, ColourPick), (SoundCue.RouletteTick, RouletteTick),
            (SoundCue.RoulettePrize, RoulettePrize), (SoundCue.Star, Star), (SoundCue.RankUp, RankUp),
            (SoundCue.Achievement, Achievement), (SoundCue.AdReward, AdReward), (SoundCue.Victory, Victory),
            (SoundCue.Defeat, Defeat),
        ];
        // One slot per recipe: each parallel run writes only its own index, so no lock is needed.
        var made = new float[recipes.Length][];
        // Returns only when all recipes have finished, so the bank is filled afterwards on the
        // calling thread alone. A recipe that throws surfaces here as an AggregateException.
        Parallel.For(0, recipes.Length, i => made[i] = recipes[i].make());
        // Sized by the number of cues and not by the recipes, because Put stores by Sfx.Id. A new
        // cue therefore needs its own entry in the table above to get samples here.
        var bank = new SoundBank(Sfx.CueCount);
        for (int i = 0; i < recipes.Length; i++) Put(bank, recipes[i].cue, made[i]);
        return bank;
    }

    /// <summary>Loops among the cues: they repeat seamlessly and have no length limit.</summary>
    public static bool IsLoop(SoundCue cue) => cue is SoundCue.Roll or SoundCue.TitleMusic or SoundCue.MatchMusic or SoundCue.MatchMusicLayer;

    /// <summary>The longest a one-shot may last, in seconds: short effects stay short.</summary>
    public static float MaxSeconds(SoundCue cue) => cue switch
    {
        SoundCue.Victory or SoundCue.Defeat => 4f,
        SoundCue.RankUp or SoundCue.RoulettePrize or SoundCue.FieldBreak or SoundCue.Splash => 2f,
        SoundCue.Button or SoundCue.RouletteTick or SoundCue.CountTick or SoundCue.CarouselSnap => 0.25f,
        _ => 1.2f,
    };

    static void Put(SoundBank bank, SoundCue cue, float[] samples) => bank.Set(Sfx.Id(cue), Name(cue), samples);

    static string Name(SoundCue cue)
    {
        // Roll -> roll, CountTick -> count-tick: file names for --dump-sounds.
        var s = cue.ToString();
        // The 4 extra characters leave room for hyphens; the builder grows if a name needs more.
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            // The i > 0 test keeps a hyphen from leading the name. Each later capital gets its
            // own, so two capitals in a row would be split as well.
            if (char.IsUpper(s[i]) && i > 0) sb.Append('-');
            sb.Append(char.ToLowerInvariant(s[i]));
        }
        return sb.ToString();
    }

    // Crunching snow under a rolling ball: a low rumble and many small grains, seamless over 1.2 s.
    static float[] Roll()
    {
        const float Len = 1.2f;
        // The noise spans the whole loop with no attack, since a fade-in would be heard as a dip
        // at every repeat.
        var body = new SoundBuilder(Len, 11, loop: true).Noise(0f, Len, 0.5f, attack: 0f, grain: 3).LowPass(600f);
        var grains = new SoundBuilder(Len, 12, loop: true);
        for (int i = 0; i < 70; i++)
        {
            // With noise in -1..1 the start falls in 0..1.2 s. The draws come from the builder's
            // own seeded sequence, so adding or reordering them changes the grains that follow.
            float t = (grains.NextNoise() + 1f) * 0.5f * Len;
            // Gain runs from 0.3 to 1.0, and the length on the next line from 12 to 36 ms. A grain
            // that starts near 1.2 s reaches past the end, which is why this builder too is a
            // loop.
            float g = 0.3f + 0.35f * (grains.NextNoise() + 1f);
            grains.Noise(t, 0.012f + 0.012f * (grains.NextNoise() + 1f), g, 0.001f, 0.005f);
        }
        // Filtered before the mix, so the band-pass shapes the grains and leaves the low rumble
        // alone.
        grains.BandPass(1800f, 0.7f);
        return body.Mix(grains, 0f, 0.8f).Build(EffectPeakDb);
    }

    static float[] Throw()
    {
        var whoosh = new SoundBuilder(0.35f, 21).Noise(0f, 0.35f, 1f, attack: 0.06f, decay: 0.1f).BandPassSweep(500f, 2600f, 1.4f);
        // Added after the sweep, so the filter does not thin out this low thump.
        return whoosh.Tone(Wave.Sine, 0f, 0.12f, 170f, 90f, 0.5f, 0.002f, 0.04f).Build(EffectPeakDb);
    }

    static float[] Hit()
    {
        var thud = new SoundBuilder(0.45f, 31).Tone(Wave.Sine, 0f, 0.45f, 150f, 45f, 1f, 0.002f, 0.11f);
        // The snow has a builder of its own so that its low-pass leaves the thud untouched; the
        // saturation below then acts on the two together.
        var snow = new SoundBuilder(0.45f, 32).Noise(0f, 0.2f, 0.8f, 0.001f, 0.04f, grain: 2).LowPass(1800f);
        return thud.Mix(snow).Saturate(2f).Build(EffectPeakDb);
    }

    static float[] Crash()
    {
        var crunch = new SoundBuilder(0.4f, 41).Noise(0f, 0.4f, 1f, 0.001f, 0.07f, grain: 2).BandPass(1500f, 0.6f);
        var grains = new SoundBuilder(0.4f, 42);
        // Starts spread over 0..0.25 s, so the last grain ends by 0.265 s and the crunch decays
        // alone after that.
        for (int i = 0; i < 14; i++)
            grains.Noise(0.25f * (grains.NextNoise() + 1f) * 0.5f, 0.015f, 0.7f, 0.001f, 0.006f);
        grains.HighPass(1200f);
        return crunch.Mix(grains, 0f, 0.6f).Tone(Wave.Sine, 0f, 0.15f, 110f, 60f, 0.6f, 0.002f, 0.05f).Build(EffectPeakDb);
    }

    static float[] Bounce()
    {
        var boing = new SoundBuilder(0.35f, 51).Tone(Wave.Triangle, 0f, 0.35f, 220f, 420f, 1f, 0.003f, 0.1f, vibratoHz: 16f, vibratoDepth: 0.08f);
        // The low-pass comes last and so softens both the triangle's edges and the contact click.
        return boing.Noise(0f, 0.02f, 0.4f, 0.001f, 0.005f).LowPass(3000f).Build(EffectPeakDb);
    }

    static float[] Splash()
    {
        var wash = new SoundBuilder(1.1f, 61).Noise(0f, 1.1f, 1f, 0.008f, 0.28f).LowPassSweep(5000f, 350f);
        var bubbles = new SoundBuilder(1.1f, 62);
        for (int i = 0; i < 9; i++)
        {
            // Bubbles start between 0.12 and 0.72 s, after the first slap of the water, and the
            // last is over by 0.77 s, inside the 1.1 s buffer.
            float t = 0.12f + 0.6f * (bubbles.NextNoise() + 1f) * 0.5f;
            // 500 to 1500 Hz; each bubble then rises to 2.2 times its start, so a 1000 Hz one ends
            // at 2200 Hz.
            float f = 500f + 500f * (bubbles.NextNoise() + 1f);
            bubbles.Tone(Wave.Sine, t, 0.05f, f, f * 2.2f, 0.35f, 0.002f, 0.015f);
        }
        return wash.Mix(bubbles).Tone(Wave.Sine, 0f, 0.2f, 90f, 50f, 0.5f, 0.003f, 0.06f).Build(EffectPeakDb);
    }

    // The rescue claw: a ratchet, a servo whine and the clank of the grip.
    static float[] Claw()
    {
        var ratchet = new SoundBuilder(0.7f, 71);
        // Eight clicks 30 ms apart, the last at 0.21 s, so the ratchet has stopped before the grip
        // clanks at 0.3 s.
        for (int i = 0; i < 8; i++) ratchet.Tone(Wave.Square, 0.03f * i, 0.012f, 2600f, 2200f, 0.6f, 0.0005f, 0.003f);
        ratchet.BandPass(2800f, 1.2f);
        var servo = new SoundBuilder(0.7f, 72).Tone(Wave.Saw, 0f, 0.4f, 190f, 130f, 0.5f, 0.02f, 0.2f).LowPass(1200f);
        // The clank's two tones join after the filters of ratchet and servo, so neither filter
        // dulls them.
        return ratchet.Mix(servo)
            .Tone(Wave.Triangle, 0.3f, 0.3f, 880f, 860f, 0.8f, 0.001f, 0.05f)
            .Tone(Wave.Sine, 0.3f, 0.25f, 140f, 90f, 0.6f, 0.001f, 0.06f)
            .Build(EffectPeakDb);
    }

    static float[] LifeSaver()
    {
        var b = new SoundBuilder(0.8f, 81);
        int[] notes = [C5, E5, G5, C6];
        for (int i = 0; i < notes.Length; i++)
        {
            b.Tone(Wave.Triangle, 0.07f * i, 0.45f, N(notes[i]), N(notes[i]), 0.7f, 0.003f, 0.14f);
            // A quieter sine an octave above each note adds sparkle. The last note starts at 0.21
            // s and ends by 0.66 s, which leaves the echo some room in the 0.8 s buffer.
            b.Tone(Wave.Sine, 0.07f * i, 0.4f, 2f * N(notes[i]), 2f * N(notes[i]), 0.25f, 0.003f, 0.1f);
        }
        return b.Echo(0.09f, 0.3f, 0.35f).Build(EffectPeakDb);
    }

    static float[] Kill()
    {
        var b = new SoundBuilder(0.55f, 91).Noise(0f, 0.03f, 0.6f, 0.001f, 0.008f).Tone(Wave.Sine, 0f, 0.08f, 500f, 1300f, 0.7f, 0.001f, 0.03f);
        // A separate builder, so the low-pass rounds off the square waves without touching the
        // chirp and click. The second note starts at 0.13 s, 20 ms before the first ends, so no
        // gap is heard.
        var ding = new SoundBuilder(0.55f, 92)
            .Tone(Wave.Square, 0.05f, 0.1f, N(E6), N(E6), 0.5f, 0.002f, 0.05f)
            .Tone(Wave.Square, 0.13f, 0.4f, N(B6), N(B6), 0.5f, 0.002f, 0.12f)
            .LowPass(4000f);
        return b.Mix(ding).Build(EffectPeakDb);
    }

    static float[] CountTick() =>
        new SoundBuilder(0.15f, 101).Tone(Wave.Sine, 0f, 0.15f, N(A5), N(A5), 1f, 0.001f, 0.04f)
            .Tone(Wave.Triangle, 0f, 0.06f, N(A5) * 2f, N(A5) * 2f, 0.3f, 0.001f, 0.015f).Build(EffectPeakDb);

    static float[] CountGo()
    {
        var b = new SoundBuilder(0.8f, 111);
        // The chord's notes start together, unlike LifeSaver, which plays the same four as a run.
        foreach (int n in (int[])[C5, E5, G5, C6])
            b.Tone(Wave.Triangle, 0f, 0.8f, N(n), N(n), 0.5f, 0.004f, 0.25f, vibratoHz: 6f, vibratoDepth: 0.004f);
        return b.Tone(Wave.Saw, 0f, 0.3f, N(C4), N(C4), 0.3f, 0.004f, 0.1f).LowPass(5000f).Build(EffectPeakDb);
    }

    static float[] FieldBreak()
    {
        var rumble = new SoundBuilder(1.3f, 121).Noise(0f, 1.3f, 1f, 0.01f, 0.45f, grain: 4).LowPass(260f);
        // Two snaps 90 ms apart, high-passed on their own builder so that they stand clear of the
        // rumble, which is cut to below about 260 Hz.
        var crack = new SoundBuilder(1.3f, 122).Noise(0f, 0.06f, 0.9f, 0.0005f, 0.02f).Noise(0.09f, 0.05f, 0.6f, 0.0005f, 0.015f).HighPass(1800f);
        return rumble.Mix(crack).Tone(Wave.Sine, 0f, 0.6f, 65f, 35f, 0.7f, 0.005f, 0.2f).Saturate(1.5f).Build(EffectPeakDb);
    }

    /// <summary>
    /// The second square is 0.6 % sharp: with A4 at 440 Hz, C6 is about 1047 Hz, so the pair beats
    /// at some 6 Hz and gives the warning its waver.
    /// </summary>
    static float[] FieldBlink() =>
        new SoundBuilder(0.25f, 131).Tone(Wave.Square, 0f, 0.25f, N(C6), N(C6), 0.8f, 0.002f, 0.07f)
            .Tone(Wave.Square, 0f, 0.25f, N(C6) * 1.006f, N(C6) * 1.006f, 0.5f, 0.002f, 0.07f).LowPass(3200f).Build(EffectPeakDb);

    static float[] ButtonClick() =>
        new SoundBuilder(0.08f, 141).Tone(Wave.Sine, 0f, 0.08f, 1300f, 800f, 1f, 0.0005f, 0.015f)
            .Noise(0f, 0.006f, 0.3f, 0.0003f, 0.002f).Build(EffectPeakDb);

    static float[] CarouselSnap() =>
        new SoundBuilder(0.15f, 151).Tone(Wave.Triangle, 0f, 0.15f, 480f, 720f, 1f, 0.001f, 0.03f)
            .Noise(0f, 0.02f, 0.4f, 0.0005f, 0.006f).BandPass(1500f, 0.5f).Build(EffectPeakDb);

    static float[] ColourPick() =>
        new SoundBuilder(0.2f, 161).Tone(Wave.Sine, 0f, 0.2f, 380f, 1250f, 1f, 0.001f, 0.05f).Build(EffectPeakDb);

    /// <summary>
    /// The tick is added after the band-pass, so it keeps its full level next to the filtered
    /// click.
    /// </summary>
    static float[] RouletteTick() =>
        new SoundBuilder(0.05f, 171).Noise(0f, 0.05f, 1f, 0.0003f, 0.007f).BandPass(3500f, 1.5f)
            .Tone(Wave.Sine, 0f, 0.05f, 2100f, 2000f, 0.5f, 0.0003f, 0.01f).Build(EffectPeakDb);

    static float[] RoulettePrize()
    {
        var b = new SoundBuilder(1.4f, 181);
        int[] notes = [G5, C6, E6, G6];
        for (int i = 0; i < notes.Length; i++)
            b.Tone(Wave.Triangle, 0.08f * i, 0.7f, N(notes[i]), N(notes[i]), 0.6f, 0.002f, 0.2f);
        for (int i = 0; i < 10; i++)
        {
            // Sparkles run from 0.3 s to 1.02 s, beginning just after the fourth note enters at
            // 0.24 s.
            float t = 0.3f + 0.08f * i;
            // 1.5 to 3 times C6, at random and not on the scale; a draw of 0 gives 2.25.
            float f = N(C6) * (1.5f + 0.75f * (b.NextNoise() + 1f));
            b.Tone(Wave.Sine, t, 0.15f, f, f, 0.25f, 0.001f, 0.04f);
        }
        return b.Echo(0.11f, 0.35f, 0.3f).Build(EffectPeakDb);
    }

    /// <summary>
    /// The pitch slides up from 2 % flat, about a third of a semitone, and the second tone rings a
    /// fifth above (1.5 times).
    /// </summary>
    static float[] Star() =>
        new SoundBuilder(0.3f, 191).Tone(Wave.Sine, 0f, 0.3f, N(G6) * 0.98f, N(G6), 0.8f, 0.001f, 0.08f)
            .Tone(Wave.Sine, 0.02f, 0.25f, N(G6) * 1.5f, N(G6) * 1.5f, 0.35f, 0.001f, 0.06f).Build(EffectPeakDb);

    static float[] RankUp()
    {
        var b = new SoundBuilder(1.6f, 201);
        int[] notes = [C5, G5, C6, E6];
        for (int i = 0; i < notes.Length; i++)
            b.Tone(Wave.Square, 0.1f * i, 0.25f, N(notes[i]), N(notes[i]), 0.4f, 0.003f, 0.08f);
        // The held chord enters at 0.42 s, while the last note of the run (0.3 to 0.55 s) still
        // sounds, and ends at 1.57 s, within the 1.6 s buffer.
        foreach (int n in (int[])[C5, E5, G5, C6])
            b.Tone(Wave.Saw, 0.42f, 1.15f, N(n), N(n), 0.3f, 0.01f, 0.4f, vibratoHz: 5.5f, vibratoDepth: 0.005f);
        return b.LowPass(4500f).Echo(0.13f, 0.3f, 0.25f).Build(EffectPeakDb);
    }

    static float[] Achievement()
    {
        var b = new SoundBuilder(1.1f, 211);
        // A bell: inharmonic partials decaying at their own rates.
        foreach (var (start, note) in (ReadOnlySpan<(float, int)>)[(0f, E6), (0.16f, B6)])
        {
            float f = N(note);
            b.Tone(Wave.Sine, start, 0.9f, f, f, 0.6f, 0.001f, 0.35f);
            // The higher the partial, the shorter and quieter it is, so the strike is bright and
            // the tail is nearly a pure tone.
            b.Tone(Wave.Sine, start, 0.6f, f * 2.76f, f * 2.76f, 0.2f, 0.001f, 0.15f);
            b.Tone(Wave.Sine, start, 0.4f, f * 5.4f, f * 5.4f, 0.1f, 0.001f, 0.07f);
        }
        return b.Build(EffectPeakDb);
    }

    static float[] AdReward()
    {
        var b = new SoundBuilder(0.9f, 221);
        for (int i = 0; i < 3; i++)
        {
            // Each repeat is two semitones higher: lift is 1, then about 1.122, then about 1.260.
            float t = 0.14f * i, lift = MathF.Pow(2f, i * 2f / 12f);
            b.Tone(Wave.Square, t, 0.06f, N(B5) * lift, N(B5) * lift, 0.45f, 0.001f, 0.03f);
            b.Tone(Wave.Square, t + 0.06f, 0.3f, N(E6) * lift, N(E6) * lift, 0.45f, 0.001f, 0.09f);
        }
        return b.LowPass(5000f).Build(EffectPeakDb);
    }

    static float[] Victory()
    {
        var b = new SoundBuilder(3.4f, 231);
        int[] run = [C5, E5, G5];
        for (int i = 0; i < run.Length; i++)
            b.Tone(Wave.Saw, 0.13f * i, 0.2f, N(run[i]), N(run[i]), 0.45f, 0.004f, 0.1f);
        foreach (int n in (int[])[C5, E5, G5, C6])
            b.Tone(Wave.Saw, 0.42f, 2.9f, N(n), N(n), 0.3f, 0.02f, 0.9f, vibratoHz: 5f, vibratoDepth: 0.006f);
        b.Tone(Wave.Triangle, 0.42f, 2.5f, N(C3), N(C3), 0.6f, 0.01f, 0.8f);
        // Filtered before the bells are made and mixed in, so the brass is softened and the bells
        // stay bright.
        b.LowPass(3000f);
        var bells = new SoundBuilder(3.4f, 232);
        for (int i = 0; i < 8; i++)
        {
            float f = N(C6) * (1f + (bells.NextNoise() + 1f));
            bells.Tone(Wave.Sine, 0.45f + 0.12f * i, 0.3f, f, f, 0.18f, 0.001f, 0.08f);
        }
        // -6 + 2 = -4 dBFS, between the music and the effects. Defeat uses the same level, so the
        // two endings match.
        return b.Mix(bells).Echo(0.16f, 0.3f, 0.25f).Build(MusicPeakDb + 2f);
    }

    static float[] Defeat()
    {
        var b = new SoundBuilder(3f, 241);
        // D4 + 1 is E flat, which makes the fall G, E flat, C a minor one.
        int[] fall = [G4, D4 + 1, C4];
        for (int i = 0; i < fall.Length; i++)
            b.Tone(Wave.Triangle, 0.3f * i, 0.4f, N(fall[i]), N(fall[i]), 0.6f, 0.01f, 0.2f);
        // Enters at 0.9 s, where a fourth step of the fall would come, and sags by 3 %, about half
        // a semitone.
        b.Tone(Wave.Triangle, 0.9f, 2f, N(B3), N(B3) * 0.97f, 0.6f, 0.02f, 0.7f, vibratoHz: 4f, vibratoDepth: 0.01f);
        b.Tone(Wave.Saw, 0.9f, 2f, N(C3), N(C3), 0.3f, 0.1f, 0.8f);
        return b.LowPass(1800f).Echo(0.2f, 0.3f, 0.3f).Build(MusicPeakDb + 2f);
    }

    // Title and menus: 96 beats a minute, eight bars of C, A minor, F and G; a soft pad, plucked arpeggios, a
    // round bass and a brush on the off-beats.
    static float[] TitleMusic()
    {
        const float Beat = 60f / 96f;
        const int Bars = 8;
        // 8 bars of 4 beats at 0.625 s make exactly 20 s; the length must stay a whole number of
        // bars or the beat stumbles at the repeat.
        const float Len = Bars * 4 * Beat;
        int[][] chords = [[C4, E4, G4], [A3, C4, E4], [F3, A3, C4], [G3, B3, D4]];
        // Indexed together with chords, so the two lists must keep the same order and length.
        int[] roots = [C3, A3 - 12, F3, G3];

        var pad = new SoundBuilder(Len, 301, loop: true);
        var pluck = new SoundBuilder(Len, 302, loop: true);
        var bass = new SoundBuilder(Len, 303, loop: true);
        var brush = new SoundBuilder(Len, 304, loop: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            // Each chord lasts two bars: bars 0 and 1 take C, bars 2 and 3 A minor, and bars 6 and
            // 7 G, so eight bars go through the list once.
            var chord = chords[(bar / 2) % 4];
            float t0 = bar * 4 * Beat;
            // A pad note is 8 beats long, two bars, so it starts only on the even ones; starting
            // it in each bar would stack it on itself.
            if (bar % 2 == 0)
                foreach (int n in chord)
                {
                    pad.Tone(Wave.Saw, t0, 8 * Beat, N(n), N(n), 0.3f, 0.6f, 0f, vibratoHz: 0.3f, vibratoDepth: 0.003f);
                }
            for (int e = 0; e < 8; e++)
            {
                // Eight plucks step through the three chord notes as 0, 2, 1, 0, 2, 1, 0, 2.
                // Adding bar shifts the start, so an odd bar opens on a different note than the
                // even one before it.
                int n = chord[(e * 2 + bar) % 3] + (e % 4 == 3 ? 12 : 12);
                // The last pluck starts at about 19.69 s and rings 1.2 s, past the end at 20 s, so
                // it depends on the looping builder.
                pluck.Pluck(t0 + e * Beat / 2f, 1.2f, N(n), 0.35f, 0.995f);
            }
            int root = roots[(bar / 2) % 4];
            for (int q = 0; q < 4; q += 2) bass.Tone(Wave.Sine, t0 + q * Beat, 1.6f * Beat, N(root), N(root), 0.7f, 0.01f, 0.6f);
            for (int q = 0; q < 4; q++) brush.Noise(t0 + (q + 0.5f) * Beat, 0.12f, 0.25f, 0.01f, 0.04f);
        }
        pad.LowPass(1100f);
        // The echo comes three quarters of a beat later (about 0.47 s), so repeats fall on the
        // sixteenth grid between the plucks.
        pluck.LowPass(3500f).Echo(Beat * 0.75f, 0.35f, 0.3f);
        brush.HighPass(5000f);
        return pad.Mix(pluck).Mix(bass).Mix(brush).Build(MusicPeakDb);
    }

    // The match: 132 beats a minute, eight bars of A minor, F, C and G with a driving bass, kick and snare. The
    // layer, louder as the field gets smaller, adds sixteenth hi-hats, a second kick and a fast arpeggio lead.
    static float[] MatchMusicMain() => MatchMusic(layer: false);
    static float[] MatchMusicLayer() => MatchMusic(layer: true);

    /// <summary>
    /// Main part and layer share this tempo, length and chord list, which keeps them in step when
    /// played together; a change to any of these must stay common to both.
    /// </summary>
    static float[] MatchMusic(bool layer)
    {
        const float Beat = 60f / 132f;
        const int Bars = 8;
        // 32 beats of 60 / 132 s, about 14.55 s.
        const float Len = Bars * 4 * Beat;
        int[][] chords = [[A3, C4, E4], [F3, A3, C4], [C4, E4, G4], [G3, B3, D4]];
        int[] roots = [A3 - 12, F3 - 12, C3, G3 - 12];

        var bass = new SoundBuilder(Len, 401, loop: true);
        var drums = new SoundBuilder(Len, 402, loop: true);
        var stabs = new SoundBuilder(Len, 403, loop: true);
        var hats = new SoundBuilder(Len, 404, loop: true);
        var lead = new SoundBuilder(Len, 405, loop: true);
        var kick2 = new SoundBuilder(Len, 406, loop: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            int c = (bar / 2) % 4;
            float t0 = bar * 4 * Beat;
            if (layer)
            {
                // The layer fills only its own three voices and skips the rest of the bar, so it
                // never doubles the main part's bass, drums or stabs.
                LayerBar(hats, lead, kick2, chords[c], t0, Beat);
                continue;
            }
            for (int e = 0; e < 8; e++)
            {
                // Odd eighths jump an octave up, so the A minor bars alternate between -24 and
                // -12.
                float f = N(roots[c] + (e % 2 == 1 ? 12 : 0));
                bass.Tone(Wave.Saw, t0 + e * Beat / 2f, Beat / 2f, f, f, 0.5f, 0.003f, 0.12f);
            }
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * Beat;
                drums.Tone(Wave.Sine, t, 0.3f, 130f, 45f, 1f, 0.001f, 0.09f);
                // The kick sounds on all four beats; the snare, noise plus a short falling tone,
                // joins on the second and fourth.
                if (q % 2 == 1)
                {
                    drums.Noise(t, 0.2f, 0.45f, 0.001f, 0.05f);
                    drums.Tone(Wave.Triangle, t, 0.1f, 220f, 160f, 0.35f, 0.001f, 0.03f);
                }
            }
            foreach (int n in chords[c])
            {
                // Stabs fall half a beat after the second and fourth beats, between the drum hits.
                // The last of the loop runs slightly past its end.
                stabs.Tone(Wave.Square, t0 + 1.5f * Beat, 0.3f, N(n + 12), N(n + 12), 0.14f, 0.003f, 0.08f);
                stabs.Tone(Wave.Square, t0 + 3.5f * Beat, 0.3f, N(n + 12), N(n + 12), 0.14f, 0.003f, 0.08f);
            }
        }
        if (layer)
        {
            hats.HighPass(7000f);
            lead.LowPass(3800f).Echo(Beat * 0.75f, 0.25f, 0.25f);
            // -8 dBFS, 2 dB under the main part, and the filters are applied only now, once the
            // bars are all written.
            return hats.Mix(lead).Mix(kick2).Build(MusicPeakDb - 2f);
        }
        bass.LowPass(900f, 1.2f);
        stabs.LowPass(2500f);
        drums.Saturate(1.3f);
        return bass.Mix(drums).Mix(stabs).Build(MusicPeakDb);
    }

    static void LayerBar(SoundBuilder hats, SoundBuilder lead, SoundBuilder kick2, int[] chord, float t0, float beat)
    {
        for (int s = 0; s < 16; s++)
        {
            float t = t0 + s * beat / 4f;
            // Even sixteenths are louder, which gives the hats a pulse in eighths.
            hats.Noise(t, 0.05f, s % 2 == 0 ? 0.35f : 0.2f, 0.0005f, 0.012f);
            // The offset is 12 for three steps, then 24 for three. For A minor that gives 0, 3, 7,
            // 12, 15, 19 and round again; 16 is not a multiple of 6, so the run breaks off at the
            // bar line and restarts from the low root.
            int n = chord[s % 3] + 24 + (s / 3 % 2) * 12 - 12;
            lead.Tone(Wave.Square, t, beat / 4f, N(n), N(n), 0.22f, 0.002f, 0.05f);
        }
        // These kicks come a sixteenth before the fourth beat and before the next bar, pushing
        // into the main part's kicks on those beats.
        kick2.Tone(Wave.Sine, t0 + 2.75f * beat, 0.25f, 120f, 45f, 0.8f, 0.001f, 0.07f);
        kick2.Tone(Wave.Sine, t0 + 3.75f * beat, 0.25f, 120f, 45f, 0.6f, 0.001f, 0.07f);
    }
}
