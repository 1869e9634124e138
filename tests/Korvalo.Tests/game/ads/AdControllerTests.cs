/*
 * Checks when AdController asks for an ad and when it runs the caller's action, against a scripted
 * ad network. A test calls the controller, plays network events through Interstitial or Video, and
 * reads the ad key, the count of show requests and the callbacks that ran. Time comes from the now
 * field, so intervals pass by changing it. Callbacks depend on stepping the sandbox after the
 * events: Video does this itself, while callers of Interstitial do it on their own.
 */
using Korvalo.Engine;
using Korvalo.Tests.Advertising;
using Velmora.Ads;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Game.Advertising;

public class AdControllerTests : IDisposable
{
    readonly AdSandbox box = new(() => TestAds());
    readonly AdController controller;
    DateTime now = new(2025, 2, 1, 20, 0, 0);

    public AdControllerTests()
    {
        // The lambda reads the field on each call, so a later change to now takes effect without
        // setting the clock again.
        Clock.Set(() => now);
        controller = new GameObject("AdController").AddComponent<AdController>();
        box.InitUnits();
    }

    public void Dispose() => box.Dispose();

    ScriptedAdNetwork Net => box.Scripted!;

    /// <summary>
    /// The events are raised in the order given within one network call, and a name that matches
    /// neither is passed over.
    /// </summary>
    void Interstitial(params string[] events) => FromNetwork(() =>
    {
        foreach (var e in events)
        {
            if (e == "loaded") Ads.OnInterstitialLoaded(InterstitialId);
            if (e == "dismissed") Ads.OnInterstitialDismissed(InterstitialId);
        }
    });

    /// <summary>
    /// Order matters here: "reward" before "closed" is a watched video, and "closed" alone is one
    /// left early.
    /// </summary>
    void Video(params string[] events)
    {
        FromNetwork(() =>
        {
            foreach (var e in events)
            {
                if (e == "loaded") Ads.OnRewardedVideoLoaded(RewardedId);
                if (e == "reward") Ads.OnRewardedVideoReceivedReward(RewardedId, "coin", 1);
                if (e == "closed") Ads.OnRewardedVideoClosed(RewardedId);
                if (e == "failed to play") Ads.OnRewardedVideoFailedToPlay(RewardedId, "not ready");
            }
        });
        box.Step();
    }

    /// <summary>
    /// A null means no interstitial came before, and then even an interval of 600 does not hold the
    /// first one back. Otherwise the elapsed seconds must reach the interval: 29.9 of 30 is too
    /// early, 30 is due.
    /// </summary>
    public static TheoryData<string, int, double?, bool> ContinueCases => new()
    {
        // name, IntersticialSec, seconds since the last interstitial (null: none yet) -> an interstitial is requested
        { "first continue, interval 0", 0, null, true },
        { "right after one, interval 0", 0, 0, true },
        { "first continue, large interval", 600, null, true },
        { "29.9 s after, interval 30", 30, 29.9, false },
        { "30 s after, interval 30 (equal is due)", 30, 30, true },
        { "a minute after, large interval", 600, 60, false },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void Continue_shows_ad_of_continue_only_when_the_interval_has_passed_and_always_runs_its_action(
        string name, int intersticialSec, double? since, bool requested)
    {
        AdController.IntersticialSecSource = () => intersticialSec;
        if (since is { } seconds)
        {
            // Showing and dismissing fall at the same clock time, so the seconds added below count
            // from both. Loading the next ad leaves the interval as the only thing that can stop
            // the request.
            Ads.ShowInterstitialWithKey("earlier", null, null);
            Interstitial("dismissed", "loaded");
            box.Step();
            now = now.AddSeconds(seconds);
        }
        // Taken after the earlier interstitial, so that one is not counted as this request.
        int shows = Net.Count("show", AdKind.Interstitial);
        int actions = 0;

        controller.ShowIntersticialWhenGameEnd(() => actions++);
        Assert.True(requested == (Net.Count("show", AdKind.Interstitial) == shows + 1), name);
        // With an ad on screen the action waits for the dismissal and a step; without one it has
        // already run when the call returns.
        if (requested)
        {
            Assert.Equal("ad_of_continue", Ads.InterstitialKey);
            Assert.Equal(0, actions);
            Interstitial("dismissed");
            box.Step();
        }
        Assert.Equal(1, actions);
    }

    [Fact]
    public void Continue_runs_its_action_when_the_interstitial_is_refused()
    {
        Interstitial("dismissed"); // not loaded any more
        box.Step();
        // Five minutes make an interstitial due, so only the missing ad can cause the refusal. The
        // action then runs at once, with no step.
        now = now.AddMinutes(5);
        int actions = 0;
        controller.ShowIntersticialWhenGameEnd(() => actions++);
        Assert.Equal(1, actions);
    }

    [Fact]
    public void Leaving_the_roulette_shows_an_interstitial_until_a_rewarded_video_was_watched()
    {
        int actions = 0;
        controller.ShowInterstisialWhenCancelRewardInRoulette(() => actions++);
        Assert.Equal("ad_of_cancel_reward_roulette", Ads.InterstitialKey);
        // The follow-up load means an ad is ready again when the roulette is left the second time.
        Interstitial("dismissed", "loaded");
        box.Step();
        Assert.Equal(1, actions);

        controller.ShowRewardBeforeSpineRoulette(null, null);
        Video("reward", "closed", "loaded");
        Assert.True(controller.ShowReward);
        int shows = Net.Count("show", AdKind.Interstitial);
        controller.ShowInterstisialWhenCancelRewardInRoulette(() => actions++);
        Assert.Equal(2, actions);
        Assert.Equal(shows, Net.Count("show", AdKind.Interstitial));
    }

    public static TheoryData<string, string, string[], string, bool> VideoCases()
    {
        var data = new TheoryData<string, string, string[], string, bool>();
        // Three hooks times three event scripts give nine rows. Only a reward before the close
        // counts as success; an early close and a failed playback both end in failure.
        foreach (var (op, key) in new[] { ("extend life", "extend_life"), ("spin roulette", "spin_roulette"), ("double exp", "double_exp") })
        {
            data.Add(op, key, ["reward", "closed"], "success", true);
            data.Add(op, key, ["closed"], "failure", false);
            data.Add(op, key, ["failed to play"], "failure", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(VideoCases))]
    public void Rewarded_hooks_use_their_key_and_pass_on_the_outcome(string op, string key, string[] events, string outcome, bool showReward)
    {
        // The whole list is compared later, so a callback that ran twice, or both callbacks
        // running, would fail the test as well.
        var seen = new List<string>();
        Action success = () => seen.Add("success " + controller.ShowReward);
        Action failure = () => seen.Add("failure");
        switch (op)
        {
            case "extend life": controller.ShowRewardWhenGetExtendLife(success, failure); break;
            case "spin roulette": controller.ShowRewardBeforeSpineRoulette(success, failure); break;
            default: controller.ShowRewardWhenDoubleExp(success, failure); break;
        }
        Assert.Equal(key, Ads.RewardKey);
        Video(events);
        // ShowReward is set before the screen's success runs.
        Assert.Equal(new[] { outcome == "success" ? "success True" : "failure" }, seen);
        Assert.Equal(showReward, controller.ShowReward);
    }

    [Fact]
    public void ShowReward_never_goes_back_and_Reward_pays_the_waiting_video()
    {
        int paid = 0;
        controller.ShowRewardWhenDoubleExp(() => paid++, null);
        // Pays out directly, without a reward event from the network.
        controller.Reward();
        Assert.Equal(1, paid);
        Assert.True(controller.ShowReward);
        // Ends the first video so that the next one can be requested; that one fails, and the flag
        // must still stand.
        Video("closed");
        controller.ShowRewardWhenGetExtendLife(null, null);
        Video("failed to play");
        Assert.True(controller.ShowReward);
    }

    [Fact]
    public void The_interval_defaults_to_the_settings_default_of_30_seconds()
    {
        // This test sets no interval source, so it reads the value that holds without one.
        Assert.Equal(30f, AdController.IntersticialSec);
    }
}
