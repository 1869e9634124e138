namespace Velmora.Analytics;

/// <summary>
/// An event without parameters, and the base of the keys with parameters. Names are replaced by their validated
/// form on construction, so a key always carries names a backend accepts.
/// </summary>
public class EventKey : IEventKey
{
    readonly string[] parameterNames;
    readonly Type[] parameterTypes;

    public EventKey(string eventName) : this(eventName, [], []) { }

    protected EventKey(string eventName, string[] parameterNames, Type[] parameterTypes)
    {
        EventName = eventName;
        MainParamIndex = 0;
        this.parameterNames = parameterNames;
        this.parameterTypes = parameterTypes;

        var validator = EventKeyValidator.Instance;
        EventName = validator.Validate(EventName).validName;
        for (var i = 0; i < this.parameterNames.Length; i++)
            this.parameterNames[i] = validator.Validate(this.parameterNames[i]).validName;
    }

    public string EventName { get; }
    public int ParameterCount => parameterNames.Length;
    public IReadOnlyList<string> ParameterNames => parameterNames;
    public IReadOnlyList<Type> ParameterTypes => parameterTypes;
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
