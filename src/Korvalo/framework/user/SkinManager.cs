using Velmora.Storages;

namespace Velmora.User;

/// <summary>
/// The skin catalogue: groups of entries, which entry of each group is selected and which were ever used. The
/// selection is kept in the encrypted preference entry "SkinDataKey" and written at every selection.
/// </summary>
public class SkinManager : SettingsObject<SkinManager>
{
    public const string SkinDataKey = "SkinDataKey";

    /// <summary>The stored selection: full names of the selected and of the ever-used entries.</summary>
    [Serializable]
    public class SkinData
    {
        public List<string> Selected = new();
        public List<string> Used = new();
    }

    /// <summary>Listeners told when an entry is selected for the first time.</summary>
    public sealed class ChangeSkinEvent
    {
        readonly List<Action<Skin>> listeners = new();

        public void AddListener(Action<Skin> listener) => listeners.Add(listener);

        public void RemoveListener(Action<Skin> listener) => listeners.Remove(listener);

        public void Invoke(Skin skin)
        {
            foreach (var listener in listeners.ToArray()) listener(skin);
        }
    }

    public List<SkinGroup> skinGroups = new();
    public ChangeSkinEvent onChangeSkin = new();
    SkinData data = new();

    /// <summary>
    /// The first touch of the achievement list, which initialises it before the catalogue reads availability.
    /// The achievement list sets it when it exists.
    /// </summary>
    public static Action? InitAchievementsHook
    {
        get => EngineContext.Local<Hook>().init;
        set => EngineContext.Local<Hook>().init = value;
    }

    sealed class Hook
    {
        public Action? init;
    }

    /// <summary>The stored selection as last loaded or saved.</summary>
    public SkinData Data => data;

    protected override void Init()
    {
        InitAchievements();
        InitSkins();
        LoadData();
    }

    static void InitAchievements() => InitAchievementsHook?.Invoke();

    /// <summary>First entry of each group selected and used, every other entry neither.</summary>
    public void InitSkins()
    {
        foreach (var group in skinGroups)
        {
            for (int i = 0; i < group.Skins.Count; i++)
            {
                var skin = group.Skins[i];
                skin.IsSelected = skin.IsUsed = i == 0;
                skin.SetFullName(group.Part);
            }
        }
    }

    public void LoadData()
    {
        var stored = IOUtility.EncryptedPrefs.LoadEncryptedObject<SkinData>(SkinDataKey);
        if (stored is null)
        {
            data = new SkinData();
            return;
        }
        stored.Selected ??= new();
        stored.Used ??= new();
        data = stored;
        foreach (var fullName in data.Selected)
        {
            if (fullName is null) continue;
            var group = GetSkinGroup(Skin.GetPart(fullName));
            // A name the catalogue no longer holds is skipped, so the group keeps a selected entry.
            if (group is null || Find(group, fullName) is null) continue;
            foreach (var skin in group.Skins) skin.IsSelected = skin.FullName == fullName;
        }
        foreach (var fullName in data.Used)
        {
            if (fullName is null) continue;
            var group = GetSkinGroup(Skin.GetPart(fullName));
            var skin = group is null ? null : Find(group, fullName);
            if (skin is not null) skin.IsUsed = true;
        }
    }

    public void SaveData()
    {
        data.Selected.Clear();
        data.Used.Clear();
        foreach (var group in skinGroups)
        {
            foreach (var skin in group.Skins)
            {
                if (skin.IsSelected) data.Selected.Add(skin.FullName);
                if (skin.IsUsed) data.Used.Add(skin.FullName);
            }
        }
        IOUtility.EncryptedPrefs.SaveEncryptedObject(SkinDataKey, data);
    }

    /// <summary>Forgets the stored selection; the entries in memory keep their flags.</summary>
    public void ResetData()
    {
        IOUtility.EncryptedPrefs.DeleteEncryptedKey(SkinDataKey);
        // The preference store only drops the entry in memory until it is flushed.
        IOUtility.EncryptedPrefs.Save();
        data = new SkinData();
    }

    public List<SkinGroup> GetSkinGroups() => skinGroups;

    public void SetSkinGroups(List<SkinGroup> groups) => skinGroups = groups;

    public SkinGroup? GetSkinGroup(string part)
    {
        foreach (var group in skinGroups)
            if (string.Equals(group.Part, part, StringComparison.Ordinal)) return group;
        return null;
    }

    public bool ContainsNew()
    {
        foreach (var group in skinGroups)
            if (group.ContainsNew()) return true;
        return false;
    }

    /// <summary>Selects an available entry in its group, marks it used and saves; false and no change otherwise.</summary>
    public bool SelectSkin(Skin? skin)
    {
        if (skin is null || !skin.IsAvailable()) return false;
        var group = GroupOf(skin);
        if (group is null) return false;
        foreach (var other in group.Skins)
            if (other != skin) other.IsSelected = false;
        bool firstUse = !skin.IsUsed;
        skin.IsSelected = true;
        skin.IsUsed = true;
        if (firstUse) onChangeSkin.Invoke(skin);
        SaveData();
        return true;
    }

    /// <summary>
    /// The selected entry of a group if it is available, else the group's first default entry; none when the
    /// group does not exist or has no default.
    /// </summary>
    public Skin? GetSelectedSkin(string part)
    {
        var group = GetSkinGroup(part);
        if (group is null) return null;
        foreach (var skin in group.Skins)
            if (skin.IsSelected && skin.IsAvailable()) return skin;
        foreach (var skin in group.Skins)
            if (skin.IsDefault()) return skin;
        return null;
    }

    public List<Skin> GetSkinsWithAchievement(ISkinAchievement achievement)
    {
        var result = new List<Skin>();
        foreach (var group in skinGroups)
            foreach (var skin in group.Skins)
                if (skin.Achievement is not null && ReferenceEquals(skin.Achievement, achievement)) result.Add(skin);
        return result;
    }

    /// <summary>Pairing is authored in the catalogue; nothing is connected at run time.</summary>
    public void TryConnectAchievementAndSkin(Skin skin, ISkinAchievement achievement) { }

    // The group that holds this very entry (by its part first, then anywhere).
    SkinGroup? GroupOf(Skin skin)
    {
        var group = GetSkinGroup(skin.Part);
        if (group is not null && group.Skins.Contains(skin)) return group;
        foreach (var g in skinGroups)
            if (g.Skins.Contains(skin)) return g;
        return null;
    }

    static Skin? Find(SkinGroup group, string fullName)
    {
        foreach (var skin in group.Skins)
            if (skin.FullName == fullName) return skin;
        return null;
    }
}
