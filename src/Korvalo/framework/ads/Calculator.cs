/*
 * Applies a comparison or boolean operation chosen at run time by an enum value, and gives
 * comparisons their display text. Each Calculate overload switches on the operation; ordering goes
 * through Compare, which accepts a null left operand. The text methods go through Index, which
 * checks the range before the value becomes an array position. Undeclared enum values end in the
 * ArgumentException that Unexpected builds.
 */
namespace Velmora;

/// <summary>Comparisons and boolean operations shared by the ad display conditions and the achievements.</summary>
public static class Calculator
{
    /// <summary>
    /// The values double as positions in MarkStrings and ShortStrings, so a new member also needs
    /// an entry in both arrays, a case in Calculate and a wider range in Index.
    /// </summary>
    public enum CompareOperation
    {
        Equal = 0,
        NotEqual = 1,
        Greater = 2,
        Less = 3,
        GreaterThanOrEqualTo = 4,
        LessThanOrEqualTo = 5,
    }

    public enum BooleanOperation
    {
        And = 0,
        Or = 1,
        Xor = 2,
    }

    static readonly string[] MarkStrings = ["==", "!=", ">", "<", ">=", "<="];
    static readonly string[] ShortStrings = ["EQ", "NOT", "GT", "LT", "GTE", "LTE"];

    /// <summary>The mark texts of all comparisons, in value order.</summary>
    public static IReadOnlyList<string> MarkStringListOfCompareOp { get; } = Array.AsReadOnly(MarkStrings);

    /// <summary>value1 compared with value2: the live value on the left, the threshold on the right.</summary>
    public static bool Calculate<T>(T value1, CompareOperation operation, T value2) where T : IComparable<T>
    {
        // Ordering follows CompareTo, not the operators: float.NaN against 5f gives a negative
        // result, so Less is true although NaN < 5f is false.
        return operation switch
        {
            CompareOperation.Equal => EqualityComparer<T>.Default.Equals(value1, value2),
            CompareOperation.NotEqual => !EqualityComparer<T>.Default.Equals(value1, value2),
            CompareOperation.Greater => Compare(value1, value2) > 0,
            CompareOperation.Less => Compare(value1, value2) < 0,
            CompareOperation.GreaterThanOrEqualTo => Compare(value1, value2) >= 0,
            CompareOperation.LessThanOrEqualTo => Compare(value1, value2) <= 0,
            _ => throw Unexpected(operation),
        };
    }

    public static bool Calculate(bool value1, BooleanOperation operation, bool value2)
    {
        return operation switch
        {
            BooleanOperation.And => value1 && value2,
            BooleanOperation.Or => value1 || value2,
            BooleanOperation.Xor => value1 ^ value2,
            _ => throw Unexpected(operation),
        };
    }

    public static string ToMarkString(CompareOperation operation) => MarkStrings[Index(operation)];

    public static string ToShortString(CompareOperation operation) => ShortStrings[Index(operation)];

    /// <summary>
    /// Null sorts below any non-null value and ties with null, so null against "a" gives -1.
    /// </summary>
    static int Compare<T>(T value1, T value2) where T : IComparable<T> =>
        value1 is null ? (value2 is null ? 0 : -1) : value1.CompareTo(value2);

    static int Index(CompareOperation operation) =>
        operation is >= CompareOperation.Equal and <= CompareOperation.LessThanOrEqualTo ? (int)operation : throw Unexpected(operation);

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in switch arms; a value
    /// of 9 reads "unexpected operation type 9".
    /// </summary>
    static ArgumentException Unexpected<TEnum>(TEnum operation) where TEnum : struct, Enum =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "unexpected operation type {0}", Convert.ToInt32(operation, System.Globalization.CultureInfo.InvariantCulture)));
}
