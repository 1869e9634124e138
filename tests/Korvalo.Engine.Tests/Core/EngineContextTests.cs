/*
 * Checks that engine state such as time, random draws, singletons, preferences and Local values
 * belongs to a context rather than to the process. RunScene plays a small scene and returns what
 * it saw, so a run alone can be compared with one that shares the process with another scene. The
 * other tests boot scenes directly to see what a new boot keeps, what it resets, and which context
 * a thread reaches. That context flows into a thread when it is started, so where Start is called
 * matters.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using R3;

namespace Korvalo.Engine.Tests.Core;

public class EngineContextTests
{
    sealed class Only : SingletonBehaviour<Only> { }

    sealed class Tally
    {
        public int value;
    }

    sealed class Ticker : Component
    {
        public readonly List<float> draws = new();
        public int timerFired;
        /// <summary>
        /// Start runs in frame 1, so a timer of 10 frames fires in frame 11, the number the thread
        /// test expects.
        /// </summary>
        protected override void Start() => Observable.TimerFrame(10).Subscribe(_ => timerFired = Time.frameCount);
        protected override void Update() => draws.Add(Random.value);
    }

    // What one scene sees when it runs alone: its draws, its frame count, its timer, its singleton.
    static (float[] draws, int frames, int timerFired, bool ownSingleton, int tally) RunScene(int seed, int frames)
    {
        using var host = new GameHost(seed: seed);
        var ticker = new GameObject("t").AddComponent<Ticker>();
        var only = new GameObject("o").AddComponent<Only>();
        new GameObject("cam").AddComponent<Camera>();
        for (int i = 0; i < frames; i++)
        {
            // Local returns the same Tally throughout one context, so the count ends equal to the
            // number of frames; a Tally shared between scenes would end higher.
            EngineContext.Local<Tally>().value++;
            host.Step();
        }
        // The tuple is filled before the using disposes the host, while the static properties
        // still reach this scene.
        return (ticker.draws.ToArray(), Time.frameCount, ticker.timerFired, ReferenceEquals(Only.Instance, only) && Camera.main is not null,
            EngineContext.Local<Tally>().value);
    }

    [Fact]
    public void Scenes_run_on_two_threads_at_once_see_only_their_own_state()
    {
        var alone1 = RunScene(1, 200);
        var alone2 = RunScene(2, 300);

        (float[] draws, int frames, int timerFired, bool ownSingleton, int tally) together1 = default, together2 = default;
        // The barrier releases both threads together so that their scenes overlap; run one after
        // the other, they could pass despite shared state.
        using var start = new Barrier(2);
        var a = new Thread(() => { start.SignalAndWait(); together1 = RunScene(1, 200); });
        var b = new Thread(() => { start.SignalAndWait(); together2 = RunScene(2, 300); });
        // Not started from this test's context: each thread's scene is a host of its own.
        using (ExecutionContext.SuppressFlow())
        {
            a.Start();
            b.Start();
        }
        a.Join(); b.Join();

        foreach (var (alone, together, frames) in new[] { (alone1, together1, 200), (alone2, together2, 300) })
        {
            Assert.Equal(alone.draws, together.draws);
            Assert.Equal(frames, together.frames);
            Assert.Equal(frames, together.tally);
            Assert.Equal(11, together.timerFired);
            Assert.True(together.ownSingleton);
        }
        // Different seeds must give different draws, or the equality checks above could not tell
        // one scene's generator from the other's.
        Assert.NotEqual(alone1.draws.Take(50), alone2.draws.Take(50));
    }

    [Fact]
    public void A_boot_keeps_what_the_host_set_and_starts_everything_else_afresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvalo-context-" + Guid.NewGuid().ToString("N"));
        var logged = new List<string>();
        try
        {
            Application.SetPersistentDataPath(dir);
            Screen.SetSize(640, 480);
            using var sink = Debug.AddSink((_, line) => { lock (logged) logged.Add(line); });
            var first = Scene.Boot(3);
            // These values differ from their defaults (0, 1 and no key), so the checks after the
            // second boot can tell a reset from a leftover.
            EngineContext.Local<Tally>().value = 7;
            Time.timeScale = 0.5f;
            PlayerPrefs.SetInt("k", 1);
            first.Frame(0.1f);

            var second = Scene.Boot(3);
            Assert.NotSame(first.Context, second.Context);
            Assert.Same(second, Scene.Current);
            Assert.Equal(Path.GetFullPath(dir), Application.persistentDataPath);
            Assert.Equal((640, 480), (Screen.width, Screen.height));
            Debug.Log("after the boot");
            Assert.Contains("after the boot", logged);

            Assert.Equal(0, EngineContext.Local<Tally>().value);
            Assert.Equal(0, Time.frameCount);
            Assert.Equal(1f, Time.timeScale);
            // The unsaved preference was the old scene's.
            Assert.False(PlayerPrefs.HasKey("k"));
            second.Dispose();
            Assert.Null(Scene.Current);
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            // A missing directory raises an exception derived from IOException, so cleanup also
            // passes when nothing was ever written there.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_thread_started_by_a_scene_keeps_reaching_that_scene_after_another_boots()
    {
        var first = Scene.Boot(1);
        using var go = new ManualResetEventSlim();
        EngineContext? seen = null;
        // Started while the first scene is current: it stays that scene's thread.
        var worker = new Thread(() => { go.Wait(); seen = EngineContext.Current; EngineContext.Local<Tally>().value++; });
        worker.Start();

        first.Dispose();
        var ended = 0;
        var second = Scene.Boot(2);
        second.Context.OnEnd(() => ended++);
        go.Set();
        worker.Join();

        Assert.Same(first.Context, seen);
        // The worker's increment landed in the first context, which can still be read after its
        // scene was disposed; the second scene's Tally stays at 0.
        Assert.Equal(1, first.Context.Get<Tally>().value);
        Assert.Equal(0, EngineContext.Local<Tally>().value);
        second.Dispose();
        // A repeated Dispose must not run the OnEnd callback again.
        second.Dispose();
        Assert.Equal(1, ended);
    }
}
