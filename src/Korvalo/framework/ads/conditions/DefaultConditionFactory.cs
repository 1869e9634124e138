using static Velmora.Calculator;

namespace Velmora.Conditions;

public static class DefaultConditionFactory
{
    /// <summary>At least 30 seconds since the last interstitial and since the last paid-out rewarded video.</summary>
    public static Condition CreateDefaultConditionToShowInterstitalAds() =>
        ConditionFactory.All(
            ConditionFactory.IntervalFromLastInterstitialAd(30f, CompareOperation.GreaterThanOrEqualTo),
            ConditionFactory.IntervalFromLastRewardAdSuccess(30f, CompareOperation.GreaterThanOrEqualTo));
}
