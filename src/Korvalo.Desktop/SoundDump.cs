/*
 * Builds the sound bank, then walks its ids from zero, writing one file and one report line for
 * each id that has samples.
 */
using Korvalo.Engine;

namespace Korvalo.Desktop;

/// <summary>--dump-sounds: every sound of the game as a mono WAV file named after its cue.</summary>
internal static class SoundDump
{
    /// <summary>
    /// Returns 0 on success, 1 on an I/O or access failure; files written before the failure stay,
    /// and other exceptions reach the caller.
    /// </summary>
    public static int Write(string directory, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var bank = Sounds.Build();
            for (int i = 0; i < bank.Count; i++)
            {
                var id = new SoundId(i);
                if (bank.Get(id) is not { } samples) continue;
                var path = Path.Combine(directory, bank.NameOf(id) + ".wav");
                WavWriter.WriteMono(path, samples);
                // One sample per frame, so count over rate gives seconds; invariant culture keeps
                // the dot in 0.250.
                output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{path}  {samples.Length / (double)AudioMixer.SampleRate:0.000} s"));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Korvalo.Desktop: could not write the sounds to {directory}: {e.Message}");
            return 1;
        }
    }
}
