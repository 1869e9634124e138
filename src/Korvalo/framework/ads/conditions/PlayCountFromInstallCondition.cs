/*
 * Supplies the user data manager's total game count, read on each check, for the base class to
 * compare.
 */
using Velmora.User;
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>Games played since install.</summary>
public sealed class PlayCountFromInstallCondition(int count, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : CountCondition(count, compare)
{
    protected override int GetCount() => UserDataManager.Instance.GetTotalGames();
}
