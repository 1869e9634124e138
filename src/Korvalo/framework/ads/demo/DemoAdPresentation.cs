using System.Diagnostics;

namespace Velmora.Ads;

/// <summary>
/// The demo ad on screen, as the full-screen ad view shows it. Created by the network's thread; read from the
/// main thread.
/// </summary>
public sealed class DemoAdPresentation
{
    readonly long closableAt;
    readonly long endsAt;
    volatile bool rewardEarned;
    volatile bool closeRequested;

    internal DemoAdPresentation(AdKind kind, string adUnitId, float closeDelaySeconds, float lengthSeconds)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        long now = Stopwatch.GetTimestamp();
        closableAt = now + Ticks(closeDelaySeconds);
        endsAt = now + Ticks(lengthSeconds);
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>Interstitial: seconds until it can be closed. Rewarded video: seconds until the reward is paid.</summary>
    public float SecondsLeft
    {
        get
        {
            long left = (Kind == AdKind.RewardedVideo ? endsAt : closableAt) - Stopwatch.GetTimestamp();
            return left <= 0 ? 0f : (float)((double)left / Stopwatch.Frequency);
        }
    }

    /// <summary>An interstitial after its wait; a rewarded video at any time (early, it pays nothing).</summary>
    public bool CanClose => Kind == AdKind.RewardedVideo || Stopwatch.GetTimestamp() >= closableAt;

    /// <summary>The rewarded video ran out and paid its reward.</summary>
    public bool RewardEarned => rewardEarned;

    internal bool CloseRequested => closeRequested;

    internal void MarkRewardEarned() => rewardEarned = true;

    internal void MarkCloseRequested() => closeRequested = true;

    static long Ticks(float seconds) => seconds > 0f ? (long)(seconds * (double)Stopwatch.Frequency) : 0;
}
