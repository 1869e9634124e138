/*
 * Selects parameterless keys, such as an EventKey built from a name alone.
 */
namespace Velmora.Analytics.Adapters;

public sealed class ZeroArgFilter : EventKeyFilter
{
    public override bool IsTargetEventKey(IEventKey eventKey) => eventKey.ParameterCount == 0;
}
