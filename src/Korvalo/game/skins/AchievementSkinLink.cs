/// <summary>
/// The unlock of a catalogue skin, tied to an achievement by its link name. Locked until the achievement side
/// answers for that name: it points <see cref="IsAchieved"/> at its records when it exists.
/// </summary>
public sealed class AchievementSkinLink : Velmora.User.ISkinAchievement
{
    public string LinkName { get; }
    public string Description { get; }

    /// <summary>Whether the achievement of a link name is achieved; nothing is until the achievements answer.</summary>
    public static Func<string, bool> IsAchieved
    {
        get => EngineContext.Local<Answer>().isAchieved;
        set => EngineContext.Local<Answer>().isAchieved = value;
    }

    sealed class Answer
    {
        public Func<string, bool> isAchieved = NotAchieved;
    }

    public AchievementSkinLink(string linkName, string description)
    {
        LinkName = linkName;
        Description = description;
    }

    public bool IsUnlocked => IsAchieved(LinkName);

    public string GetDescription() => Description;

    static bool NotAchieved(string linkName) => false;

    public override string ToString() => LinkName;
}
