using System.Globalization;

namespace Velmora.Ads;

/// <summary>
/// The full-screen demo ad: a dark cover that takes every press, the "ad" itself (pressing it counts as a click),
/// a line with the countdown and a close button that works once the ad allows it. The scene builds them (its ad
/// screen) and hands the network's settings the maker.
/// </summary>
public sealed class DemoAdScreenView : Component, IAdScreenView
{
    public GameObject panel = null!;
    public Text title = null!;
    public Text countdown = null!;
    public Button closeButton = null!;
    public Button adButton = null!;

    AdKind kind;

    public void Open(AdKind adKind)
    {
        kind = adKind;
        title.text = adKind == AdKind.RewardedVideo ? "Rewarded video" : "Advertisement";
        countdown.text = "";
        panel.SetActive(true);
    }

    public void Refresh(int secondsLeft, bool canClose, bool rewardEarned)
    {
        closeButton.interactable = canClose;
        string seconds = secondsLeft.ToString(CultureInfo.InvariantCulture);
        countdown.text = kind == AdKind.RewardedVideo
            ? rewardEarned ? "Reward earned! Close to collect it." : "Reward in " + seconds + " s (closing now forfeits it)"
            : canClose ? "" : "You can close this ad in " + seconds + " s";
    }

    public void Close() => panel.SetActive(false);
}
