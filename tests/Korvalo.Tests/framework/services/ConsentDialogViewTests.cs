using Korvalo.Engine;
using Korvalo.Tests.Advertising;
using Velmora.Consent;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Services;

public class ConsentDialogViewTests : IDisposable
{
    readonly AdSandbox box = new(() => TestAds(), () => new ConsentManager { isSensitiveRegionForDebug = true });

    public void Dispose() => box.Dispose();

    [Fact]
    public void The_player_reads_the_policy_accepts_and_waits_for_the_network()
    {
        Consent.Init();
        var logic = Consent.Dialog!;
        var view = logic.GetComponent<ConsentDialogView>()!;
        Assert.Equal(new System.Numerics.Vector2(800, 450), view.scaler.referenceResolution);
        Assert.True(view.dialog.gameObject.activeSelf);
        Assert.False(view.indicator.gameObject.activeSelf);

        Press.On(box, view.acceptButton); // too early: the panel is still fading in
        Assert.Equal(Ternary.Undefined, Consent.Consent.ConsentToNorvent);
        box.Host.RunSeconds(0.2f);
        Assert.Equal((1f, 1f), (view.background.alpha, view.dialog.alpha));

        Press.On(box, view.plivacyPolicyButton);
        Assert.Equal(new[] { ConsentManager.PrivacyPolicyURL }, box.OpenedUrls);
        Press.On(box, view.acceptButton);
        Assert.Equal(Ternary.True, Consent.Consent.ConsentToNorvent);
        Assert.False(view.acceptButton.interactable);
        box.Host.RunSeconds(0.2f);
        Assert.False(view.dialog.gameObject.activeSelf);
        Assert.True(view.indicator.gameObject.activeSelf);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, view.indicator.localRotation);

        FromNetwork(() => Ads.OnAdNetworkInitialized("unexpected", false));
        box.Host.RunSeconds(0.2f);
        Assert.True(view.isDestroyed);
        Assert.True(Consent.IsDecided);
    }
}
