namespace Velmora.Ads;

/// <summary>
/// The demo ad on screen, as the full-screen ad view shows it. Created by the network's thread; read from the
/// main thread.
/// </summary>
public sealed class DemoAdPresentation
{
    readonly DemoAdClock clock;
    readonly double closableAt;
    readonly double endsAt;
    volatile bool rewardEarned;
    volatile bool closeRequested;

    internal DemoAdPresentation(DemoAdClock clock, AdKind kind, string adUnitId, float closeDelaySeconds, float lengthSeconds)
    {
        this.clock = clock;
        Kind = kind;
        AdUnitId = adUnitId;
        double now = clock.Now;
        closableAt = now + NonNegative(closeDelaySeconds);
        endsAt = now + NonNegative(lengthSeconds);
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>Interstitial: seconds until it can be closed. Rewarded video: seconds until the reward is paid.</summary>
    public float SecondsLeft
    {
        get
        {
            double left = (Kind == AdKind.RewardedVideo ? endsAt : closableAt) - clock.Now;
            return left <= 0 ? 0f : (float)left;
        }
    }

    /// <summary>An interstitial after its wait; a rewarded video at any time (early, it pays nothing).</summary>
    public bool CanClose => Kind == AdKind.RewardedVideo || clock.Now >= closableAt;

    /// <summary>The rewarded video ran out and paid its reward.</summary>
    public bool RewardEarned => rewardEarned;

    internal bool CloseRequested => closeRequested;

    internal void MarkRewardEarned() => rewardEarned = true;

    internal void MarkCloseRequested() => closeRequested = true;

    static double NonNegative(float seconds) => seconds > 0f ? seconds : 0.0;
}
