namespace Korvalo.Engine;

/// <summary>A component of which the scene holds one instance, reached through <see cref="Instance"/>.</summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    sealed class Holder
    {
        public T? instance;
    }

    /// <summary>The scene's instance: the newest one created; null after it is destroyed.</summary>
    public static T Instance => EngineContext.Local<Holder>().instance!;

    public static bool HasInstance => EngineContext.Local<Holder>().instance is not null;

    // Set at creation rather than in Awake, so subclasses need not remember a base call and scene wiring can
    // reach the instance before anything wakes.
    protected SingletonBehaviour()
    {
        var holder = EngineContext.Local<Holder>();
        if (holder.instance is not null && !holder.instance.isDestroyed)
            Debug.LogWarning($"a second {typeof(T).Name} was created; the newest one is the instance");
        holder.instance = (T)this;
    }

    protected override void OnDestroy()
    {
        var holder = EngineContext.Local<Holder>();
        if (holder.instance == this) holder.instance = null;
    }
}
