namespace Velmora.Ads;

/// <summary>The banner. The game shows none, so nothing asks the ad network for one.</summary>
public sealed class BannerAdContainer(string? id) : AdContainer(id)
{
    public override void Load() => IsLoaded = false;

    public override void Show()
    {
        if (IsLoaded) IsShown = true;
    }

    public void Hide() => IsShown = false;

    public void Destroy()
    {
        if (!IsLoaded) return;
        IsShown = false;
        IsLoaded = false;
    }
}
