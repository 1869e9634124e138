using System.Text.Json.Serialization;

namespace Velmora.User.AchievementSystem;

/// <summary>
/// An achievement defined in code: a key within its group, a description, a condition asked on demand, a
/// progress ratio and text, and the achieved flag, which is the one thing kept in storage. It goes from not
/// achieved to achieved once.
/// </summary>
[Serializable]
public class Achievement
{
    [JsonIgnore] public string Key { get; private set; } = "";
    [JsonIgnore] public string Description { get; private set; } = "";
    [JsonIgnore] public string GroupName { get; private set; } = "";

    /// <summary>The achieved flag; the only member written to storage.</summary>
    [JsonInclude] public bool isAchieved { get; private set; }

    [JsonIgnore] public Func<bool> AchievingCondition { get; private set; } = Always;

    Func<string>? makeRatioText;
    Func<float>? makeRatio;
    readonly List<Action<Achievement>> onAchieved = new();

    /// <summary>Listeners run, in the order added, when the achievement becomes achieved.</summary>
    public event Action<Achievement> OnAchieved
    {
        add => onAchieved.Add(value);
        remove => onAchieved.Remove(value);
    }

    public Achievement(string key, string group, string description, Func<bool>? achievingCondition)
    {
        SetConstData(key, group, description, achievingCondition);
    }

    // Storage reads the record back through this one.
    [JsonConstructor]
    internal Achievement() { }

    public void SetConstData(string key, string group, string description, Func<bool>? achievingCondition)
    {
        Key = key ?? "";
        GroupName = group ?? "";
        Description = description ?? "";
        AchievingCondition = achievingCondition ?? Always;
    }

    public void RegisterRatioFunc(Func<float>? func) => makeRatio = func;

    public void RegisterRatioTextFunc(Func<string>? func) => makeRatioText = func;

    /// <summary>Progress for the gauge; 0 until a ratio function is registered.</summary>
    [JsonIgnore] public float Ratio => makeRatio?.Invoke() ?? 0f;

    /// <summary>Progress text; empty until a text function is registered.</summary>
    [JsonIgnore] public string RatioText => makeRatioText?.Invoke() ?? "";

    public Achievement AddListenerOnAchieved(Action<Achievement> action)
    {
        OnAchieved += action;
        return this;
    }

    /// <summary>Achieves it when it is still open and its condition holds; true when it did.</summary>
    public bool TryAchieving()
    {
        if (isAchieved || !AchievingCondition()) return false;
        Achieve();
        return true;
    }

    public void Achieve()
    {
        isAchieved = true;
        // A listener that fails (a popup, say) must not keep the later ones from running.
        foreach (var listener in onAchieved.ToArray())
        {
            try { listener(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public override string ToString() => $"{GroupName}_{Key}";

    static bool Always() => true;
}
