using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Advertising;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;
using Velmora.Ads;
using Velmora.RemoteConfig;

namespace Korvalo.Tests.Game.Screens;

/// <summary>
/// The whole game scene with these screens wired in as the composition root wires them: the name tags take their icons from the rank icons. The ad network is scripted:
/// a rewarded video pays when the test says so. Clicks go to the real buttons at their screen positions.
/// </summary>
internal sealed class ScreensScene : IDisposable
{
    public GameHost Host { get; }
    public global::Screens.Built UI => built.UI!;
    public ScriptedAdNetwork Network => built.Network!;
    public BallHolderController Player => GameRuleController.Instance.player;
    public GameRuleController Rules => GameRuleController.Instance;
    public static StateManager States => StateManager.Instance;
    public static ScoreManager Score => ScoreManager.Instance;

    /// <summary>What the latest build made (a restart builds everything again).</summary>
    sealed class Parts
    {
        public global::Screens.Built? UI;
        public ScriptedAdNetwork? Network;
    }

    readonly Parts built;

    ScreensScene(GameHost host, Parts built)
    {
        Host = host;
        this.built = built;
    }

    /// <param name="enemies">Bots per match (the game's own count when null).</param>
    /// <param name="remoteConfig">Remote configuration of the feature flags, as the file in the data directory holds it.</param>
    /// <param name="language">The system language the game sees (texts are checked in English unless a test says).</param>
    public static ScreensScene Boot(int? enemies = null, int seed = 1, string? remoteConfig = null,
        SystemLanguage language = SystemLanguage.English)
    {
        Application.SetSystemLanguage(language);
        var parts = new Parts();
        var host = new GameHost(scene =>
        {
            parts.UI = GameScene.Build(scene, new GameScene.Options { Headless = true }).Screens;
            var rules = GameRuleController.Instance;
            // Still before anything wakes, so slots and rows are sized from this count.
            if (enemies is int n) rules.enemyNum = n;
            parts.Network = new ScriptedAdNetwork();
            AdManager.Instance.UseNetwork(parts.Network);
        }, seed);
        if (remoteConfig is not null)
            File.WriteAllText(Path.Combine(host.DataDirectory, FileRemoteConfigService.FileName), remoteConfig);
        return new ScreensScene(host, parts);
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

    /// <summary>Drops a character into the dead area and steps until the fall is handled.</summary>
    public void Drop(BallHolderController c)
    {
        bool wasDead = c.isDead;
        int lives = c.LifeCount;
        c.transform.position = MatchScene.DeadSpot;
        Host.RunUntil(() => c.isDead != wasDead || c.LifeCount != lives || c.IsRescued, 2f, $"{c.name} handled by the dead area");
    }

    /// <summary>Drops every bot in turn into the dead area (first eliminated first) and returns them in that order.</summary>
    public List<BallHolderController> DropAllBots()
    {
        var order = new List<BallHolderController>(Rules.ActiveEnemies);
        foreach (var bot in order) Drop(bot);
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
            // The victory banner moves on to the result after 3 s.
            RunUntil(StateManager.Result, 5f);
        }
        else
        {
            Drop(Player);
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
        Host.Dispose();
        Application.SetSystemLanguage(null);
    }
}
