namespace Velmora.Analytics.Adapters;

/// <summary>Selects the event keys a backend adapter receives.</summary>
public abstract class EventKeyFilter
{
    public abstract bool IsTargetEventKey(IEventKey eventKey);

    public static AndFilter And(EventKeyFilter f1, EventKeyFilter f2) => new(f1, f2);

    public static NotFilter Not(EventKeyFilter f) => new(f);
}
