using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Match;
using Korvalo.TestSupport;
using R3;
using Catalogue = Velmora.User.SkinManager;

namespace Korvalo.Tests.Game.Skins;

/// <summary>
/// The statistics the achievements read, kept across restarts like ScoreManager's stored progression. Each boot
/// gets fresh reactive values carrying the same numbers, as a restarted game loads them.
/// </summary>
public sealed class FakeStats
{
    public int PlayerOrder { get; set; }
    public int BestOrder { get; set; }
    public int TotalKillCount { get; set; }
    public ReactiveProperty<int> TopCount { get; private set; } = new();
    public ReactiveProperty<float> MaxSnowballSizeRate { get; private set; } = new();
    public ReactiveProperty<int> KillPerOneGame { get; private set; } = new();
    public ReactiveProperty<int> Rank { get; private set; } = new();

    public void Bind()
    {
        TopCount = new ReactiveProperty<int>(TopCount.Value);
        MaxSnowballSizeRate = new ReactiveProperty<float>(MaxSnowballSizeRate.Value);
        KillPerOneGame = new ReactiveProperty<int>(KillPerOneGame.Value);
        Rank = new ReactiveProperty<int>(Rank.Value);
        AchievementLinks.PlayerOrder = () => PlayerOrder;
        AchievementLinks.BestOrder = () => BestOrder;
        AchievementLinks.TopCount = () => TopCount.Value;
        AchievementLinks.MaxSnowballSizeRate = () => MaxSnowballSizeRate.Value;
        AchievementLinks.KillPerOneGame = () => KillPerOneGame.Value;
        AchievementLinks.TotalKillCount = () => TotalKillCount;
        AchievementLinks.Rank = () => Rank.Value;
        AchievementLinks.RPTopCount = () => TopCount;
        AchievementLinks.RPMaxSnowballSizeRate = () => MaxSnowballSizeRate;
        AchievementLinks.RPkillPerOneGame = () => KillPerOneGame;
        AchievementLinks.RPRank = () => Rank;
    }
}

/// <summary>
/// A match scene with the skins, the achievements, the skin screen and its popup, as the game wires them; the
/// statistics come from <see cref="FakeStats"/>. The canvas is 1080 × 1920 at scale 1: canvas units are pixels.
/// </summary>
internal sealed class SkinScreenScene : IDisposable
{
    readonly MatchScene match;

    public FakeStats Stats { get; }
    public MatchScene Match => match;
    public GameHost Host => match.Host;
    public BallHolderController Player => match.Player;

    public static SkinUI Ui => SkinUI.Instance;
    public static SkinManager Manager => SkinManager.Instance;
    public static Velmora.User.SkinGroup Characters => Catalogue.Instance.GetSkinGroup("Character")!;
    public static StateManager States => StateManager.Instance;

    SkinScreenScene(MatchScene match, FakeStats stats)
    {
        this.match = match;
        Stats = stats;
    }

    /// <param name="catalogue">Edits the "Character" group before anything reads it.</param>
    /// <param name="stats">Statistics at the first boot.</param>
    public static SkinScreenScene Boot(Action<List<Velmora.User.Skin>>? catalogue = null, Action<FakeStats>? stats = null)
    {
        var s = new FakeStats();
        stats?.Invoke(s);
        var match = MatchScene.Boot(enemies: 2, extra: () =>
        {
            Achievements.StartUp();
            Velmora.User.UserDataManager.Login();
            var manager = new GameObject("SkinManager").AddComponent<SkinManager>();
            var content = global::Skins.Install(manager);
            catalogue?.Invoke(content.Catalogue.GetSkinGroup("Character")!.Skins);
            manager.PlayerState = PlayerStateController.Instance;
            manager.TitleSkinViewer = new GameObject("TitleSkinViewer").transform;
            s.Bind();
            Achievements.Build();
            var canvas = Korvalo.Engine.UI.CreateCanvas("UI");
            SkinScreen.Build(canvas.transform);
        });
        return new SkinScreenScene(match, s);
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
