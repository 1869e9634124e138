namespace Velmora.Analytics;

/// <summary>
/// An event without parameters, and the base of the keys with parameters. Names are replaced by their validated
/// form on construction, so a key always carries names a backend accepts.
/// </summary>
public class EventKey : IEventKey
{
    public EventKey(string eventName) : this(eventName, [], []) { }

    protected EventKey(string eventName, string[] parameterNames, Type[] parameterTypes)
    {
        if (parameterNames.Length != parameterTypes.Length)
            throw new ArgumentException("one parameter name per parameter type", nameof(parameterNames));

        var validator = EventKeyValidator.Instance;
        EventName = validator.Validate(eventName).validName;
        var names = new string[parameterNames.Length];
        for (var i = 0; i < names.Length; i++)
            names[i] = validator.Validate(parameterNames[i]).validName;
        MainParamIndex = 0;
        // Wrapped, so users cannot cast back to the array and rename a parameter.
        ParameterNames = Array.AsReadOnly(names);
        ParameterTypes = Array.AsReadOnly((Type[])parameterTypes.Clone());
    }

    public string EventName { get; }
    public int ParameterCount => ParameterNames.Count;
    public IReadOnlyList<string> ParameterNames { get; }
    public IReadOnlyList<Type> ParameterTypes { get; }
    public int MainParamIndex { get; }

    public override string ToString() => EventName;
}

public class EventKey<T1>(string eventName, string paramName1)
    : EventKey(eventName, [paramName1], [typeof(T1)]);

public class EventKey<T1, T2>(string eventName, string paramName1, string paramName2)
    : EventKey(eventName, [paramName1, paramName2], [typeof(T1), typeof(T2)]);

public class EventKey<T1, T2, T3>(string eventName, string paramName1, string paramName2, string paramName3)
    : EventKey(eventName, [paramName1, paramName2, paramName3], [typeof(T1), typeof(T2), typeof(T3)]);

public class EventKey<T1, T2, T3, T4>(string eventName, string paramName1, string paramName2, string paramName3, string paramName4)
    : EventKey(eventName, [paramName1, paramName2, paramName3, paramName4], [typeof(T1), typeof(T2), typeof(T3), typeof(T4)]);
