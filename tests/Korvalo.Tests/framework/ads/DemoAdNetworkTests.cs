/*
 * Runs the ad manager against the demo network, from consent through loading and showing to the
 * outcome callbacks. The network works on its own thread but on the sandbox's stepped clock, so
 * waits can be checked in frames. A test calls Start to build the sandbox with its settings, then
 * usually StartAds to settle consent and load both ads, and then shows an ad and pumps frames
 * until the outcome arrives. Where the player's part matters, a recording view replaces the real
 * one and the test presses the ad screen's buttons itself.
 */
using Korvalo.Engine;
using Velmora.Ads;
using Velmora.Consent;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Advertising;

public class DemoAdNetworkTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, since each test chooses its own settings. Dispose allows for a test
    /// that failed before that point.
    /// </summary>
    AdSandbox box = null!;

    public void Dispose() => box?.Dispose();

    AdSandbox Start(Action<DemoAdNetworkSettings>? configure = null)
    {
        box = new AdSandbox(() => TestAds(a =>
        {
            // The settings object is replaced inside the factory because the sandbox puts its
            // stepped clock on it afterwards. The configure action runs last, so a test's values
            // override the instant ones.
            a.demoNetwork = DemoAdNetworkSettings.Instant();
            configure?.Invoke(a.demoNetwork);
        }), scripted: false);
        return box;
    }

    /// <summary>
    /// The cast holds only while the demo network is in use, which is why Start turns the scripted
    /// one off.
    /// </summary>
    static DemoAdNetwork Demo => (DemoAdNetwork)Ads.Network;

    /// <summary>The consent flow with the demo network, until both ads are loaded.</summary>
    void StartAds()
    {
        Consent.Init();
        // Neither ad can be shown before it has loaded, so tests wait for both here. Pump gives up
        // after 600 frames, so this cannot be used where loads never fill.
        box.Pump(() => Ads.IsInterstitialLoaded() && Ads.IsRewardBasedVideoLoaded(), what: "both ads loaded");
    }

    /// <summary>
    /// Calls keeps openings and closings in order, while Last holds only the newest refresh. A
    /// count of one in Calls therefore means an ad has opened and not yet closed.
    /// </summary>
    sealed class RecordingView : IAdScreenView
    {
        public readonly List<string> Calls = new();
        public (int Seconds, bool CanClose, bool Earned) Last;
        public void Open(AdKind kind) => Calls.Add("open " + kind);
        public void Refresh(int secondsLeft, bool canClose, bool rewardEarned) => Last = (secondsLeft, canClose, rewardEarned);
        public void Close() => Calls.Add("close");
    }

    [Fact]
    public void Headless_ads_start_after_consent_and_every_event_comes_from_the_networks_own_thread()
    {
        Start();
        var eventThreads = new HashSet<int>();
        using var sink = Debug.AddSink((_, line) =>
        {
            // The sink runs on the thread that wrote the line, so the id it stores is that of the
            // thread raising the event. The lock is needed because the test thread reads the same
            // set later.
            if (line.StartsWith("On")) lock (eventThreads) eventThreads.Add(Environment.CurrentManagedThreadId);
        });

        StartAds();
        Assert.True(Consent.IsInitialized);
        Assert.True(Consent.IsDecided);
        Assert.Equal(Ternary.False, Consent.Consent.IsSensitiveRegionForAdNetwork);

        var outcomes = new List<string>();
        Ads.ShowInterstitialWithKey("ad_of_continue", () => outcomes.Add("dismissed"), e => outcomes.Add(e.ToString()));
        box.Pump(() => outcomes.Count > 0, what: "interstitial outcome");
        Assert.Equal(new[] { "dismissed" }, outcomes);
        // The test asks for no load here: after a dismissal the next interstitial is requested
        // without the caller's help.
        box.Pump(() => Ads.IsInterstitialLoaded(), what: "interstitial requested again");

        Ads.ShowRewardBasedVideoWithKey("extend_life", r => outcomes.Add($"paid {r.Label} {r.Amount}"), e => outcomes.Add(e.ToString()));
        box.Pump(() => outcomes.Count > 1, what: "video outcome");
        Assert.Equal("paid reward 1", outcomes[1]);

        lock (eventThreads)
        {
            Assert.NotEmpty(eventThreads);
            Assert.Equal(new[] { Demo.Thread!.ManagedThreadId }, eventThreads);
            Assert.DoesNotContain(box.MainThreadId, eventThreads);
        }
    }

    [Fact]
    public void A_rewarded_video_counts_down_pays_when_it_runs_out_and_closed_early_pays_nothing()
    {
        Start(s =>
        {
            // With automatic completion off and a view present, the ad stays up until the test
            // presses close.
            s.autoComplete = false;
            s.rewardedVideoSeconds = 0.8f;
        });
        StartAds();
        var view = new RecordingView();
        DemoAdScreen.Instance.View = view;
        var outcomes = new List<string>();

        Ads.ShowRewardBasedVideoWithKey("spin_roulette", r => outcomes.Add("paid"), e => outcomes.Add(e.ToString()));
        box.Pump(() => view.Calls.Contains("open RewardedVideo"), what: "video on screen");
        // The 0.8 s left is shown rounded up, as 1. A video can be closed from the start, but
        // nothing is earned yet.
        Assert.Equal((1, true, false), view.Last);
        DemoAdScreen.Instance.OnClickClose();
        box.Pump(() => outcomes.Count == 1, what: "early close reported");
        Assert.Equal(new[] { "SkippedByUser" }, outcomes);
        Assert.Equal(new[] { "open RewardedVideo", "close" }, view.Calls);

        box.Pump(() => Ads.IsRewardBasedVideoLoaded(), what: "video requested again");
        Ads.ShowRewardBasedVideoWithKey("spin_roulette", r => outcomes.Add("paid"), e => outcomes.Add(e.ToString()));
        // The last refresh of the first video left Earned false, so this wait cannot end on stale
        // state. The countdown takes 0.8 × 60 = 48 frames, and the range leaves two for the ad to
        // come up.
        int frames = box.Pump(() => view.Last.Earned, what: "countdown ran out");
        Assert.InRange(frames, 48, 50); // 0.8 s at 60 frames a second
        Assert.Equal(0, view.Last.Seconds);
        Assert.Single(outcomes); // paid only when the player closes it
        DemoAdScreen.Instance.OnClickClose();
        box.Pump(() => outcomes.Count == 2, what: "paid");
        Assert.Equal("paid", outcomes[1]);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_wait()
    {
        Start(s =>
        {
            s.autoComplete = false;
            s.interstitialCloseDelaySeconds = 0.6f;
        });
        StartAds();
        var view = new RecordingView();
        DemoAdScreen.Instance.View = view;
        var outcomes = new List<string>();

        Ads.ShowInterstitialWithKey("ad_of_continue", () => outcomes.Add("dismissed"), e => outcomes.Add(e.ToString()));
        box.Pump(() => view.Calls.Count == 1, what: "interstitial on screen");
        Assert.False(view.Last.CanClose);
        DemoAdScreen.Instance.OnClickAd();
        DemoAdScreen.Instance.OnClickClose();
        // Three frames give a wrongly accepted close time to reach the callbacks before the check
        // that nothing arrived.
        box.Step(3);
        Assert.Empty(outcomes); // the early close was ignored
        Assert.True(DemoAdScreen.Instance.IsShowing);
        Assert.True(Ads.IsInterstitialClicked);

        // 0.6 s at 60 frames a second from the frame it came up
        int frames = 3 + box.Pump(() => view.Last.CanClose, what: "close allowed");
        // The wait is 0.6 × 60 = 36 frames. The three stepped above are added because they were
        // part of it, and one frame either way is allowed.
        Assert.InRange(frames, 35, 37);
        DemoAdScreen.Instance.OnClickClose();
        box.Pump(() => outcomes.Count == 1, what: "dismissed");
        Assert.Equal(new[] { "open Interstitial", "close" }, view.Calls);
    }

    [Fact]
    public void Without_a_view_each_ad_finishes_as_soon_as_it_may()
    {
        // Automatic completion is off, but with no view nobody could press close, so the ad must
        // end by itself once its time is up. The video has then run its full length and pays.
        Start(s =>
        {
            s.autoComplete = false;
            s.showsView = false;
            s.interstitialCloseDelaySeconds = 0.05f;
            s.rewardedVideoSeconds = 0.05f;
        });
        StartAds();
        var outcomes = new List<string>();
        Ads.ShowInterstitialWithKey("ad_of_continue", () => outcomes.Add("dismissed"), e => outcomes.Add(e.ToString()));
        box.Pump(() => outcomes.Count == 1);
        Ads.ShowRewardBasedVideoWithKey("double_exp", _ => outcomes.Add("paid"), e => outcomes.Add(e.ToString()));
        box.Pump(() => outcomes.Count == 2);
        Assert.Equal(new[] { "dismissed", "paid" }, outcomes);
    }

    [Theory]
    [InlineData(false, "no fill", Error.NotLoadedYet)]
    [InlineData(true, "no connection", Error.NotInternetReachable)]
    public void Unfilled_loads_are_retried_and_requests_are_refused_meanwhile(bool offline, string warning, Error refusal)
    {
        Start(s =>
        {
            // The fill rate is 0 in both cases, so the offline case also shows that a missing
            // connection is reported ahead of a missing fill.
            s.fillRate = 0f;
            s.isOffline = offline;
        });
        Consent.Init();
        // Only an interstitial and a video are requested, as the banner is off, so first attempts
        // alone give two warnings. Four prove that loads were repeated.
        box.Pump(() => Consent.IsInitialized && box.Log.Count(l => l == "[warn] " + warning) >= 4, what: "retries");
        Assert.False(Ads.IsInterstitialLoaded());
        var outcomes = new List<Error>();
        Ads.ShowInterstitialWithKey("ad_of_continue", null, outcomes.Add);
        Assert.Equal(new[] { refusal }, outcomes);
    }

    [Fact]
    public void A_sensitive_region_answer_is_stored_and_consent_becomes_decided()
    {
        Start(s => s.isSensitiveRegion = true);
        // Consent starts undecided, so the decided state at the end must come from the network's
        // answer during StartAds.
        Assert.False(Consent.IsDecided);
        StartAds();
        Assert.Equal(Ternary.True, Consent.Consent.IsSensitiveRegionForAdNetwork);
        Assert.True(Consent.IsDecided);
    }
}
