namespace Velmora.Ads;

/// <summary>A rewarded video; loads and shows through the ad network, which answers through the manager's handlers.</summary>
public sealed class RewardedVideoAdContainer(string? id, IAdNetwork network) : AdContainer(id)
{
    public override void Load() => network.Load(AdKind.RewardedVideo, Id);

    public override void Show() => network.Show(AdKind.RewardedVideo, Id);
}
