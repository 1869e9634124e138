namespace Velmora.RemoteConfig;

/// <summary>
/// Marks a field or property as remotely configurable under <see cref="Key"/> (the member's name when no key is
/// given). The member's type picks the kind of binding: bool, an integer (int or long), a floating-point number
/// (float or double) or a string.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class RemoteConfigValueAttribute : Attribute
{
    public RemoteConfigValueAttribute() { }

    public RemoteConfigValueAttribute(string key) => Key = key;

    public string? Key { get; set; }
}
