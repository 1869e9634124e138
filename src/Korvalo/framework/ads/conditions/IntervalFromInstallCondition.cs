/*
 * Supplies the time since install from the user data manager; the base class compares it with the
 * span.
 */
using Velmora.User;
using static Velmora.Calculator;

namespace Velmora.Conditions;

public sealed class IntervalFromInstallCondition(StoredTimeSpan span, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : IntervalCondition(span, compare)
{
    protected override TimeSpan GetTimeSpan() => UserDataManager.Instance.GetTimeSpanFromInstall();
}
