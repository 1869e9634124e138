using Velmora.Ads;
using Velmora.User;
using static Velmora.Calculator;

namespace Velmora.Conditions;

/// <summary>Games played since the last interstitial was dismissed (all games when none was).</summary>
public sealed class PlayCountFromLastInterstitialAdCondition(int count, CompareOperation compare = CompareOperation.LessThanOrEqualTo)
    : CountCondition(count, compare)
{
    protected override int GetCount() =>
        UserDataManager.Instance.GetTotalGames() - AdManager.Instance.GetTotalGamesOnLastInterstitial();
}
