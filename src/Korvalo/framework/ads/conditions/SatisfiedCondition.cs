/*
 * A constant that satisfies Any and leaves All unchanged.
 */
namespace Velmora.Conditions;

public sealed class SatisfiedCondition : Condition
{
    public override bool IsSatisfied() => true;
}
