namespace Velmora.Ads;

/// <summary>
/// The widgets of the full-screen demo ad, driven by <see cref="DemoAdScreen"/> on the main thread. A view covers
/// the whole screen while open, shows the countdown and a close button, and forwards presses to
/// <see cref="DemoAdScreen.OnClickClose"/> (close button) and <see cref="DemoAdScreen.OnClickAd"/> (the ad).
/// </summary>
public interface IAdScreenView
{
    /// <summary>An ad came on screen.</summary>
    void Open(AdKind kind);

    /// <summary>
    /// The state changed: whole seconds left (interstitial: until it can be closed; video: until it pays), whether
    /// the close button works, and whether the video's reward was earned.
    /// </summary>
    void Refresh(int secondsLeft, bool canClose, bool rewardEarned);

    /// <summary>The ad left the screen.</summary>
    void Close();
}
