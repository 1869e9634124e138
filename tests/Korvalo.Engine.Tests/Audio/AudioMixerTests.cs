/*
 * Checks the audio mixer, the static audio facade and the WAV writer by their output. The mixer
 * tests fill a bank with generated sines, make requests, then call Render, which returns samples
 * directly, so no audio device or real clock is needed; they judge the result by the peak of each
 * ear and by the mixer's counters. The facade tests run a GameHost first, since panning needs a
 * stepped scene with a main camera, and sinks receive samples as the host steps. The WAV tests
 * write temporary files, read the bytes back and delete them.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The ids index the five-entry bank built in Mixer, so a further sound needs both a new id
    /// here and a larger bank there.
    /// </summary>
    static readonly SoundId Tone = new(0), Quiet = new(1), Music = new(2), Layer = new(3), Sting = new(4);

    /// <summary>A steady sine of the given amplitude (a second long) and a short quiet click, music and its layer.</summary>
    static AudioMixer Mixer(float amplitude = 0.7f)
    {
        var bank = new SoundBank(5);
        bank.Set(Tone, "tone", Sine(1f, 440f, amplitude));
        bank.Set(Quiet, "quiet", Sine(0.05f, 880f, 0.2f));
        bank.Set(Music, "music", Sine(2f, 220f, 0.5f));
        bank.Set(Layer, "layer", Sine(2f, 660f, 0.5f));
        bank.Set(Sting, "sting", Sine(0.5f, 330f, 0.5f));
        // Both volumes are set to 1 so that expected peaks follow from sample amplitude, play
        // volume and pan alone.
        var mixer = new AudioMixer { EffectsVolume = 1f, MusicVolume = 1f };
        mixer.SetBank(bank);
        return mixer;
    }

    static float[] Sine(float seconds, float hz, float amplitude)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioMixer.SampleRate);
        return s;
    }

    /// <summary>
    /// Renders the next stretch of time and returns it as left, right, left, right. Repeated calls
    /// continue where the last one ended, which tests use to move past a fade or a sound's end. The
    /// frame count is truncated before doubling, so the buffer holds whole frames.
    /// </summary>
    static float[] Render(AudioMixer mixer, float seconds)
    {
        var buffer = new float[2 * (int)(seconds * AudioMixer.SampleRate)];
        mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// Highest absolute sample per ear. fromFrame counts stereo frames, hence the doubling into an
    /// array index; a start past the end yields (0, 0), so keep it within the rendered length.
    /// </summary>
    static (float left, float right) Peaks(float[] interleaved, int fromFrame = 0)
    {
        float l = 0f, r = 0f;
        for (int i = 2 * fromFrame; i < interleaved.Length; i += 2)
        {
            l = MathF.Max(l, MathF.Abs(interleaved[i]));
            r = MathF.Max(r, MathF.Abs(interleaved[i + 1]));
        }
        return (l, r);
    }

    [Fact]
    public void However_many_loud_sounds_play_at_once_the_master_never_passes_minus_1_dBFS()
    {
        var mixer = Mixer(amplitude: 1f);
        // The pan cycles through -1, 0 and 1, so both ears are loaded by hard-panned and centred
        // voices together.
        for (int i = 0; i < AudioMixer.VoiceLimit; i++) Assert.True(mixer.Play(Tone, 1f, (i % 3) - 1f));
        var (l, r) = Peaks(Render(mixer, 0.5f));
        // Decibels to amplitude: -1 dB gives 10^(-1/20), about 0.891. The lower bound of 0.8 below
        // rejects a mixer that meets the ceiling merely by being too quiet.
        float ceiling = MathF.Pow(10f, AudioMixer.CeilingDb / 20f);
        Assert.InRange(l, 0.8f, ceiling);
        Assert.InRange(r, 0.8f, ceiling);
    }

    [Fact]
    public void A_single_quiet_sound_passes_the_limiter_unchanged()
    {
        var mixer = Mixer(amplitude: 0.5f);
        mixer.Play(Tone, 1f, pan: 0f);
        var out0 = Render(mixer, 0.2f);
        // Centre pan is -3 dB in each ear; effects volume 1 and no limiting leave the rest alone.
        float expected = 0.5f * MathF.Sqrt(0.5f);
        // 0.5 × 0.707 is about 0.354, compared to two decimals. The first 2000 frames are left out
        // of the peak.
        Assert.Equal(expected, Peaks(out0, 2000).left, 2);
    }

    [Fact]
    public void At_the_voice_limit_a_louder_sound_takes_the_quietest_voice_and_a_quieter_one_is_dropped()
    {
        var mixer = Mixer();
        for (int i = 0; i < AudioMixer.VoiceLimit; i++) Assert.True(mixer.Play(Tone, 0.5f));
        Assert.Equal(AudioMixer.VoiceLimit, mixer.ActiveVoices);
        // 0.3 is below the 0.5 of every playing voice, so the request is refused and counted as
        // dropped; 0.9 is above it and replaces one, leaving the number of voices unchanged.
        Assert.False(mixer.Play(Tone, 0.3f));
        Assert.Equal(1, mixer.DroppedPlays);
        Assert.True(mixer.Play(Tone, 0.9f));
        Assert.Equal(AudioMixer.VoiceLimit, mixer.ActiveVoices);
        // A finished voice frees its place.
        Render(mixer, 1.1f);
        // The tone lasts one second, so 1.1 s outlasts even the voice that was started last.
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void A_sound_panned_to_one_side_is_heard_on_that_side_only(float pan, bool left)
    {
        var mixer = Mixer();
        mixer.Play(Tone, 1f, pan);
        var (l, r) = Peaks(Render(mixer, 0.1f));
        Assert.True(left ? l > 0.3f && r < 1e-4f : r > 0.3f && l < 1e-4f, $"left {l}, right {r}");
    }

    [Fact]
    public void Only_the_loudest_loops_are_heard_and_a_stopped_loop_frees_its_slot()
    {
        var mixer = Mixer(amplitude: 0.1f);
        // Two more loops than can be heard, before the loud one is added.
        var loops = new AudioLoop[AudioMixer.AudibleLoops + 2];
        for (int i = 0; i < loops.Length; i++) loops[i] = mixer.StartLoop(Tone, 0.05f, 0f);
        // The extra two are the quietest: silent, yet running.
        var loud = mixer.StartLoop(Tone, 1f, 1f);
        Render(mixer, 0.05f);
        var out1 = Render(mixer, 0.05f);
        // The quiet loops are centred and add equally to both ears, so a louder right ear can only
        // come from the loop panned there.
        Assert.True(Peaks(out1).right > Peaks(out1).left, "the loud loop on the right is among those heard");
        // Loops that are too quiet to be heard still count as active.
        Assert.Equal(loops.Length + 1, mixer.ActiveLoops);

        mixer.StopLoop(loud);
        Assert.False(mixer.IsPlaying(loud));
        Render(mixer, 0.05f);
        // The handle is dead as soon as StopLoop returns, but the count is checked only after more
        // audio has been rendered.
        Assert.Equal(loops.Length, mixer.ActiveLoops);
        // A stale handle changes nothing, even once its slot is reused.
        var reused = mixer.StartLoop(Tone, 0.5f, 0f);
        mixer.SetLoop(loud, 0f, 0f, 1f);
        Assert.True(mixer.IsPlaying(reused));
    }

    [Fact]
    public void Music_crossfades_and_a_stinger_replaces_it()
    {
        var mixer = Mixer();
        mixer.PlayMusic(Music, SoundId.None, 0.1f);
        Render(mixer, 0.2f);
        Assert.Same(mixer.Bank!.Get(Music), mixer.CurrentMusic);
        mixer.PlayMusic(Layer, SoundId.None, 0.1f);
        // The current track changes on the request itself, before any of the crossfade is
        // rendered.
        Assert.Same(mixer.Bank!.Get(Layer), mixer.CurrentMusic);
        mixer.PlayStinger(Sting);
        Assert.Null(mixer.CurrentMusic);
        Assert.True(mixer.StingerPlaying);
        var tail = Render(mixer, 0.6f);
        Assert.False(mixer.StingerPlaying);
        // After the 0.3 s fade and the half-second stinger: silence.
        Assert.True(Peaks(tail, (int)(0.55f * AudioMixer.SampleRate)).left < 1e-4f);
    }

    [Fact]
    public void The_music_layer_follows_the_intensity()
    {
        // Uses a fresh mixer for each intensity, so no fade or play position carries over. The
        // peak is taken from the third second; both tracks are two seconds long, so this also
        // needs the music to repeat.
        float LayerLevel(float intensity)
        {
            var mixer = Mixer();
            mixer.MusicIntensity = intensity;
            // Main and layer in step: with the main track silent (volume via an empty main) only the layer's share changes.
            mixer.PlayMusic(Music, Layer, 0f);
            var out0 = Render(mixer, 3f);
            return Peaks(out0, 2 * AudioMixer.SampleRate).left;
        }
        // The main track sounds at both intensities, so the layer shows as a rise in the peak. Two
        // silent renders would fail, as the comparison is strict.
        Assert.True(LayerLevel(1f) > LayerLevel(0f) * 1.3f);
    }

    [Fact]
    public void Quiet_fades_everything_out_and_volumes_scale_their_bus()
    {
        var mixer = Mixer();
        mixer.PlayMusic(Music, SoundId.None, 0f);
        mixer.Play(Tone, 1f);
        mixer.Quiet = true;
        var faded = Render(mixer, 0.5f);
        Assert.True(Peaks(faded, AudioMixer.SampleRate / 4).left < 1e-5f);

        var a = Mixer();
        a.EffectsVolume = 0.5f;
        a.Play(Tone, 1f);
        var b = Mixer();
        b.Play(Tone, 1f);
        // Both peaks come from the same tone over the same stretch, so amplitude and pan cancel
        // out and only the volume setting remains in the ratio.
        float half = Peaks(Render(a, 0.5f), AudioMixer.SampleRate / 4).left, full = Peaks(Render(b, 0.5f), AudioMixer.SampleRate / 4).left;
        // Volume is heard as loudness: half way is a quarter of the amplitude.
        Assert.Equal(0.25f, half / full, 2);
    }

    [Fact]
    public void Paused_the_loops_fall_silent_and_the_music_plays_on_at_half()
    {
        // Returns the left peak over the second half of one second, and when paused also checks
        // that the right ear adds nothing beyond a 1% tolerance.
        float MusicPeak(bool paused)
        {
            // A quiet loop: the two together stay under the limiter, which would turn both ears down.
            var mixer = Mixer(amplitude: 0.2f);
            mixer.PlayMusic(Music, SoundId.None, 0f);
            mixer.StartLoop(Tone, 1f, 1f);
            mixer.WorldPaused = paused;
            var out0 = Render(mixer, 1f);
            var (l, r) = Peaks(out0, AudioMixer.SampleRate / 2);
            // The loop sits on the right only, the music in both ears: the left ear hears the music alone.
            if (paused) Assert.True(r <= l * 1.01f, $"a paused loop is still heard: left {l}, right {r}");
            return l;
        }
        Assert.Equal(0.5f, MusicPeak(true) / MusicPeak(false), 2);
    }

    [Fact]
    public void Without_sounds_in_the_bank_every_request_is_harmless()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.Play(Tone, 1f));
        Assert.False(mixer.StartLoop(Tone, 1f).IsValid);
        mixer.PlayMusic(Music, Layer, 1f);
        mixer.PlayStinger(Sting);
        mixer.SetLoop(default, 1f, 0f, 1f);
        mixer.StopLoop(default);
        // Exact zeros are expected, with no tolerance: with no bank set, nothing may reach the
        // buffer.
        Assert.All(Render(mixer, 0.1f), v => Assert.Equal(0f, v));
    }
}

/// <summary>
/// The facade is written out as Korvalo.Engine.Audio because inside this namespace the short name
/// Audio means the test namespace itself.
/// </summary>
public class AudioFacadeTests
{
    [Theory]
    [InlineData(8f, 10f, 1)]    // right of the view
    [InlineData(-8f, 10f, -1)]  // left
    [InlineData(0f, 10f, 0)]    // straight ahead
    public void Pan_follows_where_the_camera_sees_the_point(float x, float z, int side)
    {
        using var host = new GameHost(_ => new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        host.Step();
        var (pan, gain) = Korvalo.Engine.Audio.Spatial(new Vector3(x, 0f, z));
        // Rounding to three decimals first turns a tiny remainder into 0, so the point straight
        // ahead has sign 0 and not 1 or -1.
        Assert.Equal(side, Math.Sign(MathF.Round(pan, 3)));
        Assert.Equal(1f, gain);
    }

    [Fact]
    public void Far_sounds_are_quieter_and_the_pan_turns_with_the_camera()
    {
        Camera cam = null!;
        using var host = new GameHost(_ => cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        host.Step();
        // With a reference of 10, a point at 10 keeps full gain and one at 40 gets 10 / 40 = 0.25.
        // The finally block puts 25 back even when an assertion fails.
        Korvalo.Engine.Audio.referenceDistance = 10f;
        try
        {
            var near = Korvalo.Engine.Audio.Spatial(new Vector3(0f, 0f, 10f));
            var far = Korvalo.Engine.Audio.Spatial(new Vector3(0f, 0f, 40f));
            Assert.Equal(1f, near.gain);
            Assert.Equal(0.25f, far.gain, 3);
            // Turned to face +x, a point at +z lies on the camera's left.
            cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            // No step follows the turn, so Spatial has to read the camera's current rotation.
            Assert.True(Korvalo.Engine.Audio.Spatial(new Vector3(0f, 0f, 10f)).pan < -0.5f);
        }
        finally { Korvalo.Engine.Audio.referenceDistance = 25f; }
    }

    [Fact]
    public void An_attached_mixer_renders_each_frames_share_of_time_into_its_sinks_and_requests_are_counted_without_one()
    {
        var sink = new CountingSink();
        using var host = new GameHost(_ => { });
        var id = new SoundId(3);
        Korvalo.Engine.Audio.Play(id);
        // The play is counted although no mixer is attached yet.
        Assert.Equal(1, Korvalo.Engine.Audio.PlayCount(id));
        Korvalo.Engine.Audio.Attach(new AudioMixer());
        Korvalo.Engine.Audio.AddSink(sink);
        host.Step(60);
        // 60 frames of 1/60 s: one second of stereo frames, none lost to rounding.
        Assert.InRange(sink.frames, AudioMixer.SampleRate - 1, AudioMixer.SampleRate);
        host.Restart();
        Assert.Null(Korvalo.Engine.Audio.Mixer);
        Assert.Equal(0, Korvalo.Engine.Audio.PlayCount(id));
    }

    sealed class CountingSink : IAudioSink
    {
        public int frames;
        /// <summary>
        /// Two floats make one stereo frame; the sum runs over all writes, so it does not matter
        /// how the host splits the time.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleaved) => frames += interleaved.Length / 2;
    }

    [Fact]
    public void A_capture_that_is_never_closed_still_opens_with_all_but_its_last_second()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvalo-wav-{Guid.NewGuid():N}.wav");
        var w = new WavWriter(path);
        try
        {
            var second = new float[2 * AudioMixer.SampleRate];
            for (int i = 0; i < 3; i++) w.Write(second);
            // These 100 extra frames are written but not yet in the header, which is expected to
            // show exactly three seconds while the writer is open.
            w.Write(new float[200]);
            // The writer still has the file open, so the reader must share both reading and
            // writing.
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var header = new byte[44];
            read.ReadExactly(header);
            // Offset 40 holds the data size in bytes: three seconds of samples at two bytes each.
            Assert.Equal(3 * second.Length * 2, BitConverter.ToInt32(header, 40));
        }
        finally
        {
            // The writer must let go of the file before it is deleted.
            w.Dispose();
            File.Delete(path);
        }
    }

    [Fact]
    public void A_wav_file_holds_what_was_written_with_its_sizes_in_the_header()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvalo-wav-{Guid.NewGuid():N}.wav");
        try
        {
            using (var w = new WavWriter(path))
            {
                w.Write([0.5f, -0.5f, 1f, -2f]);
                w.Write(new float[10_000]);
            }
            // Read only after the using block has disposed the writer, when the header sizes are
            // final.
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(AudioMixer.SampleRate, BitConverter.ToInt32(bytes, 24));
            // 4 + 10,000 samples of two bytes each make 20,008 bytes.
            Assert.Equal(2 * 10_004, BitConverter.ToInt32(bytes, 40));
            // 0.5 × 32767 = 16383.5 rounds to 16384, and -2 is clamped to -1, which gives -32767
            // and not -32768.
            Assert.Equal(new short[] { 16384, -16384, 32767, -32767 },
                new[] { BitConverter.ToInt16(bytes, 44), BitConverter.ToInt16(bytes, 46), BitConverter.ToInt16(bytes, 48), BitConverter.ToInt16(bytes, 50) });
        }
        finally { File.Delete(path); }
    }
}
