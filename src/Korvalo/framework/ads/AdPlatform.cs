namespace Velmora.Ads;

/// <summary>The platforms the ad-unit identifier sets are kept for; the desktop is <see cref="Other"/>.</summary>
public enum AdPlatform
{
    Other,
    Android,
    IPhonePlayer,
}
