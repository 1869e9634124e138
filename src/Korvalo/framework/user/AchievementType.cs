namespace Velmora.User;

/// <summary>The user statistic an asset-defined achievement compares; the numbers are stored in the assets.</summary>
public enum AchievementType
{
    TotalGames = 2,
    TotalLoginDays = 12,
    ContinuousLoginDays = 13,
    BestScore = 21,
    TotalScore = 22,
    TotalContinueTimes = 32,
    BestExtensionParam = 101,
    TotalExtensionParam = 102,
}
