/*
 * Tests application running time by overriding IsSatisfied itself, so the comparison uses float
 * seconds instead of the base class's ticks; unscaled time ignores changes to the time scale.
 */
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>Seconds the application has been running, compared as floats.</summary>
public sealed class IntervalFromOpenCondition(StoredTimeSpan span, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : IntervalCondition(span, compare)
{
    public override bool IsSatisfied() => Calculate(Time.unscaledTime, compare, span.ToTotalSeconds());

    protected override TimeSpan GetTimeSpan() => TimeSpan.FromSeconds(Time.unscaledTimeAsDouble);
}
