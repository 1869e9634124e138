/*
 * Selects keys with exactly one parameter, whatever its type.
 */
namespace Velmora.Analytics.Adapters;

public sealed class OneArgFilter : EventKeyFilter
{
    public override bool IsTargetEventKey(IEventKey eventKey) => eventKey.ParameterCount == 1;
}
