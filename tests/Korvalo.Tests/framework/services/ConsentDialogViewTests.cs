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

    public enum Opener { Opens, FailsAtOnce, FailsLaterFromAnotherThread }

    [Theory]
    [InlineData(Opener.Opens)]
    [InlineData(Opener.FailsAtOnce)]
    [InlineData(Opener.FailsLaterFromAnotherThread)]
    public void Where_the_policy_cannot_be_opened_its_address_is_shown_to_select_and_copy(Opener opener)
    {
        var reported = new List<string>();
        Thread? late = null;
        Application.UrlOpener = url =>
        {
            reported.Add(url);
            if (opener == Opener.FailsAtOnce) Application.ReportUrlNotOpened(url);
            // As the desktop's opener does: the opener process ends later and says so on a thread of its own.
            else if (opener == Opener.FailsLaterFromAnotherThread)
            {
                late = new Thread(() => Application.ReportUrlNotOpened(url));
                late.Start();
            }
        };
        Consent.Init();
        var view = Consent.Dialog!.GetComponent<ConsentDialogView>()!;
        box.Host.RunSeconds(0.2f);
        Assert.False(view.addressPanel.activeSelf);

        Press.On(box, view.plivacyPolicyButton);
        Assert.Equal([ConsentManager.PrivacyPolicyURL], reported);
        if (opener == Opener.Opens)
        {
            box.Host.RunSeconds(0.5f);
            Assert.False(view.addressPanel.activeSelf);
            Assert.Null(Consent.Dialog!.ShownAddress);
            return;
        }
        // The frames below run far faster than real time: on a busy machine the reporting thread may not have run
        // within them, so wait for it first.
        Assert.True(late is null || late.Join(TimeSpan.FromSeconds(30)));
        box.Host.RunUntil(() => view.addressPanel.activeInHierarchy, 5f, "the address shown");
        Assert.Equal(ConsentManager.PrivacyPolicyURL, view.addressField.text);
        Assert.True(view.addressField.readOnly);

        // Pressed, the field takes the focus and reads as selected; Ctrl+C copies the whole address.
        var idle = view.addressBackground.color;
        Press.On(box, view.addressField);
        box.Host.Step();
        Assert.True(view.addressField.isFocused);
        Assert.NotEqual(idle, view.addressBackground.color);
        Application.CopyToClipboard("");
        Input.QueueKey(KeyCode.LeftControl, true);
        box.Host.Step();
        box.Host.PressKey(KeyCode.C);
        Input.QueueKey(KeyCode.LeftControl, false);
        box.Host.Step();
        Assert.Equal(ConsentManager.PrivacyPolicyURL, Application.clipboardText);
        // Typing changes nothing in it.
        box.Host.Type("x");
        Assert.Equal(ConsentManager.PrivacyPolicyURL, view.addressField.text);

        // The copy button does the same for a mouse alone, and the dialog still accepts.
        Application.CopyToClipboard("");
        Press.On(box, view.copyButton);
        Assert.Equal(ConsentManager.PrivacyPolicyURL, Application.clipboardText);
        Assert.Equal(ConsentDialog.CopiedButtonText, view.copyLabel.text);
        Press.On(box, view.acceptButton);
        Assert.Equal(Ternary.True, Consent.Consent.ConsentToNorvent);
    }
}
