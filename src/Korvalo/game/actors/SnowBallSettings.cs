/// <summary>
/// Where the snowball reads the bounce feature flag. The settings component points it at its own flag when it
/// starts; until then (and in tests that set it) it answers from the value given here.
/// </summary>
public static class SnowBallSettings
{
    static readonly Func<bool> Off = static () => false;

    sealed class Flag
    {
        public Func<bool> value = Off;
    }

    /// <summary>With it on similar snowballs bounce off each other; off, they destroy each other.</summary>
    public static Func<bool> EnableSnowballBounce
    {
        get => EngineContext.Local<Flag>().value;
        set => EngineContext.Local<Flag>().value = value;
    }
}
