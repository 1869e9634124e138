/*
 * Drives the result screen inside a booted scene and checks what it shows, what it grants and what
 * it leaves behind. A test brings the scene to the title, then lets PlayToResult play the match or
 * drops characters by hand so that the finishing order is known. After that it advances frames or
 * seconds and compares rows, texts, stars and gauge with the static ScreensScene.Score. Time
 * matters here, because stars and buttons appear some frames after the result state begins.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Velmora.Ads;
using Velmora.Storages;

namespace Korvalo.Tests.Game.Progress;

public class ResultScreenTests
{
    [Fact]
    public void A_whole_loop_from_the_title_through_a_won_match_and_back_keeps_nickname_and_experience()
    {
        using var s = ScreensScene.Boot(enemies: 3);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.Title.PlayerNameField);
        s.Host.Type("雪球王");
        s.Host.PressKey(KeyCode.Return);

        s.PlayToResult(win: true);
        var result = s.UI.Result;
        Assert.True(result.gameObject.activeInHierarchy);
        Assert.True(s.UI.Gauge.gameObject.activeInHierarchy);
        Assert.Equal("1st", result.OrderHeaderText.text);
        // The kill text below shows 0, so a first place is worth 100 + 0 + 10 = 110. Progress
        // starts empty, which is why the total must later equal this same number.
        int earned = ScoreManager.CalcExp(ScreensScene.Score.KillPerOneGame, 1);
        Assert.Equal(earned, ScreensScene.Score.currentExp);
        Assert.Equal("+" + earned, result.ExpText.text);
        Assert.Equal("打败 : 0", result.KillCount.text);
        Assert.Equal("", result.PlayerKillerName.text);
        Assert.Equal("雪球王", result.orders[0].playerName.text);
        Assert.Same(result.orders[0], result.playersElement);

        s.ClickWhenShown(result.ContinueButton);
        s.BackAtTitle();
        Assert.True(s.UI.Title.gameObject.activeInHierarchy);
        Assert.False(result.gameObject.activeInHierarchy);
        // Rows are blanked on the way back; otherwise this match's names would still stand in the
        // list when the next match fills it.
        Assert.All(result.orders, row => Assert.Equal("", row.playerName.text));
        int exp = ScreensScene.Score.Exp;
        Assert.Equal(earned, exp);

        s.Restart();
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.Equal("雪球王", s.Player.PlayerName);
        Assert.Equal("雪球王", s.UI.Title.PlayerNameField.text);
        Assert.Equal(exp, ScreensScene.Score.Exp);
        // The cast drops any fraction the gauge holds. One step after the restart it must already
        // stand at the stored total.
        Assert.Equal(exp, (int)s.UI.Gauge.currentExp);
        Assert.Equal(ScreensScene.Score.Rank, s.UI.Gauge.rank);
        Assert.DoesNotContain(s.Host.Log, Korvalo.Tests.Scene.GameSceneTests.IsFault);
    }

    /// <summary>
    /// Four characters take part, and a row's index is the placing minus one. The first to fall is
    /// 4th and takes orders[3], the player falls second and takes orders[2], and the last bot
    /// standing takes orders[0] without falling.
    /// </summary>
    [Fact]
    public void Rows_fill_from_the_bottom_in_elimination_order_and_the_winner_takes_the_top()
    {
        using var s = ScreensScene.Boot(enemies: 3);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.UI.Title.OnRandName();
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.Game, 15f);
        // Copied because ActiveEnemies shrinks as bots fall, while the test needs the same three
        // bots by index to the end.
        var bots = new List<BallHolderController>(s.Rules.ActiveEnemies);
        var result = s.UI.Result;

        s.Drop(bots[0]);
        Assert.Equal(bots[0].PlayerName, result.orders[3].playerName.text);
        Assert.Equal("", result.orders[2].playerName.text);
        s.Drop(s.Player);
        Assert.Equal(s.Player.PlayerName, result.orders[2].playerName.text);
        s.RunUntil(StateManager.Result, 3f);
        s.Host.Step(2);
        // A bot falling while the screen is up still takes its row; the last one standing wins.
        s.Drop(bots[1]);
        Assert.Equal(bots[1].PlayerName, result.orders[1].playerName.text);
        Assert.Equal(bots[2].PlayerName, result.orders[0].playerName.text);

        string[] placings = ["1st", "2nd", "3rd", "4th"];
        for (int i = 0; i < 4; i++)
        {
            var row = result.orders[i];
            Assert.Equal(placings[i], row.orderText.text);
            Assert.Equal(i < 3 ? result.orderColor[i] : Color.white, row.orderText.color);
            Assert.Equal(Color.white, row.rankIcon.color);
        }
        // Each row is priced by its own placing and kills. The player's 3rd place without a kill
        // gives 30 + 10 = 40.
        Assert.Equal(ScoreManager.CalcExp(bots[0].killCount, 4).ToString(), result.orders[3].expText.text);
        Assert.Equal(ScoreManager.CalcExp(0, 3).ToString(), result.orders[2].expText.text);
        Assert.Same(s.UI.RankIcons.GetImageFromIdx(bots[0].Rank), result.orders[3].rankIcon.sprite);
        // The player's row shows the player's own rank as it was when the row filled, before this match's grant.
        Assert.Same(s.UI.RankIcons.GetImageFromIdx(ScreensScene.Score.prevRank), result.orders[2].rankIcon.sprite);
        Assert.Same(result.orders[2], result.playersElement);
        Assert.Same(ScreenArt.RowPlayer, result.orders[2].Base.sprite);
        Assert.Same(ScreenArt.RowEnemy, result.orders[3].Base.sprite);

        // A lost match with the kill camera on shows the view of the attacker instead of the list.
        Assert.Equal("3rd", result.OrderHeaderText.text);
        Assert.False(result.UIforTop.activeSelf);
        Assert.True(result.UIforUnder2.activeSelf);
    }

    /// <summary>
    /// A lost match puts the player last, so the placing is bots + 1: 3 bots give 4th and 9 give
    /// 10th. The colour index is the placing minus one, held at 3 from 4th down. The banner goes by
    /// placing alone, so 2nd of two still gets it after a loss.
    /// </summary>
    public static TheoryData<int, bool, bool, int, string, bool> Placings => new()
    {
        // bots, win, kill camera, colour index, header text, top-three banner
        { 3, true, true, 0, "1st", true },
        { 3, false, true, 3, "4th", false },
        { 3, false, false, 3, "4th", false },
        { 1, false, true, 1, "2nd", true },
        { 9, false, true, 3, "10th", false },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void The_header_takes_colour_and_banner_by_placing_and_the_kill_camera_needs_a_lost_match(
        int bots, bool win, bool killCam, int colour, string header, bool top3)
    {
        // With null the kill camera stays on; switching it off takes an explicit remote setting,
        // given before the scene starts.
        using var s = ScreensScene.Boot(enemies: bots, remoteConfig: killCam ? null : "{ \"enable_kill_camera_result\": false }");
        s.PlayToResult(win);
        var result = s.UI.Result;
        Assert.Equal(header, result.OrderHeaderText.text);
        Assert.Equal(ScreenPalette.OrderColors[colour], result.OrderHeaderBase.color);
        Assert.Same(top3 ? ScreenArt.HeaderTop3 : ScreenArt.HeaderUnder4, result.OrderHeaderBase.sprite);
        bool underView = killCam && !win;
        Assert.Equal(!underView, result.UIforTop.activeSelf);
        Assert.Equal(underView, result.UIforUnder2.activeSelf);
    }

    /// <summary>
    /// The star count is the smaller of the experience and 31: 12 gives 12 stars, 45 gives 31.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(31, 31)]
    [InlineData(45, 31)]
    public void As_many_stars_fly_as_experience_was_earned_up_to_31_and_the_first_fills_the_gauge(int earned, int stars)
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.Game, 15f);
        s.Drop(s.Player);
        s.RunUntil(StateManager.Result, 3f);
        // The screen reads the match's experience one frame after the result begins.
        ScreensScene.Score.currentExp = earned;
        var result = s.UI.Result;
        // A star lives for many frames, so the set counts it once and has its start position taken
        // in the frame where it is first seen.
        var seen = new HashSet<StarAnimation>();
        var starts = new List<Vector3>();
        var list = new List<StarAnimation>();
        // Stepping frame by frame catches stars as they appear. The 150 frames must also cover the
        // last arrival, since the list refilled in the final frame has to be empty.
        for (int frame = 0; frame < 150; frame++)
        {
            s.Host.Step();
            list.Clear();
            result.gameObject.GetComponentsInChildren(list);
            foreach (var star in list)
                if (seen.Add(star)) starts.Add(star.transform.localPosition);
        }
        Assert.Equal(stars, seen.Count);
        // Kill-camera mode: the stars start at the experience text.
        Assert.All(starts, p => Assert.Equal(result.ExpText.transform.localPosition, p));
        Assert.Empty(list);
        // The first star's arrival set the gauge counting up to the new total, a rank's span per 2.5 s.
        s.Host.RunUntil(() => (int)s.UI.Gauge.currentExp == ScreensScene.Score.Exp, 15f, "gauge at the total");
    }

    [Fact]
    public void In_normal_mode_the_stars_start_at_the_players_row_and_fly_to_the_gauge()
    {
        using var s = ScreensScene.Boot(enemies: 2);
        s.PlayToResult(win: true);
        var result = s.UI.Result;
        // StarPos is relative to the list, so the list's own offset is added before comparing it
        // with the star's local position.
        var expected = result.playersElement!.StarPos + result.orderListBase.localPosition;
        var list = new List<StarAnimation>();
        s.Host.RunUntil(() =>
        {
            list.Clear();
            result.gameObject.GetComponentsInChildren(list);
            return list.Count > 0;
        }, 1f, "first star");
        Assert.Equal(expected, list[0].transform.localPosition);
        var first = list[0];
        Vector3? arrived = null;
        // The position is taken inside the callback because the star is destroyed on arrival.
        // Without the callback, arrived would stay null and the comparison would fail.
        first.OnComplete += () => arrived = first.transform.localPosition;
        s.Host.RunUntil(() => first.isDestroyed, 1f, "star arrived");
        Assert.Equal(s.UI.Gauge.transform.localPosition, arrived);
    }

    /// <summary>
    /// The checks bracket both moments. The prize is hidden at 1.6 s and shown, still growing, at
    /// 1.75 s. Continue is hidden at 1.75 s, shown at 2.35 s and at full size by 2.8 s.
    /// </summary>
    [Fact]
    public void The_free_prize_grows_in_after_1_7_s_and_continue_0_6_s_later()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.PlayToResult(win: true);
        var result = s.UI.Result;
        Assert.False(result.RewardRouletteButton.gameObject.activeSelf);
        Assert.False(result.ContinueButton.gameObject.activeSelf);
        s.Host.RunSeconds(1.6f);
        Assert.False(result.RewardRouletteButton.gameObject.activeSelf);
        s.Host.RunSeconds(0.15f);
        Assert.True(result.RewardRouletteButton.gameObject.activeSelf);
        Assert.True(result.RewardRouletteButton.transform.localScale.X < 1f);
        Assert.False(result.ContinueButton.gameObject.activeSelf);
        s.Host.RunSeconds(0.6f);
        Assert.True(result.ContinueButton.gameObject.activeSelf);
        s.Host.RunSeconds(0.45f);
        Assert.Equal(Vector3.One, result.ContinueButton.transform.localScale);
        // The prize button's icon turns at 180 degrees a second.
        var icon = result.RouletteButotnIcon;
        var before = icon.localRotation;
        s.Host.RunSeconds(0.5f);
        // Half a second at 180 degrees a second makes 90. Quaternion.Angle reports at most 180, so
        // a much longer wait would be ambiguous.
        Assert.Equal(90f, Quaternion.Angle(before, icon.localRotation), 1f);
    }

    [Fact]
    public void Continue_asks_for_the_end_of_game_interstitial_counts_the_play_and_returns_to_the_title()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        // The counter is static and carries over between scenes, so the test compares with its
        // earlier value.
        int before = InGameUI.playTimes;
        s.PlayToResult(win: false);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        Assert.Equal(before + 1, InGameUI.playTimes);
        Assert.Contains(s.Host.Log, l => l == "[debug] system.out ResultUI OnClickContinueButton playTimes............" + (before + 1));
        s.RunUntil(StateManager.Title, 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Double_experience_doubles_the_text_at_once_grants_only_when_paid_and_skips_the_interstitial(bool paid)
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.PlayToResult(win: false);
        var result = s.UI.Result;
        // The match has already granted these points once, so doubling adds one more share: with
        // 60 earned, the text reads +120exp while the total rises by 60.
        int earned = ScreensScene.Score.currentExp;
        int exp = ScreensScene.Score.Exp;
        var button = result.DoubleExpButton!;
        Assert.True(button.gameObject.activeInHierarchy);
        s.Click(button);
        Assert.Equal("+" + (2 * earned) + "exp", result.ExpText.text);
        Assert.True(result.watchReward);
        Assert.False(button.gameObject.activeInHierarchy);
        Assert.Equal(1, s.Shown(AdKind.RewardedVideo));
        if (paid) ScreensScene.PayVideo();
        Assert.Equal(paid ? exp + earned : exp, ScreensScene.Score.Exp);
        s.Host.RunUntil(() => (int)s.UI.Gauge.currentExp == ScreensScene.Score.Exp, 15f, "gauge at the total");

        // Pressing the button set watchReward, so Continue passes over the interstitial and the
        // play counter even when the video did not pay. The flag has to be cleared by the title,
        // ready for the next match.
        int plays = InGameUI.playTimes;
        s.ClickWhenShown(result.ContinueButton);
        s.RunUntil(StateManager.Title, 1f);
        Assert.Equal(0, s.Shown(AdKind.Interstitial));
        Assert.Equal(plays, InGameUI.playTimes);
        Assert.False(result.watchReward);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    [InlineData(0, "0th")]
    public void Placings_read_as_ordinals(int order, string text) => Assert.Equal(text, ResultUI.NumToOrderText(order));
}
