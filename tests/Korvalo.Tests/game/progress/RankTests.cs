/*
 * Covers how experience becomes a visible rank: the title text, the icon, the popup after a rank
 * gain and the gauge. The first tests call the naming and icon code directly, while the later ones
 * play short matches in a ScreensScene and sample the screen as it is stepped. In the numbers used
 * here rank 1 begins at 10 points, rank 2 at 60 and rank 3 at 140, and a win is worth 110 and a
 * loss 60. Saved values written by Seed take effect after a restart.
 */
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Velmora.Storages;

namespace Korvalo.Tests.Game.Progress;

public class RankTests
{
    /// <summary>
    /// Three ranks make a tier: 7 / 3 = 2 picks gold and 7 % 3 + 1 = 2 gives the number. Rank 21
    /// would begin an eighth tier, so it borrows the legend name with MAX, and -1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0, "bronze rank 1")]
    [InlineData(2, "bronze rank 3")]
    [InlineData(3, "silver rank 1")]
    [InlineData(4, "silver rank 2")]
    [InlineData(7, "gold rank 2")]
    [InlineData(9, "diamond rank 1")]
    [InlineData(20, "legend rank 3")]
    // The last rank has no tier name of its own.
    [InlineData(21, "legend rank MAX")]
    [InlineData(-1, "bronze rank 1")]
    public void Rank_titles_put_the_tier_name_into_the_rank_phrase(int rank, string title)
    {
        Application.SetSystemLanguage(SystemLanguage.English);
        // The language override is global, so it is cleared even when the assertion fails;
        // otherwise it would leak into other tests.
        try { Assert.Equal(title, RankUpPopup.MakeRankName(rank)); }
        finally { Application.SetSystemLanguage(null); }
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, 7, "ゴールドランク 2")]
    [InlineData(SystemLanguage.ChineseSimplified, 21, "传说段位 MAX")]
    public void Rank_titles_follow_the_language(SystemLanguage language, int rank, string title)
    {
        using var host = new TestSupport.GameHost();
        Application.SetSystemLanguage(language);
        try { Assert.Equal(title, RankUpPopup.MakeRankName(rank)); }
        finally { Application.SetSystemLanguage(null); }
    }

    [Fact]
    public void Rank_icons_are_22_distinct_pictures_and_out_of_range_ranks_take_the_nearest()
    {
        var icons = RankIconArt.Build();
        // Seven tiers of three ranks and the single last rank: 7 * 3 + 1 = 22.
        Assert.Equal(22, icons.Length);
        Assert.Equal(22, icons.Select(i => Convert.ToBase64String(i.texture.pixels)).Distinct().Count());
        // Ranks of one tier share its colour in the upper part of the shield, tiers differ.
        var tierPixels = new List<Color>();
        // Covers ranks 0 to 20; the last rank stands outside the groups of three and is left out.
        for (int tier = 0; tier < 7; tier++)
        {
            var c = icons[tier * 3].texture.GetPixel(64, 22);
            for (int k = 1; k < 3; k++) Assert.Equal(c, icons[tier * 3 + k].texture.GetPixel(64, 22));
            tierPixels.Add(c);
        }
        Assert.Equal(7, tierPixels.Distinct().Count());

        // A table of five icons shows that the limit comes from the array's length: 21 gives icon
        // 4, and an empty array gives null.
        using var host = new TestSupport.GameHost(_ => new GameObject("Icons").AddComponent<RankIcons>().rankIcons = icons[..5]);
        var lookup = RankIcons.Instance;
        Assert.Same(icons[0], lookup.GetImageFromIdx(-3));
        Assert.Same(icons[4], lookup.GetImageFromIdx(4));
        Assert.Same(icons[4], lookup.GetImageFromIdx(21));
        lookup.rankIcons = [];
        Assert.Null(lookup.GetImageFromIdx(3));
    }

    /// <summary>
    /// Writes straight into the saved values, so the scene has to be restarted before the score
    /// shows them. Both values should fit together, as 30 points and rank 1 do.
    /// </summary>
    static void Seed(int exp, int rank)
    {
        var store = KeyValueStore.Get("DefaultKVS");
        store.Set("Exp", exp);
        store.Set("Rank", rank);
    }

    [Fact]
    public void The_popup_steps_through_every_rank_passed_and_lands_on_the_new_one()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        // From rank 1 (30 points) a win worth 110 reaches rank 3; a loss worth 60 afterwards stays in rank 3.
        Seed(30, 1);
        s.Restart();
        s.PlayToResult(win: true);
        // 30 + 110 = 140 points, exactly where rank 3 begins, so two ranks are passed in one
        // match.
        Assert.Equal(1, ScreensScene.Score.prevRank);
        Assert.Equal(3, ScreensScene.Score.Rank);
        var popup = s.UI.RankUp;
        Assert.False(popup.gameObject.activeInHierarchy);
        // The new rank waits in rankUpFlag while the result is shown. Opening the popup at the
        // title uses it up and sets it back to 0, so it is not shown twice.
        Assert.Equal(3, popup.rankUpFlag);

        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.RunUntil(StateManager.Title, 1f);
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.True(popup.BlindForRankUpView.gameObject.activeInHierarchy);
        Assert.Equal(0, popup.rankUpFlag);
        Assert.Equal("Rank Up!", popup.textHeader.text);
        Assert.Equal("Great!", popup.textCloseButton.text);

        var names = new List<string>();
        var icons = new List<Sprite?>();
        var icon = popup.RankIconOfRankUp.transform;
        float leftmost = float.MaxValue;
        // Samples 180 frames, three seconds, which is enough for both steps. A name and its icon
        // are noted just when the name changes, so the lists hold the sequence without repeats.
        for (int frame = 0; frame < 180; frame++)
        {
            if (names.Count == 0 || names[^1] != popup.RankName.text)
            {
                names.Add(popup.RankName.text);
                icons.Add(popup.RankIconOfRankUp.sprite);
            }
            leftmost = MathF.Min(leftmost, icon.position.X);
            s.Host.Step();
        }
        Assert.Equal(new[] { "bronze rank 2", "bronze rank 3", "silver rank 1" }, names);
        Assert.Equal(new[] { s.UI.RankIcons.GetImageFromIdx(1), s.UI.RankIcons.GetImageFromIdx(2), s.UI.RankIcons.GetImageFromIdx(3) }, icons);
        // The icon slid one step to the left and came home with a bounce.
        var centre = popup.transform.position.X;
        // The slide is 240 canvas units, so it is multiplied by the canvas scale to compare it
        // with screen positions.
        Assert.Equal(centre - 240f * popup.RankName.canvas!.scaleFactor, leftmost, 1f);
        Assert.Equal(centre, icon.position.X, 2);
        Assert.Equal(1f, icon.localScale.X, 3);
        Assert.Equal(1f, popup.BlindForRankUpView.alpha, 3);

        s.Click(s.RankUpClose);
        // The popup stays active while it closes and is switched off by the end of this wait.
        s.Host.RunSeconds(0.55f);
        Assert.False(popup.gameObject.activeInHierarchy);
        Assert.False(popup.BlindForRankUpView.gameObject.activeInHierarchy);

        // A match that passes no rank opens nothing at the next title.
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.Game, 15f);
        s.Drop(s.Player);
        s.RunUntil(StateManager.Result, 3f);
        Assert.Equal(3, ScreensScene.Score.Rank);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.RunUntil(StateManager.Title, 1f);
        // One more step gives the popup a chance to open, so its absence is not just a matter of
        // looking too early.
        s.Host.Step();
        Assert.False(popup.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_popup_closed_in_the_middle_of_its_steps_opens_next_time_with_the_icon_in_its_place()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        // Starting from 0 points, the win gives 110 and with it rank 2.
        s.PlayToResult(win: true);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.RunUntil(StateManager.Title, 1f);
        var popup = s.UI.RankUp;
        var icon = popup.RankIconOfRankUp.transform;
        float centre = popup.transform.position.X;
        // Stops in the middle of a slide. The check that follows makes sure that the icon really
        // is out of place when the popup is closed.
        s.Host.RunSeconds(0.9f);
        Assert.True(icon.position.X < centre - 100f);
        s.Click(s.RankUpClose);
        s.Host.RunSeconds(0.6f);
        Assert.False(popup.gameObject.activeInHierarchy);

        // The next match passes a rank again (110 + 60 points: rank 2 to rank 3).
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.Game, 15f);
        s.Drop(s.Player);
        s.RunUntil(StateManager.Result, 3f);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.RunUntil(StateManager.Title, 1f);
        Assert.True(popup.gameObject.activeInHierarchy);
        // Short enough that the first slide has not begun, so the icon should be at the centre
        // beside the old rank's name. An offset left by the interrupted steps would show here.
        s.Host.RunSeconds(0.3f);
        Assert.Equal(popup.transform.position.X, icon.position.X, 2);
        Assert.Equal("bronze rank 3", popup.RankName.text);
    }

    [Fact]
    public void The_gauge_crossing_a_rank_switches_icon_span_and_speed_in_the_same_frame_and_ends_on_the_total()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        Seed(50, 1);
        s.Restart();
        s.RunUntil(StateManager.Title);
        var gauge = s.UI.Gauge;
        Assert.Equal(1, gauge.rank);
        // The gauge shows points within the rank: 50 - 10 = 40, out of the 50 between 10 and 60.
        Assert.Equal("40", gauge.nowExpText.text);
        Assert.Equal("50", gauge.requreExpText.text);
        Assert.Equal(40f / 50f, gauge.gauge.fillAmount, 4);
        Assert.Same(s.UI.RankIcons.GetImageFromIdx(1), gauge.rankIcon.sprite);

        gauge.StartCoroutine(gauge.UpdateGauge(75));
        float dt = s.Host.FrameTime;
        float before = gauge.currentExp;
        s.Host.Step();
        // Rank 1 spans 50 points: 20 a second.
        Assert.Equal(before + dt * 50f * 0.4f, gauge.currentExp, 3);
        // Reaching 60 from 50 at 20 points a second takes about half a second, well inside the
        // limit.
        s.Host.RunUntil(() => gauge.rank == 2, 3f, "rank 2");
        Assert.Same(s.UI.RankIcons.GetImageFromIdx(2), gauge.rankIcon.sprite);
        Assert.Equal("80", gauge.requreExpText.text);
        Assert.True(gauge.currentExp >= 60f);
        before = gauge.currentExp;
        s.Host.Step();
        // Rank 2 spans 80 points: 32 a second.
        Assert.Equal(before + dt * 80f * 0.4f, gauge.currentExp, 3);
        // At 32 points a second the remaining 15 or so take less than half a second, so the gauge
        // has time to stop exactly on 75 without running past it.
        s.Host.RunSeconds(1f);
        Assert.Equal(75f, gauge.currentExp);
        Assert.Equal("15", gauge.nowExpText.text);
        Assert.Equal(15f / 80f, gauge.gauge.fillAmount, 4);
    }

    [Fact]
    public void The_gauge_hides_at_the_countdown_and_shows_at_the_result()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.True(s.UI.Gauge.gameObject.activeInHierarchy);
        s.Click(s.UI.StartButton);
        // The gauge belongs to the menus: it must be gone by the countdown, so as not to cover the
        // match, and back once the defeat has led to Result.
        s.RunUntil(StateManager.CountDown, 10f);
        Assert.False(s.UI.Gauge.gameObject.activeInHierarchy);
        s.RunUntil(StateManager.Game, 5f);
        s.Drop(s.Player);
        s.RunUntil(StateManager.Result, 3f);
        Assert.True(s.UI.Gauge.gameObject.activeInHierarchy);
    }
}
