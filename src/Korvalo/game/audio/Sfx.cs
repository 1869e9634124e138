/// <summary>The game's cues, played through the engine's audio by their <see cref="SoundCue"/>.</summary>
public static class Sfx
{
    public static readonly int CueCount = Enum.GetValues<SoundCue>().Length;

    public static SoundId Id(SoundCue cue) => new((int)cue);

    public static void Play(SoundCue cue, float gain = 1f, float pitch = 1f) => Audio.Play(Id(cue), gain, pitch);

    public static void PlayAt(SoundCue cue, Vector3 position, float gain = 1f, float pitch = 1f) =>
        Audio.PlayAt(Id(cue), position, gain, pitch);

    public static int PlayCount(SoundCue cue) => Audio.PlayCount(Id(cue));
}
