namespace Velmora.Consent;

/// <summary>
/// The widgets of the consent dialog, driven by <see cref="ConsentDialog"/>: a full-screen background, a panel
/// with the text, a privacy-policy button and an accept button, and a spinning busy indicator. The view forwards
/// its two buttons' clicks to <see cref="ConsentDialog.PlivacyPolicyButton"/> and
/// <see cref="ConsentDialog.AcceptButton"/> and shows their <see cref="DialogButton.interactable"/> state. Set a
/// view in the dialog's template; it receives the whole state when attached and every change after.
/// </summary>
public interface IConsentDialogView
{
    /// <summary>The canvas scaler's reference resolution for the screen's shape.</summary>
    void SetReferenceResolution(Vector2 resolution);

    void SetBackground(bool active, float alpha);

    void SetDialog(bool active, float alpha);

    /// <summary>The indicator's visibility and its rotation about the screen normal, in degrees.</summary>
    void SetIndicator(bool active, float angleDegrees);

    /// <summary>Shows an address the system could not open, as text the player can select and copy.</summary>
    void ShowAddress(string address) { }
}
