namespace Velmora.User;

/// <summary>
/// An authored achievement of the asset-defined list: a threshold on a user statistic. A catalogue skin may
/// point at one; the skin is available once the achievement is unlocked.
/// </summary>
[Serializable]
public abstract class AchievementBase : ISkinAchievement
{
    /// <summary>The cached identity (see <see cref="GetKey"/>).</summary>
    public string key = "";

    /// <summary>Name of the extension parameter the achievement reads, for the parameter types.</summary>
    public string paramName = "";

    public string howToUnlockText = "";

    /// <summary>The threshold.</summary>
    public int value;

    public bool isUnlocked;

    public virtual string GetKey(bool refresh = false) => key;

    public virtual string GetDescription() => howToUnlockText;

    public virtual bool IsUnlocked => isUnlocked;

    public abstract bool IsCompleted(int value, string key);

    public abstract string GetRatioText();

    public abstract float GetRatio();

    public void Lock() => isUnlocked = false;

    public void Unlock() => isUnlocked = true;

    public override string ToString() => GetKey();
}
