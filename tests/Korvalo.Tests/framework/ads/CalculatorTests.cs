/*
 * Checks Velmora's Calculator and StoredTimeSpan by value alone, with no game host, clock or ad
 * manager. The theories feed each operation or time unit through one test body: every comparison
 * row carries its full truth table, and the same row is applied to ints, floats and time spans.
 * The facts cover what a table cannot: the order of the mark texts, the errors for values outside
 * the enumerations, and conversion that is exact to the tick. The tests share no mutable state and
 * can run in any order.
 */
using Velmora;
using static Velmora.Calculator;

namespace Korvalo.Tests.Advertising;

public class CalculatorTests
{
    public static TheoryData<CompareOperation, string, string, bool, bool, bool> Comparisons => new()
    {
        // operation, mark, short text, then the result for value1 < value2, value1 == value2, value1 > value2
        { CompareOperation.Equal, "==", "EQ", false, true, false },
        { CompareOperation.NotEqual, "!=", "NOT", true, false, true },
        { CompareOperation.Greater, ">", "GT", false, false, true },
        { CompareOperation.Less, "<", "LT", true, false, false },
        { CompareOperation.GreaterThanOrEqualTo, ">=", "GTE", false, true, true },
        { CompareOperation.LessThanOrEqualTo, "<=", "LTE", true, true, false },
    };

    /// <summary>
    /// The live value is the first argument and the limit the third, so swapping them would turn
    /// Less into Greater and fail the rows that are not symmetric.
    /// </summary>
    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Each_comparison_puts_the_live_value_left_for_ints_floats_and_time_spans(
        CompareOperation op, string mark, string shortText, bool less, bool equal, bool greater)
    {
        // The live value goes 1, 2, 3 past a fixed limit of 2, giving below, equal and above in
        // one tuple. For Less that is (true, false, false).
        Assert.Equal((less, equal, greater), (Calculate(1, op, 2), Calculate(2, op, 2), Calculate(3, op, 2)));
        Assert.Equal((less, equal, greater), (Calculate(1.5f, op, 2.5f), Calculate(2.5f, op, 2.5f), Calculate(3.5f, op, 2.5f)));
        var s30 = TimeSpan.FromSeconds(30);
        // One tick, 100 ns, is the smallest step a TimeSpan has, so a comparison that rounded to
        // seconds or milliseconds would call all three cases equal.
        Assert.Equal((less, equal, greater),
            (Calculate(s30 - TimeSpan.FromTicks(1), op, s30), Calculate(TimeSpan.FromSeconds(30), op, s30), Calculate(s30 + TimeSpan.FromTicks(1), op, s30)));
        Assert.Equal(mark, ToMarkString(op));
        Assert.Equal(shortText, ToShortString(op));
    }

    [Fact]
    public void Mark_texts_are_listed_in_value_order()
    {
        Assert.Equal(new[] { "==", "!=", ">", "<", ">=", "<=" }, MarkStringListOfCompareOp);
    }

    [Theory]
    [InlineData(BooleanOperation.And, false, false, false, true)]
    [InlineData(BooleanOperation.Or, false, true, true, true)]
    [InlineData(BooleanOperation.Xor, false, true, true, false)]
    public void Boolean_operations(BooleanOperation op, bool ff, bool ft, bool tf, bool tt)
    {
        Assert.Equal((ff, ft, tf, tt), (Calculate(false, op, false), Calculate(false, op, true), Calculate(true, op, false), Calculate(true, op, true)));
    }

    [Fact]
    public void An_operation_outside_the_enumeration_is_an_argument_error_naming_the_value()
    {
        // C# does not check a cast from a number to an enum, so such values do reach these
        // methods. The whole message is compared, and ArgumentException appends the parameter name
        // when given one, so adding it would break these checks.
        Assert.Equal("unexpected operation type 6", Assert.Throws<ArgumentException>(() => Calculate(1, (CompareOperation)6, 2)).Message);
        Assert.Equal("unexpected operation type -1", Assert.Throws<ArgumentException>(() => ToMarkString((CompareOperation)(-1))).Message);
        Assert.Equal("unexpected operation type 3", Assert.Throws<ArgumentException>(() => Calculate(true, (BooleanOperation)3, true)).Message);
    }

    [Theory]
    [InlineData(StoredTimeSpan.TimeUnit.Weeks, 1f, 604800f)]
    [InlineData(StoredTimeSpan.TimeUnit.Days, 1.5f, 129600f)]
    [InlineData(StoredTimeSpan.TimeUnit.Hours, 2f, 7200f)]
    [InlineData(StoredTimeSpan.TimeUnit.Minutes, 0.5f, 30f)]
    [InlineData(StoredTimeSpan.TimeUnit.Seconds, 0.1f, 0.1f)]
    [InlineData(StoredTimeSpan.TimeUnit.Milliseconds, 250f, 0.25f)]
    public void Stored_time_spans_convert_to_seconds_and_durations(StoredTimeSpan.TimeUnit unit, float value, float seconds)
    {
        var span = new StoredTimeSpan(unit, value);
        // Both conversions must agree to five decimals, which absorbs float error. For example,
        // 1.5 days is 1.5 × 86400 = 129600 s.
        Assert.Equal(seconds, span.ToTotalSeconds(), 5);
        Assert.Equal(seconds, span.ToTimeSpan().TotalSeconds, 5);
    }

    [Fact]
    public void A_span_made_from_seconds_is_in_seconds_and_matches_the_elapsed_time_to_the_tick()
    {
        var span = StoredTimeSpan.CreateFromTotalSeconds(30f);
        Assert.Equal((StoredTimeSpan.TimeUnit.Seconds, 30f), (span.unit, span.value));
        Assert.Equal(TimeSpan.FromSeconds(30), span.ToTimeSpan());
        // As a double, 0.1f is about 0.1000000015, or 1000000.015 ticks. The fraction of a tick
        // must be dropped for the result to equal 100 ms, which is 1000000 ticks.
        Assert.Equal(TimeSpan.FromMilliseconds(100), StoredTimeSpan.CreateFromTotalSeconds(0.1f).ToTimeSpan());
    }
}
