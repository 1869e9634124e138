/*
 * Checks how the settings manager loads, stores and applies vibration, render quality and the
 * feature flags. Most tests start a scene, change a value through the manager's properties,
 * restart over the same data directory and look again. Vibration is kept in two places, the
 * settings store and the encrypted entry of the vibration service, and the tests read both apart
 * from the manager's memory. Quality is also compared with the level the host draws at.
 */
using Korvalo.Engine;
using Velmora.Storages;
using static Korvalo.Tests.Game.Settings.SettingsScene;

namespace Korvalo.Tests.Game.Settings;

public class SettingManagerTests
{
    [Fact]
    public void First_start_switches_vibration_on_at_quality_0_and_writes_both_places_at_once()
    {
        using var s = new SettingsScene().Started();

        Assert.True(Manager.RPEnableVibration.Value);
        Assert.Equal(0, Manager.RPRenderQuality.Value);
        Assert.True(File.Exists(s.StoreFile(SettingManager.StoreName)));
        var disk = OnDisk(SettingManager.StoreName);
        // The store keeps the switch as the text "True" under "Exp", while the service entry below
        // keeps it as "1".
        Assert.Equal("True", disk.GetString("Exp", null!));
        // The quality is only written when the player picks one.
        Assert.False(disk.HasKey("Rank"));
        Assert.Equal("1", VibrationEntry());
        Assert.True(VibrationManager.Instance.Enable);
    }

    [Fact]
    public void Vibration_switched_off_stays_off_after_a_restart_and_the_service_entry_is_rewritten_at_start()
    {
        using var s = new SettingsScene().Started();
        // Assigning the property is enough to write both places; no save call or frame step comes
        // between this and the reads.
        Manager.RPEnableVibration.Value = false;
        Assert.Equal("0", VibrationEntry());
        Assert.Equal("False", OnDisk(SettingManager.StoreName).GetString("Exp", null!));

        // The service entry disagrees with the settings store; the start puts it right.
        IOUtility.EncryptedPrefs.SaveEncryptedBool(VibrationManager.EntryKey, true);
        // At this point the store says off and the service entry says on. The restart must take
        // the store's value and overwrite the entry with "0".
        s.Restart();

        Assert.False(Manager.RPEnableVibration.Value);
        Assert.Equal("0", VibrationEntry());
        Assert.False(VibrationManager.Instance.Enable);
        // With the service disabled, Vibrate reports false instead of vibrating.
        Assert.False(VibrationManager.Instance.Vibrate(VibrationManager.VibrationType.DeviceVibrate));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public void A_damaged_settings_file_gives_the_defaults_and_is_rewritten_at_start(string content)
    {
        using var s = new SettingsScene().Started();
        // Both values are moved away from their defaults first, so the defaults seen after the
        // restart cannot be left over from these settings.
        Manager.RPEnableVibration.Value = false;
        Manager.RPRenderQuality.Value = 2;
        File.WriteAllText(s.StoreFile(SettingManager.StoreName), content);

        // The running manager has already loaded its values, so the damaged content only matters
        // at the next start.
        s.Restart();

        Assert.True(Manager.RPEnableVibration.Value);
        Assert.Equal(0, Manager.RPRenderQuality.Value);
        Assert.Equal("True", OnDisk(SettingManager.StoreName).GetString("Exp", null!));
        // The service entry was "0" before the damage, so "1" shows that the default was written
        // to both places.
        Assert.Equal("1", VibrationEntry());
    }

    [Fact]
    public void Deleting_the_settings_gives_the_first_start_values_after_a_restart()
    {
        using var s = new SettingsScene().Started();
        Manager.RPEnableVibration.Value = false;
        Manager.RPRenderQuality.Value = 1;

        // This removes the file but leaves the running values alone, so the first-start values
        // only come back with the restart below.
        Manager.DeleteSetting();
        Assert.False(File.Exists(s.StoreFile(SettingManager.StoreName)));
        Assert.False(Manager.RPEnableVibration.Value);   // memory keeps its values until the next start

        s.Restart();
        Assert.True(Manager.RPEnableVibration.Value);
        Assert.Equal(0, Manager.RPRenderQuality.Value);
        Assert.Equal("1", VibrationEntry());
    }

    [Fact]
    public void The_quality_choice_is_kept_across_a_restart()
    {
        using var s = new SettingsScene().Started();
        Manager.RPRenderQuality.Value = 2;
        // The quality is stored under "Rank" as text, and the assignment alone puts it on disk.
        Assert.Equal("2", OnDisk(SettingManager.StoreName).GetString("Rank", null!));

        s.Restart();
        Assert.Equal(2, Manager.RPRenderQuality.Value);
    }

    [Theory]
    [InlineData(0, RenderQuality.Low)]
    [InlineData(1, RenderQuality.Middle)]
    [InlineData(2, RenderQuality.High)]
    public void A_quality_tab_is_drawn_at_once_and_again_after_a_restart(int tab, RenderQuality drawn)
    {
        using var s = new SettingsScene().Started();
        // The quality already reads 0 on a first start, so tab 0 goes through 1 first; otherwise
        // assigning 0 would change nothing. The other tabs start from 0.
        Manager.RPRenderQuality.Value = tab == 0 ? 1 : 0;
        Manager.RPRenderQuality.Value = tab;
        Assert.Equal(drawn, QualitySettings.level);

        s.Restart();
        // A level loaded from the store counts as chosen, unlike the host's own level on a first
        // start.
        Assert.True(QualitySettings.chosen);
        Assert.Equal(drawn, QualitySettings.level);
    }

    [Fact]
    public void With_no_stored_quality_the_host_picks_one_and_the_game_keeps_it()
    {
        using var s = new SettingsScene().Started();
        Assert.False(QualitySettings.chosen);
        // Nothing stored: the host's own level stands (the tab still reads 0 until a pick).
        Assert.Equal(RenderQuality.High, QualitySettings.level);

        // Here the choice runs the other way, from the host to the manager: Middle becomes 1 in
        // the property and "1" in the store, and the next start reads it as a choice.
        QualitySettings.Pick(RenderQuality.Middle);
        Assert.Equal(1, Manager.RPRenderQuality.Value);
        Assert.Equal("1", OnDisk(SettingManager.StoreName).GetString("Rank", null!));

        s.Restart();
        Assert.True(QualitySettings.chosen);
        Assert.Equal(RenderQuality.Middle, QualitySettings.level);
    }

    /// <summary>
    /// All four combinations are run, so two flags wired to each other's field would show up in the
    /// mixed rows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Without_remote_values_the_flags_keep_their_code_and_scene_defaults(bool bounce, bool breakField)
    {
        // The two arguments become fields of the manager while the scene is built, before it
        // starts. No settings screen is needed, as only the manager and the snowball settings are
        // read.
        using var s = new SettingsScene(bounce, breakField, withScreen: false).Started();
        var m = Manager;

        Assert.Equal(bounce, m.EnableSnowballBounce);
        Assert.Equal(breakField, m.EnableBreakField);
        Assert.True(m.EnablePrevLifeSaverReward);
        Assert.True(m.EnableCollectName);
        Assert.True(m.EnableMatchingUI);
        Assert.True(m.EnableKillCameraResult);
        Assert.Equal(30f, m.IntersticialSec);
        // The snowball reads its bounce flag from the settings once they have started.
        Assert.Equal(bounce, SnowBallSettings.EnableSnowballBounce());
    }
}
