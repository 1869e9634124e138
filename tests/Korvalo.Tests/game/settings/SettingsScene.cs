using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora.Storages;

namespace Korvalo.Tests.Game.Settings;

/// <summary>
/// The state machine, the settings manager and the settings screen over a data directory; restarts boot the
/// same scene over the same directory, as a new start of the game does.
/// </summary>
internal sealed class SettingsScene : IDisposable
{
    public GameHost Host { get; }

    public static SettingManager Manager => SettingManager.Instance;
    public static SettingUI Ui => Korvalo.Engine.Scene.Current!.FindObjectOfType<SettingUI>(true)!;
    public static StateManager States => StateManager.Instance;

    /// <param name="screenFirst">Build the screen before the manager, so the screen starts first.</param>
    /// <param name="extra">More content, built after everything else.</param>
    public SettingsScene(bool bounce = false, bool breakField = false, bool withScreen = true, bool screenFirst = false,
        Action? extra = null)
    {
        Host = new GameHost(_ =>
        {
            new GameObject("StateManager").AddComponent<StateManager>();
            if (withScreen && screenFirst) SettingScreen.Build();
            var settings = new GameObject("Settings").AddComponent<SettingManager>();
            settings.enableSnowballBounce = bounce;
            settings.enableBreakField = breakField;
            if (withScreen && !screenFirst) SettingScreen.Build();
            extra?.Invoke();
        });
    }

    /// <summary>Runs the first frames: every component has started and the title is up.</summary>
    public SettingsScene Started()
    {
        Host.RunUntil(() => States.NowStateIs(StateManager.Title), 5f, "Title");
        return this;
    }

    /// <summary>A new start of the game over the same data directory.</summary>
    public SettingsScene Restart()
    {
        Host.Restart();
        return Started();
    }

    public string StoreFile(string name) => Path.Combine(Host.DataDirectory, ObjectStorage.DefaultDirName, name);

    /// <summary>A store as its file holds it now, read apart from the game's own copy.</summary>
    public static KeyValueStore OnDisk(string name) => new KeyValueStoreRepository(ObjectStorage.Default).Get(name);

    /// <summary>The encrypted vibration entry as stored ("1"/"0"), or null.</summary>
    public static string? VibrationEntry() => IOUtility.EncryptedPrefs.LoadEncryptedString(VibrationManager.EntryKey, null!);

    /// <summary>Presses and releases the pointer over the centre of a widget.</summary>
    public void Click(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        Host.Click(new Vector2(centre.X, centre.Y));
    }

    public void OpenScreen()
    {
        States.ShiftTo(StateManager.SettingUI);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
