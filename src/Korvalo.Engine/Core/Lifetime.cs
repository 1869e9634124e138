namespace Korvalo.Engine;

/// <summary>Registers disposables (stream subscriptions) to the component whose lifetime they share.</summary>
public static class LifetimeExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed (at once if it
    /// already was) and returns it, for a handle that is also disposed earlier by hand.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.Own(disposable);
        return disposable;
    }
}
