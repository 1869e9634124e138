namespace Velmora.Ads;

/// <summary>How the demo ad network behaves; part of the ad manager's settings.</summary>
[Serializable]
public sealed class DemoAdNetworkSettings
{
    /// <summary>Seconds the network takes to initialise.</summary>
    public float initDelaySeconds = 0.5f;

    /// <summary>Seconds between a load request and its answer.</summary>
    public float fillDelaySeconds = 2f;

    /// <summary>Share of load requests that get an ad (0..1), spread evenly over the requests.</summary>
    public float fillRate = 1f;

    /// <summary>Seconds an interstitial stays up before it can be closed.</summary>
    public float interstitialCloseDelaySeconds = 3f;

    /// <summary>Length of a rewarded video; the reward is paid when it runs out.</summary>
    public float rewardedVideoSeconds = 15f;

    public string rewardLabel = "reward";
    public float rewardAmount = 1f;

    /// <summary>The network's answer at initialisation: whether its consent rules apply to this player.</summary>
    public bool isSensitiveRegion;

    /// <summary>Pretend the device has no connection: loads fail and the internet is reported unreachable.</summary>
    public bool isOffline;

    /// <summary>
    /// Ads finish on their own: an interstitial closes as soon as it may, a rewarded video closes as soon as it
    /// has paid out. For headless runs, where nobody presses a close button.
    /// </summary>
    public bool autoComplete;

    /// <summary>Draw the full-screen ad view; without it each ad closes on its own as soon as it may.</summary>
    public bool showsView = true;

    /// <summary>Makes the full-screen ad view (the scene's ad screen); without one there is no view to draw.</summary>
    [NonSerialized] public Func<DemoAdScreen, IAdScreenView>? createView;

    /// <summary>
    /// Run the network's work on the caller's thread instead of its own. Its reports still reach the game
    /// through the main-thread queue, but at frames that do not depend on thread timing, so a seeded headless
    /// run replays exactly.
    /// </summary>
    public bool inline;

    /// <summary>The clock the network's timers run on: real time unless a test hands it a stepped one.</summary>
    [NonSerialized] public DemoAdClock? clock;

    /// <summary>Instant answers on the caller's thread: for seeded headless runs that must replay.</summary>
    public static DemoAdNetworkSettings Deterministic()
    {
        var s = Instant();
        s.inline = true;
        return s;
    }

    /// <summary>Settings for headless runs and tests: everything answers at once and finishes on its own.</summary>
    public static DemoAdNetworkSettings Instant() => new()
    {
        initDelaySeconds = 0f,
        fillDelaySeconds = 0f,
        interstitialCloseDelaySeconds = 0f,
        rewardedVideoSeconds = 0f,
        autoComplete = true,
    };
}
