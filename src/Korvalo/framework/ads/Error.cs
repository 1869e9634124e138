namespace Velmora.Ads;

/// <summary>Why an ad request was refused; passed to the caller's failure callback.</summary>
public enum Error
{
    NotAvailable,
    NotDecidedConsent,
    NotInternetReachable,
    NotInitedYet,
    FailedToLoad,
    NotLoadedYet,
    SkippedByUser,
    SkippedByConditionToShow,
}
