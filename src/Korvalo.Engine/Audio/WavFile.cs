/*
 * Converts float samples to 16-bit PCM and streams them to a RIFF file behind a 44-byte header.
 * The constructor writes that header with a zero length to hold its place, and Write appends
 * samples while counting their bytes in dataBytes. PatchHeader rewrites the header from that
 * count, periodically from Write and finally from Dispose, so the writer must be disposed for the
 * lengths to cover the last samples.
 */
using System.Buffers.Binary;

namespace Korvalo.Engine;

/// <summary>16-bit PCM WAV files: a streaming writer (the length is filled in on close) and a whole-file write.</summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    readonly FileStream stream;
    readonly int channels;
    readonly byte[] chunk = new byte[8192];
    long dataBytes, patchedBytes;

    public WavWriter(string path, int channels = 2, int sampleRate = AudioMixer.SampleRate)
    {
        this.channels = channels;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> header = stackalloc byte[44];
        WriteHeader(header, channels, sampleRate, 0);
        stream.Write(header);
    }

    public long FramesWritten => dataBytes / (2 * channels);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int i = 0;
        while (i < interleaved.Length)
        {
            // The fixed buffer holds 4096 samples, so 10000 floats go out as 4096, 4096 and 1808
            // without allocating.
            int n = Math.Min(chunk.Length / 2, interleaved.Length - i);
            for (int k = 0; k < n; k++)
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * k), ToPcm(interleaved[i + k]));
            stream.Write(chunk, 0, 2 * n);
            dataBytes += 2 * n;
            i += n;
        }
        // About once a second the header is brought up to date, so a session that is killed still leaves a file
        // that opens with everything up to its last second.
        if (dataBytes - patchedBytes >= AudioMixer.SampleRate * 2L * channels) PatchHeader();
    }

    void PatchHeader()
    {
        Span<byte> header = stackalloc byte[44];
        WriteHeader(header, channels, AudioMixer.SampleRate, dataBytes);
        // The position is put back after the rewrite; otherwise the next samples would overwrite
        // those just behind the header.
        long end = stream.Position;
        stream.Position = 0;
        stream.Write(header);
        stream.Position = end;
        stream.Flush();
        patchedBytes = dataBytes;
    }

    public void Dispose()
    {
        PatchHeader();
        stream.Dispose();
    }

    /// <summary>
    /// Clamping comes before scaling, so loud input saturates instead of wrapping: 1.5 gives 32767,
    /// -1 gives -32767.
    /// </summary>
    public static short ToPcm(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>Writes mono samples as a whole file.</summary>
    public static void WriteMono(string path, ReadOnlySpan<float> samples)
    {
        using var w = new WavWriter(path, 1);
        w.Write(samples);
    }

    static void WriteHeader(Span<byte> h, int channels, int sampleRate, long dataBytes)
    {
        // The RIFF size counts the 36 header bytes after its own field plus the data; capping the
        // data length keeps that sum within 32 bits.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}
