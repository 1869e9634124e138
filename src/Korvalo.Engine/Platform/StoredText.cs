using System.Text;
using System.Text.Json;

namespace Korvalo.Engine;

/// <summary>
/// A stored text value: a string, or UTF-8 bytes kept in this value's own buffer and turned into a string only
/// when read as one. A value rewritten often (a record saved after every game) reuses its buffer instead of
/// becoming a new string each time.
/// </summary>
public sealed class StoredText
{
    string? text;
    byte[]? utf8;
    int utf8Length = -1;

    public StoredText(string text) => this.text = text;

    public string Text => text ??= Encoding.UTF8.GetString(utf8!, 0, utf8Length);

    /// <summary>The value's UTF-8 bytes when it was last set as bytes; otherwise false.</summary>
    public bool TryGetUtf8(out ReadOnlySpan<byte> bytes)
    {
        bytes = utf8Length >= 0 ? utf8.AsSpan(0, utf8Length) : default;
        return utf8Length >= 0;
    }

    public void Set(string value)
    {
        text = value;
        utf8Length = -1;
    }

    /// <summary>Sets the value to the text of these bytes, which must be valid UTF-8.</summary>
    public void Set(ReadOnlySpan<byte> value)
    {
        if (utf8 is null || utf8.Length < value.Length) utf8 = new byte[Math.Max(value.Length, 2 * (utf8?.Length ?? 0))];
        value.CopyTo(utf8);
        utf8Length = value.Length;
        text = null;
    }

    /// <summary>Writes the value as a JSON string: the same output from the bytes as from the string.</summary>
    public void WriteValue(Utf8JsonWriter writer)
    {
        if (text is not null) { writer.WriteStringValue(text); return; }
        var value = utf8.AsSpan(0, utf8Length);
        if (writer.Options.Encoder is not null || !System.Text.Ascii.IsValid(value)) { writer.WriteStringValue(value); return; }
        // The writer escapes a long text through a buffer from the shared array pool, which allocated when a
        // record (the user record's Base64, whose '+' it escapes) first grew past a size class mid-match. ASCII is
        // escaped here instead, each character as a writer with the default encoder escapes it, into a reused
        // buffer of the thread.
        int length = 2;
        foreach (byte b in value) length += AsciiEscapes[b].Length;
        var buffer = escaped;
        if (buffer is null || buffer.Length < length) escaped = buffer = new byte[Math.Max(4096, 2 * length)];
        int n = 0;
        buffer[n++] = (byte)'"';
        foreach (byte b in value)
        {
            var e = AsciiEscapes[b];
            if (e.Length == 1) buffer[n++] = e[0];
            else { e.CopyTo(buffer, n); n += e.Length; }
        }
        buffer[n++] = (byte)'"';
        writer.WriteRawValue(buffer.AsSpan(0, n), skipInputValidation: true);
    }

    [ThreadStatic] static byte[]? escaped;

    // What a writer with the default encoder writes for each ASCII character inside a string.
    static readonly byte[][] AsciiEscapes = MakeAsciiEscapes();

    static byte[][] MakeAsciiEscapes()
    {
        var table = new byte[128][];
        var output = new System.Buffers.ArrayBufferWriter<byte>(16);
        using var writer = new Utf8JsonWriter(output);
        Span<byte> one = stackalloc byte[1];
        for (int c = 0; c < table.Length; c++)
        {
            output.ResetWrittenCount();
            writer.Reset(output);
            one[0] = (byte)c;
            writer.WriteStringValue(one);
            writer.Flush();
            table[c] = output.WrittenSpan[1..^1].ToArray();
        }
        return table;
    }
}
