/*
 * Wraps a predicate over the stored and the passed value in an object that says whether to replace
 * the former. The checkers only answer; reading and writing the value is left to the caller.
 */
namespace Velmora.Storages;

/// <summary>Decides whether a value passed for a key replaces the one already stored.</summary>
public interface IOverwriteChecker<in T>
{
    /// <summary>
    /// Both arguments have the same type, so swapping them still compiles but turns greater into
    /// less.
    /// </summary>
    bool NeedOverwrite(T onStorage, T passed);
}

/// <summary>A checker made from a predicate over (stored, passed).</summary>
public class WithFuncOverwriteChcker<T> : IOverwriteChecker<T>
{
    readonly Func<T, T, bool> needOverwrite;

    public WithFuncOverwriteChcker(Func<T, T, bool> needOverwrite)
    {
        this.needOverwrite = needOverwrite;
    }

    public bool NeedOverwrite(T onStorage, T passed) => needOverwrite(onStorage, passed);
}

public static class OverwriteCheckers
{
    public const float EPSILONf = 1e-8f;
    public const double EPSILON = 1e-8;

    /// <summary>
    /// Keeps a maximum: stored 5 is replaced by 7, but not by 5 or 3.
    /// </summary>
    public static readonly IOverwriteChecker<int> IntGreater = new WithFuncOverwriteChcker<int>(static (s, p) => s < p);
    public static readonly IOverwriteChecker<long> LongGreater = new WithFuncOverwriteChcker<long>(static (s, p) => s < p);
    /// <summary>
    /// A NaN on either side compares false, so a stored NaN stays.
    /// </summary>
    public static readonly IOverwriteChecker<float> FloatGreater = new WithFuncOverwriteChcker<float>(static (s, p) => s < p);
    public static readonly IOverwriteChecker<double> DoubleGreater = new WithFuncOverwriteChcker<double>(static (s, p) => s < p);

    /// <summary>
    /// Keeps a minimum; an equal value is no reason to write.
    /// </summary>
    public static readonly IOverwriteChecker<int> IntLess = new WithFuncOverwriteChcker<int>(static (s, p) => s > p);
    public static readonly IOverwriteChecker<long> LongLess = new WithFuncOverwriteChcker<long>(static (s, p) => s > p);
    public static readonly IOverwriteChecker<float> FloatLess = new WithFuncOverwriteChcker<float>(static (s, p) => s > p);
    public static readonly IOverwriteChecker<double> DoubleLess = new WithFuncOverwriteChcker<double>(static (s, p) => s > p);

    public static readonly IOverwriteChecker<int> IntNotSame = new WithFuncOverwriteChcker<int>(static (s, p) => s != p);
    public static readonly IOverwriteChecker<long> LongNotSame = new WithFuncOverwriteChcker<long>(static (s, p) => s != p);
    /// <summary>
    /// The tolerance is absolute: from 0.125 up, neighbouring floats lie further apart than 1e-8,
    /// so any difference counts there.
    /// </summary>
    public static readonly IOverwriteChecker<float> FloatNotSame = new WithFuncOverwriteChcker<float>(static (s, p) => MathF.Abs(s - p) > EPSILONf);
    public static readonly IOverwriteChecker<double> DoubleNotSame = new WithFuncOverwriteChcker<double>(static (s, p) => Math.Abs(s - p) > EPSILON);

    /// <summary>
    /// Ordinal comparison: case matters, and null differs from an empty string.
    /// </summary>
    public static readonly IOverwriteChecker<string> StringNotSame = new WithFuncOverwriteChcker<string>(static (s, p) => s != p);
}
