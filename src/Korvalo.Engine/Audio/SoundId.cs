namespace Korvalo.Engine;

/// <summary>Names one sound of the bank; the game numbers its cues, the engine only indexes by them.</summary>
public readonly record struct SoundId(int Value)
{
    public static readonly SoundId None = new(-1);

    public bool IsNone => Value < 0;
}

/// <summary>A running loop of the mixer; default (or stopped) handles are ignored by every call.</summary>
public readonly record struct AudioLoop(int Slot, int Generation)
{
    public bool IsValid => Generation > 0;
}

/// <summary>Receives what the mixer produced: interleaved stereo float samples at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> interleaved);
}
