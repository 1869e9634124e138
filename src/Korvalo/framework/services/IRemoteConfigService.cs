namespace Velmora.RemoteConfig;

/// <summary>
/// The remote configuration service as the bindings see it: it takes the defaults, activates the values it has
/// fetched, and answers the current value of a key by type. A value that is missing or of another type is not
/// answered, so the caller keeps its default.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>The keys the game knows, each with its default.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the values and makes them current; failures leave the defaults current.</summary>
    void FetchAndActivate();

    bool TryGetBool(string key, out bool value);

    bool TryGetLong(string key, out long value);

    bool TryGetDouble(string key, out double value);

    bool TryGetString(string key, out string value);
}
