namespace Korvalo.Engine;

/// <summary>
/// Class-level state that lives for a process on the target platform is reset here when a new scene boots in
/// the same process (test hosts boot many). Types register their reset once; <see cref="ResetAll"/> runs them.
/// </summary>
public static class EngineStatics
{
    static readonly List<Action> resets = new();
    static readonly HashSet<Action> known = new();

    /// <summary>Registers a reset action (idempotent for the same static delegate).</summary>
    public static void OnReset(Action reset)
    {
        if (known.Add(reset)) resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        foreach (var r in resets.ToArray()) r();
    }
}
