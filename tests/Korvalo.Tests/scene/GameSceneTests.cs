/*
 * Plays the game in a GameHost and checks it from the outside: the log of a boot and a restart,
 * one autoplayed match, the model shown at the title and the free space around it. Each test
 * builds its own host first, because singletons such as StateManager.Instance are read after that,
 * and disposes of it at the end. Step, RunSeconds and RunUntil move the game on, so where an
 * assertion stands between them is part of what it checks. IsFault is the log filter the tests
 * share.
 */
using Korvalo.Engine;
using R3;
using Korvalo.TestSupport;
using Korvalo.Tests.Game.Skins;

namespace Korvalo.Tests.Scene;

public class GameSceneTests
{
    // Every error line is a fault: the game's own trace prints ("system.out …") go to the debug level.
    internal static bool IsFault(string line) => line.StartsWith("[error]");

    [Fact]
    public void The_game_boots_to_the_title_without_errors_and_restarts_over_its_data()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(2);
        Assert.DoesNotContain(host.Log, IsFault);
        // The rules' start print is a trace for developers, not an error.
        Assert.Contains("[debug] system.out GameRuleController Start...........", host.Log);
        host.Restart();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title after restart");
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }

    [Fact]
    public void Readying_the_start_on_another_thread_succeeds_and_keeps_nothing()
    {
        // The host runs it unobserved beside the build: a failure there would only be lost time, so fail here.
        using var host = GameHost.ForGame();
        // Directory.GetFiles promises no order, so both listings are sorted before they are
        // compared. Only paths are compared: a file that appears or vanishes fails the test, a
        // rewritten one does not.
        var files = Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories).Order().ToArray();
        // Task.Run moves the call to a pool thread, and GetResult rethrows the failure itself
        // instead of wrapping it in an AggregateException.
        Task.Run(GameScene.Prepare).GetAwaiter().GetResult();
        Assert.Equal(files, Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}

public class AutoplayMatchTests
{
    [Fact]
    public void An_autoplayed_match_runs_from_the_title_to_the_result_and_back()
    {
        using var host = GameHost.ForGame(seed: 3, autoplay: true);
        var records = new List<MatchReporter.MatchRecord>();
        // Both the match record and the state names are collected from here on, before the first
        // frame is run, so that the first Title is caught as well.
        host.Scene.FindObjectOfType<MatchReporter>()!.OnMatchFinished += records.Add;
        var seen = new List<string>();
        foreach (var s in new[] { StateManager.Matching, StateManager.CountDown, StateManager.Game, StateManager.LosePlayer, StateManager.Success, StateManager.Result, StateManager.Title })
            s.OnStart.Subscribe(_ => seen.Add(s.Name));
        // Every state entered adds its name to the list, so finding "Result" means the match was
        // decided. On a timeout the catch replaces the bare exception with the states passed, the
        // positions of those still in play and the first 30 log lines.
        try { host.RunUntil(() => seen.Contains("Result"), 240f, "a decided match"); }
        catch (TimeoutException)
        {
            var rules = GameRuleController.Instance;
            Assert.Fail($"states: {string.Join(",", seen)}; alive {rules.nowPlayerCount}; player at {rules.Player.transform.position} dead={rules.Player.isDead}; "
                + string.Join(" | ", rules.ActiveEnemies.Select(e => $"{e.name}@{e.transform.position}")) + "\n" + string.Join("\n", host.Log.Take(30)));
        }
        // The boot already recorded one "Title", so only the second one proves the return from the
        // result.
        host.RunUntil(() => seen.Count(n => n == "Title") >= 2, 10f, "back at the title");
        Assert.Equal(new[] { "Title", "Matching", "CountDown", "Game" }, seen.Take(4));
        Assert.True(seen.Contains("Lose") || seen.Contains("Success"));
        // Single also fails on a second record, so a match that reported itself twice would be
        // caught here.
        var r = Assert.Single(records);
        Assert.InRange(r.Placing, 1, r.Characters);
        Assert.Equal(ScoreManager.CalcExp(r.Kills, r.Placing), r.Exp);
        Assert.Equal(r.Exp, r.TotalExp); // the first match of a fresh data directory
        Assert.InRange(r.Seconds, 1f, 240f);
        Assert.Matches(@"^\{""match"":1,""seed"":0,""characters"":10,""placing"":\d+,""kills"":\d+,""exp"":\d+,""totalExp"":\d+,""rank"":\d+,""seconds"":\d+\.\d\}$", r.ToJson());
        Assert.DoesNotContain(host.Log, GameSceneTests.IsFault);
    }
}

public class TitleSkinViewerTests
{
    [Fact]
    public void The_title_pops_in_a_copy_of_the_players_model_in_its_place_and_the_match_shows_the_model_itself()
    {
        using var host = GameHost.ForGame();
        var viewer = SkinManager.Instance.TitleSkinViewer;
        Assert.NotNull(viewer);
        var player = PlayerStateController.Instance;
        host.Step();
        // The first change finds the viewer empty: the copy pops in 0.3 s later and grows to full size.
        Assert.Equal(0, viewer.childCount);
        host.RunSeconds(0.35f);
        var copy = Assert.Single(viewer.Children());
        Assert.Equal(player.skinModel!.gameObject.name, copy.name);
        // At 0.35 s the copy is only about 0.05 s into its growth, so the scale must still be
        // below 1; the check at the end of the pop-in expects 1 to two decimals.
        Assert.True(viewer.localScale.Y < 1f);
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(1.5f);
        Assert.Equal(1f, viewer.localScale.Y, 2);
        Assert.Same(player.transform, viewer.parent);
        Assert.True(viewer.gameObject.activeInHierarchy);
        Assert.False(player.skinModel.gameObject.activeSelf);

        StateManager.Instance.ShiftTo(StateManager.Matching);
        host.Step();
        Assert.False(viewer.gameObject.activeInHierarchy);
        Assert.True(player.skinModel.gameObject.activeSelf);
    }
}

public class TitleOverlapTests
{
    // The highest screen point of a model's mesh, in canvas units of the 1080 × 1920 screen.
    static (float bottom, float top) ScreenSpan(Camera camera, Renderer r)
    {
        var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
        var toWorld = r.transform.localToWorldMatrix;
        // Starting from the infinities lets the first vertex set both ends. A mesh without
        // vertices would return bottom = +∞ and top = -∞.
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        foreach (var v in mesh.vertices)
        {
            // Each vertex is projected by itself, since the corners of a bounding box could reach
            // further on screen than the mesh does.
            float y = camera.WorldToScreenPoint(System.Numerics.Vector3.Transform(v, toWorld)).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        return (bottom, top);
    }

    [Fact]
    public void No_skin_reaches_the_title_logo_even_at_the_top_of_its_pop_in()
    {
        using var host = GameHost.ForGame();
        host.RunUntil(() => StateManager.Instance.NowStateIs(StateManager.Title), 5f, "title");
        host.RunSeconds(2f);
        var camera = Camera.main!;
        var texts = new List<Text>();
        host.Scene.FindObjectsOfType(texts);
        // Single throws unless exactly one enabled text has this name, so a renamed or doubled
        // logo fails here rather than giving a wrong limit.
        var logo = texts.Single(t => t.name == "Logo" && t.isActiveAndEnabled);
        float logoBottom = logo.rectTransform.canvasQuad.bounds.yMin;
        var viewer = SkinManager.Instance.TitleSkinViewer!;
        var buttons = new List<Button>();
        host.Scene.FindObjectsOfType(buttons);
        float buttonsTop = buttons.Single(b => b.name == "SkinButton").GetComponent<RectTransform>()!.canvasQuad.bounds.yMax;
        foreach (var template in SkinManager.Instance.SkinTemplates)
        {
            // The skin is changed to a fresh instance, which leaves the template as it was for
            // later use.
            SkinManager.Instance.ChangeSkin(Component.Instantiate(template), Color.white);
            // The elastic pop-in overshoots its height early on: follow it frame by frame.
            float top = float.NegativeInfinity;
            // 120 frames are two seconds, enough for the 0.3 s delay and the whole pop-in after
            // it.
            for (int f = 0; f < 120; f++)
            {
                host.Step();
                // The newest copy is the last child. The viewer can be empty during the delay, and
                // a destroyed renderer must not be measured.
                if (viewer.childCount > 0 && viewer.GetChild(viewer.childCount - 1).GetComponent<Renderer>() is { } r && !r.isDestroyed)
                    top = MathF.Max(top, ScreenSpan(camera, r).top);
            }
            // The lower end is taken only now, at rest, while the upper end is the highest value
            // of all the frames.
            var rest = ScreenSpan(camera, viewer.GetChild(viewer.childCount - 1).GetComponent<Renderer>()!);
            Assert.True(top < logoBottom, $"{template.name} reaches {top:0}, the logo starts at {logoBottom:0}");
            Assert.True(rest.bottom > buttonsTop, $"{template.name} comes down to {rest.bottom:0}, the skin button reaches {buttonsTop:0}");
        }
    }
}
