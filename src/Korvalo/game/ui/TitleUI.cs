using Velmora.Storages;

/// <summary>
/// The title screen: the player's nickname in an editable field (kept in "DefaultKVS"), the start, skin, settings
/// and random-name buttons, and the life saver, which can be earned by watching a rewarded video.
/// </summary>
public sealed class TitleUI : SingletonBehaviour<TitleUI>
{
    /// <summary>Key of the nickname in "DefaultKVS".</summary>
    public const string PlayerNameKey = "PlayerName";

    public BallHolderController Player = null!;
    public InputField PlayerNameField = null!;
    /// <summary>Covers the screen until the first title state.</summary>
    public Image Blind = null!;
    /// <summary>The title decoration; stays up through the matching screen.</summary>
    public GameObject TitleScene = null!;
    /// <summary>Badge on the skin button.</summary>
    public GameObject hasNewSkinIcon = null!;
    public Button OpenSettingButton = null!;
    public Button PreviousRewardButton = null!;
    public Button randNameButton = null!;
    /// <summary>Shows that the player holds an extra life.</summary>
    public GameObject ExtendLifeViewer = null!;
    public Text textGetLifeSaver = null!;
    public Text textStartButton = null!;
    public Text textSkinButton = null!;
    public Text textNameFieldPlaceHolder = null!;
    public KeyValueStore dataStore = null!;

    /// <summary>The random nicknames, separated by commas (scene).</summary>
    public string randomNameList = "";
    /// <summary>How far the life-saver sign drops in, in its parent's units (scene).</summary>
    public float extendLifeDropHeight = 1f;

    float extendLifeRestY;

    protected override void Start()
    {
        Blind.gameObject.SetActive(true);
        TitleScene.SetActive(true);

        LocalizedText.Set(textGetLifeSaver, "title.getlifesaver");
        textGetLifeSaver.enabled = false;
        LocalizedText.Set(textStartButton, "title.start");
        LocalizedText.Set(textSkinButton, "title.selectskin");
        LocalizedText.Set(textNameFieldPlaceHolder, "title.nickname");

        dataStore = KeyValueStore.Get("DefaultKVS");
        // The stored name goes through the field, so a longer one from an old file is cut to the field's limit
        // for the tags and rows as well; the file keeps it until the player enters a new one.
        PlayerNameField.SetTextWithoutNotify(dataStore.HasKey(PlayerNameKey) ? dataStore.GetString(PlayerNameKey, "") : "");
        Player.PlayerName = PlayerNameField.text;
        extendLifeRestY = ExtendLifeViewer.transform.localPosition.Y;

        StateManager.Title.OnStart.Subscribe(_ => OnShowTitle()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(_ => gameObject.SetActive(false)).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(_ => TitleScene.SetActive(false)).AddTo(this);

        OpenSettingButton.onClick.AddListener(static () => StateManager.Instance.ShiftTo(StateManager.SettingUI));
        PreviousRewardButton.onClick.AddListener(OnClickPreviousReward);
        randNameButton.onClick.AddListener(OnRandName);
    }

    void OnShowTitle()
    {
        TitleScene.SetActive(true);
        Blind.gameObject.SetActive(false);
        gameObject.SetActive(true);
        hasNewSkinIcon.SetActive(SkinUI.HasInstance && SkinUI.Instance.HasUnusedSkin);
        PreviousRewardButton.gameObject.SetActive(Player.LifeCount <= 0 && SettingManager.Instance.EnablePrevLifeSaverReward);
        bool hasLife = Player.LifeCount > 0;
        ExtendLifeViewer.SetActive(hasLife);
        if (hasLife) DropInExtendLife();
    }

    /// <summary>The life-saver sign drops in from above and wobbles.</summary>
    void DropInExtendLife()
    {
        var t = ExtendLifeViewer.transform;
        // Measured from its resting height, so a drop that interrupts another ends in the same place.
        t.DOKill();
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, extendLifeRestY + extendLifeDropHeight, p.Z);
        t.DOLocalMoveY(extendLifeRestY, 1.2f).AddTo(this).SetEase(Ease.OutElastic);
        Sfx.Play(SoundCue.LifeSaver);
    }

    void OnClickPreviousReward()
    {
        // Without the ad hooks there is no video to watch: nothing is granted.
        if (!AdController.HasInstance) return;
        AdController.Instance.ShowRewardWhenGetExtendLife(OnExtendLifeRewarded, null);
    }

    void OnExtendLifeRewarded()
    {
        if (Player.LifeCount != 0) return;
        ExtendLifeViewer.SetActive(true);
        DropInExtendLife();
        Player.LifeCount += 1;
        PreviousRewardButton.gameObject.SetActive(false);
    }

    public void OnClickStartButton() => StateManager.Instance.ShiftTo(StateManager.Matching);

    public void OnClickSkinButton() => StateManager.Instance.ShiftTo(StateManager.SkinUI);

    /// <summary>The name field's text became the nickname: kept at once and, when name collection is on, reported.</summary>
    public void OnChangedName() => SetPlayerName(PlayerNameField.text);

    /// <summary>The name field's edit ended: a text equal to the nickname is no new nickname to keep or report.</summary>
    public void OnEndEditName(string text)
    {
        if (text != Player.PlayerName) OnChangedName();
    }

    /// <summary>One of the random nicknames, each equally likely.</summary>
    public void OnRandName()
    {
        var names = randomNameList.Split(',');
        var name = names[Random.Range(0, names.Length)];
        PlayerNameField.SetTextWithoutNotify(name);
        SetPlayerName(name);
    }

    void SetPlayerName(string name)
    {
        Player.PlayerName = name;
        dataStore.Set(PlayerNameKey, name);
        if (SettingManager.Instance.EnableCollectName) SnowballEventManager.SendEventCollectPlayerName(name);
    }
}
