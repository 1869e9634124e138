/*
 * Compares one user statistic, picked by the achievement type, with an authored threshold, and
 * supplies the identity, description and progress built from the same fields. AchievementManager
 * passes a statistic to IsCompleted during its checks, then stores the GetKey text of what it
 * unlocked and matches that text again on loading. Progress takes the other path: GetRatio and
 * GetRatioText read the live statistic through GetCurrentValue.
 */
using System.Globalization;

namespace Velmora.User;

/// <summary>An asset-defined achievement: the statistic of <see cref="type"/> compared with the threshold.</summary>
[Serializable]
public class Achievement : AchievementBase
{
    public AchievementType type;
    public Calculator.CompareOperation compare = Calculator.CompareOperation.GreaterThanOrEqualTo;
    public bool isUsedSpecialDescription;

    public static bool IsExtensionParamType(AchievementType type) =>
        type is AchievementType.BestExtensionParam or AchievementType.TotalExtensionParam;

    public override string GetKey(bool refresh = false)
    {
        // A key already set wins over the current fields, so after changing type, comparison,
        // threshold or parameter name only a refresh rebuilds it. A rebuilt key no longer matches
        // one stored under the old text.
        if (!refresh && !string.IsNullOrEmpty(key)) return key;
        var op = Calculator.ToShortString(compare);
        key = IsExtensionParamType(type)
            ? string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", type, paramName, op, value)
            : string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", type, op, value);
        return key;
    }

    public override string GetDescription()
    {
        if (isUsedSpecialDescription) return howToUnlockText;
        string format = type switch
        {
            AchievementType.TotalGames => "Play {0} times",
            AchievementType.TotalLoginDays => "Play {0} days in total",
            AchievementType.ContinuousLoginDays => "Play {0} consecutive days",
            AchievementType.BestScore => "Score {0} points in a game",
            AchievementType.TotalScore => "Score {0} points in total",
            AchievementType.TotalContinueTimes => "Continue {0} times in total",
            AchievementType.BestExtensionParam => "Complete {0} {1} in a game",
            AchievementType.TotalExtensionParam => "Complete {0} {1} in total",
            _ => "",
        };
        // Only the two parameter formats use {1}; for the others the extra argument is ignored.
        return string.Format(CultureInfo.InvariantCulture, format, value, paramName);
    }

    public override bool IsCompleted(int value, string key)
    {
        // Parameter types also need the matching name, so a value for another parameter never
        // completes them; other types ignore the key, which the manager passes as empty.
        if (IsExtensionParamType(type) && key != paramName) return false;
        return Calculator.Calculate(value, compare, this.value);
    }

    /// <summary>The statistic this achievement reads, from the user record; −1 for an unknown type.</summary>
    public int GetCurrentValue()
    {
        var user = UserDataManager.Instance;
        return type switch
        {
            AchievementType.TotalGames => user.GetTotalGames(),
            AchievementType.TotalLoginDays => user.GetTotalLoginDays(),
            AchievementType.ContinuousLoginDays => user.GetContinuousLoginDays(),
            AchievementType.BestScore => user.GetBestScore(),
            AchievementType.TotalScore => user.GetTotalScore(),
            AchievementType.TotalContinueTimes => user.GetTotalContinues(),
            AchievementType.BestExtensionParam => user.GetBestValue(paramName),
            AchievementType.TotalExtensionParam => user.GetTotalValue(paramName),
            _ => -1,
        };
    }

    public override float GetRatio()
    {
        // Unlocked entries report full without reading the statistic. Otherwise 3 of 4 gives 0.75,
        // and the result is not capped at 1.
        if (isUnlocked) return 1f;
        // A zero threshold would make the ratio infinite or undefined; the gauge shows it empty instead.
        return value == 0 ? 0f : GetCurrentValue() / (float)value;
    }

    public override string GetRatioText() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GetCurrentValue(), value);
}
