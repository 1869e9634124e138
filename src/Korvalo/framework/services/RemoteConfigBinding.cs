using System.Globalization;

namespace Velmora.RemoteConfig;

/// <summary>One remotely configurable value: its key, and how it moves between the service and its member.</summary>
public abstract class RemoteConfigBinding
{
    protected RemoteConfigBinding(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
    }

    public string Key { get; }

    /// <summary>The first call enters this binding's default under its key (unless the key already has one).</summary>
    public abstract void RegisterSelfWith(IDictionary<string, object> defaults);

    /// <summary>Copies the service's current value for the key into the member.</summary>
    public abstract void UpdateValue();
}

/// <summary>A binding of one value type.</summary>
public abstract class RemoteConfigBinding<T> : RemoteConfigBinding where T : notnull
{
    /// <summary>Stores the four parts and writes the default into the member at once.</summary>
    protected RemoteConfigBinding(string key, T defaultValue, Func<string, T> getter, Action<T> setter) : base(key)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        DefaultValue = defaultValue;
        Getter = getter;
        Setter = setter;
        setter(defaultValue);
    }

    public T DefaultValue { get; }

    /// <summary>Reads the service's current value of a key.</summary>
    public Func<string, T> Getter { get; }

    /// <summary>Writes the bound member.</summary>
    public Action<T> Setter { get; }

    public bool hasRegistered { get; private set; }

    public override void RegisterSelfWith(IDictionary<string, object> defaults)
    {
        if (hasRegistered) return;
        hasRegistered = true;
        // A key some other binding entered first keeps that first default.
        defaults.TryAdd(Key, DefaultValue);
    }

    public override void UpdateValue() => Setter(Getter(Key));

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RemoteConfigBinding(Name:{0}, DefaultValue:{1})", Key, DefaultValue);
}

public sealed class RemoteConfigBindingBool(string key, bool defaultValue, Func<string, bool> getter, Action<bool> setter)
    : RemoteConfigBinding<bool>(key, defaultValue, getter, setter);

/// <summary>A 64-bit integer value; int members are bound through it too.</summary>
public sealed class RemoteConfigBindingLong(string key, long defaultValue, Func<string, long> getter, Action<long> setter)
    : RemoteConfigBinding<long>(key, defaultValue, getter, setter);

/// <summary>A double value; float members are bound through it too.</summary>
public sealed class RemoteConfigBindingDouble(string key, double defaultValue, Func<string, double> getter, Action<double> setter)
    : RemoteConfigBinding<double>(key, defaultValue, getter, setter);

public sealed class RemoteConfigBindingString(string key, string defaultValue, Func<string, string> getter, Action<string> setter)
    : RemoteConfigBinding<string>(key, defaultValue, getter, setter);
