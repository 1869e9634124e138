namespace Velmora.Analytics;

/// <summary>An analytics event: its name and its typed, named parameters, all names already validated.</summary>
public interface IEventKey
{
    string EventName { get; }

    /// <summary>Number of parameters, 0 to 4.</summary>
    int ParameterCount { get; }

    IReadOnlyList<string> ParameterNames { get; }

    IReadOnlyList<Type> ParameterTypes { get; }

    /// <summary>Index of the parameter a backend treats as the event's value.</summary>
    int MainParamIndex { get; }
}
