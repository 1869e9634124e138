namespace Velmora;

/// <summary>The framework's scene singleton that hosts its timed routines (delayed actions).</summary>
public sealed class ApplicationStatus : SingletonBehaviour<ApplicationStatus>
{
    /// <summary>The scene's instance, created when there is none (main thread only).</summary>
    public static ApplicationStatus EnsureExists()
    {
        if (HasInstance && !Instance.isDestroyed) return Instance;
        return new GameObject(nameof(ApplicationStatus)).AddComponent<ApplicationStatus>();
    }
}
