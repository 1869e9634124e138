/*
 * Plays through the game's events in full scenes and checks that each one raises its sound cues.
 * The Events table pairs a name with cues; Each_event_plays_its_cue turns the name into actions on
 * the skin screen, the menus or, through InMatch, a running match. Happen wraps just the actions
 * under test, so the way to them does not count. A further test follows the music and its
 * intensity through the states of a match.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Korvalo.Tests.Game.Skins;
using R3;

namespace Korvalo.Tests.Game.Sound;

/// <summary>Every event of the game plays its cue, raised by the event itself, in the whole game scene.</summary>
public class SoundCueTests : IDisposable
{
    /// <summary>
    /// The bounce and crash cases change this static setting, and it would otherwise carry over
    /// into the tests that run next.
    /// </summary>
    public void Dispose() => SnowBallSettings.EnableSnowballBounce = static () => false;

    /// <summary>Each row: a way to make the events happen, and the cues they must play (each at least once, after the events began).</summary>
    public static TheoryData<string, SoundCue[]> Events => new()
    {
        { "count-down", [SoundCue.CountTick, SoundCue.CountGo, SoundCue.Roll, SoundCue.MatchMusic] },
        { "throw", [SoundCue.Throw] },
        { "hit", [SoundCue.Hit] },
        { "crash", [SoundCue.Crash] },
        { "bounce", [SoundCue.Bounce] },
        { "fall", [SoundCue.Splash] },
        { "rescue", [SoundCue.Claw] },
        { "kill", [SoundCue.Kill] },
        { "field-break", [SoundCue.FieldBlink, SoundCue.FieldBreak] },
        { "win", [SoundCue.Victory, SoundCue.Star, SoundCue.Achievement, SoundCue.RankUp, SoundCue.TitleMusic] },
        { "lose", [SoundCue.Defeat] },
        { "button", [SoundCue.Button] },
        { "life-saver-video", [SoundCue.AdReward, SoundCue.LifeSaver] },
        { "roulette", [SoundCue.RouletteTick, SoundCue.RoulettePrize] },
        { "skins", [SoundCue.CarouselSnap, SoundCue.ColourPick] },
    };

    [Fact]
    public void The_table_covers_every_cue()
    {
        // A cue added to the enum without a row in the table fails here. MatchMusicLayer is the
        // one exception.
        var covered = Events.SelectMany(row => (SoundCue[])row[1]).ToHashSet();
        var missing = Enum.GetValues<SoundCue>().Where(c => !covered.Contains(c) && c != SoundCue.MatchMusicLayer);
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_plays_its_cue(string events, SoundCue[] cues)
    {
        // The skin screen has a scene of its own, so this case returns before the match scene is
        // booted.
        if (events == "skins")
        {
            using var skins = SkinScreenScene.Boot();
            skins.Open();
            Happen(cues, () =>
            {
                skins.Swipe(0.8f);
                skins.SettleCarousel();
                skins.Click(skins.ColorButton(2));
            });
            return;
        }

        // Two enemies, so the cases that drop one bot still leave another in the match.
        using var s = ScreensScene.Boot(enemies: 2);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        switch (events)
        {
            case "count-down":
                Happen(cues, () =>
                {
                    s.Click(s.UI.StartButton);
                    s.RunUntil(StateManager.Game, 15f);
                    s.Host.RunSeconds(0.5f);
                });
                break;
            case "button":
                Happen(cues, () => s.Click(s.UI.Title.randNameButton));
                break;
            case "life-saver-video":
                // The click stays outside Happen: only what follows from the paid video is to be
                // counted.
                s.Click(s.UI.Title.PreviousRewardButton);
                Happen(cues, ScreensScene.PayVideo);
                break;
            case "win":
                // One long span from the match to the title, because the cues of this row are
                // spread over the result screen and the return to the title music.
                Happen(cues, () =>
                {
                    s.PlayToResult(win: true);
                    s.Host.RunSeconds(3f);
                    s.ClickWhenShown(s.UI.Result.ContinueButton);
                    s.RunUntil(StateManager.Title);
                    s.Host.RunSeconds(3f);
                });
                break;
            case "lose":
                Happen(cues, () => s.PlayToResult(win: false));
                break;
            case "roulette":
                // The win, the video and the wait for the spin button only lead up to the event;
                // counting starts with the spin.
                s.PlayToResult(win: true);
                s.ClickWhenShown(s.UI.Result.RewardRouletteButton);
                ScreensScene.PayVideo();
                s.Host.RunUntil(() => s.UI.Roulette.StartSpinButton.gameObject.activeInHierarchy, 3f, "spin button");
                Happen(cues, () =>
                {
                    s.UI.Roulette.StartSpinRoulette();
                    s.Host.RunSeconds(8.6f);
                });
                break;
            // Names without a case above are events of a running match. InMatch throws for one it
            // does not know either.
            default:
                InMatch(s, events, cues);
                break;
        }
    }

    static void InMatch(ScreensScene s, string events, SoundCue[] cues)
    {
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.Game, 15f);
        s.Host.RunSeconds(0.3f);
        var player = s.Player;
        var bot = s.Rules.ActiveEnemies[0];
        var knock = new Vector3(0f, 700f, 1500f);
        switch (events)
        {
            case "throw":
                // Shoot needs a ball of at least MinShootSize. The pattern is also false while no
                // ball is held, so the wait covers both.
                s.Host.RunUntil(() => player.heldBall is { Size: >= BallHolderController.MinShootSize }, 3f, "a ball to throw");
                Happen(cues, player.Shoot);
                break;
            case "hit":
                Happen(cues, () => bot.OnHitBySnowBall(knock, 1f, player));
                break;
            case "fall":
                Happen(cues, () => s.Drop(bot));
                break;
            case "rescue":
                // With a life in hand the fall brings the claw, whereas the player's fall in the
                // music test ends in defeat.
                player.LifeCount = 1;
                Happen(cues, () => s.Drop(player));
                break;
            case "kill":
                // The player's hit comes first so that the fall counts as a kill. It is outside
                // Happen, and the fall case drops a bot without it.
                bot.OnHitBySnowBall(knock, 1f, player);
                Happen(cues, () => s.Drop(bot));
                break;
            case "field-break":
                var field = FieldManager.Instance.currentField!;
                Happen(cues, () =>
                {
                    // Starts the break directly instead of waiting for its step in the match. The
                    // 2.6 s cover the 2.4 s of blinking and the start of the fall, which have a
                    // cue each.
                    field.StartCoroutine(field.BreakPart(0));
                    s.Host.RunSeconds(2.6f);
                });
                break;
            case "crash":
            case "bounce":
                // Both cases stage the same meeting of two balls; this setting alone decides
                // whether they bounce or crash.
                SnowBallSettings.EnableSnowballBounce = events == "bounce" ? static () => true : static () => false;
                // Two loose balls meet high above the field, away from everyone.
                var a = Loose(new Vector3(-3f, 8f, 30f), Vector3.UnitX);
                var b = Loose(new Vector3(3f, 8f, 30f), -Vector3.UnitX);
                Happen(cues, () => s.Host.RunUntil(() => Sfx.PlayCount(cues[0]) > 0, 2f, "the meeting"));
                break;
            default:
                throw new ArgumentException(events);
        }
    }

    [Fact]
    public void The_music_follows_the_states_and_grows_urgent_as_the_field_shrinks()
    {
        using var s = ScreensScene.Boot(enemies: 2);
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.Equal(Sfx.Id(SoundCue.TitleMusic), Korvalo.Engine.Audio.CurrentMusic);
        s.Click(s.UI.StartButton);
        s.RunUntil(StateManager.CountDown, 15f);
        Assert.Equal(Sfx.Id(SoundCue.MatchMusic), Korvalo.Engine.Audio.CurrentMusic);
        Assert.Equal(0f, Korvalo.Engine.Audio.MusicIntensity);
        s.RunUntil(StateManager.Game, 5f);
        s.Host.RunSeconds(6f);
        // Shrinking by 1 / TimeOfOnePlay of its size a second down to a quarter: the share of 0.75 six seconds take.
        float expected = 6f / Stages.TimeOfOnePlay / 0.75f;
        // If TimeOfOnePlay were 60, six seconds would give 6/60/0.75 = 0.133, with 0.1 to 0.2
        // accepted. The range is wide because the intensity need not be read on the exact frame.
        Assert.InRange(Korvalo.Engine.Audio.MusicIntensity, expected * 0.75f, expected * 1.5f);
        s.Drop(s.Player);
        Assert.True(Korvalo.Engine.Audio.CurrentMusic.IsNone, "the defeat stinger replaces the match music");
        s.RunUntil(StateManager.Result, 3f);
        Assert.Equal(Sfx.Id(SoundCue.TitleMusic), Korvalo.Engine.Audio.CurrentMusic);
    }

    /// <summary>
    /// Rents a ball that nobody holds and sets it going along a direction. Gravity is off and
    /// SizeUpRatio is 0, so two of them keep their height and size and meet head on.
    /// </summary>
    static SnowBall Loose(Vector3 position, Vector3 direction)
    {
        var ball = PoolManager.Instance.snowballPool.Rent();
        ball.transform.position = position;
        ball.Size = 1f;
        ball.transform.localScale = Vector3.One;
        ball.SizeUpRatio = 0f;
        ball.AccelDirection = direction;
        ball.Body!.useGravity = false;
        return ball;
    }

    /// <summary>Counts the cues from before <paramref name="cause"/>, runs it, and checks each cue played since.</summary>
    static void Happen(SoundCue[] cues, Action cause)
    {
        // Counts run on from earlier play, so only a rise during the cause proves anything. The
        // cues of a row may come in any order.
        var before = cues.Select(Sfx.PlayCount).ToArray();
        cause();
        for (int i = 0; i < cues.Length; i++)
            Assert.True(Sfx.PlayCount(cues[i]) > before[i], $"{cues[i]} was not played (count {Sfx.PlayCount(cues[i])})");
    }
}
