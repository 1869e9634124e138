/*
 * Accepts each event key without looking at it, even null.
 */
namespace Velmora.Analytics.Adapters;

public sealed class AllFilter : EventKeyFilter
{
    public override bool IsTargetEventKey(IEventKey eventKey) => true;
}
