/*
 * Supplies the time since the last rewarded success from the ad manager, for the base class to
 * compare.
 */
using Velmora.Ads;
using static Velmora.Calculator;

namespace Velmora.Conditions;

public sealed class IntervalFromLastRewardAdSuccessCondition(StoredTimeSpan span, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : IntervalCondition(span, compare)
{
    protected override TimeSpan GetTimeSpan() => AdManager.Instance.GetTimeSpanFromLastRewardSuccess();
}
