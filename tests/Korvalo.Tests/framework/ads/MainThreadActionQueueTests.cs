/*
 * Checks the queue that carries actions from any thread to the main thread's frame update. Each
 * test creates a GameHost, calls EnsureExists for its scene, adds actions and steps frames to run
 * them. The first test loads the queue from many threads, the second pins down the frame in which
 * an action runs, and the last two check that a restart separates the scenes' queues.
 */
using Korvalo.Engine;
using Korvalo.TestSupport;
using Velmora;

namespace Korvalo.Tests.Advertising;

public class MainThreadActionQueueTests
{
    [Fact]
    public void Actions_from_eight_threads_each_run_once_on_the_main_thread_in_their_order_and_a_throw_stops_nothing()
    {
        const int Producers = 8;
        const int PerProducer = 100_000;
        // One failure per 10,000 actions gives 800,000 / 10,000 = 80 logged errors in all.
        const int ThrowEvery = 10_000;

        using var host = new GameHost();
        MainThreadActionQueue.EnsureExists();
        int mainThread = Environment.CurrentManagedThreadId;
        var next = new int[Producers];       // next expected sequence number per producer
        // Plain counters are enough, because the actions that change them are expected to run on
        // one thread.
        int outOfOrder = 0, offMainThread = 0;

        using var start = new ManualResetEventSlim();
        var producers = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            // A for loop has one variable shared by its closures, so each thread needs its own
            // copy.
            int producer = p;
            producers[p] = new Thread(() =>
            {
                start.Wait();
                for (int i = 0; i < PerProducer; i++)
                {
                    int seq = i;
                    MainThreadActionQueue.Add(() =>
                    {
                        if (Environment.CurrentManagedThreadId != mainThread) offMainThread++;
                        if (next[producer] != seq) outOfOrder++;
                        // Resuming from the number just seen makes one gap count once, not for
                        // every later action.
                        next[producer] = seq + 1;
                        // Thrown after the bookkeeping, so a failing action still counts as run.
                        if (seq % ThrowEvery == ThrowEvery - 1) throw new PlannedFailure(producer + "/" + seq);
                    });
                }
            });
            producers[p].Start();
        }

        start.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a stuck queue into a failed assertion instead of an endless loop.
        while ((producers.Any(t => t.IsAlive) || MainThreadActionQueue.PendingCount > 0) && clock.Elapsed.TotalSeconds < 20)
        {
            host.Step();
        }
        Assert.Equal(0, MainThreadActionQueue.PendingCount);
        host.Step();

        Assert.Equal(0, offMainThread);
        Assert.Equal(0, outOfOrder);
        // With no action out of order, ending at 100,000 means that numbers 0 to 99,999 each ran
        // exactly once.
        Assert.All(next, n => Assert.Equal(PerProducer, n));
        int logged = host.Log.Count(l => l.StartsWith("[error] planned failure "));
        Assert.Equal(Producers * PerProducer / ThrowEvery, logged);
    }

    /// <summary>An exception that logs as one short line.</summary>
    sealed class PlannedFailure(string message) : Exception(message)
    {
        public override string ToString() => "planned failure " + Message;
    }

    [Fact]
    public void Nothing_runs_before_the_frame_update_and_actions_added_while_running_wait_for_the_next_frame()
    {
        using var host = new GameHost();
        MainThreadActionQueue.EnsureExists();
        var log = new List<string>();
        MainThreadActionQueue.Add(() =>
        {
            log.Add("first@" + Time.frameCount);
            MainThreadActionQueue.Add(() => log.Add("nested@" + Time.frameCount));
        });
        Assert.Empty(log);
        host.Step();
        host.Step();
        // The nested action is added during frame 1, so it must wait for frame 2 even though the
        // queue is being emptied at that moment.
        Assert.Equal(new[] { "first@1", "nested@2" }, log);
    }

    [Fact]
    public void A_new_scene_does_not_run_the_old_scenes_actions()
    {
        using var host = new GameHost();
        MainThreadActionQueue.EnsureExists();
        bool ran = false;
        MainThreadActionQueue.Add(() => ran = true);
        host.Restart();
        MainThreadActionQueue.EnsureExists();
        host.Step(2);
        Assert.False(ran);
    }

    [Fact]
    public void A_thread_of_the_old_scene_posting_after_a_restart_reaches_the_old_scene_only()
    {
        using var host = new GameHost();
        MainThreadActionQueue.EnsureExists();
        var old = host.Scene.Context;
        using var go = new ManualResetEventSlim();
        bool ran = false;
        // As the ad network's thread: started by the scene, it posts whenever its answer comes.
        var network = new Thread(() => { go.Wait(); MainThreadActionQueue.Add(() => ran = true); });
        network.Start();

        host.Restart();
        MainThreadActionQueue.EnsureExists();
        go.Set();
        // Without the join the check could pass merely because nothing had been posted yet.
        network.Join();
        host.Step(2);

        Assert.False(ran);
        Assert.Equal(0, MainThreadActionQueue.PendingCount);
        // Switching back to the old context shows that the action was not lost: it waits in the
        // old scene's queue.
        old.MakeCurrent();
        Assert.Equal(1, MainThreadActionQueue.PendingCount);
    }
}
