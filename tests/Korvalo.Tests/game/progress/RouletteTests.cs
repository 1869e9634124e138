/*
 * Checks the prize wheel from its arithmetic up to a full spin on screen. The first tests feed
 * hand-built rows to the static ChooseReward and LandingAngle, which turn random draws into a row
 * and an angle. The others start from AtRoulette, which wins or loses a match, pays the free
 * prize's video and returns a scene that the caller must dispose. The spin test relies on the
 * engine's shared random generator: it seeds it, repeats the draws itself and then expects the
 * wheel to agree.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Velmora.Ads;
using Random = Korvalo.Engine.Random;
using RewardData = RouletteUI.RewardData;

namespace Korvalo.Tests.Game.Progress;

public class RouletteTests
{
    /// <summary>
    /// accumulationProb is the sum of the rows before, in other words where the sector starts. Rows
    /// of 0.25 and 0.75 start at 0 and 0.25.
    /// </summary>
    static List<RewardData> Rows(params float[] probabilities)
    {
        var rows = new List<RewardData>();
        float sum = 0f;
        foreach (var p in probabilities)
        {
            rows.Add(new RewardData { probability = p, accumulationProb = sum });
            sum += p;
        }
        return rows;
    }

    /// <summary>
    /// A sector ends at accumulationProb + probability, and a draw exactly on the border belongs to
    /// the earlier row. For 0.25, 0.375, 0.25 and 0.125 the ends are 0.25, 0.625, 0.875 and 1, so
    /// 0.8 picks row 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.25f, 0.75f }, 0f, 0)]
    [InlineData(new[] { 0.25f, 0.75f }, 0.25f, 0)]
    [InlineData(new[] { 0.25f, 0.75f }, 0.2501f, 1)]
    [InlineData(new[] { 0.25f, 0.75f }, 1f, 1)]
    [InlineData(new[] { 1f }, 0.7f, 0)]
    // A table short of 1: a draw above its last sector takes the first row.
    [InlineData(new[] { 0.3f, 0.3f }, 0.9f, 0)]
    [InlineData(new[] { 0.25f, 0.375f, 0.25f, 0.125f }, 0.8f, 2)]
    public void A_draw_picks_the_first_row_whose_sector_ends_at_or_after_it(float[] probabilities, float p, int row) =>
        Assert.Equal(row, RouletteUI.ChooseReward(Rows(probabilities), p));

    /// <summary>
    /// The angle covers the middle 80 percent of the sector: (start + probability * (0.1 + 0.8 *
    /// u)) * 360. For a full wheel, u = 0 gives 36 and u = 1 gives 324, which keeps the pointer off
    /// the borders.
    /// </summary>
    [Theory]
    [InlineData(0f, 36f)]
    [InlineData(0.5f, 180f)]
    [InlineData(1f, 324f)]
    public void A_whole_wheel_lands_between_its_outer_tenths(float u, float angle) =>
        Assert.Equal(angle, RouletteUI.LandingAngle(Rows(1f)[0], u), 3);

    /// <summary>
    /// The second quarter spans 90 to 180 degrees. A tenth of its width is 9, so the landing stays
    /// between 99 and 171.
    /// </summary>
    [Theory]
    [InlineData(0f, 99f)]
    [InlineData(1f, 171f)]
    public void A_sector_lands_inside_itself(float u, float angle) =>
        Assert.Equal(angle, RouletteUI.LandingAngle(Rows(0.25f, 0.25f)[1], u), 3);

    [Fact]
    public void The_reward_table_closes_the_wheel_and_its_texts_come_from_the_string_table()
    {
        // Compared without a tolerance. With a sum below 1, draws past the last sector would go to
        // the first row and raise its odds.
        Assert.Equal(1f, RewardTableRows().Sum(r => r.probability));
        Assert.All(RewardTableRows(), r => Assert.True(LangLocalizer.langMap.ContainsKey(r.text), r.text));
    }

    static List<RewardData> RewardTableRows()
    {
        using var host = new TestSupport.GameHost(_ => { });
        var roulette = Korvalo.Engine.UI.Create<RouletteUI>("Roulette");
        return RewardTable.Build(roulette, new Prefab<RoulettePart>("Part", () => new GameObject("Part")));
    }

    /// <summary>Through a match and the free prize's video into the roulette, with the start button up.</summary>
    static ScreensScene AtRoulette(bool win = true)
    {
        var s = ScreensScene.Boot(enemies: 1);
        s.PlayToResult(win);
        s.ClickWhenShown(s.UI.Result.RewardRouletteButton);
        // The click shows the video but leaves the state alone; the roulette opens once the video
        // has paid.
        Assert.True(s.Is(StateManager.Result));
        Assert.Equal(1, s.Shown(AdKind.RewardedVideo));
        ScreensScene.PayVideo();
        Assert.True(s.Is(StateManager.RouletteUI));
        Assert.False(s.UI.Result.gameObject.activeInHierarchy);
        Assert.True(s.UI.Roulette.gameObject.activeInHierarchy);
        return s;
    }

    [Fact]
    public void The_wheel_is_built_from_the_table_with_each_sector_at_its_share()
    {
        using var s = AtRoulette();
        var roulette = s.UI.Roulette;
        var parts = new List<RoulettePart>();
        roulette.rouletteRotaterBase.gameObject.GetComponentsInChildren(parts);
        Assert.Equal(roulette.rewards.Count, parts.Count);
        float acc = 0f;
        for (int i = 0; i < parts.Count; i++)
        {
            var row = roulette.rewards[i];
            Assert.Equal(acc, row.accumulationProb, 5);
            Assert.Equal(row.probability, parts[i].Base.fillAmount);
            Assert.Equal(row.baseColor, parts[i].Base.color);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared with 1. Sectors are turned clockwise by their start: 0.25
            // becomes -90 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, 0f, -acc * 360f), parts[i].Base.transform.localRotation)) > 0.9999f);
            // Half the sector's span, since probability * 360 is the whole of it; this puts the
            // text along the middle.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Euler(0f, 0f, -row.probability * 180f), parts[i].message.transform.localRotation)) > 0.9999f);
            Assert.Equal(LangLocalizer.Loc(row.text), parts[i].message.text);
            acc += row.probability;
        }
        Assert.Equal("Spin!", roulette.textStartSpinButton.text);
        Assert.Equal("Spin Again!", roulette.textReSpinButton.text);
        Assert.Equal("No Thanks", roulette.textNoThanksButton.text);
    }

    [Fact]
    public void A_spin_lands_inside_the_drawn_sector_announces_and_grants_it_then_offers_a_re_spin_and_a_way_out()
    {
        using var s = AtRoulette();
        var roulette = s.UI.Roulette;
        var start = roulette.StartSpinButton;
        s.Host.RunSeconds(0.39f);
        Assert.False(start.gameObject.activeSelf);
        // The start button rises into place after 0.4 s.
        s.Host.RunUntil(() => start.gameObject.activeSelf, 1f, "start button");
        s.Host.RunSeconds(0.85f);
        // Read after the rise has ended, so it is the resting height that the button must have
        // again after the spins.
        float y = ((RectTransform)start.transform).anchoredPosition.Y;

        // The first round presses the button and the other two call the spin directly. Lives and
        // experience are read anew each round because the previous prize changed them.
        foreach (int seed in new[] { 7, 8, 9 })
        {
            // Predict the three draws of the spin, then spin with the same seed.
            Random.InitState(seed);
            float p = Random.value;
            // The draws must be made in the same order as the spin makes them. The number of turns
            // does not affect the landing angle, but skipping this draw would put a different
            // value into u. The upper bound is exclusive, so 12 to 17 can come up.
            int turns = Random.Range(12, 18);
            float u = Random.value;
            var row = roulette.rewards[RouletteUI.ChooseReward(roulette.rewards, p)];
            float landing = RouletteUI.LandingAngle(row, u);

            int lives = s.Player.LifeCount;
            int exp = ScreensScene.Score.Exp;
            int earned = ScreensScene.Score.currentExp;
            if (seed == 7)
            {
                // A real press: the seed is set between press and release, the click comes first in the frame.
                var at = ScreensScene.ScreenPoint(start);
                s.Host.PointerDown(at);
                s.Host.Step();
                Random.InitState(seed);
                s.Host.PointerUp(at);
                s.Host.Step();
            }
            else
            {
                // A re-spin, as after a paid video.
                Random.InitState(seed);
                roulette.StartSpinRoulette();
            }
            Assert.False(roulette.ReSpinButton.gameObject.activeSelf);
            Assert.False(roulette.EndButton.gameObject.activeSelf);
            Assert.False(roulette.RewardViewBase.gameObject.activeSelf);

            // About 8.4 s of turning: 1.4 s speeding up, then 7 s of slowing down.
            s.Host.RunSeconds(1.4f);
            Assert.True(Quaternion.Angle(Quaternion.Identity, roulette.rouletteRotaterBase.localRotation) >= 0f);
            s.Host.RunSeconds(7.05f);
            // Brings the angle into 0 to 360 whatever its sign, so -30 becomes 330, and whole
            // turns drop out before the comparison with the landing angle.
            float angle = ((roulette.rouletteRotaterBase.localEulerAngles.Z % 360f) + 360f) % 360f;
            Assert.Equal(landing, angle, 0.05f);
            Assert.InRange(angle, row.accumulationProb * 360f, (row.accumulationProb + row.probability) * 360f);
            Assert.InRange(turns, 12, 17);

            // Announced and granted.
            Assert.True(roulette.RewardViewBase.gameObject.activeSelf);
            string expected = (row.subText.Length > 0 ? row.subText + " " : "") + LangLocalizer.Loc(row.text);
            Assert.Equal(expected, roulette.RewardViewName.text);
            Assert.Same(row.icon, roulette.RewardViewIcon.sprite);
            if (row.text == "common.lifesaver") Assert.Equal(lives + 1, s.Player.LifeCount);
            else
            {
                // The first character of subText is cut off and the rest must be a whole number,
                // so a reward of another kind needs its own branch here. The match already paid
                // its share once, hence mul - 1.
                int mul = int.Parse(row.subText[1..]);
                Assert.Equal(exp + (mul - 1) * earned, ScreensScene.Score.Exp);
            }

            // The buttons return one after the other: neither right after the landing, the re-spin
            // after a further 2.2 s, the way out 1 s later.
            Assert.False(roulette.ReSpinButton.gameObject.activeSelf);
            s.Host.RunSeconds(2.2f);
            Assert.True(roulette.ReSpinButton.gameObject.activeSelf);
            Assert.False(roulette.EndButton.gameObject.activeSelf);
            s.Host.RunSeconds(1f);
            Assert.True(roulette.EndButton.gameObject.activeSelf);
            Assert.Null(roulette.buttonAnimationRoutine);
            Assert.False(start.gameObject.activeSelf);
        }
        // The start button went back to its place when it left.
        Assert.Equal(y, ((RectTransform)start.transform).anchoredPosition.Y, 2);

        s.ClickWhenShown(roulette.EndButton);
        s.BackAtTitle();
        Assert.False(roulette.gameObject.activeInHierarchy);
        Assert.True(s.UI.Title.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_re_spin_needs_a_paid_video_and_a_second_press_of_start_does_not_spin_twice()
    {
        using var s = AtRoulette();
        var roulette = s.UI.Roulette;
        s.ClickWhenShown(roulette.StartSpinButton, 2f);
        // The button is on its way out: pressing it again is no second spin.
        Assert.False(roulette.StartSpinButton.IsInteractable());
        s.Click(roulette.StartSpinButton);
        // 8.5 s covers the turning and 3.3 s the staggered return of the two buttons.
        s.Host.RunSeconds(8.5f + 3.3f);
        Assert.True(roulette.EndButton.gameObject.activeSelf);
        float angle = roulette.rouletteRotaterBase.localEulerAngles.Z;

        s.Click(roulette.ReSpinButton);
        // The count includes the video that AtRoulette paid to get in. Until this second one pays,
        // the wheel and the buttons must stay as they are.
        Assert.Equal(2, s.Shown(AdKind.RewardedVideo));
        s.Host.Step(5);
        Assert.True(roulette.ReSpinButton.gameObject.activeSelf);
        Assert.Equal(angle, roulette.rouletteRotaterBase.localEulerAngles.Z);

        ScreensScene.PayVideo();
        Assert.False(roulette.ReSpinButton.gameObject.activeSelf);
        Assert.False(roulette.EndButton.gameObject.activeSelf);
        s.Host.Step(10);
        Assert.NotEqual(angle, roulette.rouletteRotaterBase.localEulerAngles.Z);
    }

    /// <summary>
    /// The added share is (mul - 1) times the match's experience, but a multiplier below 2 adds
    /// nothing: 1.5 gives 0, not half.
    /// </summary>
    [Theory]
    [InlineData(2f, 1)]
    [InlineData(3f, 2)]
    [InlineData(1.5f, 0)]
    public void An_experience_reward_adds_the_multiple_less_one_of_the_match_and_counts_the_gauge_up(float mul, int times)
    {
        using var s = AtRoulette(win: false);
        int earned = ScreensScene.Score.currentExp;
        int exp = ScreensScene.Score.Exp;
        s.UI.Roulette.RewardOfAddExp(mul);
        Assert.Equal(exp + times * earned, ScreensScene.Score.Exp);
        Assert.Contains(s.Host.Log, l => l == "[info] roulette add exp : " + earned + "x" + mul.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Host.RunUntil(() => (int)s.UI.Gauge.currentExp == ScreensScene.Score.Exp, 15f, "gauge at the total");
    }

    [Fact]
    public void A_life_saver_won_here_is_kept_for_the_next_match()
    {
        using var s = AtRoulette();
        s.UI.Roulette.RewardOfAddLife();
        Assert.Equal(1, s.Player.LifeCount);
        Assert.Contains(s.Host.Log, l => l == "[info] roulette add life : 1");
        // Back leads on to the title. The life must survive that change, and the title then shows
        // the life viewer and hides the previous-reward button.
        ScreensScene.States.ShiftTo(StateManager.Back);
        s.RunUntil(StateManager.Title, 1f);
        s.Host.Step();
        Assert.Equal(1, s.Player.LifeCount);
        Assert.True(s.UI.Title.ExtendLifeViewer.activeInHierarchy);
        Assert.False(s.UI.Title.PreviousRewardButton.gameObject.activeInHierarchy);
    }
}
