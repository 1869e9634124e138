using System.Text;

namespace Velmora.Analytics;

/// <summary>
/// Cleans event and parameter names into what analytics backends accept: ASCII letters, digits and underscores,
/// no reserved prefix, 1 to <see cref="MaxLength"/> characters. Never fails; the errors say what was changed.
/// </summary>
public sealed class EventKeyValidator
{
    public const int MaxLength = 40;

    /// <summary>
    /// Prefixes the engine (first two) and the analytics backend (last two) keep for events they record themselves.
    /// No backend is attached, so its two are placeholders for whichever backend is attached later.
    /// </summary>
    public static IReadOnlyList<string> ReservedPrefixes { get; } = ["engine_", "korvalo_", "backend_", "system_"];

    static EventKeyValidator? instance;

    public static EventKeyValidator Instance => instance ??= new EventKeyValidator();

    EventKeyValidator() { }

    /// <summary>Cleans <paramref name="name"/>; in development builds a name that needed changes is logged as an error.</summary>
    public Validation Validate(string name)
    {
        var validation = ValidateWithoutAssertion(name);
        if (validation.HasError && Debug.isDebugBuild)
            Debug.LogError($"analytics name \"{name}\" changed to \"{validation.validName}\":\n{validation}");
        return validation;
    }

    /// <summary>Cleans <paramref name="name"/> silently.</summary>
    public Validation ValidateWithoutAssertion(string name)
    {
        var errors = new List<string>();
        var sb = new StringBuilder(name?.Length ?? 0);

        // By rune, so a character outside the basic plane is dropped and reported as one character.
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            var v = rune.Value;
            if (v is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')
                sb.Append((char)v);
            else if (v is '.' or '-' or '+' or ' ')
                sb.Append('_');
            else
                errors.Add("Wrong char:" + rune.ToString());
        }

        var result = sb.ToString();
        foreach (var prefix in ReservedPrefixes)
        {
            if (!result.StartsWith(prefix, StringComparison.Ordinal)) continue;
            result = "X" + result;
            errors.Add("Invalid prefix:" + prefix);
            break;
        }

        if (result.Length == 0)
        {
            result = "Invalid";
            errors.Add("Name is empty");
        }
        else if (result.Length > MaxLength)
        {
            result = result[..MaxLength];
            errors.Add("Name is too long");
        }

        return new Validation(result, errors);
    }
}
