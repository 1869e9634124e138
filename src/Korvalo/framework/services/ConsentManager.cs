using System.Text.Json.Serialization;
using Velmora.Ads;
using Velmora.Storages;

namespace Velmora.Consent;

/// <summary>
/// Keeps the player's consent record on the device, decides whether consent must be asked for, shows the consent
/// dialog when it must, and then activates the ad network through the ad manager. Runs once per process.
/// </summary>
public class ConsentManager : SettingsObject<ConsentManager>
{
    public const string ConsentKey = "consent";
    public const string PrivacyPolicyURL = "https://www.norvent.example/privacy-policy/";

    /// <summary>The consent record, stored as JSON with the three members as integers (−1, 0, 1).</summary>
    public sealed class ConsentData
    {
        public Ternary IsSensitiveRegionForNorvent = Ternary.Undefined;
        public Ternary ConsentToNorvent = Ternary.Undefined;
        public Ternary IsSensitiveRegionForAdNetwork = Ternary.Undefined;

        [JsonIgnore]
        public bool IsDecided
        {
            get
            {
                if (IsSensitiveRegionForNorvent == Ternary.Undefined) return false;
                if (IsSensitiveRegionForNorvent == Ternary.True && ConsentToNorvent == Ternary.Undefined) return false;
                if (AdManager.Exists() && IsSensitiveRegionForAdNetwork == Ternary.Undefined) return false;
                return true;
            }
        }
    }

    // ---- asset configuration ----

    /// <summary>The dialog's template (the scene's consent screen); without one, a dialog without widgets.</summary>
    public Prefab<ConsentDialog>? consentDialogTemplate;
    public bool showsDebugLog;

    /// <summary>The answer of the region test at the first start (there is no region lookup of our own).</summary>
    public bool isSensitiveRegionForDebug;

    // ---- run time ----

    ConsentData? _consent;
    ConsentDialog? dialog;
    bool isInitializing;
    DateTime activatedAt;

    /// <summary>The flow has finished in this process.</summary>
    public bool IsInitialized { get; private set; }

    public bool IsInitializing => isInitializing;

    /// <summary>The dialog on screen, or null.</summary>
    public ConsentDialog? Dialog => dialog;

    /// <summary>The record, read on first use; an absent or unreadable entry gives a new one.</summary>
    public ConsentData Consent => _consent ??= IOUtility.EncryptedPrefs.LoadEncryptedObject<ConsentData>(ConsentKey) ?? new ConsentData();

    public bool IsDecided => Consent.IsDecided;

    /// <summary>
    /// The consent flow: asks for consent when the player is in a sensitive region and has not answered, then
    /// activates the ad network. Does nothing while a flow runs or after one has finished. (Not the settings
    /// object's one-time initialisation: reading <c>Instance</c> does not start the flow.)
    /// </summary>
    public new void Init()
    {
        if (IsInitialized || isInitializing) return;
        isInitializing = true;
        ShowLog("Consent: flow started");

        if (IsSensitiveRegionForNorvent())
        {
            var consent = Consent;
            if (consent.ConsentToNorvent == Ternary.Undefined)
            {
                CreateDialog();
                ShowDialogForConsentToNorvent();
                return;
            }
            if ((AdManager.Exists() && consent.IsSensitiveRegionForAdNetwork == Ternary.Undefined)
                || consent.IsSensitiveRegionForAdNetwork == Ternary.True)
            {
                var d = CreateDialog();
                d.ShowBackgrond(0.1f);
                d.HideDialog(0f);
                d.ShowIndicator();
            }
        }
        ActivateManagers();
    }

    /// <summary>Forgets the stored answer and runs the flow again.</summary>
    public void Reset()
    {
        IOUtility.EncryptedPrefs.DeleteEncryptedKey(ConsentKey);
        IOUtility.EncryptedPrefs.Save();
        _consent = null;
        // Without this the flow would count as finished and the new, empty record would stay undecided.
        if (!isInitializing) IsInitialized = false;
        Init();
    }

    public void OpenPrivacyPolicy() => Application.OpenURL(PrivacyPolicyURL);

    /// <summary>Stores the player's answer; an undefined answer is an error and ends the flow.</summary>
    public void SetConsentToNorvent(Ternary state)
    {
        Consent.ConsentToNorvent = state;
        Save();
        if (state == Ternary.Undefined)
        {
            Debug.LogError("Consent.ConsentToNorvent must not be Ternary.Undefined.");
            HideAll();
        }
    }

    /// <summary>The ad network's statement of whether its consent rules apply, stored with the record.</summary>
    public void SetIsSensitiveRegionForAdNetwork(Ternary state)
    {
        var consent = Consent;
        if (consent.IsSensitiveRegionForAdNetwork == state) return;
        consent.IsSensitiveRegionForAdNetwork = state;
        Save();
    }

    /// <summary>The ad network finished initialising: create the ad units and close the flow.</summary>
    public void OnSdkInitialized(string? adUnitId)
    {
        ShowLog("Consent: ad network initialised " + adUnitId + " (" + (Clock.Now - activatedAt).TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s)");
        AdManager.Instance.InitAdUnits();
        HideAll();
    }

    /// <summary>
    /// Whether the player must consent to the maker's processing: the stored answer, or at the first start the
    /// setting, which is then stored and kept.
    /// </summary>
    public bool IsSensitiveRegionForNorvent()
    {
        var consent = Consent;
        if (consent.IsSensitiveRegionForNorvent != Ternary.Undefined) return consent.IsSensitiveRegionForNorvent == Ternary.True;
        consent.IsSensitiveRegionForNorvent = isSensitiveRegionForDebug ? Ternary.True : Ternary.False;
        Save();
        return isSensitiveRegionForDebug;
    }

    ConsentDialog CreateDialog()
    {
        if (dialog is null || dialog.isDestroyed)
            dialog = Component.Instantiate(consentDialogTemplate ?? ConsentDialog.BareTemplate);
        return dialog;
    }

    void ShowDialogForConsentToNorvent()
    {
        var d = dialog!;
        d.PlivacyPolicyButton.OnClick += () =>
        {
            OpenPrivacyPolicy();
            d.ShowAddressIfNotOpened(PrivacyPolicyURL);
        };
        d.AcceptButton.OnClick += () =>
        {
            SetConsentToNorvent(Ternary.True);
            d.HideDialog(0.1f);
            d.ShowIndicator();
            ActivateManagers();
        };
        d.ShowBackgrond(0.1f);
        d.ShowDialog(0.1f);
    }

    void ActivateManagers()
    {
        if (AdManager.Exists())
        {
            activatedAt = Clock.Now;
            AdManager.Instance.InitAdNetwork();
        }
        else HideAll();
    }

    void HideAll()
    {
        if (dialog is not null)
        {
            var d = dialog;
            dialog = null;
            if (!d.isDestroyed)
            {
                d.HideIndicator();
                d.HideBackground(0.1f, true);
            }
        }
        isInitializing = false;
        IsInitialized = true;
        ShowLog("Consent: flow finished");
    }

    void Save()
    {
        if (_consent is null) return;
        IOUtility.EncryptedPrefs.SaveEncryptedObject(ConsentKey, _consent);
    }

    public void ShowLog(string message)
    {
        if (showsDebugLog && Debug.isDebugBuild) Debug.Log(message);
    }
}
