/*
 * A constant that makes All fail and leaves Any unchanged.
 */
namespace Velmora.Conditions;

public sealed class NonSatisfiedCondition : Condition
{
    public override bool IsSatisfied() => false;
}
