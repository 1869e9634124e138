namespace Korvalo;

/// <summary>
/// Keeps the last debug message handed to it, for inspecting a running scene. Becomes a scene singleton once
/// the engine's component model provides the singleton base.
/// </summary>
public class Debugger
{
    public string? message;

    public void Log(string str) => message = str;
}
