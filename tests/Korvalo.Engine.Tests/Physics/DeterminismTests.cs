using System.Numerics;
using System.Runtime.InteropServices;
using Korvalo.Engine;
using static Korvalo.Engine.Tests.Physics.PhysicsFixture;

namespace Korvalo.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>
    /// Builds a pile of balls on a floor, steered by seeded random accelerations, and returns every position
    /// after <paramref name="steps"/> steps as raw bits. <paramref name="nudge"/> changes one input slightly.
    /// </summary>
    static byte[] Run(int seed, int steps, float nudge = 0f)
    {
        var balls = new List<Rigidbody>();
        using var host = Host(_ =>
        {
            Floor(12);
            for (int i = 0; i < 24; i++)
            {
                var rb = Ball(new Vector3(Engine.Random.Range(-4f, 4f), 0.5f + i * 0.6f, Engine.Random.Range(-4f, 4f)), 0.4f, $"b{i}");
                rb.gameObject.AddComponent<FixedAction>().action = _ =>
                    rb.AddForce(new Vector3(Engine.Random.Range(-3f, 3f), 0, Engine.Random.Range(-3f, 3f)), ForceMode.Acceleration);
                balls.Add(rb);
            }
            balls[7].transform.position += new Vector3(nudge, 0, 0);
        }, seed);
        host.Step(steps);
        var data = new Vector3[balls.Count * 2];
        for (int i = 0; i < balls.Count; i++)
        {
            data[2 * i] = balls[i].transform.position;
            data[2 * i + 1] = balls[i].velocity;
        }
        return MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
    }

    [Fact]
    public void Two_independently_built_scenes_with_the_same_seed_and_inputs_end_bit_identical()
    {
        var a = Run(seed: 42, steps: 300);
        var b = Run(seed: 42, steps: 300);
        Assert.Equal(a, b);

        // The comparison can fail: a one-millimetre change of one start position, or another seed, shows.
        Assert.NotEqual(a, Run(seed: 42, steps: 300, nudge: 0.001f));
        Assert.NotEqual(a, Run(seed: 43, steps: 300));
    }

    [Fact]
    public void The_world_steps_in_the_deterministic_solve_mode()
    {
        // Within one process the regular mode repeats too; only this mode also repeats in a new process.
        using var host = Host(_ => { });
        Assert.Equal(Jitter2.SolveMode.Deterministic, host.Scene.Physics.jitterWorld.SolveMode);
    }
}
