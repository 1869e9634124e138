/*
 * Drives the ad manager through a scripted ad network and checks what a caller sees: refusals,
 * callbacks, loaded and shown flags, repeated load requests and the choice of ad-unit identifiers.
 * A typical test creates the units with InitUnits, asks for an ad, raises the network's events
 * through FromNetwork and then steps the sandbox. Flags change while the event is being handled,
 * but callbacks wait for a step on the main thread, so the order of asserts around the step
 * matters. Calls made to the network are counted in Net, and outcomes are collected in Outcomes.
 */
using Korvalo.Engine;
using Velmora.Ads;
using Velmora.Conditions;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Advertising;

public class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// sandbox. Tests that need other settings dispose this one and build another; Dispose then
    /// runs on it a second time at the end.
    /// </summary>
    readonly AdSandbox box = new(() => TestAds());

    public void Dispose() => box.Dispose();

    /// <summary>
    /// Follows the sandbox in box only; a test that builds a second sandbox has to read that one's
    /// Scripted network instead.
    /// </summary>
    ScriptedAdNetwork Net => box.Scripted!;

    /// <summary>Records the outcomes a caller sees, with the thread they arrived on.</summary>
    sealed class Outcomes
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// A set, so comparing it with the single main thread id proves that no outcome arrived on
        /// another thread.
        /// </summary>
        public readonly HashSet<int> Threads = new();
        public Action Success => () => Note("success");
        /// <summary>
        /// An empty label still leaves its separator, so amount 1 without a label reads "reward  1"
        /// with two spaces.
        /// </summary>
        public Action<AdReward> Reward => r => Note($"reward {r.Label} {r.Amount}");
        public Action<Error> Failure => e => Note(e.ToString());
        void Note(string what) { Seen.Add(what); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    // ---- refusals ----

    public static TheoryData<string, bool, bool, bool, bool, bool, bool, bool, Error?> Refusals => new()
    {
        // name, available, interstitials on, consent decided, condition allows, units created, loaded, online -> error (null: shown)
        { "master switch off", false, true, true, true, true, true, true, Error.NotAvailable },
        { "interstitials off", true, false, true, true, true, true, true, Error.NotAvailable },
        { "consent undecided, ad ready", true, true, false, true, true, true, true, Error.NotDecidedConsent },
        { "condition refuses before the init test", true, true, true, false, false, false, true, Error.SkippedByConditionToShow },
        { "units not created", true, true, true, true, false, false, true, Error.NotInitedYet },
        { "not loaded, offline", true, true, true, true, true, false, false, Error.NotInternetReachable },
        { "not loaded, online", true, true, true, true, true, false, true, Error.NotLoadedYet },
        { "ready", true, true, true, true, true, true, false, null },
    };

    /// <summary>
    /// Most rows fail several checks at once, and the expected error shows which check comes first.
    /// With the condition refusing and no units created, the answer is SkippedByConditionToShow,
    /// not NotInitedYet. The last row is offline yet shown: connectivity only picks the error when
    /// no ad is loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Interstitial_requests_are_refused_in_this_order(string name, bool available, bool useInterstitial, bool decided,
        bool conditionAllows, bool inited, bool loaded, bool online, Error? expected)
    {
        // Without units the consent still has to be decided, or NotDecidedConsent would hide the
        // later errors these rows look for.
        if (inited) box.InitUnits(loaded);
        else DecideConsent();
        // Withdrawn only after the units are created and loaded, so the row proves that even a
        // ready ad is refused while consent is open.
        if (!decided) Consent.Consent.IsSensitiveRegionForAdNetwork = Velmora.Consent.Ternary.Undefined;
        Ads.isAvailable = available;
        Ads.useInterstitial = useInterstitial;
        Net.IsInternetReachable = online;
        Ads.SetConditionToShow("k", conditionAllows ? ConditionFactory.Satisfied() : ConditionFactory.NonSatisfied());

        var seen = new Outcomes();
        Ads.ShowInterstitialWithKey("k", seen.Success, seen.Failure);

        // Refusals reach the failure callback inside the call itself, so no step is needed before
        // this check.
        if (expected is { } e) Assert.True(new[] { e.ToString() }.SequenceEqual(seen.Seen), $"{name}: {string.Join(",", seen.Seen)}");
        else
        {
            // Showing the ad is not yet an outcome: success comes with the dismissal, which is not
            // raised here.
            Assert.Empty(seen.Seen);
            Assert.Equal(1, Net.Count("show", AdKind.Interstitial));
            Assert.Equal("k", Ads.InterstitialKey);
        }
        if (expected != null) Assert.Equal(0, Net.Count("show", AdKind.Interstitial));
        Ads.ShowInterstitialWithKey("k", null, null); // without a failure callback a refusal is silent
    }

    /// <summary>
    /// The refused request itself starts the flow. The second request comes while the flow is still
    /// running and must not add another network initialization.
    /// </summary>
    [Fact]
    public void An_undecided_consent_starts_the_consent_flow_once()
    {
        box.InitUnits();
        Consent.Consent.IsSensitiveRegionForAdNetwork = Velmora.Consent.Ternary.Undefined;
        Ads.ShowInterstitial(null, null);
        Assert.True(Consent.IsInitializing);
        Assert.Single(Net.Initializations);
        Ads.ShowInterstitial(null, null);
        Assert.Single(Net.Initializations);
    }

    /// <summary>
    /// A refusal set for one key leaves other keys alone, and a key with no condition, an empty key
    /// or a null key is allowed.
    /// </summary>
    [Fact]
    public void Keys_without_a_condition_are_always_allowed_and_conditions_are_set_per_key()
    {
        Ads.SetConditionToShow("default_interstitial", ConditionFactory.NonSatisfied());
        Assert.False(Ads.ShouldShowAd("default_interstitial"));
        Assert.True(Ads.ShouldShowAd("ad_of_continue"));
        Assert.True(Ads.ShouldShowAd(""));
        Assert.True(Ads.ShouldShowAd(null));

        // Neither a null condition nor one set under the empty key lifts the refusal already
        // stored for this key. The satisfied condition passed with true as the last argument does.
        Ads.SetConditionToShow("default_interstitial", null);
        Ads.SetConditionToShow("", ConditionFactory.NonSatisfied());
        Assert.False(Ads.ShouldShowAd("default_interstitial"));
        Ads.SetConditionToShow("default_interstitial", ConditionFactory.Satisfied(), true);
        Assert.True(Ads.ShouldShowAd("default_interstitial"));
    }

    [Fact]
    public void The_default_condition_is_installed_only_when_asked()
    {
        Assert.IsType<AllCondition>(ConditionOf("default_interstitial"));
        // Ads is reached statically and refers to the manager of the current sandbox, so the first
        // one is torn down before the second is built.
        box.Dispose();
        using var other = new AdSandbox(() => TestAds(a => a.setsDefaultConditions = false));
        Assert.Null(ConditionOf("default_interstitial"));
    }

    /// <summary>
    /// Reads the manager's private dictionary by reflection, since ShouldShowAd cannot tell a
    /// missing condition from a satisfied one. Returns null for a key without an entry; renaming
    /// the field breaks this lookup at run time, not at compile time.
    /// </summary>
    static Condition? ConditionOf(string key)
    {
        var field = typeof(AdManager).GetField("conditionsToShow", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Dictionary<string, Condition>)field.GetValue(Ads)!).GetValueOrDefault(key);
    }

    // ---- interstitial events ----

    [Fact]
    public void A_dismissed_interstitial_reports_success_on_the_main_thread_and_is_requested_again()
    {
        // The clock is frozen so that the time since the last interstitial can be compared with
        // exactly zero below.
        var now = new DateTime(2025, 1, 1, 10, 0, 0);
        Clock.Set(() => now);
        box.InitUnits();
        // InitUnits has already asked for one ad of each kind, so a repeated request shows up
        // later as a count of 2.
        Assert.Equal(1, Net.Count("load", AdKind.Interstitial));
        Assert.Equal(1, Net.Count("load", AdKind.RewardedVideo));
        Assert.True(Ads.IsInterstitialLoaded());

        var seen = new Outcomes();
        Ads.ShowInterstitialWithKey("ad_of_continue", seen.Success, seen.Failure);
        // Runs the handlers away from the main thread and returns once they are done, which lets
        // the next lines check the state before any frame has run.
        FromNetwork(() =>
        {
            Ads.OnInterstitialShown(InterstitialId);
            Ads.OnInterstitialClicked(InterstitialId);
            Ads.OnInterstitialDismissed(InterstitialId);
        });
        Assert.Empty(seen.Seen);                           // nothing reaches the game off the main thread
        Assert.False(Ads.IsInterstitialLoaded());           // flags change at once
        Assert.False(Ads.Interstitial!.IsShown);

        box.Step();
        Assert.Equal(new[] { "success" }, seen.Seen);
        Assert.Equal(new[] { box.MainThreadId }, seen.Threads);
        Assert.True(Ads.IsInterstitialClicked);
        Assert.Equal(TimeSpan.Zero, Ads.GetTimeSpanFromLastInterstitial());
        Assert.Equal(1, Net.Count("load", AdKind.Interstitial)); // the re-request waits 0.1 s

        // Long enough to pass the 0.1 s wait: 9 frames at a frame time of 1/60 s.
        box.Host.RunSeconds(0.15f);
        Assert.Equal(2, Net.Count("load", AdKind.Interstitial));
    }

    /// <summary>
    /// The exception must not escape the step or cut short the work after the callback: its text
    /// lands in the log and the load count still rises from 1 to 2.
    /// </summary>
    [Fact]
    public void A_throwing_success_callback_is_logged_and_the_interstitial_is_still_requested_again()
    {
        box.InitUnits();
        Ads.ShowInterstitialWithKey("k", () => throw new InvalidOperationException("screen failed"), null);
        FromNetwork(() => Ads.OnInterstitialDismissed(InterstitialId));
        box.Step();
        box.Host.RunSeconds(0.15f);
        Assert.Contains(box.Log, l => l.Contains("screen failed"));
        Assert.Equal(2, Net.Count("load", AdKind.Interstitial));
    }

    /// <summary>
    /// The first video's reward callback asks for the second during the step, when the first one's
    /// close event has already been raised. Cleaning up after the first must not wipe the callbacks
    /// just stored for the second. The second then closes without a reward, so its failure callback
    /// gets SkippedByUser exactly once.
    /// </summary>
    [Fact]
    public void A_callback_that_asks_for_the_next_ad_keeps_its_own_pending_callback()
    {
        box.InitUnits();
        var seen = new List<string>();
        Ads.ShowRewardBasedVideoWithKey("first", r => Ads.ShowRewardBasedVideoWithKey("second", _ => seen.Add("second paid"), e => seen.Add("second " + e)), null);
        FromNetwork(() =>
        {
            Ads.OnRewardedVideoReceivedReward(RewardedId, "coin", 1);
            Ads.OnRewardedVideoClosed(RewardedId);
        });
        box.Step();
        Assert.Equal("second", Ads.RewardKey);
        FromNetwork(() => Ads.OnRewardedVideoClosed(RewardedId));
        box.Step();
        Assert.Equal(new[] { "second SkippedByUser" }, seen);
    }

    /// <summary>
    /// The warning is written on the next step, not while the event is handled, hence the check on
    /// both sides of it. The load count stays at 1 until the retry wait is over.
    /// </summary>
    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void A_failed_load_is_logged_as_a_warning_and_retried_after_the_interval(AdKind kind)
    {
        box.InitUnits(loaded: false);
        FromNetwork(() =>
        {
            if (kind == AdKind.Interstitial) Ads.OnInterstitialFailed(InterstitialId, "no fill today");
            else Ads.OnRewardedVideoFailed(RewardedId, "no fill today");
        });
        Assert.DoesNotContain("[warn] no fill today", box.Log);
        box.Step();
        Assert.Contains("[warn] no fill today", box.Log);
        Assert.Equal(1, Net.Count("load", kind));
        box.Host.RunSeconds(0.15f);
        Assert.Equal(2, Net.Count("load", kind));
    }

    /// <summary>
    /// The loaded flag drops before any step, so an expired ad cannot be taken for a ready one in
    /// the meantime; the new request follows after the wait.
    /// </summary>
    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void An_expired_ad_is_no_longer_loaded_and_is_requested_again(AdKind kind)
    {
        box.InitUnits();
        FromNetwork(() =>
        {
            if (kind == AdKind.Interstitial) Ads.OnInterstitialExpired(InterstitialId);
            else Ads.OnRewardedVideoExpired(RewardedId);
        });
        Assert.False(kind == AdKind.Interstitial ? Ads.IsInterstitialLoaded() : Ads.IsRewardBasedVideoLoaded());
        box.Step();
        box.Host.RunSeconds(0.15f);
        Assert.Equal(2, Net.Count("load", kind));
    }

    // ---- rewarded videos ----

    public static TheoryData<string, string[], string> VideoEndings => new()
    {
        { "watched to the end", ["shown", "reward", "closed"], "reward coin 5" },
        { "closed early", ["shown", "closed"], "SkippedByUser" },
        { "could not play", ["failed to play"], "NotLoadedYet" },
    };

    /// <summary>
    /// Each case raises its events in array order and expects a single outcome. A reward followed
    /// by a close counts as paid only, and a close alone counts as SkippedByUser.
    /// </summary>
    [Theory]
    [MemberData(nameof(VideoEndings))]
    public void A_rewarded_video_reports_one_outcome_on_the_main_thread(string name, string[] events, string outcome)
    {
        // Only the "could not play" case starts without a loaded video. Its show call still
        // reaches the network, unlike an interstitial, which is refused when not loaded; the
        // failure comes back as an event.
        box.InitUnits(loaded: events[0] != "failed to play");
        var seen = new Outcomes();
        Ads.ShowRewardBasedVideoWithKey("extend_life", seen.Reward, seen.Failure);
        Assert.Equal(1, Net.Count("show", AdKind.RewardedVideo));
        Assert.Equal("extend_life", Ads.RewardKey);

        FromNetwork(() =>
        {
            foreach (var e in events)
            {
                if (e == "shown") Ads.OnRewardedVideoShown(RewardedId);
                if (e == "reward") Ads.OnRewardedVideoReceivedReward(RewardedId, "coin", 5);
                if (e == "closed") Ads.OnRewardedVideoClosed(RewardedId);
                if (e == "failed to play") Ads.OnRewardedVideoFailedToPlay(RewardedId, "not ready");
            }
        });
        Assert.Empty(seen.Seen);
        // Several frames, so that a second outcome delivered a little later would also be caught.
        box.Step(3);
        Assert.True(new[] { outcome }.SequenceEqual(seen.Seen), $"{name}: {string.Join(",", seen.Seen)}");
        Assert.Equal(new[] { box.MainThreadId }, seen.Threads);
        // Only a paid video updates the time of the last reward; without one the reported span is
        // a day or more.
        bool paid = outcome.StartsWith("reward");
        Assert.Equal(paid, Ads.GetTimeSpanFromLastRewardSuccess() < TimeSpan.FromDays(1));

        // The callbacks were consumed: a later close reports nothing more.
        FromNetwork(() => Ads.OnRewardedVideoClosed(RewardedId));
        box.Step();
        Assert.Single(seen.Seen);
    }

    /// <summary>
    /// No InitUnits here: the request itself creates a unit with an empty identifier and passes it
    /// straight to the network, with no load call before it. The failure event carries the same
    /// empty identifier, which is how it finds the unit and its pending callback.
    /// </summary>
    [Fact]
    public void A_video_asked_for_before_the_units_exist_gets_a_unit_without_identifier_and_a_failure()
    {
        var seen = new Outcomes();
        Ads.ShowRewardBasedVideoWithKey("spin_roulette", seen.Reward, seen.Failure);
        Assert.Equal(("", false), (Ads.RewardBasedVideo!.Id, Ads.RewardBasedVideo.IsLoaded));
        Assert.Equal(("show", AdKind.RewardedVideo, ""), Net.Calls.Single());
        FromNetwork(() => Ads.OnRewardedVideoFailedToPlay("", "no ad is loaded for this unit"));
        box.Step();
        Assert.Equal(new[] { "NotLoadedYet" }, seen.Seen);
    }

    /// <summary>
    /// Reward pays at once, without a network event or a step, and leaves the callbacks pending. It
    /// does not count as the network's reward event either, so the close still reports
    /// SkippedByUser and clears them, and the third Reward call finds nothing to pay.
    /// </summary>
    [Fact]
    public void Reward_pays_the_pending_callback_each_time_until_the_video_closes()
    {
        box.InitUnits();
        var seen = new Outcomes();
        Ads.ShowRewardBasedVideoWithKey("double_exp", seen.Reward, seen.Failure);
        Ads.Reward();
        Ads.Reward();
        Assert.Equal(new[] { "reward  1", "reward  1" }, seen.Seen);
        FromNetwork(() => Ads.OnRewardedVideoClosed(RewardedId));
        box.Step();
        Ads.Reward();
        Assert.Equal(3, seen.Seen.Count); // closed without a reward event: SkippedByUser, then nothing pending
        Assert.Equal("SkippedByUser", seen.Seen[2]);
    }

    /// <summary>
    /// Each switch is tried alone, once with a key and once without. The empty call list shows that
    /// a refused request never gets as far as the network.
    /// </summary>
    [Fact]
    public void Rewarded_videos_are_refused_only_by_the_switches()
    {
        var seen = new Outcomes();
        Ads.useRewardBasedVideo = false;
        Ads.ShowRewardBasedVideoWithKey("extend_life", seen.Reward, seen.Failure);
        Ads.useRewardBasedVideo = true;
        Ads.isAvailable = false;
        Ads.ShowRewardBasedVideo(seen.Reward, seen.Failure);
        Assert.Equal(new[] { "NotAvailable", "NotAvailable" }, seen.Seen);
        Assert.Empty(Net.Calls);
    }

    // ---- senders ----

    [Fact]
    public void Events_of_other_ad_units_or_of_kinds_not_in_use_change_nothing()
    {
        box.Dispose();
        using var other = new AdSandbox(() => TestAds(a => a.useRewardBasedVideo = false));
        other.InitUnits(loaded: false);
        var seen = new Outcomes();
        // Answered with NotLoadedYet before the events below, so that entry must remain the only
        // one in Seen.
        Ads.ShowInterstitialWithKey("k", seen.Success, seen.Failure); // refused: not loaded
        FromNetwork(() =>
        {
            Ads.OnInterstitialLoaded("someone-else");
            Ads.OnInterstitialDismissed("someone-else");
            Ads.OnRewardedVideoLoaded(RewardedId);
            Ads.OnRewardedVideoClosed(RewardedId);
            Ads.OnBannerLoaded("b", 50);
        });
        other.Step(2);
        Assert.False(Ads.IsInterstitialLoaded());
        // A kind that is switched off gets no unit at all, and its events do not create one.
        Assert.Null(Ads.RewardBasedVideo);
        Assert.Equal(new[] { "NotLoadedYet" }, seen.Seen);
        Assert.Equal(1, other.Scripted!.Count("load", AdKind.Interstitial));
    }

    // ---- banner ----

    [Fact]
    public void Banner_flags_follow_its_events_and_calls()
    {
        // Banners need their own sandbox, because the switch and the identifier are set before the
        // units are created.
        box.Dispose();
        using var other = new AdSandbox(() => TestAds(a =>
        {
            a.useBanner = true;
            a.adIdsForAndroid.BannerId = "banner-1";
        }));
        other.InitUnits();
        Assert.False(Ads.IsBannerShown);
        FromNetwork(() => Ads.OnBannerLoaded("banner-1", 50));
        // Loading alone makes the banner count as shown; no show call is needed.
        Assert.True(Ads.IsBannerShown);
        Ads.HideBanner();
        // Hiding keeps the loaded banner, a failed load clears the loaded flag, and destroying
        // clears both flags.
        Assert.Equal((false, true), (Ads.Banner!.IsShown, Ads.Banner.IsLoaded));
        FromNetwork(() => Ads.OnBannerFailed("banner-1", "gone"));
        Assert.False(Ads.Banner.IsLoaded);
        FromNetwork(() => Ads.OnBannerLoaded("banner-1", 50));
        Ads.DestroyBanner();
        Assert.Equal((false, false), (Ads.Banner.IsShown, Ads.Banner.IsLoaded));
        Ads.ShowBannerWithKey("k", () => throw new Exception("never"), _ => throw new Exception("never"));
        other.Step(2);
    }

    // ---- identifiers ----

    public static TheoryData<AdPlatform, bool, AdMode, bool, string, string?> IdChoices => new()
    {
        // platform, development build, mode, release set valid -> set chosen, warning
        { AdPlatform.Other, true, AdMode.Demo, true, "unexpected", null },
        { AdPlatform.Other, false, AdMode.SameAsRelease, true, "unexpected", null },
        { AdPlatform.Android, false, AdMode.Demo, false, "release", null },
        { AdPlatform.Android, true, AdMode.Demo, true, "demo-android", null },
        { AdPlatform.Android, true, AdMode.SameAsRelease, true, "release", null },
        { AdPlatform.Android, true, AdMode.SameAsRelease, false, "demo-android", "You must set valid AdIdsForAndroid to show Test Ads." },
        { AdPlatform.IPhonePlayer, false, AdMode.Demo, true, "release", null },
        { AdPlatform.IPhonePlayer, true, AdMode.Demo, true, "demo-ios", null },
        { AdPlatform.IPhonePlayer, true, AdMode.SameAsRelease, false, "demo-ios", "You must set valid AdIdsForIos to show Test Ads." },
    };

    /// <summary>
    /// Outside a development build the release set is used even when it is incomplete. In a
    /// development build the mode decides, and an invalid release set falls back to the platform's
    /// demo set with a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdChoices))]
    public void The_identifier_set_depends_on_platform_and_build_and_is_chosen_once(AdPlatform platform, bool development, AdMode mode,
        bool releaseValid, string expected, string? warning)
    {
        // With interstitials in use, an empty interstitial identifier is enough to make the whole
        // set invalid.
        var release = new AdUnitIds("", releaseValid ? "rel-i" : "", "rel-v");
        Ads.adIdsForAndroid = release;
        Ads.adIdsForIos = release;
        Ads.modeInDevelopmentBuild = mode;
        // Platform, build and mode must be in place before the first GetAdUnitIds call, because
        // its result is kept.
        AdManager.RunningPlatform = platform;
        Debug.isDebugBuild = development;

        var ids = Ads.GetAdUnitIds();
        // Demo sets are recognised by their interstitial identifier, since reading the property
        // again need not give the same object. On other platforms the identifier itself is
        // "unexpected" and is returned as the name.
        string name = ids == release ? "release"
            : ids.InterstitialId == AdManager.DemoAdIdsForAndroid.InterstitialId ? "demo-android"
            : ids.InterstitialId == AdManager.DemoAdIdsForIos.InterstitialId ? "demo-ios"
            : ids.InterstitialId;
        Assert.Equal(expected, name);
        Assert.Equal(warning is null ? 0 : 1, box.Log.Count(l => l == "[warn] " + warning));

        // A platform change after the first call must have no effect: the same instance comes
        // back.
        AdManager.RunningPlatform = AdPlatform.Other;
        Assert.Same(ids, Ads.GetAdUnitIds());
    }

    [Fact]
    public void The_built_in_test_sets_hold_six_distinct_identifiers_of_32_hex_digits()
    {
        var all = new[] { AdManager.DemoAdIdsForAndroid, AdManager.DemoAdIdsForIos }
            .SelectMany(s => new[] { s.BannerId, s.InterstitialId, s.RewardedVideoId }).ToArray();
        Assert.Equal(6, all.Distinct().Count());
        Assert.All(all, id => Assert.Matches("^[0-9a-f]{32}$", id));
        // Changing a set obtained from the property must not alter what the next read returns, or
        // one caller could spoil the demo identifiers for the rest.
        AdManager.DemoAdIdsForAndroid.Trim();
        AdManager.DemoAdIdsForAndroid.BannerId = "changed";
        Assert.NotEqual("changed", AdManager.DemoAdIdsForAndroid.BannerId);
    }

    public static TheoryData<bool, bool, bool, string, string, string, bool, string?> IdSets => new()
    {
        // banner, interstitial, video on; the three ids -> valid, any id
        { true, true, true, "b", "i", "v", true, "b" },
        { true, true, true, "", "i", "v", false, "i" },
        { false, true, true, "", "i", "v", true, "i" },
        { false, true, true, "", "", "v", false, "v" },
        { false, false, true, "b", "i", "", false, null },
        { false, false, false, "", "", "", true, null },
        { false, true, false, "", "i", "", true, "i" },
    };

    /// <summary>
    /// Only enabled kinds count, in the order banner, interstitial, video. With the banner off and
    /// identifiers "", "i", "v" the set is valid and the first usable one is "i". With nothing
    /// enabled the set is valid, yet there is no identifier to return.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdSets))]
    public void Identifier_sets_are_valid_when_every_enabled_kind_has_one(bool banner, bool inter, bool video,
        string b, string i, string v, bool valid, string? any)
    {
        Ads.useBanner = banner;
        Ads.useInterstitial = inter;
        Ads.useRewardBasedVideo = video;
        var set = new AdUnitIds(b, i, v);
        Assert.Equal(valid, set.IsValid(Ads));
        Assert.Equal(any, set.GetAnyId(Ads));
        // The error belongs to finding no identifier, not to an invalid set: with the banner's
        // missing but "i" present, the set is invalid and nothing is logged.
        Assert.Equal(any is null, box.Log.Any(l => l.StartsWith("[error] AdManager: no ad-unit identifier")));

        Ads.adIdsForAndroid = set;
        Ads.adIdsForIos = new AdUnitIds("x", "x", "x");
        // Android follows the set under test, iOS has a complete set and so is true in every row,
        // and other platforms have no set of their own.
        Assert.Equal((valid, true, false), (Ads.HasEnabledAdIDs(AdPlatform.Android), Ads.HasEnabledAdIDs(AdPlatform.IPhonePlayer), Ads.HasEnabledAdIDs(AdPlatform.Other)));
    }

    /// <summary>
    /// Trim changes the set in place and removes tabs and line breaks as well as spaces.
    /// </summary>
    [Fact]
    public void Trim_removes_white_space_around_each_identifier()
    {
        var set = new AdUnitIds(" b ", "\ti\n", "v ");
        set.Trim();
        Assert.Equal(("b", "i", "v"), (set.BannerId, set.InterstitialId, set.RewardedVideoId));
    }

    [Fact]
    public void Handlers_log_their_name_and_unit_only_when_asked_in_a_development_build()
    {
        // Units start unloaded so that no OnInterstitialLoaded line is in the log before the last
        // check looks for one.
        box.InitUnits(loaded: false);
        FromNetwork(() => Ads.OnRewardedVideoReceivedReward(RewardedId, "gem", 2.5f));
        // Present without a step: handlers write this line while handling the event, unlike the
        // load-failure warning.
        Assert.Contains("[info] OnRewardedVideoReceivedReward: video-1 currency:gem amount:2.5", box.Log);
        // The build flag is read at each event, so turning it off silences handlers of units that
        // already exist.
        Debug.isDebugBuild = false;
        FromNetwork(() => Ads.OnInterstitialLoaded(InterstitialId));
        Assert.DoesNotContain(box.Log, l => l.StartsWith("[info] OnInterstitialLoaded"));
    }
}
