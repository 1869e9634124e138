using Velmora.RemoteConfig;
using Velmora.Storages;

/// <summary>
/// The player's settings (vibration on/off, a rendering-quality choice, music and effects volumes, the
/// difficulty), kept in the store "SnowballSetting", and the game's feature flags, which have code or scene
/// defaults and may be replaced by remote configuration when the game starts. Other components read the flags through the accessors.
/// </summary>
[RemoteConfigurable]
public sealed class SettingManager : SingletonBehaviour<SettingManager>
{
    public const string StoreName = "SnowballSetting";

    /// <summary>Keys of "SnowballSetting". They read like the experience and rank keys of the progress store; the files are separate.</summary>
    public static class Keys
    {
        public const string vibration = "Exp";
        public const string renderQuality = "Rank";
        /// <summary>Volumes in steps of a tenth; files from before sound was added lack them and get the defaults.</summary>
        public const string musicVolume = "MusicVolume";
        public const string effectsVolume = "EffectsVolume";
        /// <summary>The <see cref="global::Difficulty"/> as its number; older files lack it and read Normal.</summary>
        public const string difficulty = "Difficulty";
    }

    /// <summary>Volume steps before the player has set them (0 silent .. <see cref="VolumeStepper.MaxStep"/> full).</summary>
    public const int DefaultMusicVolume = 6;
    public const int DefaultEffectsVolume = 8;

    /// <summary>Vibration on or off; every value is written to the vibration service and the store.</summary>
    public readonly ReactiveProperty<bool> RPEnableVibration = new(true);

    /// <summary>Index of the rendering-quality tab.</summary>
    public readonly ReactiveProperty<int> RPRenderQuality = new(0);

    /// <summary>Music volume step; every value is applied to the mixer at once, a changed one is saved.</summary>
    public readonly ReactiveProperty<int> RPMusicVolume = new(DefaultMusicVolume);

    /// <summary>Effects volume step, applied and saved as the music's.</summary>
    public readonly ReactiveProperty<int> RPEffectsVolume = new(DefaultEffectsVolume);

    /// <summary>The difficulty's tab (its <see cref="global::Difficulty"/> value); a changed one is saved and counts from the next match.</summary>
    public readonly ReactiveProperty<int> RPDifficulty = new((int)Difficulty.Normal);

    /// <summary>The chosen difficulty; anything but Easy reads Normal.</summary>
    public Difficulty Difficulty => RPDifficulty.Value == (int)Difficulty.Easy ? Difficulty.Easy : Difficulty.Normal;

    KeyValueStore? store;

    /// <summary>Similar snowballs bounce off each other instead of destroying each other (scene value).</summary>
    [RemoteConfigValue("enable_snowball_bounce")] public bool enableSnowballBounce;

    /// <summary>The field breaks apart instead of shrinking (scene value).</summary>
    [RemoteConfigValue("enable_break_field")] public bool enableBreakField;

    [RemoteConfigValue("enable_prev_life_saver_reward")] bool enablePrevLifeSaverReward = true;
    [RemoteConfigValue("enable_collect_name")] bool enableCollectName = true;
    [RemoteConfigValue("enable_matching_ui")] bool enableMatchingUI = true;
    [RemoteConfigValue("enable_kill_camera_result")] bool enableKillCameraResult = true;

    /// <summary>Seconds between interstitials.</summary>
    [RemoteConfigValue("intersticial_sec")] int intersticialSec = 30;

    public bool EnableSnowballBounce => enableSnowballBounce;
    public bool EnableBreakField => enableBreakField;
    public bool EnablePrevLifeSaverReward => enablePrevLifeSaverReward;
    public bool EnableCollectName => enableCollectName;
    public bool EnableMatchingUI => enableMatchingUI;
    public bool EnableKillCameraResult => enableKillCameraResult;
    public float IntersticialSec => intersticialSec;

    protected override void Start()
    {
        var kvs = store = KeyValueStore.Get(StoreName);
        RPEnableVibration.Value = kvs.HasKey(Keys.vibration) ? kvs.GetBool(Keys.vibration, true) : true;
        bool qualityStored = kvs.HasKey(Keys.renderQuality);
        RPRenderQuality.Value = qualityStored ? kvs.GetInt(Keys.renderQuality, 0) : 0;
        QualitySettings.chosen = qualityStored;

        // The current value arrives at once, so starting writes the switch to both places.
        RPEnableVibration.Subscribe(v =>
        {
            VibrationManager.Instance.SetEnable(v);
            kvs.Set(Keys.vibration, v);
            kvs.Save();
        }).AddTo(this);
        // The host draws with a chosen level from the next frame on; with none stored it keeps its own until the
        // player picks one or the host announces its pick.
        RPRenderQuality.Skip(qualityStored ? 0 : 1).Subscribe(q => QualitySettings.level = QualitySettings.FromIndex(q)).AddTo(this);
        // Only a choice the player makes (or the host's pick) is written; the start value is left as the file has it.
        RPRenderQuality.Skip(1).Subscribe(q =>
        {
            kvs.Set(Keys.renderQuality, q);
            kvs.Save();
        }).AddTo(this);
        QualitySettings.Picked += OnQualityPicked;
        Disposable.Create(() => QualitySettings.Picked -= OnQualityPicked).AddTo(this);

        RPMusicVolume.Value = ReadVolume(kvs, Keys.musicVolume, DefaultMusicVolume);
        RPEffectsVolume.Value = ReadVolume(kvs, Keys.effectsVolume, DefaultEffectsVolume);
        RPMusicVolume.Subscribe(static v => Audio.MusicVolume = v / (float)VolumeStepper.MaxStep).AddTo(this);
        RPEffectsVolume.Subscribe(static v => Audio.EffectsVolume = v / (float)VolumeStepper.MaxStep).AddTo(this);
        RPMusicVolume.Skip(1).Subscribe(v =>
        {
            kvs.Set(Keys.musicVolume, v);
            kvs.Save();
        }).AddTo(this);
        RPEffectsVolume.Skip(1).Subscribe(v =>
        {
            kvs.Set(Keys.effectsVolume, v);
            kvs.Save();
        }).AddTo(this);

        // A value no tab has (a hand-edited file) reads Normal, as a file without the key does.
        RPDifficulty.Value = kvs.HasKey(Keys.difficulty) && kvs.GetInt(Keys.difficulty, (int)Difficulty.Normal) == (int)Difficulty.Easy
            ? (int)Difficulty.Easy : (int)Difficulty.Normal;
        RPDifficulty.Skip(1).Subscribe(v =>
        {
            kvs.Set(Keys.difficulty, v);
            kvs.Save();
        }).AddTo(this);

        RemoteConfigManager.Instance.RegisterRemoteConfigValuesInCurrentScene();
        Func<bool> bounce = ReadSnowballBounce, before = SnowBallSettings.EnableSnowballBounce;
        SnowBallSettings.EnableSnowballBounce = bounce;
        // A destroyed component no longer answers.
        Disposable.Create(() =>
        {
            if (SnowBallSettings.EnableSnowballBounce == bounce) SnowBallSettings.EnableSnowballBounce = before;
        }).AddTo(this);
    }

    bool ReadSnowballBounce() => enableSnowballBounce;

    void OnQualityPicked(RenderQuality quality) => RPRenderQuality.Value = (int)quality;

    // A value out of range (a hand-edited file) is brought into it rather than dropped.
    static int ReadVolume(KeyValueStore kvs, string key, int fallback) =>
        kvs.HasKey(key) ? Math.Clamp(kvs.GetInt(key, fallback), 0, VolumeStepper.MaxStep) : fallback;

    /// <summary>Removes every key of "SnowballSetting"; the values in memory stay until the next start.</summary>
    public void DeleteSetting() => (store ?? KeyValueStore.Get(StoreName)).RemoveAll();
}
