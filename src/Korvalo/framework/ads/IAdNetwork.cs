namespace Velmora.Ads;

/// <summary>
/// The binding to an ad network. Calls come from the main thread; the network answers through the ad manager's
/// event handlers, from whatever thread it likes.
/// </summary>
public interface IAdNetwork : IDisposable
{
    /// <summary>Whether the device reports that the internet can be reached.</summary>
    bool IsInternetReachable { get; }

    /// <summary>Starts the network; it answers with <see cref="AdManager.OnAdNetworkInitialized"/>.</summary>
    void Initialize(string? adUnitId);

    void Load(AdKind kind, string adUnitId);

    void Show(AdKind kind, string adUnitId);
}
