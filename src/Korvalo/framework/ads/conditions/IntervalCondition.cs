/*
 * Compares an elapsed time supplied by the subclass with a fixed span, asking GetTimeSpan afresh
 * on each IsSatisfied call.
 */
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>A live elapsed time (left) compared with <see cref="span"/> (right), as durations.</summary>
public abstract class IntervalCondition : Condition
{
    public readonly StoredTimeSpan span;
    public readonly CompareOperation compare;

    protected IntervalCondition(StoredTimeSpan span, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    {
        this.span = span;
        this.compare = compare;
    }

    protected abstract TimeSpan GetTimeSpan();

    /// <summary>
    /// Both sides are TimeSpan values, so equality is exact to the tick; a span with an undefined
    /// unit throws here, not at construction.
    /// </summary>
    public override bool IsSatisfied() => Calculate(GetTimeSpan(), compare, span.ToTimeSpan());

    public override string ToString() => string.Format("[{0}{1}{2}]", "IntervalCondition", ToMarkString(compare), span);
}
