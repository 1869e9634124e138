using Velmora.Ads;

/// <summary>
/// The game's ad hooks: one operation per moment that may show an ad, each with its fixed placement key. Outcomes
/// come back on the main thread and are passed on to the screen's plain callbacks.
/// </summary>
public sealed class AdController : SingletonBehaviour<AdController>
{
    public const string AdOfContinueKey = "ad_of_continue";
    public const string AdOfCancelRewardRouletteKey = "ad_of_cancel_reward_roulette";
    public const string ExtendLifeKey = "extend_life";
    public const string SpinRouletteKey = "spin_roulette";
    public const string DoubleExpKey = "double_exp";

    /// <summary>The settings default of the interstitial spacing, in seconds.</summary>
    public const int DefaultIntersticialSec = 30;

    /// <summary>Set once a rewarded video requested here has paid out; never cleared while the game runs.</summary>
    public bool ShowReward;

    // Seam: the interstitial spacing is a feature flag of the settings manager, which is not part of the game yet.
    // Until it is, the code default applies; then this becomes () => SettingManager.Instance.IntersticialSec.
    public static Func<float> IntersticialSecSource
    {
        get => EngineContext.Local<Spacing>().source;
        set => EngineContext.Local<Spacing>().source = value;
    }

    sealed class Spacing
    {
        public Func<float> source = DefaultIntersticialSecSource;
    }

    static float DefaultIntersticialSecSource() => DefaultIntersticialSec;

    /// <summary>Seconds that must pass between interstitials at the end of a game.</summary>
    public static float IntersticialSec => IntersticialSecSource();

    static AdManager Ads => AdManager.Instance;

    /// <summary>Continue on the result screen: an interstitial when one is due, then <paramref name="action"/> in every case.</summary>
    public void ShowIntersticialWhenGameEnd(Action? action)
    {
        if (Ads.GetTimeSpanFromLastInterstitial().TotalSeconds >= (double)IntersticialSec)
            Ads.ShowInterstitialWithKey(AdOfContinueKey, () => action?.Invoke(), _ => action?.Invoke());
        else
            action?.Invoke();
    }

    /// <summary>Leaving the roulette without its reward: an interstitial unless a rewarded video was watched.</summary>
    public void ShowInterstisialWhenCancelRewardInRoulette(Action? action)
    {
        if (ShowReward)
        {
            action?.Invoke();
            return;
        }
        Ads.ShowInterstitialWithKey(AdOfCancelRewardRouletteKey, () => action?.Invoke(), _ => action?.Invoke());
    }

    /// <summary>The free life saver of the title screen.</summary>
    public void ShowRewardWhenGetExtendLife(Action? success, Action? failure) => ShowRewardedVideo(ExtendLifeKey, success, failure);

    /// <summary>The free prize of the result screen and the roulette's re-spin.</summary>
    public void ShowRewardBeforeSpineRoulette(Action? success, Action? failure) => ShowRewardedVideo(SpinRouletteKey, success, failure);

    /// <summary>The double-experience offer of the result screen.</summary>
    public void ShowRewardWhenDoubleExp(Action? success, Action? failure) => ShowRewardedVideo(DoubleExpKey, success, failure);

    /// <summary>Pays the rewarded video waiting for a reward (a debug control).</summary>
    public void Reward() => Ads.Reward();

    void ShowRewardedVideo(string key, Action? success, Action? failure)
    {
        Ads.ShowRewardBasedVideoWithKey(key,
            _ =>
            {
                ShowReward = true;
                Sfx.Play(SoundCue.AdReward);
                success?.Invoke();
            },
            _ => failure?.Invoke());
    }
}
