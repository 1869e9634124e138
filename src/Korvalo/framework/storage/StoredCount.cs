namespace Velmora.Storages;

/// <summary>
/// Counts kept in files (games, kills, first places, login days, continues). A file can hold anything: a hand
/// edit, another build or a count that once wrapped can leave a negative number. Counts are clamped when read and
/// saturate when they grow, so a count never turns negative and never wraps at the largest int.
/// </summary>
public static class StoredCount
{
    /// <summary>A count read from a file: negatives read as 0.</summary>
    public static int Read(int stored) => stored < 0 ? 0 : stored;

    /// <summary>A long count read from a file: negatives read as 0.</summary>
    public static long Read(long stored) => stored < 0 ? 0 : stored;

    /// <summary><paramref name="count"/> + <paramref name="delta"/>, kept within 0..int.MaxValue.</summary>
    public static int Add(int count, int delta) => (int)Math.Clamp((long)count + delta, 0L, int.MaxValue);

    /// <summary><paramref name="count"/> + <paramref name="delta"/>, kept within 0..long.MaxValue.</summary>
    public static long Add(long count, long delta)
    {
        long sum = unchecked(count + delta);
        // Overflow: both operands had the sign the sum lost.
        if (((count ^ sum) & (delta ^ sum)) < 0) return delta > 0 ? long.MaxValue : 0;
        return sum < 0 ? 0 : sum;
    }
}
