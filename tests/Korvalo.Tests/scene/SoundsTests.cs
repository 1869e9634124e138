/*
 * Checks the generated sound bank sample by sample: repeatable builds, loudness, length and clean
 * loops. The tests read one shared bank, and the theory over Cues covers each SoundCue value, so a
 * new cue is tested without a change here.
 */
using Korvalo.Engine;

namespace Korvalo.Tests.Scene;

public class SoundsTests
{
    static readonly SoundBank Bank = Sounds.Build();

    public static TheoryData<SoundCue> Cues()
    {
        var data = new TheoryData<SoundCue>();
        foreach (var cue in Enum.GetValues<SoundCue>()) data.Add(cue);
        return data;
    }

    [Fact]
    public void Two_builds_make_the_same_samples()
    {
        var again = Sounds.Build();
        for (int i = 0; i < Bank.Count; i++)
        {
            var id = new SoundId(i);
            Assert.True(Bank.Get(id).AsSpan().SequenceEqual(again.Get(id)), $"{Bank.NameOf(id)} differs between builds");
            // Not the same arrays: each build makes its own.
            Assert.NotSame(Bank.Get(id), again.Get(id));
        }
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_is_heard_within_its_length_and_peaks_at_most_minus_1_dBFS(SoundCue cue)
    {
        var samples = Bank.Get(Sfx.Id(cue));
        Assert.NotNull(samples);
        float peak = 0f;
        double energy = 0;
        foreach (var v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            // Squares are summed in double, as a float total would lose small samples in a long
            // sound.
            energy += v * (double)v;
        }
        // Ten times the log of the mean square equals twenty times the log of the RMS.
        double rmsDb = 10 * Math.Log10(energy / samples.Length);
        // As amplitudes, the range runs from about 0.25 to 0.89.
        Assert.InRange(20 * MathF.Log10(peak), -12f, -1f);
        Assert.True(rmsDb > -40, $"{cue}: {rmsDb:0.0} dB RMS is near silence");
        if (!Sounds.IsLoop(cue)) Assert.InRange(samples.Length / (float)AudioMixer.SampleRate, 0.03f, Sounds.MaxSeconds(cue));
        Assert.False(string.IsNullOrEmpty(Bank.NameOf(Sfx.Id(cue))));
    }

    [Theory]
    [InlineData(SoundCue.Roll)]
    [InlineData(SoundCue.TitleMusic)]
    [InlineData(SoundCue.MatchMusic)]
    [InlineData(SoundCue.MatchMusicLayer)]
    public void A_loop_joins_its_start_without_a_jump(SoundCue cue)
    {
        var s = Bank.Get(Sfx.Id(cue))!;
        // The step across the seam is no bigger than the signal's usual steps between neighbours.
        float seam = MathF.Abs(s[0] - s[^1]);
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 10,000 steps this picks about index 9990, so a few extreme steps cannot raise the
        // limit.
        float p999 = steps[(int)(steps.Length * 0.999)];
        Assert.True(seam <= p999, $"{cue}: seam step {seam}, 99.9th percentile step {p999}");
    }

    [Fact]
    public void The_match_music_and_its_layer_are_the_same_length_so_they_play_in_step()
    {
        Assert.Equal(Bank.Get(Sfx.Id(SoundCue.MatchMusic))!.Length, Bank.Get(Sfx.Id(SoundCue.MatchMusicLayer))!.Length);
    }
}
