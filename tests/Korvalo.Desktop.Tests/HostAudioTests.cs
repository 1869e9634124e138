/*
 * Drives HostAudio by hand, as a window loop would, and reads the outcome from the engine's static
 * Audio class. Each test boots a scene, builds the host from a config and attaches it with device:
 * false. A capture path in the config is what gives the first test a mixer to inspect; the last
 * test leaves it out and expects none.
 */
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests;

public class HostAudioTests
{
    [Theory]
    // focused, minimised per frame -> quiet after each
    [InlineData(new[] { false, false, false }, new[] { false, false, false }, new[] { false, false, false })] // never had focus (no window manager)
    [InlineData(new[] { true, false, true }, new[] { false, false, false }, new[] { false, true, false })]    // loses it, gets it back
    [InlineData(new[] { true, true, true }, new[] { false, true, false }, new[] { false, true, false })]      // minimised and restored
    public void The_game_goes_quiet_without_focus_or_minimised_and_comes_back(bool[] focused, bool[] minimised, bool[] quiet)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"korvalo-hostaudio-{Guid.NewGuid():N}.wav");
        // This scope closes before the delete, disposing the audio first and then the scene, so
        // the file is removed only after both have shut down.
        using (var scene = Korvalo.Engine.Scene.Boot(1))
        {
            using var audio = new HostAudio(new HostConfig { audioCapturePath = wav });
            audio.Attach(device: false);
            Assert.NotNull(Korvalo.Engine.Audio.Mixer);
            for (int i = 0; i < focused.Length; i++)
            {
                // Quiet needs focus to be lost, not merely absent: true, false, true gives quiet
                // on the second frame only, while false throughout gives none.
                audio.Update(focused[i], minimised[i]);
                Assert.Equal(quiet[i], Korvalo.Engine.Audio.Quiet);
                Assert.Equal(quiet[i], Korvalo.Engine.Audio.Mixer!.Quiet);
            }
        }
        File.Delete(wav);
    }

    [Fact]
    public void Muted_the_mixer_stays_quiet_whatever_the_focus()
    {
        var wav = Path.Combine(Path.GetTempPath(), $"korvalo-hostaudio-{Guid.NewGuid():N}.wav");
        using (var scene = Korvalo.Engine.Scene.Boot(1))
        {
            using var audio = new HostAudio(new HostConfig { audioCapturePath = wav, mute = true });
            audio.Attach(device: false);
            audio.Update(focused: true, minimised: false);
            // Focused and not minimised is otherwise the audible state, so only the mute setting
            // can explain the quiet.
            Assert.True(Korvalo.Engine.Audio.Quiet);
        }
        File.Delete(wav);
    }

    [Fact]
    public void Without_a_capture_or_a_sound_card_nothing_is_mixed()
    {
        using var scene = Korvalo.Engine.Scene.Boot(1);
        using var audio = new HostAudio(new HostConfig());
        audio.MakeSounds(waitForThem: true);
        audio.Attach(device: false);
        Assert.Null(Korvalo.Engine.Audio.Mixer);
    }
}
