using System.Diagnostics;

namespace Korvalo.Engine;

/// <summary>
/// Stopwatch ticks per phase of the fixed step, summed while one is attached to a scene (benches only; the step
/// reads one field when none is). The world's own phases come from the library's timings of its last step.
/// </summary>
internal sealed class StepProfile
{
    internal enum Phase { FixedUpdates, Reconcile, Poses, Statics, Motion, World, WriteBack, Triggers, Deliver }

    internal const int PhaseCount = 9;
    internal readonly long[] ticks = new long[PhaseCount];
    /// <summary>Milliseconds per stage of the library's step, summed (index: its Timings enum).</summary>
    internal readonly double[] worldMs = new double[16];
    internal int steps;
    /// <summary>Shapes the step re-inserted in the broad-phase tree itself.</summary>
    internal long reinserts;
    long mark;

    internal void Begin()
    {
        steps++;
        mark = Stopwatch.GetTimestamp();
    }

    internal void Lap(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - mark;
        mark = now;
    }

    internal void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(worldMs);
        steps = 0;
        reinserts = 0;
    }
}
