using System.Globalization;
using Velmora.Consent;

namespace Velmora.Ads;

// The ad network's events. They may arrive on the network's own thread: each changes only container flags and
// the received reward directly, and hands everything that reaches game code (callbacks, timestamps, re-request
// timers) to the main-thread action queue. An event for an ad unit other than the current one of its kind is
// ignored, so a late event of a replaced unit cannot change the state of the new one.
public partial class AdManager
{
    // ---- banner ----

    public void OnBannerLoaded(string adUnitId, float height)
    {
        if (Logs) ShowLog("OnBannerLoaded: " + adUnitId + " height: " + height.ToString(CultureInfo.InvariantCulture));
        var b = banner;
        if (!IsFrom(b, adUnitId)) return;
        b.IsLoaded = true;
        b.IsShown = true;
        MainThreadActionQueue.Add(() =>
        {
            var success = onSuccessBanner;
            onSuccessBanner = null;
            onFailureBanner = null;
            success?.Invoke();
        });
    }

    public void OnBannerFailed(string adUnitId, string error)
    {
        if (Logs) ShowLog("OnBannerFailed: " + adUnitId + " error: " + error);
        var b = banner;
        if (!IsFrom(b, adUnitId)) return;
        if (b.IsLoaded)
        {
            b.IsShown = false;
            b.IsLoaded = false;
        }
        MainThreadActionQueue.Add(() =>
        {
            var failure = onFailureBanner;
            onSuccessBanner = null;
            onFailureBanner = null;
            failure?.Invoke(Error.FailedToLoad);
        });
    }

    public void OnBannerClicked(string adUnitId) => ShowLog("OnBannerClicked: " + adUnitId);

    public void OnBannerExpanded(string adUnitId) => ShowLog("OnBannerExpanded: " + adUnitId);

    public void OnBannerCollapsed(string adUnitId) => ShowLog("OnBannerCollapsed: " + adUnitId);

    // ---- interstitial ----

    public void OnInterstitialLoaded(string adUnitId)
    {
        ShowLog("OnInterstitialLoaded: " + adUnitId);
        var i = interstitial;
        if (!IsFrom(i, adUnitId)) return;
        i.IsLoaded = true;
    }

    public void OnInterstitialFailed(string adUnitId, string error)
    {
        if (Logs) ShowLog("OnInterstitialFailed: " + adUnitId + " error: " + error);
        var i = interstitial;
        if (!IsFrom(i, adUnitId)) return;
        i.IsLoaded = false;
        MainThreadActionQueue.Add(() =>
        {
            Debug.LogWarning(error);
            DelayedAction.Run(intervalToRerequest, reloadInterstitial!);
        });
    }

    public void OnInterstitialShown(string adUnitId)
    {
        ShowLog("OnInterstitialShown: " + adUnitId);
        var i = interstitial;
        if (!IsFrom(i, adUnitId)) return;
        i.IsShown = true;
        isInterstitialClicked = false;
    }

    public void OnInterstitialClicked(string adUnitId)
    {
        ShowLog("OnInterstitialClicked: " + adUnitId);
        if (!IsFrom(interstitial, adUnitId)) return;
        MainThreadActionQueue.Add(() => isInterstitialClicked = true);
    }

    public void OnInterstitialDismissed(string adUnitId)
    {
        ShowLog("OnInterstitialDismissed: " + adUnitId);
        var i = interstitial;
        if (!IsFrom(i, adUnitId)) return;
        i.IsShown = false;
        i.IsLoaded = false;
        MainThreadActionQueue.Add(() =>
        {
            datetimeOnLastInterstitial = Clock.Now;
            totalGamesOnLastInterstitial = TotalGames();
            // Taken before the call: a callback that asks for the next ad must keep its own pending callback, and
            // one that throws must not stop the re-request.
            var success = onSuccessInterstitial;
            onSuccessInterstitial = null;
            try { success?.Invoke(); }
            finally { DelayedAction.Run(intervalToRerequest, reloadInterstitial!); }
        });
    }

    public void OnInterstitialExpired(string adUnitId)
    {
        ShowLog("OnInterstitialExpired: " + adUnitId);
        var i = interstitial;
        if (!IsFrom(i, adUnitId)) return;
        i.IsLoaded = false;
        // An expired ad is gone for good: request the next one as after a failed load.
        MainThreadActionQueue.Add(() => DelayedAction.Run(intervalToRerequest, reloadInterstitial!));
    }

    // ---- rewarded video ----

    public void OnRewardedVideoLoaded(string adUnitId)
    {
        ShowLog("OnRewardedVideoLoaded: " + adUnitId);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsLoaded = true;
    }

    public void OnRewardedVideoFailed(string adUnitId, string error)
    {
        if (Logs) ShowLog("OnRewardedVideoFailed: " + adUnitId + " error: " + error);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsLoaded = false;
        MainThreadActionQueue.Add(() =>
        {
            Debug.LogWarning(error);
            DelayedAction.Run(intervalToRerequest, reloadRewardBasedVideo!);
        });
    }

    public void OnRewardedVideoShown(string adUnitId)
    {
        ShowLog("OnRewardedVideoShown: " + adUnitId);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsShown = true;
        isRewardBasedVideoClicked = false;
    }

    public void OnRewardedVideoClicked(string adUnitId)
    {
        ShowLog("OnRewardedVideoClicked: " + adUnitId);
        if (!IsFrom(rewardBasedVideo, adUnitId)) return;
        MainThreadActionQueue.Add(() => isRewardBasedVideoClicked = true);
    }

    /// <summary>
    /// The video could not be played (not loaded, or the network could not show it). The caller waiting for the
    /// outcome is told, or its request would go unanswered.
    /// </summary>
    public void OnRewardedVideoFailedToPlay(string adUnitId, string error)
    {
        if (Logs) ShowLog("OnRewardedVideoFailedToPlay: " + adUnitId + " error: " + error);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsShown = false;
        var reason = v.IsLoaded ? Error.FailedToLoad : Error.NotLoadedYet;
        MainThreadActionQueue.Add(() =>
        {
            var failure = onFailureRewardBasedVideo;
            onSuccessRewardBasedVideo = null;
            onFailureRewardBasedVideo = null;
            reward = null;
            failure?.Invoke(reason);
        });
    }

    public void OnRewardedVideoReceivedReward(string adUnitId, string label, float amount)
    {
        if (Logs)
            ShowLog("OnRewardedVideoReceivedReward: " + adUnitId + " currency:" + label + " amount:" + amount.ToString(CultureInfo.InvariantCulture));
        if (!IsFrom(rewardBasedVideo, adUnitId)) return;
        reward = new AdReward(label, amount);
    }

    public void OnRewardedVideoClosed(string adUnitId)
    {
        ShowLog("OnRewardedVideoClosed: " + adUnitId);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsShown = false;
        v.IsLoaded = false;
        MainThreadActionQueue.Add(RewardedVideoClosed);
    }

    void RewardedVideoClosed()
    {
        var received = reward;
        var success = onSuccessRewardBasedVideo;
        var failure = onFailureRewardBasedVideo;
        // Cleared before the calls: a callback that asks for the next video keeps its own pending callbacks.
        reward = null;
        onSuccessRewardBasedVideo = null;
        onFailureRewardBasedVideo = null;
        try
        {
            if (received is not null)
            {
                if (success is not null)
                {
                    datetimeOnLastRewardSuccess = Clock.Now;
                    success(received);
                }
            }
            else failure?.Invoke(Error.SkippedByUser);
        }
        finally { DelayedAction.Run(intervalToRerequest, reloadRewardBasedVideo!); }
    }

    public void OnRewardedVideoLeavingApplication(string adUnitId) => ShowLog("OnRewardedVideoLeavingApplication: " + adUnitId);

    public void OnRewardedVideoExpired(string adUnitId)
    {
        ShowLog("OnRewardedVideoExpired: " + adUnitId);
        var v = rewardBasedVideo;
        if (!IsFrom(v, adUnitId)) return;
        v.IsShown = false;
        v.IsLoaded = false;
        MainThreadActionQueue.Add(() => DelayedAction.Run(intervalToRerequest, reloadRewardBasedVideo!));
    }

    // ---- network ----

    /// <summary>
    /// The network finished its initialisation and said whether its consent rules apply to this player. The
    /// answer is stored with the consent record, then the consent flow creates the ad units.
    /// </summary>
    public void OnAdNetworkInitialized(string? adUnitId, bool isSensitiveRegion)
    {
        if (Logs) ShowLog("OnAdNetworkInitialized: " + adUnitId + " sensitive region: " + isSensitiveRegion);
        MainThreadActionQueue.Add(() =>
        {
            var consent = ConsentManager.Instance;
            consent.SetIsSensitiveRegionForAdNetwork(isSensitiveRegion ? Ternary.True : Ternary.False);
            consent.OnSdkInitialized(adUnitId);
        });
    }

    bool IsFrom([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] AdContainer? container, string? adUnitId)
    {
        if (container is not null && container.Id == (adUnitId ?? "")) return true;
        if (Logs) ShowLog("ignored an event of ad unit " + adUnitId + (container is null ? ": no such ad kind in use" : ": the current unit is " + container.Id));
        return false;
    }
}
