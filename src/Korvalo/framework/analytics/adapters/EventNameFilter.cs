/*
 * Selects by name, so distinct key objects that share an event name all match.
 */
namespace Velmora.Analytics.Adapters;

/// <summary>Selects keys by their (validated) event name, compared exactly.</summary>
public sealed class EventNameFilter : EventKeyFilter
{
    readonly HashSet<string> names;

    /// <summary>
    /// Names are not validated here: a key built from "a.b" matches only "a_b".
    /// </summary>
    public EventNameFilter(ISet<string> names) => this.names = new HashSet<string>(names, StringComparer.Ordinal);

    public EventNameFilter(params string[] names) => this.names = new HashSet<string>(names, StringComparer.Ordinal);

    public override bool IsTargetEventKey(IEventKey eventKey) => names.Contains(eventKey.EventName);
}
