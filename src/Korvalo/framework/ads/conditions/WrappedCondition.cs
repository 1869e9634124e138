/*
 * Adapts a delegate to a condition, running it on every check without caching its result.
 */
namespace Velmora.Conditions;

public sealed class WrappedCondition : Condition
{
    readonly Func<bool> function;

    public WrappedCondition(Func<bool> function) => this.function = function ?? throw new ArgumentNullException(nameof(function));

    public override bool IsSatisfied() => function();
}
