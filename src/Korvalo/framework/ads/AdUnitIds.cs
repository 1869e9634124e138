namespace Velmora.Ads;

/// <summary>The ad-unit identifiers of one platform, one per ad kind.</summary>
[Serializable]
public sealed class AdUnitIds
{
    public string BannerId = "";
    public string InterstitialId = "";
    public string RewardedVideoId = "";

    public AdUnitIds() { }

    public AdUnitIds(string bannerId, string interstitialId, string rewardedVideoId)
    {
        BannerId = bannerId;
        InterstitialId = interstitialId;
        RewardedVideoId = rewardedVideoId;
    }

    /// <summary>Every enabled ad kind has an identifier.</summary>
    public bool IsValid(AdManager manager)
    {
        if (manager.useBanner && string.IsNullOrEmpty(BannerId)) return false;
        if (manager.useInterstitial && string.IsNullOrEmpty(InterstitialId)) return false;
        if (manager.useRewardBasedVideo) return !string.IsNullOrEmpty(RewardedVideoId);
        return true;
    }

    /// <summary>The first identifier of an enabled kind (banner, interstitial, rewarded video); null when there is none.</summary>
    public string? GetAnyId(AdManager manager)
    {
        if (manager.useBanner && !string.IsNullOrEmpty(BannerId)) return BannerId;
        if (manager.useInterstitial && !string.IsNullOrEmpty(InterstitialId)) return InterstitialId;
        if (manager.useRewardBasedVideo && !string.IsNullOrEmpty(RewardedVideoId)) return RewardedVideoId;
        Debug.LogError("AdManager: no ad-unit identifier is set for any enabled ad kind. If this app shows no ads, remove the AdManager settings asset.");
        return null;
    }

    public void Trim()
    {
        BannerId = BannerId?.Trim() ?? "";
        InterstitialId = InterstitialId?.Trim() ?? "";
        RewardedVideoId = RewardedVideoId?.Trim() ?? "";
    }
}
