using System.Collections;
using Korvalo.Engine;

namespace Korvalo.Desktop;

/// <summary>
/// A scripted visit of every screen for scripts/gallery.sh (--gallery DIR): the consent dialog when it shows,
/// the title, the skin and settings
/// screens, then an autoplayed match through matching, countdown, play, its end and the result, the roulette, and
/// the next title with its rank-up popup. One PNG per screen, named after it; the game quits at the end.
/// With names (--gallery-names, separated by '|'), the first is typed as the player's nickname and the
/// others are the bots' for the match, to look at text of other scripts on every screen. With a look
/// (--gallery-look day|evening|night) the whole tour shows the arena in that look.
/// </summary>
internal sealed class GalleryTour : Component
{
    public string directory = "";
    public string[] names = [];
    public string? look;

    protected override void Start() => StartCoroutine(Tour());

    static StateManager States => StateManager.Instance;

    IEnumerator Tour()
    {
        yield return Until(StateManager.Title);
        switch (look)
        {
            case "day": LightingController.Instance.ChangeLighting(LightingController.LightTime.Day); break;
            case "evening": LightingController.Instance.ChangeLighting(LightingController.LightTime.Evening); break;
            case "night": LightingController.Instance.ChangeLighting(LightingController.LightTime.Night); break;
        }
        yield return new WaitForSeconds(1.5f);
        // The consent dialog shows over the title at the first start in a region with consent rules.
        if (Velmora.Consent.ConsentManager.Instance.Dialog is { DialogActive: true } dialog)
        {
            yield return Shot("consent");
            dialog.AcceptButton.Click();
            yield return new WaitWhile(static () => Velmora.Consent.ConsentManager.Instance.Dialog is not null);
            yield return new WaitForSeconds(0.5f);
        }
        if (names.Length > 0)
        {
            var field = TitleUI.Instance.PlayerNameField;
            field.text = names[0];
            TitleUI.Instance.OnChangedName();
            if (names.Length > 1) GameRuleController.nameList = names[1..];
            yield return null;
        }
        yield return Shot("title");

        States.ShiftTo(StateManager.SkinUI);
        yield return new WaitForSeconds(1.2f);
        yield return Shot("skin");
        States.ShiftTo(StateManager.Title);
        yield return new WaitForSeconds(0.6f);

        States.ShiftTo(StateManager.SettingUI);
        yield return new WaitForSeconds(1.0f);
        yield return Shot("settings");
        States.ShiftTo(StateManager.Title);
        yield return new WaitForSeconds(0.6f);

        States.ShiftTo(StateManager.Matching);
        yield return new WaitForSeconds(0.7f);
        yield return Shot("matching");
        if (names.Length > 0 && Scene.Current?.FindObjectOfType<MatchingUI>(true) is { } matching)
        {
            // Everyone's line, once the last one has joined.
            yield return new WaitUntil(() => matching.joinedIndex >= matching.matchingPlayerUIs.Count || States.NowStateIs(StateManager.CountDown));
            if (!States.NowStateIs(StateManager.CountDown)) yield return Shot("matching-joined");
        }
        yield return Until(StateManager.CountDown);
        yield return new WaitForSeconds(0.6f);
        yield return Shot("countdown");
        yield return Until(StateManager.Game);
        yield return new WaitForSeconds(3f);
        yield return Shot("match");
        yield return new WaitUntil(static () => States.NowStateIs(StateManager.LosePlayer) || States.NowStateIs(StateManager.Success));
        bool won = States.NowStateIs(StateManager.Success);
        yield return new WaitForSeconds(0.5f);
        yield return Shot(won ? "victory" : "defeat");
        yield return Until(StateManager.Result);
        yield return new WaitForSeconds(3.5f);
        yield return Shot("result");

        States.ShiftTo(StateManager.RouletteUI);
        yield return new WaitForSeconds(1.5f);
        yield return Shot("roulette");
        States.ShiftTo(StateManager.Back);
        yield return Until(StateManager.Title);
        yield return new WaitForSeconds(2.5f);
        yield return Shot("rank-up");
        yield return new WaitForSeconds(0.2f);
        Application.Quit();
    }

    static WaitUntil Until(StateManager.State state) => new(() => States.NowStateIs(state));

    // The capture is taken when this frame is drawn: the tour waits for that before it changes the screen.
    IEnumerator Shot(string name)
    {
        DesktopHost.RequestCapture(Path.Combine(directory, name + ".png"));
        yield return WaitForEndOfFrame.Instance;
    }
}
