namespace Velmora.Ads;

/// <summary>Which ad-unit identifiers a development build uses.</summary>
public enum AdMode
{
    Demo,
    SameAsRelease,
}
