/*
 * Checks the conditions that decide whether an ad may be shown: the combinators, probability, play
 * counts, intervals and the default interstitial rule. The plain conditions are built through the
 * factory and evaluated directly. Those that depend on history use the sandbox, where a test sets
 * the clock, plays games, shows an ad, raises the network's events and steps a frame before asking
 * again. The step matters because the events are raised on another thread.
 */
using Korvalo.Engine;
using Velmora;
using Velmora.Conditions;
using Velmora.User;
using static Velmora.Calculator;
using F = Velmora.Conditions.ConditionFactory;

namespace Korvalo.Tests.Advertising;

public class ConditionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own sandbox,
    /// here with the scripted network. The ad manager is passed as a factory because it is built
    /// again on each restart.
    /// </summary>
    readonly AdSandbox box = new(() => AdSandbox.TestAds());

    public void Dispose() => box.Dispose();

    static readonly DateTime T0 = new(2025, 6, 1, 12, 0, 0);

    /// <summary>Counts its calls, so short-circuiting shows.</summary>
    sealed class Probe(bool result) : Condition
    {
        public int Calls;
        public override bool IsSatisfied() { Calls++; return result; }
    }

    /// <summary>
    /// An empty All is true and an empty Any is false, the neutral values of "and" and "or". Null
    /// entries are dropped when the condition is built, so they neither fail an All nor show up in
    /// its list.
    /// </summary>
    [Fact]
    public void All_and_Any_of_nothing_and_absent_entries()
    {
        Assert.True(F.All().IsSatisfied());
        Assert.False(F.Any().IsSatisfied());
        Assert.True(F.All(null, F.Satisfied(), null).IsSatisfied());
        Assert.False(F.Any(null, F.NonSatisfied()).IsSatisfied());
        Assert.Single(((AllCondition)F.All(null, F.Satisfied())).Conditions);
    }

    [Fact]
    public void All_stops_at_the_first_false_and_Any_at_the_first_true()
    {
        var (t1, f, t2) = (new Probe(true), new Probe(false), new Probe(true));
        Assert.False(F.All(t1, f, t2).IsSatisfied());
        // The zero shows that the third probe was not asked once the second had settled the
        // result.
        Assert.Equal((1, 1, 0), (t1.Calls, f.Calls, t2.Calls));

        var (f1, t, f2) = (new Probe(false), new Probe(true), new Probe(false));
        Assert.True(F.Any(f1, t, f2).IsSatisfied());
        Assert.Equal((1, 1, 0), (f1.Calls, t.Calls, f2.Calls));
    }

    [Fact]
    public void Not_and_wrapped_conditions_are_evaluated_at_each_request()
    {
        bool open = false;
        var wrapped = F.Wrapped(() => open);
        var not = F.Not(wrapped);
        Assert.Equal((false, true), (wrapped.IsSatisfied(), not.IsSatisfied()));
        open = true;
        Assert.Equal((true, false), (wrapped.IsSatisfied(), not.IsSatisfied()));
    }

    /// <summary>
    /// Rates below 0 act as 0 and rates above 1 as 1. NaN must count as 0, although comparing it
    /// with either limit gives false.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 1000)]
    [InlineData(1.5f, 1000)]
    public void Probability_is_clamped_and_the_ends_are_certain(float rate, int expectedOutOf1000)
    {
        var c = F.Probability(rate);
        Assert.Equal(expectedOutOf1000, Enumerable.Range(0, 1000).Count(_ => c.IsSatisfied()));
    }

    [Fact]
    public void Probability_draws_anew_each_time()
    {
        int hits = Enumerable.Range(0, 2000).Count(_ => F.Probability(0.25f).IsSatisfied());
        // About 500 of 2000 draws should hit, with a standard deviation near 19. The band is some
        // five deviations wide on each side, so a chance failure is very unlikely.
        Assert.InRange(hits, 400, 600);
    }

    [Fact]
    public void Text_forms()
    {
        Assert.Equal("[CountCondition>=3]", F.PlayCountFromInstall(3, CompareOperation.GreaterThanOrEqualTo).ToString());
        Assert.Equal("[IntervalCondition<00:00:30]", F.IntervalFromOpen(30f, CompareOperation.Less).ToString());
        Assert.Equal("[ProbabilityCondition0.5]", F.Probability(0.5f).ToString());
        // The rate is clamped before it is stored, so 2 prints as 1.
        Assert.Equal("[NotCondition[ProbabilityCondition1]]", F.Not(F.Probability(2f)).ToString());
        Assert.Equal("[AllCondition([CountCondition==1],[AnyCondition()])]",
            F.All(F.PlayCountFromOpen(1, CompareOperation.Equal), F.Any()).ToString());
    }

    [Fact]
    public void Play_counts_since_install_since_opening_and_since_the_last_interstitial()
    {
        // One game in an earlier run, two in this one.
        var users = UserDataManager.Instance;
        users.IncrementGamePlayCount(1);
        box.Restart();
        // The restart provides a new UserDataManager, so the instance is fetched again instead of
        // going through users. The totals are then 1 + 2 = 3 since install and 2 since opening.
        UserDataManager.Instance.IncrementGamePlayCount(2);

        Assert.True(F.PlayCountFromInstall(3, CompareOperation.Equal).IsSatisfied());
        Assert.True(F.PlayCountFromOpen(2, CompareOperation.Equal).IsSatisfied());
        // No interstitial yet: the recorded count is 0, so every game counts.
        Assert.True(F.PlayCountFromLastInterstitialAd(3, CompareOperation.Equal).IsSatisfied());

        box.InitUnits();
        AdSandbox.Ads.ShowInterstitialWithKey("k", null, null);
        AdSandbox.FromNetwork(() => AdSandbox.Ads.OnInterstitialDismissed(AdSandbox.InterstitialId));
        box.Step();
        // The ad was shown after three games, so this fourth game gives 4 - 3 = 1 since the last
        // interstitial.
        UserDataManager.Instance.IncrementGamePlayCount(1);
        Assert.True(F.PlayCountFromLastInterstitialAd(1, CompareOperation.Equal).IsSatisfied());
    }

    [Fact]
    public void Time_since_install_and_since_opening()
    {
        // The clock is set before the user record is first used, so the install time is exactly
        // T0. That is what lets the two-day interval below be tested with Equal.
        Clock.Set(() => T0);
        _ = UserDataManager.Instance; // installed now
        box.Restart();
        Clock.Set(() => T0.AddDays(2));
        Assert.True(F.IntervalFromInstall(new StoredTimeSpan(StoredTimeSpan.TimeUnit.Days, 2f), CompareOperation.Equal).IsSatisfied());
        Assert.False(F.IntervalFromInstall(new StoredTimeSpan(StoredTimeSpan.TimeUnit.Weeks, 1f), CompareOperation.GreaterThanOrEqualTo).IsSatisfied());

        var open = F.IntervalFromOpen(1f, CompareOperation.GreaterThanOrEqualTo);
        Assert.False(open.IsSatisfied());
        // The clock stands still here, yet the interval grows as frames run: time since opening
        // follows game time. For the same reason the two-day jump above did not satisfy it.
        box.Host.RunSeconds(1.1f);
        Assert.True(open.IsSatisfied());
    }

    /// <summary>
    /// The wait ends at exactly 30 s. With the clock turned back the elapsed time is negative,
    /// which counts as not yet waited.
    /// </summary>
    public static TheoryData<string, double, bool> SinceLastInterstitial => new()
    {
        { "29.9 s after", 29.9, false },
        { "30.0 s after", 30.0, true },
        { "an hour after", 3600, true },
        { "clock turned back a minute", -60, false },
    };

    [Theory]
    [MemberData(nameof(SinceLastInterstitial))]
    public void The_default_interstitial_condition_waits_30_seconds_after_an_interstitial(string when, double secondsLater, bool allowed)
    {
        // The clock reads this captured variable at each call, so assigning it later moves the
        // time without another Clock.Set.
        var now = T0;
        Clock.Set(() => now);
        box.InitUnits();
        Assert.True(AdSandbox.Ads.ShouldShowAd("default_interstitial"), "before any ad the minimum date-time makes the wait enormous");

        AdSandbox.Ads.ShowInterstitial(null, null);
        AdSandbox.FromNetwork(() => AdSandbox.Ads.OnInterstitialDismissed(AdSandbox.InterstitialId));
        box.Step();
        // Until here the clock stayed at T0 through the show, the dismissal and the frame, so
        // secondsLater is the full time since the ad.
        now = T0.AddSeconds(secondsLater);
        Assert.True(allowed == AdSandbox.Ads.ShouldShowAd("default_interstitial"), when);
    }

    [Theory]
    [MemberData(nameof(SinceLastInterstitial))]
    public void The_default_interstitial_condition_waits_30_seconds_after_a_paid_out_video(string when, double secondsLater, bool allowed)
    {
        var now = T0;
        Clock.Set(() => now);
        box.InitUnits();
        AdSandbox.Ads.ShowRewardBasedVideo(_ => { }, null);
        AdSandbox.FromNetwork(() =>
        {
            // The reward is raised before the close, and it is what makes this video start the
            // wait. The next test raises only the close.
            AdSandbox.Ads.OnRewardedVideoReceivedReward(AdSandbox.RewardedId, "coin", 1);
            AdSandbox.Ads.OnRewardedVideoClosed(AdSandbox.RewardedId);
        });
        box.Step();
        now = T0.AddSeconds(secondsLater);
        Assert.True(allowed == AdSandbox.Ads.ShouldShowAd("default_interstitial"), when);
    }

    [Fact]
    public void A_video_closed_without_reward_does_not_restart_the_wait()
    {
        var now = T0;
        Clock.Set(() => now);
        box.InitUnits();
        AdSandbox.Ads.ShowRewardBasedVideo(_ => { }, _ => { });
        AdSandbox.FromNetwork(() => AdSandbox.Ads.OnRewardedVideoClosed(AdSandbox.RewardedId));
        box.Step();
        // The clock has not moved since the close, so this would be false if an unpaid video had
        // started the 30-second wait.
        Assert.True(AdSandbox.Ads.ShouldShowAd("default_interstitial"));
    }
}
