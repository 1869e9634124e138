using Velmora.Storages;

namespace Velmora.User;

/// <summary>
/// The asset-defined achievement list, evaluated from the user record's statistics. The keys of unlocked
/// entries are kept in the encrypted preference entry "AchievementDataKey". Initialised on first access: the
/// stored keys are read, then the login and game checks run once.
/// </summary>
public class AchievementManager : SettingsObject<AchievementManager>
{
    public const string AchievementDataKey = "AchievementDataKey";

    /// <summary>The stored record: keys of the unlocked achievements.</summary>
    [Serializable]
    public class AchievementData
    {
        public List<string> UnlockedAchievementKeys = new();
    }

    /// <summary>The authored list.</summary>
    public List<AchievementBase?> achievements = new();

    AchievementData data = new();

    /// <summary>Raised with the achievements each check unlocked.</summary>
    public event Action<List<AchievementBase>>? OnAchievementUnlocked;

    public AchievementData Data => data;

    /// <summary>
    /// The framework's start-up step for the list: the skin catalogue's first access initialises it, the user
    /// record's login and game counts run its checks, and an authored list is initialised now.
    /// </summary>
    public static void StartUp()
    {
        SkinManager.InitAchievementsHook = static () => _ = Instance;
        if (Exists()) _ = Instance;
    }

    protected override void Init()
    {
        UserDataManager.LoginAchievementCheck = static () => Instance.CheckLoginAchievements();
        UserDataManager.GameAchievementCheck = static () => Instance.CheckGameAchievements();
        LoadData();
        CheckLoginAchievements();
        CheckGameAchievements();
    }

    public void LoadData()
    {
        foreach (var a in achievements)
            if (a is not null) a.isUnlocked = false;
        var stored = IOUtility.EncryptedPrefs.LoadEncryptedObject<AchievementData>(AchievementDataKey);
        if (stored is null)
        {
            data = new AchievementData();
            return;
        }
        stored.UnlockedAchievementKeys ??= new();
        data = stored;
        foreach (var key in data.UnlockedAchievementKeys)
        {
            if (key is null) continue;
            // Entries authored identically share a key; all of them count as unlocked.
            foreach (var a in achievements)
                if (a is not null && a.GetKey(false) == key) a.isUnlocked = true;
        }
    }

    public void SaveData() => IOUtility.EncryptedPrefs.SaveEncryptedObject(AchievementDataKey, data);

    /// <summary>The listed, still locked achievements of a type that the value (of the parameter key) completes.</summary>
    public List<AchievementBase> FindCompletedAchievements(AchievementType type, int value, string key)
    {
        var found = new List<AchievementBase>();
        foreach (var a in achievements)
        {
            if (a is null || a.isUnlocked) continue;
            if (a is Achievement typed && typed.type == type && a.IsCompleted(value, key)) found.Add(a);
        }
        return found;
    }

    public void CheckLoginAchievements()
    {
        var user = UserDataManager.Instance;
        var completed = new List<AchievementBase>();
        AddNew(completed, FindCompletedAchievements(AchievementType.TotalLoginDays, user.GetTotalLoginDays(), ""));
        AddNew(completed, FindCompletedAchievements(AchievementType.ContinuousLoginDays, user.GetContinuousLoginDays(), ""));
        UnlockAchievement(completed);
    }

    public void CheckGameAchievements()
    {
        var user = UserDataManager.Instance;
        var completed = new List<AchievementBase>();
        AddNew(completed, FindCompletedAchievements(AchievementType.TotalGames, user.GetTotalGames(), ""));
        AddNew(completed, FindCompletedAchievements(AchievementType.BestScore, user.GetBestScore(), ""));
        AddNew(completed, FindCompletedAchievements(AchievementType.TotalScore, user.GetTotalScore(), ""));
        AddNew(completed, FindCompletedAchievements(AchievementType.TotalContinueTimes, user.GetTotalContinues(), ""));
        foreach (var param in user.Data.ExtensionKeys)
        {
            if (param is null) continue;
            AddNew(completed, FindCompletedAchievements(AchievementType.TotalExtensionParam, user.GetTotalValue(param), param));
            AddNew(completed, FindCompletedAchievements(AchievementType.BestExtensionParam, user.GetBestValue(param), param));
        }
        UnlockAchievement(completed);
    }

    public void UnlockAchievement(List<AchievementBase> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        foreach (var a in completed)
        {
            var key = a.GetKey(false);
            if (!data.UnlockedAchievementKeys.Contains(key)) data.UnlockedAchievementKeys.Add(key);
            a.isUnlocked = true;
        }
        // A failing listener must not cost the record its new keys.
        try { OnAchievementUnlocked?.Invoke(completed); }
        catch (Exception e) { Debug.LogException(e); }
        SaveData();
    }

    // The union of the checks: an entry found twice is unlocked once.
    static void AddNew(List<AchievementBase> into, List<AchievementBase> found)
    {
        foreach (var a in found)
            if (!into.Contains(a)) into.Add(a);
    }
}
