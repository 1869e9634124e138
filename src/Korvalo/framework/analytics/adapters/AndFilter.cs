namespace Velmora.Analytics.Adapters;

/// <summary>True when every member is; members run in order and the first false one ends the check.</summary>
public sealed class AndFilter : EventKeyFilter
{
    readonly List<EventKeyFilter> filters = new();

    public AndFilter(params EventKeyFilter[] filters)
    {
        foreach (var f in filters) AddFilter(f);
    }

    public IReadOnlyList<EventKeyFilter> Filters => filters;

    /// <summary>Adds a member; an <see cref="AndFilter"/> contributes its members instead, keeping the list flat.</summary>
    public AndFilter AddFilter(EventKeyFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (filter is AndFilter and)
        {
            // Count taken first: adding a filter to itself copies its members once instead of looping forever.
            var count = and.filters.Count;
            for (var i = 0; i < count; i++) filters.Add(and.filters[i]);
        }
        else
        {
            filters.Add(filter);
        }
        return this;
    }

    public override bool IsTargetEventKey(IEventKey eventKey)
    {
        foreach (var f in filters)
            if (!f.IsTargetEventKey(eventKey)) return false;
        return true;
    }
}
