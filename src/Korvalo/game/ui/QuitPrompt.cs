/// <summary>
/// The question before leaving the game from outside a match: Esc (or the pad's B on the title) shows "Quit?";
/// Esc again, Return or the pad's A quits, any other key or a press beside its buttons stays. The buttons are for
/// the pointer; the keyboard focus passes them by, since every key already answers. The window's close button
/// still quits at once.
/// </summary>
public sealed class QuitPrompt : Component
{
    public GameObject panel = null!;
    public Button QuitButton = null!;
    public Button CancelButton = null!;
    public Text? textQuestion;
    public Text? textHint;
    public Text? textQuit;
    public Text? textCancel;

    int openedFrame = -1;

    public bool isOpen => panel.activeSelf;

    protected override void Start()
    {
        QuitButton.onClick.AddListener(static () => Application.Quit());
        CancelButton.onClick.AddListener(Close);
        QuitButton.navigable = CancelButton.navigable = false;
        panel.SetActive(false);
    }

    protected override void Update()
    {
        if (isOpen)
        {
            if (Time.frameCount == openedFrame) return;
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.South))
            {
                Application.Quit();
                return;
            }
            // A press on Quit or Cancel answers through the button's click.
            if (Input.GetMouseButtonDown(0)) { if (!EventSystem.IsPointerOverInteractable) Close(); return; }
            if (Input.anyKeyDown) Close();
            return;
        }
        // The platform's back button leaves the app, once asked; a match pauses instead (PauseMenu).
        if (!Application.backButtonLeavesApp || Time.paused || PauseMenu.MatchRunning() || EventSystem.isEditingText) return;
        bool padBack = Input.GetGamepadButtonDown(GamepadButton.East) && StateManager.HasInstance
            && StateManager.Instance.NowStateIs(StateManager.Title);
        if (Input.GetKeyDown(KeyCode.Escape) || padBack) Open();
    }

    public void Open()
    {
        if (textQuestion is not null) textQuestion.text = MenuTexts.Get(MenuTexts.QuitQuestion);
        if (textHint is not null) textHint.text = MenuTexts.Get(MenuTexts.QuitHint);
        if (textQuit is not null) textQuit.text = MenuTexts.Get(MenuTexts.Quit);
        if (textCancel is not null) textCancel.text = MenuTexts.Get(MenuTexts.Cancel);
        panel.SetActive(true);
        openedFrame = Time.frameCount;
    }

    public void Close() => panel.SetActive(false);
}
