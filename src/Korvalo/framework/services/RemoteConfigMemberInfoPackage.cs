/*
 * Walks a component type and its base types by reflection, pairing marked members with their keys.
 * RemoteConfigManager keeps the result per type and binds the fields before the properties. A
 * later binding under the same key replaces the earlier one, so list order decides which member
 * wins.
 */
using System.Reflection;

namespace Velmora.RemoteConfig;

/// <summary>The remotely configurable fields and properties of one component type, found once by reflection.</summary>
public sealed class RemoteConfigMemberInfoPackage
{
    /// <summary>
    /// DeclaredOnly makes each step of the walk yield its own members, private ones included,
    /// without repeating inherited ones.
    /// </summary>
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly List<(FieldInfo field, string key)> fields = new();
    readonly List<(PropertyInfo property, string key)> properties = new();

    public IReadOnlyList<(FieldInfo field, string key)> Fields => fields;

    public IReadOnlyList<(PropertyInfo property, string key)> Properties => properties;

    /// <summary>Marked members of the type and its base types (private ones of a base included).</summary>
    public static RemoteConfigMemberInfoPackage Of(Type type)
    {
        var package = new RemoteConfigMemberInfoPackage();
        // Goes from derived to base, so of two fields sharing a key the base one is bound last.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Members))
            {
                var a = f.GetCustomAttribute<RemoteConfigValueAttribute>();
                if (a is null) continue;
                if (f.IsInitOnly || f.IsLiteral)
                {
                    Debug.LogWarning($"remote config: {t.Name}.{f.Name} is read-only and cannot be configured");
                    continue;
                }
                package.fields.Add((f, KeyOf(a, f)));
            }
            foreach (var p in t.GetProperties(Members))
            {
                var a = p.GetCustomAttribute<RemoteConfigValueAttribute>();
                if (a is null) continue;
                // A private setter passes CanWrite; indexers are refused because values are read
                // and written without index arguments.
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0)
                {
                    Debug.LogWarning($"remote config: {t.Name}.{p.Name} needs a getter and a setter to be configured");
                    continue;
                }
                package.properties.Add((p, KeyOf(a, p)));
            }
        }
        return package;
    }

    /// <summary>
    /// With no key or an empty one, a field named speed gets the key "speed".
    /// </summary>
    static string KeyOf(RemoteConfigValueAttribute a, MemberInfo m) => string.IsNullOrEmpty(a.Key) ? m.Name : a.Key;
}
