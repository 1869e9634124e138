namespace Korvalo.Desktop;

/// <summary>
/// The desktop's region test for the consent flow: the player's country, given on the command line or read from
/// the system locale's territory ("de_DE.UTF-8" → DE), and whether consent rules apply there.
/// </summary>
public static class ConsentRegion
{
    // The European Economic Area, the United Kingdom and Switzerland: where processing needs the player's consent.
    static readonly HashSet<string> Sensitive = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    public static bool IsSensitive(string? country) => country is not null && Sensitive.Contains(country);

    /// <summary>Two capital letters, or null when <paramref name="value"/> is not a country code.</summary>
    public static string? Normalize(string? value) =>
        value is { Length: 2 } && char.IsAsciiLetter(value[0]) && char.IsAsciiLetter(value[1])
            ? value.ToUpperInvariant()
            : null;

    /// <summary>The territory of the first locale variable set (LC_ALL, LC_MESSAGES, LANG), or null.</summary>
    public static string? FromLocale(Func<string, string?> variable)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (variable(name) is not { Length: > 0 } locale) continue;
            // language[_TERRITORY][.codeset][@modifier]; the first variable set decides, as for the C library.
            int end = locale.IndexOfAny(['.', '@']);
            var head = end >= 0 ? locale[..end] : locale;
            int underscore = head.IndexOf('_');
            return underscore >= 0 ? Normalize(head[(underscore + 1)..]) : null;
        }
        return null;
    }
}
