using Velmora.User;
using CatalogueManager = Velmora.User.SkinManager;
using CodeAchievement = Velmora.User.AchievementSystem.Achievement;

/// <summary>
/// The skin screen: every "Character" skin with a model as one page of a paged carousel, with a live preview
/// of its model, a badge while it is new, colour buttons for colourable skins and, for a skin an achievement
/// unlocks, the achievement's progress while it is locked. Select gives the skin and colour to the player and
/// stores them; cancel changes nothing. <see cref="HasUnusedSkin"/> feeds the title screen's badge.
/// </summary>
public sealed class SkinUI : SingletonBehaviour<SkinUI>
{
    public const string SelectLabelKey = "skin.select";

    /// <summary>Names of a colour button's marks of the chosen colour: a ring round it and a tick on its cap.</summary>
    public const string SwatchMarkName = "SelectedMark", SwatchTickName = "Check";

    readonly List<(EffectButton button, Color color)> colorButtons = new();

    /// <summary>Name of the page child that marks a locked skin.</summary>
    public const string LockMarkName = "LockMark";

    // A locked skin's preview is drawn flat in this colour: a silhouette that reads as locked at a glance.
    static readonly Color SilhouetteColor = new(0.14f, 0.16f, 0.24f, 1f);
    Material? silhouette;

    // Preview placement: before the page, pushed back further once laid out, behind the page while locked.
    static readonly Vector3 BuiltPreviewPosition = new(0f, 0f, -50f);
    static readonly Vector3 PreviewPosition = new(0f, 0f, -100f);
    static readonly Vector3 LockedPreviewPosition = new(0f, 0f, 200f);
    static readonly Vector3 PreviewEuler = new(0f, 145f, 0f);
    const float PreviewScale = 180f;
    const float OpenSeconds = 0.3f;
    const float ClosedScaleY = 0.001f;

    /// <summary>One page of the carousel.</summary>
    public sealed class SkinUIData
    {
        /// <summary>The achievement that unlocks the skin; none for a default skin.</summary>
        public CodeAchievement? achievement;
        public Model skinUiInstance = null!;
        public Skin skin = null!;
        public SkinData skinData = null!;
        public GameObject newSkinIcon = null!;
        /// <summary>The padlock shown over a locked page; none on a page made without one.</summary>
        public GameObject? lockMark;
        /// <summary>The preview's own materials while it is shown as a silhouette; none otherwise.</summary>
        internal List<Material?[]>? unlockedMaterials;

        /// <summary>Not selectable yet: its achievement is open, or the catalogue does not offer it.</summary>
        public bool IsLocked => achievement is { isAchieved: false } || !skin.IsAvailable();
    }

    public ScrollSnap scrollSnap = null!;
    /// <summary>The panel scaled open and closed.</summary>
    public Transform wrap = null!;
    /// <summary>Parent of the pages (the carousel's content).</summary>
    public Transform SkinSelectorBase = null!;
    /// <summary>One page; its first child is the new-skin badge.</summary>
    public Prefab SkinSelectButtonTemplate = null!;
    public Transform ColorSelectorBase = null!;
    public Prefab<EffectButton> ColorSelectButtonTemplate = null!;
    public AchievementGauge? achievementGauge;
    public Button SelectSkinButton = null!;
    public Text? textSelectButton;

    public SkinGroup? CharacterSkinGroup;
    public List<SkinUIData> skinDataList = new();
    public Color selectedColor;
    public int currentIndex;

    /// <summary>Some page's skin is new. Read live, so the title sees a skin an achievement just unlocked.</summary>
    public bool HasUnusedSkin
    {
        get
        {
            for (int i = 0; i < skinDataList.Count; i++)
                if (skinDataList[i].skin.IsNew()) return true;
            return false;
        }
    }

    static SkinManager Skins => SkinManager.Instance;

    protected override void Start()
    {
        if (textSelectButton is not null) LocalizedText.Set(textSelectButton, SelectLabelKey);

        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.UpdateSkinUIFromStatus()).AddTo(this);
        StateManager.SkinUI.OnStart.Subscribe(this, static (_, ui) => ui.OpenUI()).AddTo(this);
        StateManager.SkinUI.OnEnd.Subscribe(this, static (_, ui) => ui.CloseUI()).AddTo(this);

        wrap.localScale = new Vector3(1f, ClosedScaleY, 1f);
        gameObject.SetActive(false);

        // Pages are paired with their achievements, which must exist first.
        SnowballAchievement.Init();
        var catalogue = CatalogueManager.Instance;
        CharacterSkinGroup = catalogue.GetSkinGroup(SkinManager.CharacterPart);
        BuildPages();
        BuildColorButtons();

        int n = skinDataList.Count;
        scrollSnap.vPerPage = -1f;
        scrollSnap.horizontalPages = n;
        // One page (or none) has no step: the carousel then stays on page 0.
        scrollSnap.hPerPage = n > 1 ? 1f / (n - 1) : 0f;
        scrollSnap.verticalPages = 0;
        scrollSnap.ArrangePages();
        scrollSnap.targetPosition = scrollSnap.GetSnapPosition();
        scrollSnap.OnStartDrag.AddListener(OnStartDrag);
        scrollSnap.OnFinishSnap.AddListener(ShowEntry);
        scrollSnap.OnFinishSnap.AddListener(static _ => Sfx.Play(SoundCue.CarouselSnap));

        ShowSelected();
        UpdateSkinUIFromStatus();
    }

    void BuildPages()
    {
        if (CharacterSkinGroup is null) return;
        var renderers = new List<Renderer>();
        int idx = 0;
        foreach (var skin in CharacterSkinGroup.Skins)
        {
            if (skin.Obj is not SkinData { SkinTemplate: { } template } data) continue;
            var page = Instantiate(SkinSelectButtonTemplate, SkinSelectorBase);
            page.SetActive(true);

            var preview = Instantiate(template, page.transform);
            preview.transform.localPosition = BuiltPreviewPosition;
            preview.transform.rotation = Quaternion.Euler(PreviewEuler.X, PreviewEuler.Y, PreviewEuler.Z);
            preview.transform.localScale = new Vector3(PreviewScale);
            renderers.Clear();
            preview.GetComponentsInChildren(renderers, true);
            foreach (var r in renderers) r.castShadows = false;
            preview.SetColor(Skins.GetColorByIndex(idx));
            // The padlock draws over the preview.
            var lockMark = page.transform.Find(LockMarkName);
            lockMark?.SetAsLastSibling();

            skinDataList.Add(new SkinUIData
            {
                lockMark = lockMark?.gameObject,
                achievement = SnowballAchievement.HasInstance ? SnowballAchievement.Instance.GetAchievementOf(skin) : null,
                skinUiInstance = preview,
                skin = skin,
                skinData = data,
                newSkinIcon = page.transform.GetChild(0).gameObject,
            });
            idx++;
        }
    }

    void BuildColorButtons()
    {
        foreach (var c in Skins.Colors)
        {
            var button = Instantiate(ColorSelectButtonTemplate, ColorSelectorBase);
            button.gameObject.SetActive(true);
            button.SetColor(c);
            colorButtons.Add((button, c));
            button.clickSound = Sfx.Id(SoundCue.ColourPick);
            var color = c;
            button.onClick.AddListener(() => ChangeColor(color));
        }
    }

    /// <summary>Back on the selected skin's page (page 0 when it has none), in its stored colour.</summary>
    void ShowSelected()
    {
        var selected = CatalogueManager.Instance.GetSelectedSkin(SkinManager.CharacterPart);
        currentIndex = 0;
        for (int i = 0; i < skinDataList.Count; i++)
            if (skinDataList[i].skin == selected) { currentIndex = i; break; }
        if (skinDataList.Count == 0)
        {
            ColorSelectorBase.gameObject.SetActive(false);
            return;
        }
        var entry = skinDataList[currentIndex];
        // A colourable preview was built in the palette colour of its page. Even a skin that takes no colour
        // starts from the stored one, so selecting it keeps that colour stored.
        var own = entry.skinData.CanChangeColor ? Skins.GetColorByIndex(currentIndex) : entry.skinUiInstance.GetColor();
        selectedColor = Skins.GetSelectedColor(own);
        if (entry.skinData.CanChangeColor) entry.skinUiInstance.SetColor(selectedColor);
        ShowEntry(currentIndex);
    }

    void OnStartDrag()
    {
        ColorSelectorBase.gameObject.SetActive(false);
        achievementGauge?.gameObject.SetActive(false);
    }

    /// <summary>The carousel settled on a page (or the screen opened on it).</summary>
    void ShowEntry(int index)
    {
        if (index < 0 || index >= skinDataList.Count)
        {
            ColorSelectorBase.gameObject.SetActive(false);
            achievementGauge?.gameObject.SetActive(false);
            SelectSkinButton.gameObject.SetActive(false);
            return;
        }
        var entry = skinDataList[index];
        bool locked = entry.IsLocked;
        if (achievementGauge is not null)
        {
            achievementGauge.gameObject.SetActive(entry.achievement is not null);
            if (entry.achievement is not null) achievementGauge.UpdateStatus(entry);
        }
        ColorSelectorBase.gameObject.SetActive(!locked && entry.skinData.CanChangeColor);
        SelectSkinButton.gameObject.SetActive(!locked);
        currentIndex = index;
        // A locked preview shows its silhouette, not a colour to keep.
        if (entry.skinData.CanChangeColor && !locked) selectedColor = entry.skinUiInstance.GetColor();
        MarkChosenColor();
    }

    public void ChangeColor(Color c)
    {
        selectedColor = c;
        if (currentIndex >= 0 && currentIndex < skinDataList.Count) skinDataList[currentIndex].skinUiInstance.SetColor(c);
        MarkChosenColor();
        UpdateSkinUIFromStatus();
    }

    public void UpdateSkinUIFromStatus()
    {
        foreach (var entry in skinDataList)
        {
            bool locked = entry.IsLocked;
            entry.skinUiInstance.transform.localPosition = locked ? LockedPreviewPosition : PreviewPosition;
            entry.newSkinIcon.SetActive(entry.skin.IsNew());
            ShowLocked(entry, locked);
        }
    }

    // The button of the colour that selecting would apply carries the marks; a stored colour read back from its
    // text may differ from the palette's in the last digits.
    void MarkChosenColor()
    {
        foreach (var (button, color) in colorButtons)
        {
            var d = color - selectedColor;
            bool chosen = MathF.Max(MathF.Max(MathF.Abs(d.r), MathF.Abs(d.g)), MathF.Abs(d.b)) < 0.004f;
            if (button.transform.Find(SwatchMarkName) is { } ring) ring.gameObject.SetActive(chosen);
            if (button.Cap?.transform.Find(SwatchTickName) is { } tick) tick.gameObject.SetActive(chosen);
        }
    }

    // A locked page: the preview as a dark silhouette under a padlock. Unlocking gives the preview its own
    // materials (and colour) back.
    void ShowLocked(SkinUIData entry, bool locked)
    {
        if (entry.lockMark is { } mark && mark.activeSelf != locked) mark.SetActive(locked);
        if (locked == entry.unlockedMaterials is not null) return;
        var renderers = new List<Renderer>();
        entry.skinUiInstance.GetComponentsInChildren(renderers, true);
        if (locked)
        {
            silhouette ??= new Material(ShaderKind.Unlit, "Locked skin") { color = SilhouetteColor };
            entry.unlockedMaterials = new List<Material?[]>(renderers.Count);
            foreach (var r in renderers)
            {
                // Taken as the renderer's own copies, so the body colour set on this preview comes back with them.
                var own = r.materials;
                entry.unlockedMaterials.Add(own);
                var flat = new Material?[own.Length];
                Array.Fill(flat, silhouette);
                r.sharedMaterials = flat;
            }
        }
        else
        {
            for (int i = 0; i < renderers.Count && i < entry.unlockedMaterials!.Count; i++) renderers[i].materials = entry.unlockedMaterials[i];
            entry.unlockedMaterials = null;
        }
    }

    public void OpenUI()
    {
        wrap.DOKill();
        gameObject.SetActive(true);
        scrollSnap.SetPagePosition(currentIndex, 0);
        // Also brings back the colour row of a page whose glide was cut short by the last closing.
        ShowEntry(currentIndex);
        wrap.DOScaleY(1f, OpenSeconds).AddTo(this).SetEase(Ease.OutBack);
    }

    public void CloseUI()
    {
        // A close that is still running when the screen opens again must not switch it off afterwards.
        wrap.DOKill();
        wrap.DOScaleY(ClosedScaleY, OpenSeconds).AddTo(this).SetEase(Ease.InBack).OnComplete(() => gameObject.SetActive(false));
    }

    public void OnClickCancelButton()
    {
        // The page and colour shown are dropped: the next opening starts from the selection again.
        ShowSelected();
        StateManager.Instance.ShiftTo(StateManager.Title);
    }

    public void OnClickSelectSekinButton()
    {
        if (currentIndex < 0 || currentIndex >= skinDataList.Count) return;
        var entry = skinDataList[currentIndex];
        // A locked skin has no select button; a stray call must not dress the player in it.
        if (entry.IsLocked || entry.skinData.SkinTemplate is null) return;
        var instance = Instantiate(entry.skinData.SkinTemplate);
        Skins.ChangeSkin(instance, selectedColor);
        UpdateSkinUIFromStatus();
        Skins.SelectSkin(entry.skin, selectedColor);
        StateManager.Instance.ShiftTo(StateManager.Title);
    }

    /// <summary>The first page unlocked by the achievement, or none.</summary>
    public SkinUIData? GetSkinFromAchievement(CodeAchievement achievement)
    {
        foreach (var entry in skinDataList)
            if (entry.achievement == achievement) return entry;
        return null;
    }
}
