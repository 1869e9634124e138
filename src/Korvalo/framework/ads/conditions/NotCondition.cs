/*
 * Inverts its child, which is evaluated anew on each call; a null child is rejected at
 * construction rather than when asked.
 */
namespace Velmora.Conditions;

public sealed class NotCondition : Condition
{
    readonly Condition condition;

    public NotCondition(Condition condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool IsSatisfied() => !condition.IsSatisfied();

    public override string ToString() => string.Format("[{0}{1}]", "NotCondition", condition);
}
