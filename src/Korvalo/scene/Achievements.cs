/// <summary>
/// The achievements as scene content. The game's fifteen achievements are defined in code; the framework's
/// asset-defined list is authored empty: no catalogue skin points at one of its entries.
/// </summary>
public static class Achievements
{
    /// <summary>
    /// The framework's start-up step for the achievement list; runs before the user-data login, so the login
    /// checks of the list see the new login day.
    /// </summary>
    public static void StartUp()
    {
        Velmora.User.AchievementManager.Provide(new Velmora.User.AchievementManager());
        Velmora.User.AchievementManager.StartUp();
    }

    /// <summary>The scene object that registers the game's achievements.</summary>
    public static SnowballAchievement Build(Transform? parent = null) =>
        new GameObject("SnowballAchievement", parent).AddComponent<SnowballAchievement>();
}
