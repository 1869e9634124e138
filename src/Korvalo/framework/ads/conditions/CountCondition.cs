/*
 * Compares a count supplied by the subclass with a fixed limit, fetching it through GetCount on
 * every IsSatisfied call, so one instance can change its answer as games are played.
 */
using System.Globalization;
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>A live count (left) compared with <see cref="count"/> (right).</summary>
public abstract class CountCondition : Condition
{
    public readonly int count;
    public readonly CompareOperation compare;

    protected CountCondition(int count, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    {
        this.count = count;
        this.compare = compare;
    }

    /// <summary>
    /// Becomes the left operand: a count of 5 with LessThanOrEqualTo and limit 3 fails.
    /// </summary>
    protected abstract int GetCount();

    public override bool IsSatisfied() => Calculate(GetCount(), compare, count);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0}{1}{2}]", "CountCondition", ToMarkString(compare), count);
}
