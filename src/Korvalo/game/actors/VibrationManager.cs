using Velmora.Storages;

/// <summary>
/// The vibration service: one on/off switch for the whole game plus a switch per kind of vibration. A request
/// fires the device's single standard buzz when both allow it.
/// </summary>
public sealed class VibrationManager : SettingsObject<VibrationManager>
{
    public enum VibrationType
    {
        SelectionChange = 0,
        ImpactLight = 1,
        ImpactMedium = 2,
        ImpactHeavy = 3,
        NotificationSuccess = 4,
        NotificationWarning = 5,
        NotificationFailure = 6,
        DeviceVibrate = 7,
    }

    /// <summary>The switch's value before the player has ever set it.</summary>
    public bool enableDefault = true;

    public bool selectionChange = true;
    public bool impactLight = true;
    public bool impactMedium = true;
    public bool impactHeavy = true;
    public bool notificationSuccess = true;
    public bool notificationWarning = true;
    public bool notificationFailure = true;

    /// <summary>Encrypted preference entry that keeps the switch.</summary>
    public const string EntryKey = "Vibration";

    /// <summary>The player's vibration setting.</summary>
    public bool Enable { get; private set; }

    protected override void Init() => Enable = IOUtility.EncryptedPrefs.LoadEncryptedBool(EntryKey, enableDefault);

    /// <summary>Sets the player's vibration setting (the settings' switch) and saves it at once.</summary>
    public void SetEnable(bool enable)
    {
        IOUtility.EncryptedPrefs.SaveEncryptedBool(EntryKey, enable);
        Enable = enable;
    }

    /// <summary>Vibrates when the setting and the type's switch allow it; true when it did.</summary>
    public bool Vibrate(VibrationType type)
    {
        if (!Enable || !IsOn(type)) return false;
        Haptics.Vibrate();
        return true;
    }

    /// <summary>Whether the type's switch allows a vibration; the three notifications share theirs.</summary>
    public bool IsOn(VibrationType type) => type switch
    {
        VibrationType.SelectionChange => selectionChange,
        VibrationType.ImpactLight => impactLight,
        VibrationType.ImpactMedium => impactMedium,
        VibrationType.ImpactHeavy => impactHeavy,
        VibrationType.NotificationSuccess or VibrationType.NotificationWarning or VibrationType.NotificationFailure =>
            notificationSuccess || notificationWarning || notificationFailure,
        VibrationType.DeviceVibrate => true,
        _ => false,
    };
}
