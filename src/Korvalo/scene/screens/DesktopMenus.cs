/*
 * Builds the pause menu and the quit question, each on its own canvas with its logic component on
 * the canvas object. Build makes both and returns them as a pair; the two private builders share
 * the same pattern: dimmed backdrop, centred box, labels and buttons, with references stored in
 * the component. No click listeners are added here, so the buttons only reach their actions
 * through those references.
 */
using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>
/// The desktop's own menus: the pause menu over a stopped match and the quit question. Each sits on its own
/// canvas above every screen (the quit question above the pause menu, the consent dialog and the ad screen).
/// </summary>
public static class DesktopMenus
{
    /// <summary>
    /// Must stay above the consent dialog's 1000 and the ad screen's 900, and below QuitOrder, so
    /// that the quit question can cover an open pause menu.
    /// </summary>
    public const int PauseOrder = 1900;
    public const int QuitOrder = 2000;

    public static (PauseMenu pause, QuitPrompt quit) Build()
    {
        return (BuildPause(), BuildQuit());
    }

    static PauseMenu BuildPause()
    {
        var canvas = UI.CreateCanvas("PauseCanvas", PauseOrder);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        var dim = Backdrop("PauseMenu", canvas.transform, MenuColors.Dim);
        // The panel is the backdrop, a child of the canvas object that holds the component, so
        // switching the panel off leaves the component's own object active.
        menu.panel = dim.gameObject;

        var box = Panel("Panel", dim.transform, default, new(780f, 720f), PanelColor, 40f);
        menu.textTitle = Label("Title", box.transform, new(0f, 210f), new(700f, 130f), 96, TextAnchor.MiddleCenter, Color.white,
            FontStyle.Bold, MenuTexts.Get(MenuTexts.Paused), Ink, 4f, verticalOverflow: VerticalWrapMode.Truncate);
        menu.ResumeButton = TextButton("ResumeButton", box.transform, new(0f, 10f), new(580f, 160f), Primary, 48f, 72,
            out var resume, MenuTexts.Get(MenuTexts.Resume), style: FontStyle.Bold, minFontSize: 40, verticalOverflow: VerticalWrapMode.Truncate);
        menu.textResume = resume;
        // Resume takes both the default focus and the back action, so confirming or backing out
        // continues the match, and quitting needs a deliberate choice.
        menu.ResumeButton.isDefaultFocus = menu.ResumeButton.isBackButton = true;
        menu.QuitButton = TextButton("QuitGameButton", box.transform, new(0f, -200f), new(580f, 130f), Quiet, 48f, 56,
            out var quit, MenuTexts.Get(MenuTexts.QuitGame), minFontSize: 32, verticalOverflow: VerticalWrapMode.Truncate);
        // The caption is looked up once, at build time; the component keeps the label so its text
        // can be set again.
        menu.textQuit = quit;
        return menu;
    }

    static QuitPrompt BuildQuit()
    {
        var canvas = UI.CreateCanvas("QuitCanvas", QuitOrder);
        var prompt = canvas.gameObject.AddComponent<QuitPrompt>();
        var dim = Backdrop("QuitPrompt", canvas.transform, MenuColors.Dim);
        // As in the pause menu, the backdrop carries the whole question, so toggling this one
        // object shows or hides all of it.
        prompt.panel = dim.gameObject;

        var box = Panel("Panel", dim.transform, default, new(740f, 500f), PanelColor, 40f);
        prompt.textQuestion = Label("Question", box.transform, new(0f, 140f), new(680f, 120f), 84, TextAnchor.MiddleCenter, Color.white,
            FontStyle.Bold, MenuTexts.Get(MenuTexts.QuitQuestion), Ink, 4f, verticalOverflow: VerticalWrapMode.Truncate);
        prompt.textHint = Label("Hint", box.transform, new(0f, 40f), new(680f, 60f), 36, TextAnchor.MiddleCenter,
            MenuColors.Hint, text: MenuTexts.Get(MenuTexts.QuitHint), verticalOverflow: VerticalWrapMode.Truncate);
        // Quit and cancel are 300 wide at x = -165 and 165, spanning -315 to -15 and 15 to 315: a
        // gap of 30 inside the 740 wide box.
        prompt.QuitButton = TextButton("QuitButton", box.transform, new(-165f, -130f), new(300f, 130f), MenuColors.Quit, 40f, 56,
            out var quit, MenuTexts.Get(MenuTexts.Quit), style: FontStyle.Bold, minFontSize: 32, verticalOverflow: VerticalWrapMode.Truncate);
        prompt.textQuit = quit;
        prompt.CancelButton = TextButton("CancelButton", box.transform, new(165f, -130f), new(300f, 130f), Quiet, 40f, 56,
            out var cancel, MenuTexts.Get(MenuTexts.Cancel), minFontSize: 32, verticalOverflow: VerticalWrapMode.Truncate);
        prompt.textCancel = cancel;
        return prompt;
    }
}
