using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;
using Velmora.Storages;
using Catalogue = Velmora.User.SkinManager;

namespace Korvalo.Tests.Game.Skins;

/// <summary>
/// A match scene with the score manager, the skins, the achievements, the skin screen and its popup, as the game
/// wires them. The canvas is 1080 × 1920 at scale 1: canvas units are pixels. Statistics come from stored
/// progress (<see cref="StartWith"/>) or from kills and wins played through the real rules.
/// </summary>
internal sealed class SkinScreenScene : IDisposable
{
    readonly MatchScene match;

    public MatchScene Match => match;
    public static ScoreManager Score => ScoreManager.Instance;
    public GameHost Host => match.Host;
    public BallHolderController Player => match.Player;

    public static SkinUI Ui => SkinUI.Instance;
    public static SkinManager Manager => SkinManager.Instance;
    public static Velmora.User.SkinGroup Characters => Catalogue.Instance.GetSkinGroup("Character")!;
    public static StateManager States => StateManager.Instance;

    SkinScreenScene(MatchScene match) => this.match = match;

    /// <param name="catalogue">Edits the "Character" group before anything reads it.</param>
    public static SkinScreenScene Boot(Action<List<Velmora.User.Skin>>? catalogue = null, int enemies = 2)
    {
        BallHolderController? me = null;
        var match = MatchScene.Boot(enemies, player: p => me = p, extra: () =>
        {
            new GameObject("ScoreManager").AddComponent<ScoreManager>().player = me;
            Achievements.StartUp();
            Velmora.User.UserDataManager.Login();
            var manager = new GameObject("SkinManager").AddComponent<SkinManager>();
            var content = global::Skins.Install(manager);
            catalogue?.Invoke(content.Catalogue.GetSkinGroup("Character")!.Skins);
            manager.PlayerState = PlayerStateController.Instance;
            manager.TitleSkinViewer = new GameObject("TitleSkinViewer").transform;
            Achievements.Build();
            var canvas = Korvalo.Engine.UI.CreateCanvas("UI");
            SkinScreen.Build(canvas.transform);
        });
        return new SkinScreenScene(match);
    }

    /// <summary>Writes stored progress and restarts, so the score manager loads it.</summary>
    public void StartWith(params (string key, object value)[] stored)
    {
        var store = KeyValueStore.Get(ScoreManager.StoreName);
        foreach (var (key, value) in stored) store.Set(key, value);
        Restart();
    }

    /// <summary>The player hits a bot and the bot falls: one kill for the player.</summary>
    public void Kill()
    {
        var bot = match.Rules.ActiveEnemies[0];
        bot.OnHitBySnowBall(Vector3.Zero, 10f, Player);
        match.Drop(bot);
    }

    /// <summary>Every bot left falls: the player wins.</summary>
    public void Win()
    {
        while (match.Rules.ActiveEnemies.Count > 0) match.Drop(match.Rules.ActiveEnemies[0]);
    }

    public void Dispose() => match.Dispose();

    public void Restart() => Host.Restart();

    public void ToTitle() => Host.RunUntil(() => States.NowStateIs(StateManager.Title), 5f, "Title");

    /// <summary>From the title into the skin screen, until its opening has played.</summary>
    public void Open()
    {
        ToTitle();
        States.ShiftTo(StateManager.SkinUI);
        Host.RunSeconds(0.5f);
    }

    public bool Is(StateManager.State s) => States.NowStateIs(s);

    /// <summary>The centre of a widget in screen pixels.</summary>
    public static Vector2 Center(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)widget.transform).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    public void Click(Component widget) => Host.Click(Center(widget));

    /// <summary>Swipes across the carousel by <paramref name="pages"/> page widths (positive: to later pages), holding at the end when asked.</summary>
    public void Swipe(float pages, bool release = true)
    {
        // The press must land on the carousel, which is a little narrower than the screen.
        if (MathF.Abs(pages) > 1.5f) throw new ArgumentOutOfRangeException(nameof(pages), "swipe at most 1.5 pages at a time");
        var c = Center(Ui.scrollSnap);
        float dx = pages * Ui.scrollSnap.pageWidth;
        lastDragEnd = c - new Vector2(dx * 0.5f, 0f);
        Host.Drag(c + new Vector2(dx * 0.5f, 0f), lastDragEnd, 10, release);
    }

    Vector2 lastDragEnd;

    /// <summary>Lets go of a swipe held by <see cref="Swipe"/>, where it ended.</summary>
    public void Release()
    {
        Host.PointerUp(lastDragEnd);
        Host.Step();
    }

    /// <summary>Swipes page by page to <paramref name="page"/>, letting the carousel settle after each swipe.</summary>
    public void GoToPage(int page)
    {
        while (Ui.currentIndex != page)
        {
            int before = Ui.currentIndex;
            Swipe(page > before ? 1f : -1f);
            SettleCarousel();
            if (Ui.currentIndex == before) throw new InvalidOperationException($"the carousel stays on page {before}");
        }
    }

    public void SettleCarousel() =>
        Host.RunUntil(() => !Ui.scrollSnap.isSnapping, 5f, "carousel settled");

    public EffectButton ColorButton(int index) => Ui.ColorSelectorBase.GetChild(index).GetComponent<EffectButton>()!;

    public static Button CancelButton => Child(Ui.wrap, "CancelButton").GetComponent<Button>()!;

    public static Transform Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        throw new InvalidOperationException($"no child {name} under {parent.name}");
    }

    public static List<T> ComponentsBelow<T>(Component root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, true);
        return list;
    }

    public static int PageOf(string skinName) => Ui.skinDataList.FindIndex(e => e.skin.Name == skinName);

    public Model PlayerModel => Player.GetComponentInChildren<Model>()!;

    public static Color ColorOf(Model m) => m.GetComponent<Renderer>()!.GetMaterial(0)!.color;
}
