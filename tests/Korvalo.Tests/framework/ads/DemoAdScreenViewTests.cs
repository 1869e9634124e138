/*
 * Drives the demo ad network's screen with button presses and checks which callback the game
 * receives. The constructor finishes consent and pumps frames until both kinds of ad are loaded,
 * so a test can show one straight away. Callbacks add a word to outcomes, and the tests pump until
 * its count changes before they read it.
 */
using Korvalo.Engine;
using Velmora.Ads;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Advertising;

public class DemoAdScreenViewTests : IDisposable
{
    readonly AdSandbox box = new(() => TestAds(a =>
    {
        a.demoNetwork = DemoAdNetworkSettings.Instant();
        // With automatic completion off, the ad stays up until the test presses close.
        a.demoNetwork.autoComplete = false;
        a.demoNetwork.rewardedVideoSeconds = 0.8f;
        a.demoNetwork.interstitialCloseDelaySeconds = 0.6f;
    }), scripted: false);

    readonly List<string> outcomes = new();

    public DemoAdScreenViewTests()
    {
        Consent.Init();
        box.Pump(() => Ads.IsInterstitialLoaded() && Ads.IsRewardBasedVideoLoaded(), what: "both ads loaded");
    }

    public void Dispose() => box.Dispose();

    static DemoAdScreenView View => (DemoAdScreenView)DemoAdScreen.Instance.View!;

    [Fact]
    public void The_close_button_of_a_video_ends_it_early_without_reward_and_after_the_countdown_with_it()
    {
        Assert.False(View.panel.activeSelf);
        Ads.ShowRewardBasedVideoWithKey("spin_roulette", _ => outcomes.Add("paid"), e => outcomes.Add(e.ToString()));
        box.Pump(() => View.panel.activeSelf, what: "on screen");
        Assert.Equal("Rewarded video", View.title.text);
        // The 0.8 s video reads as 1 s, so a part of a second is not cut down to 0.
        Assert.StartsWith("Reward in 1 s", View.countdown.text);

        Press.On(box, View.closeButton);
        box.Pump(() => outcomes.Count == 1, what: "closed early");
        Assert.Equal("SkippedByUser", outcomes[0]);
        box.Pump(() => !View.panel.activeSelf);

        // The first showing used up its ad, so wait for another to load.
        box.Pump(() => Ads.IsRewardBasedVideoLoaded());
        Ads.ShowRewardBasedVideoWithKey("spin_roulette", _ => outcomes.Add("paid"), e => outcomes.Add(e.ToString()));
        box.Pump(() => View.countdown.text.StartsWith("Reward earned"), what: "countdown over");
        Press.On(box, View.closeButton);
        box.Pump(() => outcomes.Count == 2, what: "paid");
        Assert.Equal("paid", outcomes[1]);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_takes_a_click_and_closes_after_its_wait()
    {
        Ads.ShowInterstitialWithKey("ad_of_continue", () => outcomes.Add("dismissed"), e => outcomes.Add(e.ToString()));
        box.Pump(() => View.panel.activeSelf, what: "on screen");
        box.Step();
        Assert.False(View.closeButton.interactable);
        Assert.StartsWith("You can close this ad in", View.countdown.text);
        Assert.Same(View.panel, EventSystem.Raycast(new System.Numerics.Vector2(5, 5))?.gameObject); // the cover takes every press

        Press.On(box, View.adButton);
        box.Pump(() => Ads.IsInterstitialClicked, what: "click reported");
        // Still inside the 0.6 s close delay, so this press must do nothing. The empty list also
        // shows that the click on the ad itself did not dismiss it.
        Press.On(box, View.closeButton);
        Assert.Empty(outcomes);

        box.Pump(() => View.closeButton.interactable, what: "close allowed");
        Press.On(box, View.closeButton);
        box.Pump(() => outcomes.Count == 1, what: "dismissed");
        Assert.Equal("dismissed", outcomes[0]);
        box.Pump(() => !View.panel.activeSelf);
    }
}
