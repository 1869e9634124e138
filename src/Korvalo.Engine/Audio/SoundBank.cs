namespace Korvalo.Engine;

/// <summary>The made sounds, by id: mono samples at <see cref="AudioMixer.SampleRate"/>, each with a file-friendly name.</summary>
public sealed class SoundBank
{
    readonly float[]?[] clips;
    readonly string[] names;

    public SoundBank(int count)
    {
        clips = new float[]?[count];
        names = new string[count];
    }

    public int Count => clips.Length;

    public void Set(SoundId id, string name, float[] samples)
    {
        clips[id.Value] = samples;
        names[id.Value] = name;
    }

    /// <summary>The samples of <paramref name="id"/>, or null when it has none.</summary>
    public float[]? Get(SoundId id) => (uint)id.Value < (uint)clips.Length ? clips[id.Value] : null;

    public string NameOf(SoundId id) => (uint)id.Value < (uint)names.Length ? names[id.Value] ?? "" : "";
}
