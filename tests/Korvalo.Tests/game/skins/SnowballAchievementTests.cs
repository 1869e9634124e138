/*
 * Checks the achievement table, the progress its entries report, the moment they are achieved, the
 * popup that announces them and the locked skin they open. Progress arrives in two ways: StartWith
 * stores values and restarts so the score manager loads them, or ToGame, Kill and Win play them
 * through the rules. A rank already held at load is achieved silently, while a goal reached in
 * play opens the popup, unless one is showing. Several checks depend on exact frames, so a Step
 * added or removed changes what they prove.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora.Storages;
using static Korvalo.Tests.Game.Skins.SkinScreenScene;
using CodeAchievement = Velmora.User.AchievementSystem.Achievement;

namespace Korvalo.Tests.Game.Skins;

public class SnowballAchievementTests
{
    /// <summary>
    /// Store in which achievements are saved, under "Default_" plus the key; the tests read it
    /// directly to see what was written.
    /// </summary>
    const string StoreName = "__VelmoraCommonAchievement.__Default";

    /// <summary>
    /// Looked up anew on each call, so after a restart it reads the current instance; Single throws
    /// when a key is missing or registered twice.
    /// </summary>
    static CodeAchievement A(string key) => SnowballAchievement.Instance.achievements.Single(a => a.Key == key);

    static ActivePopup Popup => ActivePopup.Instance;

    /// <summary>
    /// Names the model hanging under the popup's anchor, or null while no popup shows. This is a
    /// skin's name, which can differ from the achievement's key, as x3Snowball opens the skin
    /// x2Snowball.
    /// </summary>
    static string? Shown() => Popup.IsShowing ? Popup.skinAnchor.GetChild(0).name : null;

    [Fact]
    public void The_table_registers_fifteen_achievements_with_their_keys_and_descriptions_in_order()
    {
        using var s = Boot();
        s.Host.Step();
        string[] expected =
        [
            "loginTommorow|Play again tomorrow", "loginContinue7|Play 7 consecutive days", "champion|Get the first place",
            "champTotal50|Get the first place 50 times", "x3Snowball|Make a snowball 3 times bigger than yourself",
            "x4Snowball|Make a snowball 6 times bigger than yourself", "Kill4In1Game|Beat more than 4 players in one round",
            "Kill6In1Game|Beat more than 6 players in one round", "KillTotal100|Kill 100 players in total.",
            "Rank1Silver|Achieve silver rank.", "Rank2Gold|Achieve gold rank.", "Rank3Diamond|Achieve diamond rank.",
            "Rank4Expert|Achieve expert rank.", "Rank5Master|Achieve master rank.", "Rank6Legend|Achieve legend rank.",
        ];
        Assert.Equal(expected, SnowballAchievement.Instance.achievements.Select(a => $"{a.Key}|{a.Description}"));
        Assert.All(SnowballAchievement.Instance.achievements, a => Assert.Equal("Default", a.GroupName));
        // Every achievement names a skin of the catalogue, which is locked on the screen until it is achieved.
        Assert.All(SnowballAchievement.Instance.achievements, a => Assert.NotNull(SnowballAchievement.Instance.GetLinkedSkin(a)));
        Assert.Equal("x2Snowball", SnowballAchievement.Instance.GetLinkedSkin(A("x3Snowball"))!.Name);
        Assert.Equal(15, Ui.skinDataList.Count(e => e.achievement is not null));
    }

    /// <summary>
    /// A row holds the key, the stored values, the ratio and the text. Champion's ratio is 1
    /// divided by the best place, so place 7 gives 1/7, and no stored place gives 0 instead of a
    /// division by zero. Ball sizes are cut, not rounded, to one decimal: 2.96 reads 2.9, while the
    /// ratio keeps 2.96 / 3. x4Snowball measures against 6. Rank 2 is 2/3 of the way to Silver,
    /// which stands for rank 3. The first day already counts for loginContinue7, which starts at
    /// 1/7.
    /// </summary>
    public static TheoryData<string, (string, object)[], float, string> Progress => new()
    {
        { "champion", [], 0f, "Best 0" },
        { "champion", [(ScoreManager.Keys.bestOrder, 7)], 1f / 7f, "Best 7" },
        { "champion", [(ScoreManager.Keys.bestOrder, 3)], 1f / 3f, "Best 3" },
        { "champion", [(ScoreManager.Keys.bestOrder, 1)], 1f, "Best 1" },
        { "champTotal50", [(ScoreManager.Keys.topCount, 20)], 0.4f, "20 / 50" },
        { "x3Snowball", [(ScoreManager.Keys.ballSizeRate, 2.96f)], 2.96f / 3f, "Best 2.9" },
        { "x4Snowball", [(ScoreManager.Keys.ballSizeRate, 2.96f)], 2.96f / 6f, "Best 2.9" },
        { "x4Snowball", [(ScoreManager.Keys.ballSizeRate, 3f)], 0.5f, "Best 3.0" },
        { "KillTotal100", [(ScoreManager.Keys.totalKill, 42)], 0.42f, "42/100" },
        { "Rank1Silver", [(ScoreManager.Keys.rank, 2)], 2f / 3f, "2/3" },
        { "Rank6Legend", [(ScoreManager.Keys.rank, 9)], 0.5f, "9/18" },
        { "Kill4In1Game", [], 0f, "0/4" },
        { "loginTommorow", [], 0f, "0/1" },
        { "loginContinue7", [], 1f / 7f, "1/7" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_ratio_and_text(string key, (string, object)[] stored, float ratio, string text)
    {
        using var s = Boot();
        s.StartWith(stored);
        s.Host.Step();
        Assert.Equal(ratio, A(key).Ratio, 5);
        Assert.Equal(text, A(key).RatioText);
    }

    [Theory]
    [InlineData(2, new string[0])]
    [InlineData(3, new[] { "Rank1Silver" })]
    [InlineData(8, new[] { "Rank1Silver", "Rank2Gold" })]
    [InlineData(18, new[] { "Rank1Silver", "Rank2Gold", "Rank3Diamond", "Rank4Expert", "Rank5Master", "Rank6Legend" })]
    public void Rank_achievements_stand_for_ranks_3_6_9_12_15_and_18_and_a_rank_held_at_load_achieves_them_without_a_popup(int rank, string[] achieved)
    {
        using var s = Boot();
        // The thresholds are inclusive: rank 8 passes 3 and 6 but not 9, 18 reaches the last one,
        // and 2 stays below the first.
        s.StartWith((ScoreManager.Keys.rank, rank));
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
            // Asked after each of the 60 frames, so a popup that opens late or only briefly is
            // caught too.
            Assert.False(Popup.IsShowing);
        }
        Assert.Equal(achieved, SnowballAchievement.Instance.achievements.Where(a => a.isAchieved).Select(a => a.Key));
        // Achieving without a popup must still save the entry.
        Assert.All(achieved, key => Assert.True(KeyValueStore.Get(StoreName).HasKey("Default_" + key)));
    }

    [Fact]
    public void A_win_achieves_champion_two_frames_later_and_the_rank_it_brings_achieves_at_the_result()
    {
        using var s = Boot();
        // One point of experience short of the total listed at index 2, so what the win brings
        // lifts the rank from 2 to 3, the one Rank1Silver waits for.
        s.StartWith((ScoreManager.Keys.rank, 2), (ScoreManager.Keys.exp, ScoreManager.totalRequireExp[2] - 1));
        s.Match.ToGame();
        s.Win();
        Assert.True(s.Is(StateManager.Success));
        s.Host.Step(2);
        Assert.True(A("champion").isAchieved);
        Assert.Equal("champion", Shown());
        States.ShiftTo(StateManager.Result);
        // No frame runs after the shift, so the rank and its achievement must be settled by the
        // time it returns.
        Assert.Equal(3, Score.Rank);
        Assert.True(A("Rank1Silver").isAchieved);
        Assert.Equal("champion", Shown()); // refused while the first popup shows, not queued
        s.Host.RunSeconds(4.2f);
        Assert.Null(Shown());
    }

    [Fact]
    public void Achieved_in_a_match_opens_the_popup_once_and_after_a_restart_stays_achieved_without_a_popup()
    {
        // Four kills out of five bots leave one standing, so the match goes on and no win adds
        // champion to the popups.
        using var s = Boot(enemies: 5);
        s.StartWith((ScoreManager.Keys.totalKill, 99));
        s.Match.ToGame();
        for (int i = 0; i < 3; i++) s.Kill();
        Assert.Equal("3/4", A("Kill4In1Game").RatioText);
        // The total is read when the match's kill counter publishes: the hundredth kill counts at the next one.
        Assert.Equal(102, Score.TotalKillCount);
        Assert.Equal("KillTotal100", Shown());
        s.Kill();
        Assert.True(A("Kill4In1Game").isAchieved);
        Assert.Equal("KillTotal100", Shown()); // a popup showing makes the next request do nothing
        Assert.Equal("{\"isAchieved\":true}", KeyValueStore.Get(StoreName).GetString("Default_Kill4In1Game", ""));

        var copy = Popup.skinAnchor.GetChild(0);
        Assert.Equal(new System.Numerics.Vector3(80f), copy.localScale);
        // It drops in from above onto its place and rests there until it leaves.
        var placed = (RectTransform)Popup.transform;
        // The popup may still be dropping, so any height from its place up to 200 above it is
        // accepted.
        Assert.InRange(placed.localPosition.Y, Popup.defPos.Y, Popup.defPos.Y + 200f);
        s.Host.RunSeconds(1f);
        Assert.Equal(new System.Numerics.Vector2(0f, -170f), placed.anchoredPosition);
        Assert.Equal("Kill 100 players in total.", Popup.descriptionText!.text);
        s.Host.RunSeconds(3.2f);
        Assert.False(Popup.gameObject.activeSelf);
        Assert.Null(Shown());
        Assert.True(copy.isDestroyed);

        s.Restart();
        for (int i = 0; i < 180; i++)
        {
            s.Host.Step();
            Assert.False(Popup.IsShowing);
        }
        Assert.True(A("Kill4In1Game").isAchieved && A("KillTotal100").isAchieved);
        Assert.False(A("Kill6In1Game").isAchieved);
        s.Match.ToGame();
        // Four kills reach the goal of Kill4In1Game again, and the total is past 100 as well, but
        // what is achieved already asks for no second popup.
        for (int i = 0; i < 4; i++) s.Kill();
        Assert.Null(Shown());
        Assert.True(Characters.Skins.Single(k => k.Name == "Kill4In1Game").IsAvailable());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Champion_is_decided_two_frames_after_the_victory(int order, bool achieved)
    {
        using var s = Boot();
        s.Match.ToGame();
        // Shifts to the victory by hand with no bot fallen, then sets the order before the first
        // frame. A decision taken at the shift itself would miss the value set here.
        States.ShiftTo(StateManager.Success);
        Score.playerOrder = order; // as if the match had decided otherwise
        s.Host.Step();
        Assert.False(A("champion").isAchieved);
        s.Host.Step();
        Assert.Equal(achieved, A("champion").isAchieved);
        Assert.Equal(achieved ? "champion" : null, Shown());
    }

    [Fact]
    public void Playing_again_the_next_day_achieves_loginTommorow_at_the_end_of_Init()
    {
        // The clock calls a lambda that captures this variable, so assigning day later moves the
        // game's time without another Clock.Set.
        var day = new DateTime(2024, 3, 1, 10, 0, 0);
        Clock.Set(() => day);
        // The clock is static: without the finally, the set time would carry over into other
        // tests. The scene is disposed at the end of the try block, while the set time still
        // holds.
        try
        {
            using var s = Boot();
            s.ToTitle();
            Assert.False(A("loginTommorow").isAchieved);

            day = day.AddDays(1);
            s.Restart();
            s.Host.Step();
            Assert.False(A("loginTommorow").isAchieved); // registered, but Init has not ended
            s.ToTitle();
            Assert.True(A("loginTommorow").isAchieved);
            Assert.Equal("loginTommorow", Shown());
            Assert.Equal("1/1", A("loginTommorow").RatioText);
        }
        finally
        {
            Clock.Set(null);
        }
    }

    /// <summary>
    /// Lists each material slot of the renderers below the preview, so a model of several parts is
    /// judged whole; a shared material can appear more than once.
    /// </summary>
    static List<Material> Materials(SkinUI.SkinUIData entry)
    {
        var renderers = new List<Renderer>();
        entry.skinUiInstance.GetComponentsInChildren(renderers, true);
        var list = new List<Material>();
        foreach (var r in renderers)
            for (int i = 0; i < r.materialCount; i++) list.Add(r.sharedMaterials[i]!);
        return list;
    }

    /// <summary>
    /// Weighs the channels by how bright they look; the weights sum to 1, so a grey of 0.2 gives
    /// 0.2, the limit used for the silhouette.
    /// </summary>
    static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Fact]
    public void A_locked_skin_shows_its_progress_and_unlocks_when_its_achievement_is_achieved()
    {
        using var s = Boot(enemies: 5);
        s.Open();
        int page = PageOf("Kill4In1Game");
        s.GoToPage(page);
        var entry = Ui.skinDataList[page];
        Assert.True(entry.IsLocked);
        Assert.False(Ui.SelectSkinButton.gameObject.activeSelf);
        Assert.False(Ui.ColorSelectorBase.gameObject.activeSelf); // colourable, but locked
        var gauge = Ui.achievementGauge!;
        Assert.True(gauge.gameObject.activeSelf);
        Assert.Equal(("Beat more than 4 players in one round", "0/4", 0f), (gauge.descriptionText.text, gauge.ratioText.text, gauge.gauge.fillAmount));
        // A locked preview stands at depth 200 and an open one at -100, which is checked again
        // after the unlock.
        Assert.Equal(new System.Numerics.Vector3(0, 0, 200), entry.skinUiInstance.transform.localPosition);
        Assert.False(entry.newSkinIcon.activeSelf);
        Assert.False(entry.skin.IsAvailable());
        // It reads as locked at a glance: a dark silhouette under a padlock; an open page next to it does not.
        Assert.True(entry.lockMark!.activeInHierarchy);
        Assert.All(Materials(entry), m => Assert.True(Luminance(m.color) < 0.2f, $"{m.name} {m.color}"));
        var open = Ui.skinDataList[0];
        Assert.False(open.lockMark!.activeSelf);
        // One bright material is enough, since an open model may have dark parts.
        Assert.Contains(Materials(open), m => Luminance(m.color) > 0.3f);
        s.Click(CancelButton);

        s.Match.ToGame();
        for (int i = 0; i < 4; i++) s.Kill();
        Assert.Equal("Kill4In1Game", Shown());
        Assert.True(entry.skin.IsAvailable());
        Assert.True(entry.skin.IsNew());

        // Back on the title after the match the skin counts as new; on the screen it is open to select.
        s.Host.RunSeconds(1f);
        States.ShiftTo(StateManager.Success);
        States.ShiftTo(StateManager.Result);
        States.ShiftTo(StateManager.Back);
        s.ToTitle();
        Assert.True(Ui.HasUnusedSkin);
        // No restart has happened, so entry is still the page object taken before the match and
        // must have been updated in place.
        Assert.True(entry.newSkinIcon.activeSelf);
        s.Open();
        s.GoToPage(page);
        Assert.False(entry.IsLocked);
        Assert.True(Ui.SelectSkinButton.gameObject.activeSelf && Ui.ColorSelectorBase.gameObject.activeSelf);
        Assert.Equal(("4/4", 1f), (gauge.ratioText.text, gauge.gauge.fillAmount));
        Assert.Equal(new System.Numerics.Vector3(0, 0, -100), entry.skinUiInstance.transform.localPosition);
        Assert.False(entry.lockMark!.activeSelf);
        // The silhouette's dark colour has to give way to the palette colour of this page.
        Assert.Equal(Manager.GetColorByIndex(page), entry.skinUiInstance.GetColor());
        s.Click(Ui.SelectSkinButton);
        Assert.Equal("Kill4In1Game", s.PlayerModel.name);
        Assert.False(entry.skin.IsNew());
    }
}
