using System.Globalization;

namespace Velmora.Storages;

/// <summary>
/// Text form of stored values. Numbers are written in the invariant culture so a store stays readable after the
/// device's language changes; reading also accepts the current culture's form, which older files were written in.
/// </summary>
internal static class ValueText
{
    // No thousands separators: under the invariant culture "1,5" must not read as 15.
    const NumberStyles FloatStyle = NumberStyles.Float;
    const NumberStyles IntStyle = NumberStyles.Integer;

    /// <summary>The text of a primitive or string value (invariant culture), else the value's JSON.</summary>
    internal static string Format(object value)
    {
        var type = value.GetType();
        if (value is string s) return s;
        if (type.IsPrimitive) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return StorageJson.Serialize(value);
    }

    /// <summary>Whether <paramref name="text"/> is what <see cref="Format(int)"/> gives for the value.</summary>
    internal static bool Is(string text, int value)
    {
        Span<char> digits = stackalloc char[11];
        return value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture) && text.AsSpan().SequenceEqual(digits[..n]);
    }

    internal static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    internal static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out value)
        || int.TryParse(text, IntStyle, CultureInfo.CurrentCulture, out value);

    internal static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out value)
        || long.TryParse(text, IntStyle, CultureInfo.CurrentCulture, out value);

    internal static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value)
        || float.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out value);

    internal static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value)
        || double.TryParse(text, FloatStyle, CultureInfo.CurrentCulture, out value);

    internal static bool TryParseBool(string? text, out bool value) => bool.TryParse(text, out value);
}
