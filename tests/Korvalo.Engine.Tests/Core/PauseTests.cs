/*
 * Checks which work stops while Time.paused is set, and which updates a scene skips when it draws
 * nothing. Small components count their callbacks, and the tests compare the counts before and
 * after stepping a GameHost. Two attributes decide the exceptions: RunWhilePaused keeps a
 * component updating during a pause, and PresentationOnly lets its Update and LateUpdate be
 * skipped in a scene that draws nothing. A pause set during a frame acts from the next one.
 */
using System.Collections;
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Engine.Tests.Core;

public class PauseTests
{
    sealed class Counter : Component
    {
        public int fixedSteps, updates, lates, routineSteps;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;

        public IEnumerator Tick()
        {
            // Counts before yielding, so starting the routine counts once and each later frame
            // that resumes it adds one more.
            while (true) { routineSteps++; yield return null; }
        }
    }

    [RunWhilePaused]
    sealed class Menu : Component
    {
        public int updates, lates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
    }

    [Fact]
    public void A_pause_stops_game_time_physics_routines_timers_and_game_tweens_but_not_the_menu_or_real_time_tweens()
    {
        using var host = new GameHost();
        var game = new GameObject("game").AddComponent<Counter>();
        var menu = new GameObject("menu").AddComponent<Menu>();
        var mover = new GameObject("mover").transform;
        var clock = new GameObject("clock").transform;
        int timerFired = 0, frameTimerFired = 0;
        host.Step();
        game.StartCoroutine(game.Tick());
        mover.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so it moves on during the pause while the
        // mover's tween holds its place.
        clock.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Neither timer is due when the pause begins: 6 frames have passed, out of 30 for the half
        // second and 20 for the frame timer. The 120 paused frames would be enough for both, so
        // zero counts prove that they were held, and the 60 frames after the pause let each fire
        // once.
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => timerFired++);
        Observable.TimerFrame(20).Subscribe(_ => frameTimerFired++);
        host.Step(6);

        Time.paused = true;
        // The frame that asked runs to its end unpaused.
        var at = (game.fixedSteps, game.updates, game.lates, game.routineSteps, mover.position.X, Time.timeAsDouble, Time.fixedTime);
        int menuUpdates = menu.updates;
        float clockX = clock.position.X;
        host.Step(120);

        Assert.Equal(at, (game.fixedSteps, game.updates, game.lates, game.routineSteps, mover.position.X, Time.timeAsDouble, Time.fixedTime));
        Assert.Equal(0, timerFired);
        Assert.Equal(0, frameTimerFired);
        Assert.Equal(menuUpdates + 120, menu.updates);
        Assert.True(clock.position.X > clockX, "a real-time tween goes on");

        Time.paused = false;
        host.Step(60);
        Assert.Equal(1, timerFired);
        Assert.Equal(1, frameTimerFired);
        Assert.Equal(at.updates + 60, game.updates);
        // Item6 is the game time captured at the pause. Sixty frames of 1/60 s add one second to
        // it, and the paused frames add nothing.
        Assert.Equal(1.0 + at.Item6, Time.timeAsDouble, 4);
    }

    [PresentationOnly]
    sealed class Picture : Component
    {
        public int fixedSteps, updates, lates;
        protected override void FixedUpdate() => fixedSteps++;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_draws_nothing_skips_the_updates_of_what_only_changes_the_picture(bool drawsNothing)
    {
        using var host = new GameHost();
        // Set before the first step, so the flag covers all ten frames and the picture's counts
        // are either 0 or 10.
        host.Scene.drawsNothing = drawsNothing;
        var picture = new GameObject("picture").AddComponent<Picture>();
        var game = new GameObject("game").AddComponent<Counter>();
        host.Step(10);

        Assert.Equal((10, 10), (game.updates, game.lates));
        Assert.Equal(drawsNothing ? (0, 0) : (10, 10), (picture.updates, picture.lates));
        // Fixed steps are simulation: never skipped.
        Assert.True(game.fixedSteps > 0);
        Assert.Equal(game.fixedSteps, picture.fixedSteps);
    }

    [Fact]
    public void A_pause_asked_mid_frame_takes_effect_from_the_next_frame()
    {
        using var host = new GameHost();
        var game = new GameObject("game").AddComponent<Counter>();
        var asker = new GameObject("asker").AddComponent<PauseAsker>();
        host.Step(3);
        int lates = game.lates;
        asker.ask = true;
        host.Step();
        Assert.True(Time.paused);
        // LateUpdate still ran in the frame that asked.
        Assert.Equal(lates + 1, game.lates);
        // The count of late updates stays where the asking frame left it, so the pause holds from
        // this frame on.
        host.Step();
        Assert.Equal(lates + 1, game.lates);
    }

    sealed class PauseAsker : Component
    {
        public bool ask;
        protected override void Update()
        {
            if (ask) Time.paused = true;
            // Clearing the flag makes one request set the pause once, so a later Update does not
            // set it again.
            ask = false;
        }
    }
}
