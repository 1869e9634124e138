/*
 * Holds a duration as a unit and a float, and converts it on demand to float seconds or whole
 * ticks. Both conversions multiply by SecondsPerUnit, which throws for a unit outside the enum. A
 * default instance is zero weeks, so it converts to zero.
 */
using System.Globalization;

namespace Velmora;

/// <summary>A duration as configured in a settings asset: a value in a unit (a week being 7 days).</summary>
[Serializable]
public struct StoredTimeSpan
{
    public enum TimeUnit
    {
        Weeks = 0,
        Days = 1,
        Hours = 2,
        Minutes = 3,
        Seconds = 4,
        Milliseconds = 5,
    }

    public TimeUnit unit;
    public float value;

    public StoredTimeSpan(TimeUnit unit, float value)
    {
        this.unit = unit;
        this.value = value;
    }

    public static StoredTimeSpan CreateFromTotalSeconds(float seconds) => new(TimeUnit.Seconds, seconds);

    public readonly float ToTotalSeconds() => (float)(value * SecondsPerUnit(unit));

    /// <summary>The duration to whole ticks, so that 30 configured seconds compare equal to 30 elapsed seconds.</summary>
    public readonly TimeSpan ToTimeSpan()
    {
        // Rounding removes float noise: 0.1f seconds is about 1000000.015 ticks and becomes
        // 1000000.
        double ticks = Math.Round(value * SecondsPerUnit(unit) * TimeSpan.TicksPerSecond);
        if (double.IsNaN(ticks)) return TimeSpan.Zero;
        // The long limit becomes 2^63 as a double, so the test must include equality to keep the
        // cast below in range; infinities are clamped here too.
        if (ticks >= TimeSpan.MaxValue.Ticks) return TimeSpan.MaxValue;
        if (ticks <= TimeSpan.MinValue.Ticks) return TimeSpan.MinValue;
        return TimeSpan.FromTicks((long)ticks);
    }

    static double SecondsPerUnit(TimeUnit unit) => unit switch
    {
        TimeUnit.Weeks => 7 * 86400.0,
        TimeUnit.Days => 86400.0,
        TimeUnit.Hours => 3600.0,
        TimeUnit.Minutes => 60.0,
        TimeUnit.Seconds => 1.0,
        TimeUnit.Milliseconds => 0.001,
        _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "unexpected time unit {0}", (int)unit)),
    };

    public override readonly string ToString() => ToTimeSpan().ToString("c", CultureInfo.InvariantCulture);
}
