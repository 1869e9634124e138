namespace Korvalo.Engine;

/// <summary>A component of which the scene holds one instance, reached through <see cref="Instance"/>.</summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    static T? instance;

    /// <summary>The scene's instance: the newest one created; null after it is destroyed.</summary>
    public static T Instance => instance!;

    public static bool HasInstance => instance is not null;

    // Set at creation rather than in Awake, so subclasses need not remember a base call and scene wiring can
    // reach the instance before anything wakes.
    protected SingletonBehaviour()
    {
        if (instance is not null && !instance.isDestroyed)
            Debug.LogWarning($"a second {typeof(T).Name} was created; the newest one is the instance");
        instance = (T)this;
        EngineStatics.OnReset(static () => instance = null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
