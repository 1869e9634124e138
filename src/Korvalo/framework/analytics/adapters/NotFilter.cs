/*
 * Inverts the wrapped filter's answer on each call.
 */
namespace Velmora.Analytics.Adapters;

public sealed class NotFilter(EventKeyFilter inner) : EventKeyFilter
{
    /// <summary>
    /// A null filter fails here, at construction.
    /// </summary>
    public EventKeyFilter Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public override bool IsTargetEventKey(IEventKey eventKey) => !Inner.IsTargetEventKey(eventKey);
}
