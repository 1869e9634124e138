namespace Velmora.Ads;

/// <summary>
/// Puts the demo network's ad on screen: each frame it reads what the network shows and drives the view. Without
/// a view it closes each ad as soon as that is allowed, after the reward for a video, so nothing waits for a
/// button that is not there.
/// </summary>
public sealed class DemoAdScreen : SingletonBehaviour<DemoAdScreen>
{
    DemoAdNetwork? network;
    DemoAdPresentation? shown;
    int lastSeconds = -1;
    bool lastCanClose, lastRewardEarned;

    /// <summary>The widgets; set by the UI that builds them.</summary>
    public IAdScreenView? View { get; set; }

    /// <summary>The ad on screen, or null.</summary>
    public DemoAdPresentation? Current => shown;

    public bool IsShowing => shown is not null;

    /// <summary>The scene's screen for this network, with its widgets when the network's settings ask for them.</summary>
    public static DemoAdScreen EnsureExists(DemoAdNetwork network)
    {
        var screen = HasInstance && !Instance.isDestroyed ? Instance : new GameObject(nameof(DemoAdScreen)).AddComponent<DemoAdScreen>();
        screen.network = network;
        if (network.Settings is { showsView: true, createView: { } create } && screen.View is null) screen.View = create(screen);
        return screen;
    }

    protected override void Update()
    {
        var now = network?.Current;
        if (now != shown)
        {
            if (shown is not null) View?.Close();
            shown = now;
            lastSeconds = -1;
            if (now is not null) View?.Open(now.Kind);
        }
        if (now is null) return;

        int seconds = (int)MathF.Ceiling(now.SecondsLeft);
        bool canClose = now.CanClose;
        bool earned = now.RewardEarned;
        if (seconds != lastSeconds || canClose != lastCanClose || earned != lastRewardEarned)
        {
            lastSeconds = seconds;
            lastCanClose = canClose;
            lastRewardEarned = earned;
            View?.Refresh(seconds, canClose, earned);
        }

        if (View is null && !now.CloseRequested && (now.Kind == AdKind.Interstitial ? canClose : earned))
        {
            now.MarkCloseRequested();
            network!.Close(now);
        }
    }

    /// <summary>The close button: closes an interstitial after its wait, a video at any time (early: no reward).</summary>
    public void OnClickClose()
    {
        if (shown is { } p && network is not null) network.Close(p);
    }

    /// <summary>A press on the ad itself.</summary>
    public void OnClickAd()
    {
        if (shown is { } p && network is not null) network.Click(p);
    }
}
