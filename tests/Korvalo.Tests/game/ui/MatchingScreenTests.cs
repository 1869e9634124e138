/*
 * Takes a booted ScreensScene from the press of the start button to the countdown state and checks
 * the slots, the join lines, their timing and the parents of the characters. Each test boots its
 * own scene, gets to the title before it presses start, and disposes the scene when it ends.
 * Frames are stepped by hand through the host, so what is asserted depends on how many steps came
 * before. Characters hang under the slots during matching and under the rules object once the
 * countdown begins.
 */
using System.Numerics;
using Korvalo.Engine;

namespace Korvalo.Tests.Game.Screens;

public class MatchingScreenTests
{
    [Fact]
    public void Everyone_joins_in_a_slot_one_after_another_and_the_countdown_follows_the_last_join_by_1_3_s()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        var matching = s.UI.Matching;
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.UI.Title.PlayerNameField.text = "雪人";
        // Called by hand after the text is set, so that the typed name is taken over before the
        // start button is pressed; the join line below must show it.
        s.UI.Title.OnChangedName();
        s.Click(s.UI.StartButton);
        Assert.True(s.Is(StateManager.Matching));
        Assert.True(matching.gameObject.activeInHierarchy);
        Assert.False(s.UI.Title.gameObject.activeInHierarchy);
        Assert.True(s.UI.Title.TitleScene.activeInHierarchy);
        Assert.Equal("Matching...", matching.textMatching.text);
        // One slot for the player and one for the single enemy.
        Assert.Equal(2, matching.matchingPlayerUIs.Count);

        // Two frames after the matching starts the characters are in their slots, collapsed and hidden.
        s.Host.Step(2);
        var bot = s.Rules.ActiveEnemies[0];
        Assert.Same(matching.matchingPlayerUIs[0], s.Player.transform.parent);
        Assert.Same(matching.matchingPlayerUIs[1], bot.transform.parent);
        Assert.Equal(new Vector3(0f, 60f, -50f), s.Player.transform.localPosition);
        Assert.Equal(new Vector3(40f), s.Player.transform.localScale);
        AssertEuler(new Vector3(10f, 150f, -5f), s.Player.transform.localRotation);
        AssertEuler(new Vector3(10f, -150f, 5f), bot.transform.localRotation);
        Assert.Equal("雪人 joined.", matching.joinedPlayerNames[0].text);
        Assert.Equal(bot.PlayerName + " joined.", matching.joinedPlayerNames[1].text);
        // The slot is still inactive at this point, so the search has to include inactive objects
        // (true) to find the icon.
        var icon = matching.matchingPlayerUIs[1].GetComponentInChildren<Image>(true)!;
        Assert.Same(s.UI.RankIcons.GetImageFromIdx(bot.Rank), icon.sprite);

        // Record when each slot and line appears, and when the countdown starts.
        var opened = new float?[2];
        float? countDown = null;
        // The loop stops at the first countdown frame. With frames of 1/60 s, the cap of 300 is 5
        // s, well above the longest expected run of about 1.41 + 1.3 s between the first join and
        // the countdown.
        for (int frame = 0; frame < 300 && countDown is null; frame++)
        {
            s.Host.Step();
            for (int i = 0; i < 2; i++)
            {
                bool shown = matching.matchingPlayerUIs[i].gameObject.activeSelf;
                Assert.Equal(shown, matching.joinedPlayerNames[i].gameObject.activeSelf);
                // Only the first frame in which a slot is active is kept; later frames leave the
                // time alone.
                if (shown && opened[i] is null) opened[i] = Time.time;
            }
            if (s.Is(StateManager.CountDown)) countDown = Time.time;
        }
        Assert.NotNull(opened[0]);
        Assert.NotNull(opened[1]);
        Assert.NotNull(countDown);
        float wait = opened[1]!.Value - opened[0]!.Value;
        // Times are sampled once a frame, so the upper bound gets one frame of slack; the lower
        // one gets a millisecond for float rounding.
        Assert.InRange(wait, 0.01f - 1e-3f, 1.41f + 1f / 60f);
        Assert.Equal(1.3f, countDown!.Value - opened[1]!.Value, 1f / 60f + 1e-3f);
        // The countdown takes the characters out of the screen onto the field.
        Assert.False(matching.gameObject.activeInHierarchy);
        Assert.Same(s.Rules.transform, s.Player.transform.parent);
        Assert.Same(s.Rules.transform, bot.transform.parent);
        Assert.False(s.UI.Title.TitleScene.activeInHierarchy);
    }

    [Fact]
    public void A_slot_grows_from_a_sliver_to_full_height_in_0_2_s()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.StartButton);
        var slot = s.UI.Matching.matchingPlayerUIs[0];
        s.Host.RunUntil(() => slot.gameObject.activeSelf, 1f);
        // Depth stays at 0.4 throughout; only the height grows, and it must land on exactly 1.
        Assert.Equal(0.4f, slot.localScale.Z);
        Assert.True(slot.localScale.Y < 0.5f);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(1f, 1f, 0.4f), slot.localScale);
    }

    [Fact]
    public void Without_the_matching_screen_the_countdown_starts_at_once_with_the_bots_placed()
    {
        using var s = ScreensScene.Boot(enemies: 2, remoteConfig: "{ \"enable_matching_ui\": false }");
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        s.Click(s.UI.StartButton);
        Assert.True(s.Is(StateManager.CountDown));
        Assert.False(s.UI.Matching.gameObject.activeInHierarchy);
        // A slot has one child of its own, so a count of 1 means that no character was put into
        // it.
        Assert.All(s.UI.Matching.matchingPlayerUIs, slot => Assert.Equal(0, slot.childCount - 1));
        var bots = s.Rules.ActiveEnemies;
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.True(b.gameObject.activeInHierarchy));
        Assert.All(bots, b => Assert.Same(s.Rules.transform, b.transform.parent));
    }

    [Fact]
    public void A_second_matching_starts_with_empty_slots_and_no_old_join_lines()
    {
        using var s = ScreensScene.Boot(enemies: 1);
        // A whole first round fills the slots and lines, which gives the second matching something
        // to clear.
        s.PlayToResult(win: true);
        s.ClickWhenShown(s.UI.Result.ContinueButton);
        s.BackAtTitle();
        s.Click(s.UI.StartButton);
        Assert.True(s.Is(StateManager.Matching));
        var matching = s.UI.Matching;
        Assert.All(matching.joinedPlayerNames, line => Assert.False(line.gameObject.activeSelf));
        Assert.All(matching.matchingPlayerUIs, slot => Assert.False(slot.gameObject.activeSelf));
        s.RunUntil(StateManager.CountDown, 5f);
    }

    /// <summary>
    /// Compares rotations rather than angles, since -5 degrees can read back as 355. A quaternion
    /// and its negative are the same rotation, hence the absolute value. A dot product of 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    static void AssertEuler(Vector3 expected, Quaternion actual)
    {
        var q = Quaternion.Euler(expected.X, expected.Y, expected.Z);
        Assert.True(MathF.Abs(Quaternion.Dot(q, actual)) > 0.9999f, $"rotation {actual.eulerAngles} is not {expected}");
    }
}
