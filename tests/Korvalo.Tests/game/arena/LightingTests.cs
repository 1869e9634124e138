/*
 * Checks that the look of the scene, day, evening or night, follows the play count, both when a
 * scene starts and as matches finish. The host builds a state manager and the looks; a test sets
 * the count, restarts the host to build them again, and AssertLook compares light, ambient, water
 * and props with the colours of that look.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora.StageSystem;
using S = StateManager;

namespace Korvalo.Tests.Game.Arena;

public class LightingTests : IDisposable
{
    // The links are reset with every boot: a fixed play count is set while the scene is built.
    static int? fixedPlayCount;

    /// <summary>
    /// A field initializer cannot use instance members, so the count reaches this builder through a
    /// static, which Dispose clears for the next test.
    /// </summary>
    readonly GameHost host = new(_ =>
    {
        if (fixedPlayCount is int p) PresentationLinks.PlayCount = () => p;
        new GameObject("StateManager").AddComponent<S>();
        Looks.Build();
    });

    public void Dispose()
    {
        fixedPlayCount = null;
        host.Dispose();
    }

    static LightingController Lighting => LightingController.Instance;

    static Looks.LookColors ColorsOf(int timeIndex) => timeIndex switch
    {
        1 => Looks.EveningColors,
        2 => Looks.NightColors,
        _ => Looks.DayColors,
    };

    void AssertLook(int timeIndex)
    {
        var colors = ColorsOf(timeIndex);
        Assert.Equal(timeIndex, Lighting.timeIndex);
        Assert.Equal(colors.Sun, Lighting.Light!.color);
        Assert.Equal(colors.Ambient, RenderSettings.ambientLight);
        Assert.Equal(colors.Sun, Lighting.waterMaterial!.GetColor("_SunColor"));
        Assert.Equal(colors.Sea, Lighting.waterMaterial!.GetColor("_Color"));
        var settings = new[] { Lighting.Day, Lighting.Evening, Lighting.Night };
        for (int i = 0; i < 3; i++) Assert.Equal(i == timeIndex, settings[i].MiscObjecs!.activeSelf);
    }

    // One finished match: through the result and Back, which shifts on to Title.
    static void FinishMatch()
    {
        foreach (var s in new[] { S.Matching, S.CountDown, S.Game, S.Success, S.Result, S.Back }) S.Instance.ShiftTo(s);
        Assert.True(S.Instance.NowStateIs(S.Title));
    }

    /// <summary>
    /// Each look lasts two matches: playcount is the count modulo 2, timeIndex its floored half
    /// modulo 3. So 5 gives 1 and 2, and -1 halves to -1, which wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(5, 1, 2)]
    [InlineData(6, 0, 0)]
    [InlineData(13, 1, 0)]
    [InlineData(-1, 1, 2)]
    [InlineData(int.MinValue, 0, 2)]
    [InlineData(int.MaxValue, 1, 0)]
    public void The_first_look_comes_from_the_play_count(int playCount, int playcount, int timeIndex)
    {
        fixedPlayCount = playCount;
        host.Restart();
        host.Step();
        Assert.Equal(playcount, Lighting.playcount);
        AssertLook(timeIndex);
    }

    [Fact]
    public void A_stored_play_count_of_3_starts_in_the_evening_and_the_next_finished_match_brings_the_night()
    {
        // A count of 3 is the second match of the evening, so one finished match brings the night,
        // which then lasts for two.
        for (int i = 0; i < 3; i++) StageScoreManager.Default.StartStage(0);
        host.Restart();
        host.RunUntil(() => S.Instance.NowStateIs(S.Title), 5f, "title");
        AssertLook(1);

        FinishMatch();
        AssertLook(2);
        FinishMatch();
        AssertLook(2);
        FinishMatch();
        AssertLook(0);
    }
}
