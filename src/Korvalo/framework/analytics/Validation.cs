namespace Velmora.Analytics;

/// <summary>The cleaned form of a name and what the cleaning changed.</summary>
public sealed class Validation(string validName, List<string> errors)
{
    public readonly List<string> errors = errors;
    public readonly string validName = validName;

    public bool HasError => errors.Count > 0;

    public override string ToString() => string.Join("\n", errors);
}
