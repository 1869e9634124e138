/*
 * Names the three ad formats: banner, interstitial and rewarded video.
 */
namespace Velmora.Ads;

public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
