/*
 * Creates the conditions that callers combine into a tree, such as the default interstitial rule.
 * Building a tree evaluates nothing; live counts, times and random draws are read when IsSatisfied
 * is called on it. In the count and interval conditions the live value stands left of the
 * operator, so PlayCountFromOpen with 3 and GreaterThanOrEqualTo holds once at least three games
 * are counted.
 */
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>Builds display conditions; All and Any drop absent entries.</summary>
public static class ConditionFactory
{
    public static Condition Satisfied() => new SatisfiedCondition();
    public static Condition NonSatisfied() => new NonSatisfiedCondition();

    /// <summary>
    /// With no entry left after nulls are dropped, All is satisfied and Any is not.
    /// </summary>
    public static Condition All(params Condition?[] conditions) => new AllCondition(Present(conditions));
    public static Condition Any(params Condition?[] conditions) => new AnyCondition(Present(conditions));
    /// <summary>
    /// Unlike All and Any, a null here throws, since there is nothing to negate.
    /// </summary>
    public static Condition Not(Condition condition) => new NotCondition(condition);
    public static Condition Probability(float rate) => new ProbabilityCondition(rate);
    public static Condition Wrapped(Func<bool> function) => new WrappedCondition(function);

    public static Condition PlayCountFromInstall(int count, CompareOperation compare) => new PlayCountFromInstallCondition(count, compare);
    public static Condition PlayCountFromOpen(int count, CompareOperation compare) => new PlayCountFromOpenCondition(count, compare);
    public static Condition PlayCountFromLastInterstitialAd(int count, CompareOperation compare) =>
        new PlayCountFromLastInterstitialAdCondition(count, compare);

    public static Condition IntervalFromInstall(StoredTimeSpan span, CompareOperation compare) => new IntervalFromInstallCondition(span, compare);
    /// <summary>
    /// Seconds overloads wrap the number in the Seconds unit and delegate, so 90f compares as 1
    /// minute 30 seconds.
    /// </summary>
    public static Condition IntervalFromInstall(float seconds, CompareOperation compare) =>
        IntervalFromInstall(StoredTimeSpan.CreateFromTotalSeconds(seconds), compare);

    public static Condition IntervalFromOpen(StoredTimeSpan span, CompareOperation compare) => new IntervalFromOpenCondition(span, compare);
    public static Condition IntervalFromOpen(float seconds, CompareOperation compare) =>
        IntervalFromOpen(StoredTimeSpan.CreateFromTotalSeconds(seconds), compare);

    public static Condition IntervalFromLastInterstitialAd(StoredTimeSpan span, CompareOperation compare) =>
        new IntervalFromLastInterstitialAdCondition(span, compare);
    public static Condition IntervalFromLastInterstitialAd(float seconds, CompareOperation compare) =>
        IntervalFromLastInterstitialAd(StoredTimeSpan.CreateFromTotalSeconds(seconds), compare);

    public static Condition IntervalFromLastRewardAdSuccess(StoredTimeSpan span, CompareOperation compare) =>
        new IntervalFromLastRewardAdSuccessCondition(span, compare);
    public static Condition IntervalFromLastRewardAdSuccess(float seconds, CompareOperation compare) =>
        IntervalFromLastRewardAdSuccess(StoredTimeSpan.CreateFromTotalSeconds(seconds), compare);

    /// <summary>
    /// Lazy, but the All and Any constructors copy the sequence into their own array at once, so
    /// later changes to the caller's array have no effect.
    /// </summary>
    static IEnumerable<Condition> Present(Condition?[]? conditions)
    {
        // A bare null argument arrives as a null array, not as one null entry.
        if (conditions is null) yield break;
        foreach (var c in conditions)
            if (c is not null) yield return c;
    }
}
