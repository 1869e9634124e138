/// <summary>
/// The pause menu of a running match. Esc, P or the pad's Start during the count-down or the match stops the
/// game (<see cref="Time.paused"/>: game time, physics, routines and game-time tweens stand still) and shows
/// Resume and Quit game; the same keys, Resume, or B and Backspace (its back button) go on exactly where the
/// game stopped. Losing the window's focus, or minimising it, during a match pauses too.
/// </summary>
[RunWhilePaused]
public sealed class PauseMenu : Component
{
    public GameObject panel = null!;
    public Button ResumeButton = null!;
    public Button QuitButton = null!;
    public Text? textTitle;
    public Text? textResume;
    public Text? textQuit;

    bool hadFocus = true;

    public bool isPaused => panel.activeSelf;

    protected override void Start()
    {
        ResumeButton.onClick.AddListener(Resume);
        QuitButton.onClick.AddListener(QuitGame);
        panel.SetActive(false);
    }

    /// <summary>The count-down, the match or its last moments: the states a pause may stop.</summary>
    public static bool MatchRunning()
    {
        if (!StateManager.HasInstance) return false;
        var s = StateManager.Instance;
        return s.NowStateIs(StateManager.CountDown) || s.NowStateIs(StateManager.Game)
            || s.NowStateIs(StateManager.LosePlayer) || s.NowStateIs(StateManager.Success);
    }

    protected override void Update()
    {
        bool focusedNow = Application.isFocused;
        bool lostFocus = hadFocus && !focusedNow;
        hadFocus = focusedNow;

        bool key = !EventSystem.isEditingText && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)
            || Input.GetGamepadButtonDown(GamepadButton.Start));
        if (isPaused)
        {
            if (key) Resume();
            return;
        }
        if (!MatchRunning()) return;
        if (key || lostFocus) Pause(fromKeys: key);
    }

    public void Pause(bool fromKeys = false)
    {
        if (isPaused) return;
        Time.paused = true;
        if (textTitle is not null) textTitle.text = MenuTexts.Get(MenuTexts.Paused);
        if (textResume is not null) textResume.text = MenuTexts.Get(MenuTexts.Resume);
        if (textQuit is not null) textQuit.text = MenuTexts.Get(MenuTexts.QuitGame);
        panel.SetActive(true);
        Input.ConsumeKeyDown(KeyCode.Escape);
        if (fromKeys) EventSystem.SetFocus(ResumeButton);
    }

    public void Resume()
    {
        if (!isPaused) return;
        panel.SetActive(false);
        Time.paused = false;
        Input.ConsumeKeyDown(KeyCode.Escape);
    }

    /// <summary>Leaves the game as the window's close button does (the stores save on the way out).</summary>
    void QuitGame() => Application.Quit();

    protected override void OnDestroy()
    {
        // A scene torn down mid-pause leaves no stopped clock behind.
        if (panel is not null && panel.activeSelf) Time.paused = false;
    }
}
