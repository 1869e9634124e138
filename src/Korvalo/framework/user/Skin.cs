namespace Velmora.User;

/// <summary>What a catalogue entry needs of the achievement that unlocks it.</summary>
public interface ISkinAchievement
{
    bool IsUnlocked { get; }

    string GetDescription();
}

/// <summary>A named asset a catalogue entry carries (for the group "Character", the game's skin data).</summary>
public interface ISkinAsset
{
    string name { get; }
}

/// <summary>
/// One catalogue entry. Its identity in persistence is <see cref="FullName"/>, "group/asset name", set when the
/// catalogue initialises.
/// </summary>
[Serializable]
public class Skin
{
    public string FullName = "";
    public string Name = "";
    public string Part = "";
    public bool IsSelected;
    public bool IsUsed;

    /// <summary>The achievement that unlocks this entry; none makes it a default entry.</summary>
    public ISkinAchievement? Achievement;

    public ISkinAsset? Obj;

    /// <summary>Picture of the entry, for pickers.</summary>
    public Sprite? Thumbnail;

    public void SetFullName(string part)
    {
        Part = part;
        Name = Obj is null ? "NULL" : Obj.name;
        FullName = string.Format("{0}/{1}", Part, Name);
    }

    public bool IsDefault() => Achievement is null;

    public bool IsAvailable() => IsDefault() || Achievement!.IsUnlocked;

    /// <summary>Available but never selected: the new-skin flag.</summary>
    public bool IsNew() => IsAvailable() && !IsUsed;

    public string GetAchievementText() =>
        Achievement is null ? "" : string.Format("{0}", Achievement.GetDescription());

    /// <summary>The group part of a full name: the text before the first "/".</summary>
    public static string GetPart(string fullName)
    {
        int slash = fullName.IndexOf('/');
        return slash < 0 ? fullName : fullName[..slash];
    }

    public override string ToString() => FullName;
}
