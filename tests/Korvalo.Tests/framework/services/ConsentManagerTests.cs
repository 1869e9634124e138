/*
 * Follows the consent flow from the region test through the player's answer to the ad network's
 * activation, and checks the record stored on the way. A test calls Start to build the sandbox and
 * then Consent.Init, and supplies the outside answers through Accept and NetworkAnswers. Restart
 * begins a new run with the stored record kept, which is how later starts are tested. In the
 * record 1 means yes, -1 means no and 0 means not answered yet.
 */
using Korvalo.Engine;
using Korvalo.Tests.Advertising;
using Velmora.Ads;
using Velmora.Consent;
using Velmora.Storages;
using static Korvalo.Tests.Advertising.AdSandbox;

namespace Korvalo.Tests.Services;

public class ConsentManagerTests : IDisposable
{
    AdSandbox box = null!;
    bool sensitiveSetting;

    /// <summary>
    /// The box is still null if a test fails before it calls Start.
    /// </summary>
    public void Dispose() => box?.Dispose();

    /// <summary>A game with the ad manager (and a scripted network), the region test answering <paramref name="sensitive"/>.</summary>
    AdSandbox Start(bool sensitive, bool withAds = true)
    {
        sensitiveSetting = sensitive;
        // The factory reads the field, not the parameter, so a test can change the setting and
        // have the manager created after a restart see it.
        box = new AdSandbox(withAds ? () => TestAds() : null, () => new ConsentManager { isSensitiveRegionForDebug = sensitiveSetting });
        return box;
    }

    static string StoredRecord() => IOUtility.EncryptedPrefs.LoadEncryptedString(ConsentManager.ConsentKey, "(none)");

    /// <summary>
    /// Compared as exact text, so the order of the fields and the lack of spaces matter.
    /// </summary>
    static string Json(int norvent, int consent, int adNetwork) =>
        $"{{\"IsSensitiveRegionForNorvent\":{norvent},\"ConsentToNorvent\":{consent},\"IsSensitiveRegionForAdNetwork\":{adNetwork}}}";

    /// <summary>The demo network's answer to its initialisation, from its thread.</summary>
    void NetworkAnswers(bool sensitiveForAdNetwork)
    {
        // The answer arrives on another thread, so a frame must pass before its effect can be
        // checked.
        FromNetwork(() => Ads.OnAdNetworkInitialized("unexpected", sensitiveForAdNetwork));
        box.Step();
    }

    /// <summary>Accepts on a dialog that has finished fading in.</summary>
    void Accept()
    {
        // The buttons refuse clicks until the fade is over, and 0.2 s is enough for it.
        box.Host.RunSeconds(0.2f);
        Assert.True(Consent.Dialog!.AcceptButton.Click());
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void First_start_outside_a_sensitive_region_shows_nothing_and_activates_the_network_at_once(bool adNetworkSensitive, int stored)
    {
        Start(sensitive: false);
        Consent.Init();
        Assert.Null(Consent.Dialog);
        Assert.Single(box.Scripted!.Initializations);
        // The region answer is saved at once, while the network's field stays 0 until it replies.
        Assert.Equal(Json(-1, 0, 0), StoredRecord());
        Assert.False(Consent.IsDecided, "the ad network has not said yet whether its rules apply");

        NetworkAnswers(adNetworkSensitive);
        Assert.True(Ads.IsInitedAds);
        Assert.True(Consent.IsInitialized);
        Assert.True(Consent.IsDecided);
        Assert.Equal(Json(-1, 0, stored), StoredRecord());
    }

    [Fact]
    public void First_start_in_a_sensitive_region_asks_then_spins_the_indicator_until_the_network_is_ready()
    {
        Start(sensitive: true);
        Consent.Init();
        var dialog = Consent.Dialog!;
        Assert.Equal((true, 0f, true, 0f), (dialog.BackgroundActive, dialog.BackgroundAlpha, dialog.DialogActive, dialog.DialogAlpha));
        Assert.False(dialog.AcceptButton.Click(), "the buttons wait for the fade");
        // The network must not start before the player has agreed.
        Assert.Empty(box.Scripted!.Initializations);

        box.Host.RunSeconds(0.2f);
        Assert.Equal((1f, 1f, true), (dialog.BackgroundAlpha, dialog.DialogAlpha, dialog.AcceptButton.interactable));
        Assert.True(dialog.PlivacyPolicyButton.Click());
        Assert.Equal(new[] { ConsentManager.PrivacyPolicyURL }, box.OpenedUrls);
        Assert.False(Consent.IsDecided);

        Assert.True(dialog.AcceptButton.Click());
        Assert.False(dialog.AcceptButton.Click(), "a second press is ignored");
        Assert.Equal(Json(1, 1, 0), StoredRecord());
        Assert.Single(box.Scripted.Initializations);
        // The indicator already stands at 30 degrees when it appears; 90 after the next 0.2 s
        // means it has turned by 60 more.
        Assert.Equal((true, 30f), (dialog.IndicatorActive, dialog.IndicatorAngle));
        box.Host.RunSeconds(0.2f);
        Assert.False(dialog.DialogActive);
        Assert.Equal(90f, dialog.IndicatorAngle);

        NetworkAnswers(false);
        Assert.True(Consent.IsInitialized);
        // The manager lets go of the dialog at once, but the object itself lives on for a moment
        // and is destroyed within the next 0.2 s.
        Assert.Null(Consent.Dialog);
        Assert.False(dialog.IndicatorActive);
        box.Host.RunSeconds(0.2f);
        Assert.True(dialog.isDestroyed);
        Assert.True(Consent.IsDecided);
        Assert.Equal(Json(1, 1, -1), StoredRecord());
    }

    /// <summary>
    /// On the second start the dialog returns only if the stored record says the ad network's rules
    /// apply. It then shows just the background and the indicator while the network starts;
    /// otherwise the network starts with nothing on screen.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Later_starts_in_a_sensitive_region_go_straight_to_activation(bool adNetworkSensitive, bool indicator)
    {
        Start(sensitive: true);
        Consent.Init();
        Accept();
        NetworkAnswers(adNetworkSensitive);
        box.Restart();

        Assert.True(Consent.IsDecided, "decided from the stored record before the network answers");
        Consent.Init();
        Assert.Single(box.Scripted!.Initializations);
        var dialog = Consent.Dialog;
        Assert.Equal(indicator, dialog is not null);
        if (dialog is not null)
        {
            Assert.Equal((true, false, true), (dialog.BackgroundActive, dialog.DialogActive, dialog.IndicatorActive));
            NetworkAnswers(adNetworkSensitive);
            Assert.False(dialog.IndicatorActive);
        }
        else NetworkAnswers(adNetworkSensitive);
        Assert.True(Consent.IsInitialized);
    }

    [Fact]
    public void The_region_answer_is_fixed_at_the_first_start()
    {
        Start(sensitive: false);
        Consent.Init();
        NetworkAnswers(false);
        // The region test would now answer yes, but the stored -1 wins and no question is asked.
        sensitiveSetting = true;
        box.Restart();
        Consent.Init();
        Assert.Null(Consent.Dialog);
        Assert.False(Consent.IsSensitiveRegionForNorvent());
        Assert.Equal(Json(-1, 0, -1), StoredRecord());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_ad_manager_asset_the_flow_ends_right_after_consent(bool sensitive)
    {
        Start(sensitive, withAds: false);
        Consent.Init();
        // Outside a sensitive region Init alone completes the flow; inside one it still waits for
        // the player.
        if (sensitive)
        {
            Assert.False(Consent.IsInitialized);
            Accept();
        }
        Assert.True(Consent.IsInitialized);
        Assert.True(Consent.IsDecided);
        Assert.False(AdManager.Exists());
        box.Host.RunSeconds(0.2f);
        var leftOver = new List<ConsentDialog>();
        // Inactive objects are included, so a dialog that was merely hidden would be found too.
        box.Host.Scene.FindObjectsOfType(leftOver, includeInactive: true);
        Assert.Empty(leftOver);
    }

    [Fact]
    public void The_flow_may_start_while_the_scene_is_being_built()
    {
        Start(sensitive: true);
        // Init has to create its dialog here while the scene is still under construction.
        box.Host.Scene.Build(() => Consent.Init());
        var dialog = Consent.Dialog!;
        Assert.Equal((true, true), (dialog.BackgroundActive, dialog.DialogActive));
        Accept();
        Assert.Equal(Ternary.True, Consent.Consent.ConsentToNorvent);
        box.Host.RunSeconds(0.2f);
        Assert.Equal((false, true), (dialog.DialogActive, dialog.IndicatorActive));
    }

    [Fact]
    public void An_undefined_answer_is_an_error_and_closes_the_flow()
    {
        Start(sensitive: true);
        Consent.Init();
        // Setting the answer directly passes by the dialog's button. The flow counts as finished,
        // yet the network is not activated because no consent was given.
        Consent.SetConsentToNorvent(Ternary.Undefined);
        Assert.Contains("[error] Consent.ConsentToNorvent must not be Ternary.Undefined.", box.Log);
        Assert.True(Consent.IsInitialized);
        Assert.Null(Consent.Dialog);
        Assert.Empty(box.Scripted!.Initializations);
    }

    [Fact]
    public void Init_does_nothing_while_a_flow_runs_or_after_it_finished_and_Reset_asks_again()
    {
        Start(sensitive: true);
        Consent.Init();
        var first = Consent.Dialog;
        // A second call must keep the running dialog, not put another one over it.
        Consent.Init();
        Assert.Same(first, Consent.Dialog);
        Accept();
        NetworkAnswers(false);
        Consent.Init();
        Assert.Null(Consent.Dialog);

        Consent.Reset();
        Assert.DoesNotContain("\"ConsentToNorvent\":1", IOUtility.EncryptedPrefs.LoadEncryptedString(ConsentManager.ConsentKey, ""));
        // No Init call comes in between: Reset itself clears the old answer and opens the dialog
        // again.
        Assert.NotNull(Consent.Dialog);
        Assert.True(Consent.Dialog!.DialogActive);
    }

    [Fact]
    public void An_unreadable_record_reads_as_a_new_one()
    {
        Start(sensitive: false);
        IOUtility.EncryptedPrefs.SaveEncryptedString(ConsentManager.ConsentKey, "{not json");
        // Broken text must read as a record without answers, which Init then replaces with a valid
        // one.
        Assert.Equal(Ternary.Undefined, Consent.Consent.IsSensitiveRegionForNorvent);
        Consent.Init();
        Assert.Equal(Json(-1, 0, 0), StoredRecord());
    }

    /// <summary>
    /// The record -1, 0, 0 shows the effect of the asset: without an ad manager the region answer
    /// is enough, with one the network's answer is still missing. In 1, 0, 1 both regions are
    /// known, but the player has not replied.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Decisions => new()
    {
        // region for the maker, answer, region for the ad network, ad manager asset -> decided
        { 0, 0, 0, false, false },
        { -1, 0, 0, false, true },
        { -1, 0, 0, true, false },
        { -1, 0, -1, true, true },
        { 1, 0, 1, true, false },
        { 1, 1, 0, false, true },
        { 1, 1, 0, true, false },
        { 1, 1, 1, true, true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Consent_is_decided_when_every_question_that_applies_has_an_answer(int norvent, int consent, int adNetwork, bool adsAsset, bool decided)
    {
        // The record is tested by itself, but whether it is decided also depends on the ad manager
        // asset, so the sandbox must exist first.
        Start(sensitive: false, withAds: adsAsset);
        var record = new ConsentManager.ConsentData
        {
            IsSensitiveRegionForNorvent = (Ternary)norvent,
            ConsentToNorvent = (Ternary)consent,
            IsSensitiveRegionForAdNetwork = (Ternary)adNetwork,
        };
        Assert.Equal(decided, record.IsDecided);
    }

    [Fact]
    public void The_dialog_takes_its_reference_resolution_from_the_screen_shape_and_feeds_a_view()
    {
        Start(sensitive: true);
        // Portrait gives 800 by 450, a square 900 by 900 and landscape 1600 by 900.
        var shapes = new[] { (1080, 1920, new System.Numerics.Vector2(800, 450)), (900, 900, new(900, 900)), (1920, 1080, new(1600, 900)) };
        foreach (var (w, h, expected) in shapes)
        {
            Screen.SetSize(w, h);
            // Created after the size is set, since each dialog takes its resolution from the
            // screen as it is then.
            var d = Korvalo.Engine.Component.Instantiate(ConsentDialog.BareTemplate);
            Assert.Equal(expected, d.ReferenceResolution);
            Assert.Equal((false, false), (d.DialogActive, d.IndicatorActive));
        }
        var view = new RecordingView();
        var dialog = Korvalo.Engine.Component.Instantiate(ConsentDialog.BareTemplate);
        dialog.View = view;
        // With a fade time of 0 the dialog is fully opaque at once, so the view receives an alpha
        // of 1 without any frame being stepped.
        dialog.ShowDialog(0f);
        dialog.ShowIndicator();
        Assert.Equal(("dialog True 1", "indicator True 30"), (view.Calls[^2], view.Calls[^1]));
        // The screen size is static and outlives this test, so it is not left in landscape.
        Screen.SetSize(1080, 1920);
    }

    /// <summary>
    /// Writes each call as text, so a test can compare order and arguments together.
    /// </summary>
    sealed class RecordingView : IConsentDialogView
    {
        public readonly List<string> Calls = new();
        public void SetReferenceResolution(System.Numerics.Vector2 resolution) => Calls.Add($"resolution {resolution}");
        public void SetBackground(bool active, float alpha) => Calls.Add($"background {active} {alpha}");
        public void SetDialog(bool active, float alpha) => Calls.Add($"dialog {active} {alpha}");
        public void SetIndicator(bool active, float angleDegrees) => Calls.Add($"indicator {active} {angleDegrees}");
    }
}
