using Velmora.Storages;

namespace Velmora.User.AchievementSystem;

/// <summary>
/// Makes code-defined achievements and keeps their achieved flags in one key-value store, each under
/// "group_key". A restarted game gets its flags back by making the same achievements again.
/// </summary>
public class AchievementManager
{
    public const string defaultKvsKey = "__Default";
    public const string StorePrefix = "__VelmoraCommonAchievement.";

    readonly List<Achievement> achievements = new();

    public KeyValueStore store { get; }

    /// <summary>The achievements this manager made, in creation order.</summary>
    public IReadOnlyList<Achievement> Achievements => achievements;

    AchievementManager(KeyValueStore store)
    {
        this.store = store;
        StorageJson.Prepare(typeof(Achievement));
    }

    /// <summary>A manager on the store "__VelmoraCommonAchievement." + <paramref name="key"/>.</summary>
    public static AchievementManager Get(string key) => new(KeyValueStore.Get(StoreName(key)));

    public static string StoreName(string key) => StorePrefix + key;

    public static string StorageKey(string groupName, string key) => groupName + "_" + key;

    /// <summary>
    /// An achievement with the stored achieved flag when one is stored under its key; saved again whenever it is
    /// achieved.
    /// </summary>
    public Achievement MakeNewAchievement(string key, string description, Func<bool> achievingCondition, string groupName)
    {
        var storageKey = StorageKey(groupName, key);
        // A record that does not read back comes out empty: it counts as not achieved.
        var achievement = store.HasKey(storageKey) ? store.Get<Achievement>(storageKey) : null;
        if (achievement is null) achievement = new Achievement(key, groupName, description, achievingCondition);
        else achievement.SetConstData(key, groupName, description, achievingCondition);
        achievements.Add(achievement);
        achievement.OnAchieved += SaveAchievement;
        return achievement;
    }

    public void SaveAchievement(Achievement achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        store.Set(StorageKey(achievement.GroupName, achievement.Key), achievement);
    }

    /// <summary>Achieves every open achievement whose condition holds, and writes the store once.</summary>
    public void CheckAllAchievement()
    {
        store.AutoSave = false;
        try
        {
            foreach (var achievement in achievements.ToArray())
                if (!achievement.isAchieved && achievement.AchievingCondition()) achievement.Achieve();
        }
        finally
        {
            store.AutoSave = true;
            store.Save();
        }
    }

    public bool IsAchievedAllExceptFor(Achievement achievement)
    {
        foreach (var other in achievements)
            if (other != achievement && !other.isAchieved) return false;
        return true;
    }

    /// <summary>Forgets every stored flag of this manager.</summary>
    public void Reset() => store.RemoveAll();

    public static void ResetAllAchievement(string key) => Get(key).Reset();
}
