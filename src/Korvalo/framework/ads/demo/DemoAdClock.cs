using System.Diagnostics;

namespace Velmora.Ads;

/// <summary>
/// The clock the demo network's timers run on: load answers, close waits and video countdowns. The game runs it
/// on real time, as an SDK's timers run; a test hands the network a <see cref="SteppedDemoAdClock"/> instead.
/// Read from the network's thread and the main thread.
/// </summary>
public class DemoAdClock
{
    static readonly long origin = Stopwatch.GetTimestamp();

    /// <summary>Real time.</summary>
    public static DemoAdClock Real { get; } = new();

    /// <summary>Seconds on this clock; never goes back.</summary>
    public virtual double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;

    internal virtual void Attach(DemoAdNetwork network) { }

    internal virtual void Detach(DemoAdNetwork network) { }
}

/// <summary>
/// A clock that moves only when told to, for tests that step the game frame by frame. Each
/// <see cref="Advance"/> lets every network on this clock run all the work that has fallen due, on the network's
/// own thread, and returns once that work is done, so its events are waiting in the main-thread queue for the
/// next frame: what arrives, and at which frame, no longer depends on how fast the machine is.
/// </summary>
public sealed class SteppedDemoAdClock : DemoAdClock
{
    readonly object gate = new();
    readonly List<DemoAdNetwork> networks = new();
    double now;

    public override double Now => Volatile.Read(ref now);

    /// <summary>
    /// Moves the clock on and waits for the networks to go quiet. The timeout only guards against a hung network
    /// thread: work that is due runs at once, so a healthy network returns well within it.
    /// </summary>
    public void Advance(double seconds, double timeoutSeconds = 30)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref now, now + seconds);
        Settle(timeoutSeconds);
    }

    /// <summary>Waits until every network on this clock has run the work due by now (work posted meanwhile included).</summary>
    public void Settle(double timeoutSeconds = 30)
    {
        DemoAdNetwork[] attached;
        lock (gate) attached = networks.ToArray();
        foreach (var n in attached)
        {
            if (!n.WaitUntilIdle(TimeSpan.FromSeconds(timeoutSeconds)))
                throw new TimeoutException($"the demo ad network did not go quiet within {timeoutSeconds} s");
        }
    }

    internal override void Attach(DemoAdNetwork network)
    {
        lock (gate) networks.Add(network);
    }

    internal override void Detach(DemoAdNetwork network)
    {
        lock (gate) networks.Remove(network);
    }
}
