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
        if (text is not null) writer.WriteStringValue(text);
        else writer.WriteStringValue(utf8.AsSpan(0, utf8Length));
    }
}
