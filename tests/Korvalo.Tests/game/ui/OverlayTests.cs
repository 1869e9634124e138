/*
 * Checks what is drawn over a running match: name tags, edge arrows, the size gain pop-up, the
 * kill counter, the countdown and the win header. Both test classes boot a MatchScene and, in its
 * extra callback, create the camera, build the overlays on it and set the PresentationLinks
 * delegates that supply kills and rank icons. The tests then shift states or place opponents at
 * chosen screen points, step the host and read the resulting transforms, texts and active flags.
 * The first class uses four opponents and looks at one overlay at a time; the second uses nine to
 * crowd the arrows on one edge.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Actors;
using Korvalo.Tests.Game.Match;
using S = StateManager;

namespace Korvalo.Tests.Game.UI;

/// <summary>
/// xUnit creates a new instance for each test, so every test gets a freshly booted match from the
/// constructor and Dispose ends it.
/// </summary>
public class OverlayTests : IDisposable
{
    readonly MatchScene match;
    /// <summary>
    /// Stands behind the kill counter; a test changes Value to act as a kill count change.
    /// </summary>
    readonly R3.ReactiveProperty<int> kills = new(0);
    Overlays.Parts parts = null!;
    Camera camera = null!;
    /// <summary>
    /// Static, so a rank keeps the same sprite across the tests of this class.
    /// </summary>
    static readonly Dictionary<int, Sprite> icons = new();

    public OverlayTests()
    {
        // The callback needs GameRuleController.Instance and its player to exist. It sets up the
        // camera before Build receives it, and assigns the parts and camera fields that are
        // declared null! above. The PresentationLinks delegates are static, so each construction
        // replaces those left by an earlier test.
        match = MatchScene.Boot(enemies: 4, extra: () =>
        {
            camera = new GameObject("Main Camera").AddComponent<Camera>();
            Looks.SetUpCamera(camera, GameRuleController.Instance.Player);
            parts = Overlays.Build(camera, GameRuleController.Instance.Player);
            PresentationLinks.KillPerOneGame = () => kills;
            // The assignment yields the new sprite while storing it, so the next request for that
            // rank finds it. The name holds the rank, which lets a test tell which icon a tag was
            // given.
            PresentationLinks.RankIcon = rank => icons.TryGetValue(rank, out var s) ? s : icons[rank] = new Sprite(new Texture2D(1, 1), $"rank {rank}");
        });
    }

    public void Dispose() => match.Dispose();

    InGameUI InGame => parts.InGame;

    [Fact]
    public void Tags_and_arrows_are_made_once_and_assigned_one_frame_into_each_count_down()
    {
        match.ToTitle();
        // The player has a tag but no arrow: 4 opponents give 5 tags and 4 arrows. Opponent i
        // therefore has tag i + 1 and arrow i, an offset the tests below rely on.
        Assert.Equal(5, InGame.enemyNameList.Count);
        Assert.Equal(4, InGame.dirGuideList.Count);
        Assert.False(InGame.gameObject.activeSelf);

        match.ToCountDown();
        Assert.True(InGame.gameObject.activeSelf);
        var enemies = match.Rules.ActiveEnemies;
        Assert.Same(match.Player, InGame.enemyNameList[0].Player);
        for (int i = 0; i < enemies.Count; i++)
        {
            var tag = InGame.enemyNameList[i + 1];
            Assert.Same(enemies[i], tag.Player);
            Assert.Same(enemies[i].transform, tag.Target);
            Assert.Equal(enemies[i].PlayerName, tag.text!.text);
            Assert.Equal($"rank {enemies[i].Rank}", tag.rankIcon!.sprite!.name);
            Assert.Same(enemies[i], InGame.dirGuideList[i].target);
            Assert.Equal(enemies[i].PlayerName, InGame.dirGuideList[i].nameText!.text);
            Assert.Equal(1f, InGame.dirGuideList[i].nameText!.color.a);
        }
        // ToArray takes the colours now. A lazy query would be evaluated only at the comparison
        // below and would then read the second round's colours on both sides.
        var firstColors = InGame.dirGuideList.Select(g => g.nameText!.color).ToArray();

        S.Instance.ShiftTo(S.Game);
        // Dropping the player ends the match, which must hide the overlay at once; the round then
        // goes through result and back to reach a second countdown.
        match.Drop(match.Player);
        Assert.False(InGame.gameObject.activeSelf);
        match.Host.RunUntil(() => match.Is(S.Result), 2f, "result");
        S.Instance.ShiftTo(S.Back);
        match.Host.Step();
        match.ToCountDown();
        // Passes as soon as one arrow's colour differs from the first round.
        Assert.NotEqual(firstColors, InGame.dirGuideList.Select(g => g.nameText!.color).ToArray());
        Assert.Same(match.Rules.ActiveEnemies[0], InGame.enemyNameList[1].Player);
    }

    [Fact]
    public void A_tag_rises_with_its_characters_size_and_leaves_the_screen_with_it()
    {
        match.ToCountDown();
        var bot = match.Rules.ActiveEnemies[0];
        var tag = InGame.enemyNameList[1];
        bot.transform.localScale = Vector3.One * 2f;
        match.Host.Step();
        var p = camera.WorldToScreenPoint(bot.transform.position);
        // At scale 2 the tag stands 220 pixels above the character's projected position, flat at z
        // 0.
        MatchFixture.AssertNear(new Vector3(p.X, p.Y + 220f, 0f), tag.transform.position, 0.01f);

        S.Instance.ShiftTo(S.Game);
        match.Drop(bot);
        match.Host.Step();
        // Tags and arrows of a character that is out are parked at -10000 on each axis, far
        // outside the screen, rather than deactivated.
        Assert.Equal(new Vector3(-10000f), tag.transform.position);
        Assert.Equal(new Vector3(-10000f), InGame.dirGuideList[0].transform.position);
    }

    [Theory]
    [InlineData("in view", 300f, 700f, true)]
    [InlineData("just past the left edge", -40f, 700f, false)]
    [InlineData("above the screen", 540f, 2100f, false)]
    public void A_tag_shows_only_while_its_character_is_in_view_and_its_arrow_only_while_it_is_not(string name, float a, float b, bool inView)
    {
        match.ToCountDown();
        var bot = match.Rules.ActiveEnemies[0];
        // The z of 20 is the distance in front of the camera, so the bot projects back onto the
        // screen point of the case.
        bot.transform.position = camera.ScreenToWorldPoint(new Vector3(a, b, 20f));
        match.Host.Step();
        var tag = InGame.enemyNameList[1];
        var arrow = InGame.dirGuideList[0];
        arrow.UpdatePosition();
        // Any x above -5000 counts as shown, which tells a placed tag from one parked at -10000.
        Assert.Equal(inView, tag.transform.position.X > -5000f);
        Assert.Equal(!inView, arrow.edge != DirectionGuide.Edge.None);
        Assert.True(inView || tag.transform.position == new Vector3(-10000f), name);
    }

    /// <summary>
    /// Each axis of the expected position is limited to the 1080 × 1920 screen by itself: (-3000,
    /// 960) gives (0, 960), and (-500, -800) gives the corner (0, 0). Rotation runs
    /// counter-clockwise from straight up, so left is 90 and right is -90. An arrow for an opponent
    /// in view waits at -1000, not at the -10000 used once a character is out, and its rotation is
    /// still checked.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> ArrowCases => new()
    {
        // case, target screen x and y, arrow x and y (-1000 when none is shown), rotation in degrees
        { "at the centre", 540f, 960f, -1000f, -1000f, 0f },
        { "in view up right", 900f, 1700f, -1000f, -1000f, -27.2348f },
        { "far left", -3000f, 960f, 0f, 960f, 90f },
        { "far right", 4000f, 960f, 1080f, 960f, -90f },
        { "above", 540f, 5000f, 540f, 1920f, 0f },
        { "below left", -500f, -800f, 0f, 0f, 149.4712f },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void An_arrow_hides_for_an_opponent_in_view_and_otherwise_sits_on_the_edge_pointing_to_it(string name, float a, float b, float x, float y, float degrees)
    {
        match.ToCountDown();
        var arrow = InGame.dirGuideList[0];
        arrow.target!.transform.position = camera.ScreenToWorldPoint(new Vector3(a, b, 20f));
        arrow.UpdatePosition();
        // Projects the placed target back first, so that a wrong placement fails here and not as a
        // wrong arrow.
        var sp = camera.WorldToScreenPoint(arrow.target.transform.position);
        Assert.True(Math.Abs(sp.X - a) < 0.5f && Math.Abs(sp.Y - b) < 0.5f, name);
        // The dot product may be near 1 or near -1, because a quaternion and its negative describe
        // the same rotation.
        MatchFixture.AssertNear(new Vector3(x, y, 0f), arrow.transform.position, 0.5f);
        // Only the triangle turns; the name stays upright.
        Assert.True(Quaternion.Dot(Quaternion.Euler(0f, 0f, degrees), arrow.arrowMark!.rotation) is > 0.9999f or < -0.9999f,
            $"{name}: rotated {arrow.arrowMark.eulerAngles.Z}");
        Assert.Equal(Quaternion.Identity, arrow.nameText!.transform.rotation);
    }

    [Fact]
    public void An_opponent_behind_the_camera_gets_an_arrow_on_the_edge_toward_it()
    {
        match.ToCountDown();
        var arrow = InGame.dirGuideList[0];
        var cam = camera.transform;
        // Behind and a little to the right: its projection falls inside the screen, yet it is out of view; the
        // arrow goes to the right edge. Straight behind, to the bottom edge.
        arrow.target!.transform.position = cam.position - cam.forward * 20f + cam.right * 0.5f;
        arrow.UpdatePosition();
        var p = arrow.transform.position;
        Assert.Equal(1080f, p.X, 2);
        Assert.Equal(960f, p.Y, 1);
        // The angle of -90 reads back as 270, so a full turn is taken off before comparing.
        Assert.Equal(-90f, arrow.arrowMark!.eulerAngles.Z - 360f, 2);

        arrow.target.transform.position = cam.position - cam.forward * 20f;
        arrow.UpdatePosition();
        MatchFixture.AssertNear(new Vector3(540f, 0f, 0f), arrow.transform.position, 0.5f);
    }

    [Fact]
    public void A_kill_pops_up_the_size_gain_which_rises_and_hides_a_second_later()
    {
        // The copy keeps the indices below fixed, whatever dropping opponents does to
        // ActiveEnemies.
        match.ToGame();
        var enemies = match.Rules.ActiveEnemies.ToList();
        // The third opponent knocks out two others, then the player knocks it out: it had 2 kills.
        foreach (var victim in new[] { enemies[0], enemies[1] })
        {
            // The hit records who threw and the drop completes the knock-out, so both calls are
            // needed, in this order, for the third opponent to get the kill.
            victim.OnHitBySnowBall(Vector3.Zero, 5f, enemies[2]);
            match.Drop(victim);
        }
        Assert.Equal(2, enemies[2].killCount);
        var popUp = InGame.scaleUpText!;
        var rest = InGame.scaleupTextDefPos;
        enemies[2].OnHitBySnowBall(Vector3.Zero, 5f, match.Player);
        match.Drop(enemies[2]);

        Assert.True(popUp.gameObject.activeSelf);
        // The victim had 2 kills and the player gains 3, which fits 2 + 1.
        Assert.Equal("+3", popUp.text);
        match.Host.RunSeconds(0.25f);
        Assert.Equal(rest.Y + 30f, popUp.transform.localPosition.Y, 2);
        // Now 1.15 s after the kill the text is still up; 0.2 s later, at 1.35 s, it must be
        // hidden and back at its rest position, ready for the next kill.
        match.Host.RunSeconds(0.9f);
        Assert.True(popUp.gameObject.activeSelf);
        match.Host.RunSeconds(0.2f);
        Assert.False(popUp.gameObject.activeSelf);
        Assert.Equal(rest, popUp.transform.localPosition);
    }

    [Fact]
    public void The_kill_counter_shows_the_kills_of_this_match_in_its_fixed_text()
    {
        match.Host.Step();
        Assert.Equal("打败:0", InGame.killCountText!.text);
        kills.Value = 4;
        // No frame is stepped after the change, so the text has to follow the property's
        // notification directly and not a per-frame update.
        Assert.Equal("打败:4", InGame.killCountText!.text);
    }

    [Fact]
    public void The_count_down_shows_ready_then_go_and_starts_the_match_after_2_s()
    {
        var ui = parts.CountDown;
        match.ToTitle();
        Assert.False(ui.gameObject.activeSelf);
        Assert.Equal(LangLocalizer.Loc("countdown.ready"), ui.textReady!.text);
        Assert.Equal(LangLocalizer.Loc("countdown.go"), ui.textGo!.text);

        S.Instance.ShiftTo(S.Matching);
        S.Instance.ShiftTo(S.CountDown);
        Assert.True(ui.gameObject.activeSelf && ui.TutorialViewer!.activeSelf && ui.ReadyText!.gameObject.activeSelf);
        Assert.False(ui.GoText!.activeSelf);
        Assert.Equal(0.1f, ui.ReadyText.localScale.X, 4);
        match.Host.RunSeconds(0.75f);
        Assert.Equal(1f, ui.ReadyText.localScale.X, 3);

        // Together with the 0.75 s above this makes 1.95 s, still counting down. The next wait
        // allows 0.1 s more, which pins the start of the match to between 1.95 and 2.05 s.
        match.Host.RunSeconds(1.2f);
        Assert.True(match.Is(S.CountDown));
        match.Host.RunUntil(() => match.Is(S.Game), 0.1f, "game at 2 s");
        Assert.False(ui.ReadyText.gameObject.activeSelf);
        Assert.True(ui.GoText.activeSelf);
        match.Host.RunSeconds(0.35f);
        Assert.Equal(1f, ui.GoText.transform.localScale.X, 3);
        // The go text outlives the state change: it is still up 0.95 s into the game and gone,
        // along with the whole overlay, at 1.05 s.
        match.Host.RunSeconds(0.6f);
        Assert.True(ui.gameObject.activeSelf);
        match.Host.RunSeconds(0.1f);
        Assert.False(ui.GoText.activeSelf || ui.gameObject.activeSelf);
    }

    [Fact]
    public void A_win_shows_the_header_with_confetti_and_the_result_follows_3_s_later()
    {
        var ui = parts.Success;
        match.ToGame();
        match.Host.Step();
        Assert.False(ui.gameObject.activeSelf);
        S.Instance.ShiftTo(S.Success);
        Assert.True(ui.gameObject.activeSelf);
        Assert.True(ui.Confetti!.isPlaying);
        Assert.False(InGame.gameObject.activeSelf);
        // The header starts fully transparent at three times its size; by 0.45 s it must be opaque
        // at exactly its normal size.
        Assert.Equal((0f, 3f), (ui.HeaderCanvasGroup!.alpha, ui.HeaderTransform!.localScale.X));
        match.Host.RunSeconds(0.45f);
        Assert.Equal((1f, 1f), (ui.HeaderCanvasGroup.alpha, ui.HeaderTransform.localScale.X));

        // 2.9 s after the win the state must still be Success; the result then has to come within
        // 0.2 s.
        match.Host.RunSeconds(2.45f);
        Assert.True(match.Is(S.Success));
        match.Host.RunUntil(() => match.Is(S.Result), 0.2f, "result at 3 s");
        Assert.False(ui.gameObject.activeSelf);
        // The confetti is checked only after the shift to Back, not when the header hides at the
        // result.
        S.Instance.ShiftTo(S.Back);
        Assert.False(ui.Confetti.isPlaying);
    }
}

/// <summary>Many opponents off one edge: every arrow and name readable, none covering another or the counter.</summary>
public class EdgeArrowLayoutTests : IDisposable
{
    readonly MatchScene match;
    Overlays.Parts parts = null!;
    Camera camera = null!;

    public EdgeArrowLayoutTests()
    {
        match = MatchScene.Boot(enemies: 9, extra: () =>
        {
            camera = new GameObject("Main Camera").AddComponent<Camera>();
            Looks.SetUpCamera(camera, GameRuleController.Instance.Player);
            parts = Overlays.Build(camera, GameRuleController.Instance.Player);
            // A fixed count of 12 gives the counter two digits, and so a wider text for the arrows
            // to keep clear of.
            PresentationLinks.KillPerOneGame = () => new R3.ReactiveProperty<int>(12);
            PresentationLinks.RankIcon = rank => new Sprite(new Texture2D(1, 1), $"rank {rank}");
        });
    }

    public void Dispose() => match.Dispose();

    static Rect Bounds(Transform t) => ((RectTransform)t).canvasQuad.bounds;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Opponent i stands at the first point plus i steps. Off the left edge, the nine heights run
    /// only from 900 to 948, so names placed at their raw heights would cover each other. The
    /// corner case runs from (-1500, -1500) to (900, -300), going from left of the screen to below
    /// it.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Crowds => new()
    {
        // case, screen point of the first opponent, step to the next one
        { "off the left edge", -3000f, 900f, 0f, 6f },
        { "below the screen", 500f, -2500f, 8f, 0f },
        { "above, toward the counter", -300f, 6000f, 3f, 0f },
        { "off the right edge near the top", 4000f, 1880f, 0f, 2f },
        { "spread round the lower left corner", -1500f, -1500f, 300f, 150f },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Arrows_crowding_an_edge_keep_their_names_upright_apart_and_clear_of_the_counter(string name, float a, float b, float da, float db)
    {
        match.ToCountDown();
        var guides = parts.InGame.dirGuideList;
        Assert.Equal(9, guides.Count);
        for (int i = 0; i < guides.Count; i++)
            guides[i].target!.transform.position = camera.ScreenToWorldPoint(new Vector3(a + da * i, b + db * i, 20f));
        // The arrows are placed by the match's own frames here, not by a direct UpdatePosition
        // call on a single one.
        match.Host.Step(2);

        // The count is left-aligned: its ink runs from the box's left side for the text's width.
        var box = Bounds(parts.InGame.killCountText!.transform);
        var counter = new Rect(box.xMin, box.yMin, parts.InGame.killCountText.preferredWidth, box.height);
        Assert.True(counter.xMin >= 0f && counter.xMax <= 1080f && counter.yMin >= 0f && counter.yMax <= 1920f, $"counter {counter}");
        foreach (var other in new[] { parts.CountDown.ReadyText!, parts.CountDown.GoText!.transform, parts.InGame.scaleUpText!.transform, parts.CountDown.TutorialViewer!.transform })
            Assert.False(Overlap(counter, Bounds(other)), $"the counter covers {other.name}");
        var rects = new List<(string what, Rect r)>();
        foreach (var g in guides)
        {
            // An opponent taken to be in view would have no edge and its arrow would be parked, so
            // this fails before the layout checks do.
            Assert.NotEqual(DirectionGuide.Edge.None, g.edge);
            Assert.Equal(Quaternion.Identity, g.nameText!.transform.rotation);
            rects.Add(($"{g.nameText.text}'s arrow", Bounds(g.arrowMark!)));
            rects.Add(($"{g.nameText.text}'s name", Bounds(g.nameText.transform)));
        }
        // Nine opponents give 18 rectangles. Starting j at i + 1 tests each of the 153 pairs once,
        // including an arrow against its own name.
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i].r;
            // Half a unit of slack on each side absorbs rounding for arrows that lie right at the
            // edge.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= 1080.5f && r.yMax <= 1920.5f, $"{name}: {rects[i].what} {r} leaves the screen");
            Assert.False(Overlap(r, counter), $"{name}: {rects[i].what} {r} covers the kill counter {counter}");
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(r, rects[j].r), $"{name}: {rects[i].what} {r} and {rects[j].what} {rects[j].r} overlap");
        }
    }
}
