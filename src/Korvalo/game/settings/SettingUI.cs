/// <summary>
/// The settings screen, shown during the state of the same name: the vibration switch, music and effects volumes, the difficulty
/// tabs, the rendering-quality tabs, the language choice and a back button. A language chosen here applies at once, to this screen's labels
/// and to every other text of the game.
/// </summary>
public sealed class SettingUI : Component
{
    /// <summary>The object shown and hidden; this component's own object when not set.</summary>
    public GameObject? screen;

    public Button? BackButton;
    public EffectButtonToggle? VibrationButton;
    public VolumeStepper? MusicVolume;
    public VolumeStepper? EffectsVolume;
    public Text? MusicLabel;
    public Text? EffectsLabel;
    public ButtonTabController? DifficultyTab;
    public ButtonTabController? QualityTab;
    public ButtonTabController? LanguageTab;

    public Text? TitleText;
    public Text? VibrationLabel;
    public Text? DifficultyLabel;
    public Text? QualityLabel;
    public Text? LanguageLabel;
    public Text? BackLabel;
    /// <summary>One label per difficulty tab, in tab order (the <see cref="Difficulty"/> values).</summary>
    public List<Text> DifficultyTabLabels = new();
    /// <summary>One label per quality tab, in tab order.</summary>
    public List<Text> QualityTabLabels = new();
    /// <summary>One label per language tab, in the order of <see cref="LangLocalizer.Languages"/>.</summary>
    public List<Text> LanguageTabLabels = new();

    /// <summary>Index into <see cref="LangLocalizer.Languages"/> of the language chosen on this screen.</summary>
    public readonly ReactiveProperty<int> RPLanguage = new(0);

    // The screen's own texts; the shared string table has no settings entries.
    internal static readonly LangLocalizer.LangSet TitleTexts = new("Settings", "設定", "设置");
    internal static readonly LangLocalizer.LangSet VibrationTexts = new("Vibration", "振動", "振动");
    internal static readonly LangLocalizer.LangSet MusicTexts = new("Music", "音楽", "音乐");
    internal static readonly LangLocalizer.LangSet EffectsTexts = new("Effects", "効果音", "音效");
    internal static readonly LangLocalizer.LangSet DifficultyTexts = new("Difficulty", "難易度", "难度");
    internal static readonly LangLocalizer.LangSet[] DifficultyTabTexts =
    [
        new("Easy", "かんたん", "简单"),
        new("Normal", "ふつう", "普通"),
    ];
    internal static readonly LangLocalizer.LangSet QualityTexts = new("Quality", "画質", "画质");
    internal static readonly LangLocalizer.LangSet LanguageTexts = new("Language", "言語", "语言");
    internal static readonly LangLocalizer.LangSet BackTexts = new("Back", "もどる", "返回");
    internal static readonly LangLocalizer.LangSet[] QualityTabTexts =
    [
        new("Low", "低", "低"),
        new("Middle", "中", "中"),
        new("High", "高", "高"),
    ];

    GameObject Screen => screen ?? gameObject;

    public bool IsShown => Screen.activeSelf;

    protected override void Start()
    {
        SetLabels(LangLocalizer.CurrentLanguage);
        LangLocalizer.OnLanguageChanged.Subscribe(this, static (lang, ui) => ui.SetLabels(lang)).AddTo(this);

        Screen.SetActive(false);
        StateManager.SettingUI.OnStart.Subscribe(_ => Screen.SetActive(true)).AddTo(this);
        StateManager.SettingUI.OnEnd.Subscribe(_ => Screen.SetActive(false)).AddTo(this);

        BackButton?.onClick.AddListener(static () => StateManager.Instance.ShiftTo(StateManager.Title));

        if (SettingManager.HasInstance)
        {
            VibrationButton?.Init(SettingManager.Instance.RPEnableVibration);
            DifficultyTab?.Init(SettingManager.Instance.RPDifficulty);
            QualityTab?.Init(SettingManager.Instance.RPRenderQuality);
            MusicVolume?.Init(SettingManager.Instance.RPMusicVolume);
            EffectsVolume?.Init(SettingManager.Instance.RPEffectsVolume);
        }
        else Debug.LogWarning("SettingUI: no SettingManager in the scene; the switches are not bound");

        RPLanguage.Value = IndexOfLanguage(LangLocalizer.GetLangByUser() ?? LangLocalizer.CurrentLanguage);
        LanguageTab?.Init(RPLanguage);
        RPLanguage.Skip(1).Subscribe(ChooseLanguage).AddTo(this);
    }

    void SetLabels(int lang)
    {
        if (TitleText is not null) TitleText.text = TitleTexts.For(lang);
        if (VibrationLabel is not null) VibrationLabel.text = VibrationTexts.For(lang);
        if (DifficultyLabel is not null) DifficultyLabel.text = DifficultyTexts.For(lang);
        if (QualityLabel is not null) QualityLabel.text = QualityTexts.For(lang);
        if (MusicLabel is not null) MusicLabel.text = MusicTexts.For(lang);
        if (EffectsLabel is not null) EffectsLabel.text = EffectsTexts.For(lang);
        if (LanguageLabel is not null) LanguageLabel.text = LanguageTexts.For(lang);
        if (BackLabel is not null) BackLabel.text = BackTexts.For(lang);
        for (int i = 0; i < DifficultyTabLabels.Count && i < DifficultyTabTexts.Length; i++)
            DifficultyTabLabels[i].text = DifficultyTabTexts[i].For(lang);
        for (int i = 0; i < QualityTabLabels.Count && i < QualityTabTexts.Length; i++)
            QualityTabLabels[i].text = QualityTabTexts[i].For(lang);
        // Each language is named in itself, so a player who cannot read the current one still finds theirs.
        var languages = LangLocalizer.Languages;
        for (int i = 0; i < LanguageTabLabels.Count && i < languages.Count; i++)
            LanguageTabLabels[i].text = languages[i].DisplayName;
    }

    static int IndexOfLanguage(int code)
    {
        var languages = LangLocalizer.Languages;
        for (int i = 0; i < languages.Count; i++)
            if (languages[i].Code == code) return i;
        return 0;
    }

    void ChooseLanguage(int index)
    {
        var languages = LangLocalizer.Languages;
        if ((uint)index >= (uint)languages.Count) return;
        LangLocalizer.SetLangByUser(languages[index].Code);
    }
}
