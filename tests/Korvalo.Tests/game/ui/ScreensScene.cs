using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Advertising;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;
using Velmora.Ads;

namespace Korvalo.Tests.Game.Screens;

/// <summary>
/// The match scene with the screens around it: progression, settings, the game's ad hooks over a scripted ad
/// network (a rewarded video pays when the test says so), the real screens, and the stand-in countdown banner.
/// Clicks go to the real buttons at their screen positions.
/// </summary>
internal sealed class ScreensScene : IDisposable
{
    public MatchScene Match { get; }
    public GameHost Host => Match.Host;
    public global::Screens.Built UI => built.UI!;
    public ScriptedAdNetwork Network => built.Network!;
    public BallHolderController Player => Match.Player;
    public static StateManager States => StateManager.Instance;
    public static ScoreManager Score => ScoreManager.Instance;

    /// <summary>What the latest build made (a restart builds everything again).</summary>
    sealed class Parts
    {
        public global::Screens.Built? UI;
        public ScriptedAdNetwork? Network;
    }

    readonly Parts built;

    ScreensScene(MatchScene match, Parts built)
    {
        Match = match;
        this.built = built;
    }

    public static ScreensScene Boot(int enemies = 3, int seed = 1, Action<SettingManager>? settings = null)
    {
        // Texts are checked in English, whatever the machine's language.
        Application.SetSystemLanguage(SystemLanguage.English);
        var parts = new Parts();
        var match = MatchScene.Boot(enemies, seed, extra: () =>
        {
            var player = GameRuleController.Instance.player;
            var score = new GameObject("Score").AddComponent<ScoreManager>();
            score.player = player;
            var flags = new GameObject("Settings").AddComponent<SettingManager>();
            settings?.Invoke(flags);
            new GameObject("Ads").AddComponent<AdController>();
            AdManager.Provide(new AdManager { useBanner = false });
            parts.Network = new ScriptedAdNetwork();
            AdManager.Instance.UseNetwork(parts.Network);
            // The countdown banner is not among these screens: its stand-in moves the countdown on.
            var standIn = new GameObject("StandIn").AddComponent<StandInScreens>();
            standIn.standInMatching = false;
            parts.UI = global::Screens.Build(player);
        });
        return new ScreensScene(match, parts);
    }

    /// <summary>Ends the game and starts it again over the same data.</summary>
    public void Restart() => Host.Restart();

    public bool Is(StateManager.State s) => States.NowStateIs(s);

    public void RunUntil(StateManager.State s, float seconds = 10f) => Host.RunUntil(() => Is(s), seconds, s.Name);

    // ---- pointer ----

    /// <summary>Where a widget's centre is on the screen, in pixels.</summary>
    public static Vector2 ScreenPoint(Component widget)
    {
        var rt = (RectTransform)widget.transform;
        var q = rt.canvasQuad;
        var centre = (q.bottomLeft + q.topRight) * 0.5f;
        return rt.canvas!.CanvasToScreenPoint(centre);
    }

    /// <summary>Clicks a widget where it is drawn.</summary>
    public void Click(Component widget) => Host.Click(ScreenPoint(widget));

    // ---- the match ----

    /// <summary>Drops every bot in turn into the dead area (first eliminated first) and returns them in that order.</summary>
    public List<BallHolderController> DropAllBots()
    {
        var order = new List<BallHolderController>(Match.Rules.ActiveEnemies);
        foreach (var bot in order) Match.Drop(bot);
        return order;
    }

    /// <summary>Pays the rewarded video that is waiting.</summary>
    public static void PayVideo() => AdController.Instance.Reward();

    /// <summary>How many ads of a kind the screens asked the network to show.</summary>
    public int Shown(AdKind kind) => Network.Count("show", kind);

    /// <summary>From the title, through a whole match, to the result screen: the bots fall one by one (the player wins) or the player falls first.</summary>
    public void PlayToResult(bool win)
    {
        RunUntil(StateManager.Title);
        Host.Step();
        Click(UI.StartButton);
        RunUntil(StateManager.Game, 15f);
        if (win)
        {
            DropAllBots();
            Host.RunUntil(() => Is(StateManager.Success), 2f, "Success");
            // The victory banner is not among these screens: move on as it would.
            States.ShiftTo(StateManager.Result);
        }
        else
        {
            Match.Drop(Player);
            RunUntil(StateManager.Result, 3f);
        }
        // The screen shows one frame after the result begins.
        Host.Step(2);
    }

    /// <summary>The rank-up popup's close button.</summary>
    public Button RankUpClose => UI.RankUp.textCloseButton.transform.parent!.GetComponent<Button>()!;

    /// <summary>Back at the title after a match: closes the rank-up popup when one opened, and waits for it to fly away.</summary>
    public void BackAtTitle()
    {
        RunUntil(StateManager.Title);
        Host.Step();
        if (!UI.RankUp.gameObject.activeInHierarchy) return;
        Host.RunSeconds(3f);
        Click(RankUpClose);
        Host.RunUntil(() => !UI.RankUp.BlindForRankUpView.gameObject.activeInHierarchy, 2f, "rank-up popup closed");
    }

    /// <summary>Steps until a button is up and fully grown, then clicks it.</summary>
    public void ClickWhenShown(Button button, float seconds = 5f)
    {
        Host.RunUntil(() => button.gameObject.activeInHierarchy && button.transform.localScale.X >= 1f, seconds, button.name + " shown");
        Click(button);
    }

    public void Dispose()
    {
        Match.Dispose();
        Application.SetSystemLanguage(null);
    }
}
