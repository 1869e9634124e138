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

    // The checks run on every counted game: they gather into this list and hand out a copy only when something
    // was completed, so a game that unlocks nothing allocates and writes nothing.
    readonly List<AchievementBase> checkScratch = new();

    public void CheckLoginAchievements()
    {
        var user = UserDataManager.Instance;
        var completed = checkScratch;
        completed.Clear();
        AddCompleted(completed, AchievementType.TotalLoginDays, user.GetTotalLoginDays(), "");
        AddCompleted(completed, AchievementType.ContinuousLoginDays, user.GetContinuousLoginDays(), "");
        UnlockChecked(completed);
    }

    public void CheckGameAchievements()
    {
        var user = UserDataManager.Instance;
        var completed = checkScratch;
        completed.Clear();
        AddCompleted(completed, AchievementType.TotalGames, user.GetTotalGames(), "");
        AddCompleted(completed, AchievementType.BestScore, user.GetBestScore(), "");
        AddCompleted(completed, AchievementType.TotalScore, user.GetTotalScore(), "");
        AddCompleted(completed, AchievementType.TotalContinueTimes, user.GetTotalContinues(), "");
        foreach (var param in user.Data.ExtensionKeys)
        {
            if (param is null) continue;
            AddCompleted(completed, AchievementType.TotalExtensionParam, user.GetTotalValue(param), param);
            AddCompleted(completed, AchievementType.BestExtensionParam, user.GetBestValue(param), param);
        }
        UnlockChecked(completed);
    }

    void UnlockChecked(List<AchievementBase> completed)
    {
        if (completed.Count == 0) return;
        var unlocked = new List<AchievementBase>(completed);
        completed.Clear();
        UnlockAchievement(unlocked);
    }

    /// <summary>
    /// Marks the achievements unlocked and raises <see cref="OnAchievementUnlocked"/> with them; the record is
    /// written only when it gained a key.
    /// </summary>
    public void UnlockAchievement(List<AchievementBase> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        bool added = false;
        foreach (var a in completed)
        {
            var key = a.GetKey(false);
            if (!data.UnlockedAchievementKeys.Contains(key))
            {
                data.UnlockedAchievementKeys.Add(key);
                added = true;
            }
            a.isUnlocked = true;
        }
        // A failing listener must not cost the record its new keys.
        try { OnAchievementUnlocked?.Invoke(completed); }
        catch (Exception e) { Debug.LogException(e); }
        if (added) SaveData();
    }

    // The union of the checks: an entry found twice is unlocked once.
    void AddCompleted(List<AchievementBase> into, AchievementType type, int value, string key)
    {
        foreach (var a in achievements)
        {
            if (a is null || a.isUnlocked) continue;
            if (a is Achievement typed && typed.type == type && a.IsCompleted(value, key) && !into.Contains(a)) into.Add(a);
        }
    }
}
