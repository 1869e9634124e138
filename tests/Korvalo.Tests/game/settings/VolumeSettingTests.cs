/*
 * Checks that the stored volume steps survive a restart, follow the stepper buttons and reach
 * Audio as the step divided by ten. Each test starts a settings scene, changes a value through
 * Manager, the steppers or the key-value store, and compares the Manager value with the Audio
 * level. Restart makes the values come from the store again, so whatever has to persist is
 * asserted after it.
 */
using Korvalo.Engine;
using Velmora.Storages;
using static Korvalo.Tests.Game.Settings.SettingsScene;

namespace Korvalo.Tests.Game.Settings;

public class VolumeSettingTests
{
    [Fact]
    public void A_settings_file_from_before_sound_keeps_its_values_and_gets_the_default_volumes_unwritten()
    {
        using var s = new SettingsScene().Started();
        Manager.RPRenderQuality.Value = 2;
        Manager.RPEnableVibration.Value = false;
        // The file as an older build wrote it: vibration and quality only.
        Assert.False(OnDisk(SettingManager.StoreName).HasKey(SettingManager.Keys.musicVolume));
        s.Restart();
        Assert.Equal(2, Manager.RPRenderQuality.Value);
        Assert.False(Manager.RPEnableVibration.Value);
        Assert.Equal(SettingManager.DefaultMusicVolume, Manager.RPMusicVolume.Value);
        Assert.Equal(SettingManager.DefaultEffectsVolume, Manager.RPEffectsVolume.Value);
        Assert.Equal(SettingManager.DefaultMusicVolume / 10f, Audio.MusicVolume, 5);
        Assert.Equal(SettingManager.DefaultEffectsVolume / 10f, Audio.EffectsVolume, 5);
        // Falling back to a default on load must not save it, so the key is still missing after
        // the restart.
        Assert.False(OnDisk(SettingManager.StoreName).HasKey(SettingManager.Keys.effectsVolume));
    }

    [Fact]
    public void The_steppers_change_the_volumes_at_once_and_the_choice_survives_a_restart()
    {
        using var s = new SettingsScene().Started();
        s.OpenScreen();
        var ui = Ui;
        for (int i = 0; i < 3; i++) s.Click(ui.MusicVolume!.Minus!);
        Assert.Equal(SettingManager.DefaultMusicVolume - 3, Manager.RPMusicVolume.Value);
        Assert.Equal((SettingManager.DefaultMusicVolume - 3) / 10f, Audio.MusicVolume, 5);
        // Five clicks reach MaxStep only while the default lies within five steps of it; a lower
        // default needs more clicks here.
        for (int i = 0; i < 5; i++) s.Click(ui.EffectsVolume!.Plus!);
        // Stops at full.
        Assert.Equal(VolumeStepper.MaxStep, Manager.RPEffectsVolume.Value);
        Assert.Equal(1f, Audio.EffectsVolume);
        int lit = ui.EffectsVolume.Segments.Count(seg => seg.color == ui.EffectsVolume.OnColor);
        Assert.Equal(VolumeStepper.MaxStep, lit);

        s.Restart();
        Assert.Equal(SettingManager.DefaultMusicVolume - 3, Manager.RPMusicVolume.Value);
        Assert.Equal(VolumeStepper.MaxStep, Manager.RPEffectsVolume.Value);
        Assert.Equal((SettingManager.DefaultMusicVolume - 3) / 10f, Audio.MusicVolume, 5);
        Assert.Equal(1f, Audio.EffectsVolume);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(3, 3)]
    [InlineData(99, VolumeStepper.MaxStep)]
    public void A_stored_volume_out_of_range_is_brought_into_it(int stored, int read)
    {
        using var s = new SettingsScene().Started();
        var store = KeyValueStore.Get(SettingManager.StoreName);
        // Written straight to the store, past the steppers, so the range has to be applied when
        // the value is read back: -4 becomes 0 and 99 becomes MaxStep.
        store.Set(SettingManager.Keys.musicVolume, stored);
        store.Save();
        s.Restart();
        Assert.Equal(read, Manager.RPMusicVolume.Value);
        Assert.Equal(read / 10f, Audio.MusicVolume, 5);
    }
}
