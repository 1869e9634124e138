namespace Velmora.Ads;

/// <summary>A full-screen ad; loads and shows through the ad network, which answers through the manager's handlers.</summary>
public sealed class InterstitialAdContainer(string? id, IAdNetwork network) : AdContainer(id)
{
    public override void Load() => network.Load(AdKind.Interstitial, Id);

    public override void Show() => network.Show(AdKind.Interstitial, Id);
}
