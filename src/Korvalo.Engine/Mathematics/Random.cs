using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// The game's random numbers: one seeded generator (xoshiro128**) for the whole game, so a seeded run replays.
/// Float ranges include both ends; integer ranges exclude the upper end.
/// </summary>
public static class Random
{
    /// <summary>One scene's generator (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        public uint s0, s1, s2, s3;
        // The second stream: effects that draw from it leave the game's sequence untouched.
        public uint e0, e1, e2, e3;

        public State() => Init(12345);

        public void Init(int seed)
        {
            // splitmix32 spreads one seed over the four words; an all-zero state is impossible.
            uint x = (uint)seed;
            s0 = SplitMix(ref x); s1 = SplitMix(ref x); s2 = SplitMix(ref x); s3 = SplitMix(ref x);
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
            e0 = SplitMix(ref x); e1 = SplitMix(ref x); e2 = SplitMix(ref x); e3 = SplitMix(ref x);
            if ((e0 | e1 | e2 | e3) == 0) e0 = 1;
        }

        public uint Next()
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }
    }

    /// <summary>Restarts the sequence (and the effects' own stream) from a seed.</summary>
    public static void InitState(int seed) => EngineContext.Current.random.Init(seed);

    /// <summary>Swaps the game's stream with the effects' own: draws between two swaps come from the other one.</summary>
    internal static void SwapStreams()
    {
        var r = EngineContext.Current.random;
        (r.s0, r.e0) = (r.e0, r.s0);
        (r.s1, r.e1) = (r.e1, r.s1);
        (r.s2, r.e2) = (r.e2, r.s2);
        (r.s3, r.e3) = (r.e3, r.s3);
    }

    static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public static uint NextUInt() => EngineContext.Current.random.Next();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift keeps the draw unbiased enough for game use and avoids a modulo.
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point inside the unit circle, uniform by area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * MathF.PI * 2f;
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point inside the unit sphere, uniform by volume.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = value * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A version-4 GUID drawn from this generator (shuffles sort by one per element).</summary>
    public static Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i += 4)
        {
            uint u = NextUInt();
            b[i] = (byte)u; b[i + 1] = (byte)(u >> 8); b[i + 2] = (byte)(u >> 16); b[i + 3] = (byte)(u >> 24);
        }
        b[7] = (byte)((b[7] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        return new Guid(b);
    }

    /// <summary>Shuffles by sorting on a fresh GUID per element.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var keyed = new (Guid key, T item)[list.Count];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (NewGuid(), list[i]);
        Array.Sort(keyed, static (a, b) => a.key.CompareTo(b.key));
        for (int i = 0; i < keyed.Length; i++) list[i] = keyed[i].item;
    }
}
