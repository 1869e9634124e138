namespace Velmora.Analytics.Adapters;

/// <summary>Selects the listed key objects themselves (keys are compared by identity).</summary>
public sealed class EventKeyListFilter : EventKeyFilter
{
    // A copy, so the caller's collection can change afterwards without changing the selection.
    readonly HashSet<IEventKey> keys;

    public EventKeyListFilter(ISet<IEventKey> keys) => this.keys = new HashSet<IEventKey>(keys, ReferenceEqualityComparer.Instance);

    public EventKeyListFilter(params IEventKey[] keys) => this.keys = new HashSet<IEventKey>(keys, ReferenceEqualityComparer.Instance);

    public override bool IsTargetEventKey(IEventKey eventKey) => keys.Contains(eventKey);
}
