using Velmora.Conditions;
using Velmora.Consent;
using Velmora.User;

namespace Velmora.Ads;

/// <summary>
/// The single point through which the game shows ads: a banner, interstitials and rewarded videos. Decides whether
/// an ad may be shown now (consent decided, kind enabled, display condition of the placement key, loaded), shows
/// it and reports the outcome through the caller's callbacks, always on the main thread. The ad network's events
/// arrive through the handlers (AdManager.Handlers.cs), possibly on the network's own thread.
/// </summary>
public partial class AdManager : SettingsObject<AdManager>
{
    public const string DefaultInterstitialAdKey = "default_interstitial";
    public const string DefaultRewardBasedVideoAdKey = "default_reward";

    // ---- asset configuration ----

    public bool isAvailable = true;
    public AdUnitIds adIdsForAndroid = new();
    public AdUnitIds adIdsForIos = new();
    public StoredTimeSpan intervalToRerequest = StoredTimeSpan.CreateFromTotalSeconds(0.1f);
    public bool setsDefaultConditions = true;
    public bool useBanner = true;
    public bool useInterstitial = true;
    public bool useRewardBasedVideo = true;
    public bool showsDebugLog;
    public AdMode modeInDevelopmentBuild = AdMode.Demo;

    /// <summary>The demo ad network that stands in for the platform's ad SDK on the desktop.</summary>
    public DemoAdNetworkSettings demoNetwork = new();

    // ---- run time (never persisted) ----

    BannerAdContainer? banner;
    Action? onSuccessBanner;
    Action<Error>? onFailureBanner;

    InterstitialAdContainer? interstitial;
    string? interstitialKey;
    Action? onSuccessInterstitial;
    bool isInterstitialClicked;

    RewardedVideoAdContainer? rewardBasedVideo;
    string? rewardKey;
    Action<AdReward>? onSuccessRewardBasedVideo;
    Action<Error>? onFailureRewardBasedVideo;
    volatile AdReward? reward;
    bool isRewardBasedVideoClicked;

    readonly Dictionary<string, Condition> conditionsToShow = new();
    DateTime datetimeOnLastInterstitial = DateTime.MinValue;
    int totalGamesOnLastInterstitial;
    DateTime datetimeOnLastRewardSuccess = DateTime.MinValue;
    AdUnitIds? ids;

    IAdNetwork? network;
    Action? reloadInterstitial, reloadRewardBasedVideo;

    /// <summary>The ad network's published test units, one set per platform (configuration, not logic).</summary>
    public static AdUnitIds DemoAdIdsForAndroid => new(
        "3f9c2a7e5b1d4c8e9a0f6b2d7e4c1a95",
        "8b4e1f7a2c9d5e3b6a0c4f8d1e7b2a63",
        "c61d8e3a9f2b7c4e0d5a1b6f3e8c9d27");

    public static AdUnitIds DemoAdIdsForIos => new(
        "5e2b9d4a7c1f8e3b6d0a2c9f4b7e1d58",
        "a7d3c0e6b9f2a5d8c1e4b7a0f3d6c9b2",
        "1f8a4d7c2e5b9a3f6c0d8e1b4a7c2f96");

    public static AdUnitIds UnexpectedAdIds => new("unexpected", "unexpected", "unexpected");

    /// <summary>The platform this build runs on; the desktop has no identifier set of its own.</summary>
    public static AdPlatform RunningPlatform
    {
        get => EngineContext.Local<Platform>().value;
        internal set => EngineContext.Local<Platform>().value = value;
    }

    sealed class Platform
    {
        public AdPlatform value = AdPlatform.Other;
    }

    // The network's thread outlives no scene: it stops when the scene that started it ends.
    static void Live(IAdNetwork network) => EngineContext.Current.OnEnd(network.Dispose);

    /// <summary>The ad units have been created (<see cref="InitAdUnits"/> ran).</summary>
    public bool IsInitedAds { get; private set; }

    public bool IsAvailable => isAvailable;

    public BannerAdContainer? Banner => banner;
    public InterstitialAdContainer? Interstitial => interstitial;
    public RewardedVideoAdContainer? RewardBasedVideo => rewardBasedVideo;
    public string? InterstitialKey => interstitialKey;
    public string? RewardKey => rewardKey;
    public bool IsInterstitialClicked => isInterstitialClicked;
    public bool IsRewardBasedVideoClicked => isRewardBasedVideoClicked;

    /// <summary>
    /// The ad network binding: the demo network unless one was put in its place. Read on the main thread, before
    /// any request to the network, so that the queue its answers go through exists.
    /// </summary>
    public IAdNetwork Network
    {
        get
        {
            if (Scene.Current is not null) MainThreadActionQueue.EnsureExists();
            if (network is null)
            {
                var demo = new DemoAdNetwork(this, demoNetwork);
                network = demo;
                Live(demo);
                if (Scene.Current is not null) DemoAdScreen.EnsureExists(demo);
            }
            return network;
        }
    }

    /// <summary>Puts a network binding in place of the demo network (before any ad unit exists).</summary>
    public void UseNetwork(IAdNetwork replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (network is not null && network != replacement) network.Dispose();
        network = replacement;
        Live(replacement);
    }

    protected override void Init()
    {
        IsInitedAds = false;
        reloadInterstitial = () => interstitial?.Load();
        reloadRewardBasedVideo = () => rewardBasedVideo?.Load();
        if (setsDefaultConditions) SetDefaultConditions();
    }

    public void SetDefaultConditions() =>
        SetConditionToShow(DefaultInterstitialAdKey, DefaultConditionFactory.CreateDefaultConditionToShowInterstitalAds(), false);

    // ---- initialisation ----

    /// <summary>Activates the ad network: picks the identifier set and starts the network (the consent flow calls this).</summary>
    public void InitAdNetwork()
    {
        MainThreadActionQueue.EnsureExists();
        var set = GetAdUnitIds();
        Network.Initialize(set.GetAnyId(this));
    }

    /// <summary>The identifier set of this platform and build, chosen once and kept.</summary>
    public AdUnitIds GetAdUnitIds()
    {
        if (ids is not null) return ids;
        ids = RunningPlatform switch
        {
            AdPlatform.IPhonePlayer => Choose(adIdsForIos, DemoAdIdsForIos, "You must set valid AdIdsForIos to show Test Ads."),
            AdPlatform.Android => Choose(adIdsForAndroid, DemoAdIdsForAndroid, "You must set valid AdIdsForAndroid to show Test Ads."),
            _ => UnexpectedAdIds,
        };
        return ids;
    }

    AdUnitIds Choose(AdUnitIds release, AdUnitIds demo, string warning)
    {
        if (!Debug.isDebugBuild) return release;
        if (modeInDevelopmentBuild == AdMode.Demo) return demo;
        if (release.IsValid(this)) return release;
        Debug.LogWarning(warning);
        return demo;
    }

    /// <summary>Creates the ad units of the enabled kinds and requests the first interstitial and video (once).</summary>
    public void InitAdUnits()
    {
        if (IsInitedAds) return;
        MainThreadActionQueue.EnsureExists();
        var set = GetAdUnitIds();
        if (useBanner)
        {
            banner = new BannerAdContainer(set.BannerId);
            banner.Init();
        }
        if (useInterstitial)
        {
            interstitial = new InterstitialAdContainer(set.InterstitialId, Network);
            interstitial.Init();
            interstitial.Load();
        }
        if (useRewardBasedVideo)
        {
            rewardBasedVideo = new RewardedVideoAdContainer(set.RewardedVideoId, Network);
            rewardBasedVideo.Init();
            rewardBasedVideo.Load();
        }
        IsInitedAds = true;
        // A banner would follow orientation changes here; the desktop window does not rotate.
    }

    public bool HasEnabledAdIDs(AdPlatform platform) => platform switch
    {
        AdPlatform.Android => adIdsForAndroid.IsValid(this),
        AdPlatform.IPhonePlayer => adIdsForIos.IsValid(this),
        _ => false,
    };

    // ---- display conditions ----

    /// <summary>True for an empty key or a key without a condition; else the condition, evaluated now.</summary>
    public bool ShouldShowAd(string? key)
    {
        if (string.IsNullOrEmpty(key) || !conditionsToShow.TryGetValue(key, out var condition)) return true;
        return condition.IsSatisfied();
    }

    public void SetConditionToShow(string? key, Condition? condition) => SetConditionToShow(key, condition, false);

    public void SetConditionToShow(string? key, Condition? condition, bool isInternal)
    {
        if (condition is null || string.IsNullOrEmpty(key)) return;
        conditionsToShow[key] = condition;
    }

    // ---- showing ----

    public void ShowInterstitial(Action? onSuccess, Action<Error>? onFailure) =>
        ShowInterstitialWithKey(DefaultInterstitialAdKey, onSuccess, onFailure);

    /// <summary>
    /// Shows the interstitial for a placement key when it may be shown now. <paramref name="onSuccess"/> runs when
    /// the ad is dismissed; a refusal calls <paramref name="onFailure"/> with its reason.
    /// </summary>
    public void ShowInterstitialWithKey(string? key, Action? onSuccess, Action<Error>? onFailure)
    {
        if (!isAvailable || !useInterstitial)
        {
            onFailure?.Invoke(Error.NotAvailable);
            return;
        }
        var consent = ConsentManager.Instance;
        if (!consent.IsDecided)
        {
            onFailure?.Invoke(Error.NotDecidedConsent);
            consent.Init();
            return;
        }
        if (!ShouldShowAd(key))
        {
            onFailure?.Invoke(Error.SkippedByConditionToShow);
            return;
        }
        if (!IsInitedAds)
        {
            onFailure?.Invoke(Error.NotInitedYet);
            return;
        }
        if (interstitial is { IsLoaded: true })
        {
            interstitialKey = key;
            onSuccessInterstitial = onSuccess;
            interstitial.Show();
            return;
        }
        onFailure?.Invoke(Network.IsInternetReachable ? Error.NotLoadedYet : Error.NotInternetReachable);
    }

    public void ShowRewardBasedVideo(Action<AdReward>? onSuccess, Action<Error>? onFailure) =>
        ShowRewardBasedVideoWithKey(DefaultRewardBasedVideoAdKey, onSuccess, onFailure);

    /// <summary>
    /// Shows a rewarded video. <paramref name="onSuccess"/> runs with the reward when the video closes after paying
    /// out; closing it early reports <see cref="Error.SkippedByUser"/>.
    /// </summary>
    public void ShowRewardBasedVideoWithKey(string? key, Action<AdReward>? onSuccess, Action<Error>? onFailure)
    {
        if (!isAvailable || !useRewardBasedVideo)
        {
            onFailure?.Invoke(Error.NotAvailable);
            return;
        }
        rewardBasedVideo ??= new RewardedVideoAdContainer("", Network);
        rewardKey = key;
        onSuccessRewardBasedVideo = onSuccess;
        onFailureRewardBasedVideo = onFailure;
        rewardBasedVideo.Show();
    }

    public void ShowBannerWithKey(string? key, Action? onSuccess, Action<Error>? onFailure) { }

    public void HideBanner() => banner?.Hide();

    public void DestroyBanner() => banner?.Destroy();

    public bool IsBannerShown => banner is { IsShown: true };

    public bool IsInterstitialLoaded() => interstitial is { IsLoaded: true };

    public bool IsRewardBasedVideoLoaded() => rewardBasedVideo is { IsLoaded: true };

    /// <summary>Pays the pending rewarded video's success callback (a test hook); the callback stays pending.</summary>
    public void Reward() => onSuccessRewardBasedVideo?.Invoke(new AdReward("", 1f));

    public TimeSpan GetTimeSpanFromLastInterstitial() => Clock.Now - datetimeOnLastInterstitial;

    public TimeSpan GetTimeSpanFromLastRewardSuccess() => Clock.Now - datetimeOnLastRewardSuccess;

    public int GetTotalGamesOnLastInterstitial() => totalGamesOnLastInterstitial;

    public void ShowLog(string message)
    {
        if (showsDebugLog && Debug.isDebugBuild) Debug.Log(message);
    }

    bool Logs => showsDebugLog && Debug.isDebugBuild;

    static int TotalGames() => UserDataManager.Instance.GetTotalGames();
}
