/*
 * Supplies the user data manager's current game count, not the total, for the base class to
 * compare on each check.
 */
using Velmora.User;
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>Games played since the application was opened.</summary>
public sealed class PlayCountFromOpenCondition(int count, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : CountCondition(count, compare)
{
    protected override int GetCount() => UserDataManager.Instance.GetCurrentGames();
}
