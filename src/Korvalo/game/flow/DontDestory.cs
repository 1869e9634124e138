/// <summary>
/// Marks its scene object to survive the loading of another scene. The game has one scene that lives as long
/// as the process, so the mark is all there is to it.
/// </summary>
public sealed class DontDestory : Component
{
    public bool survivesSceneLoad { get; private set; }

    protected override void Awake() => survivesSceneLoad = true;
}
