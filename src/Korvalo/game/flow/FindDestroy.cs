/// <summary>Debugging aid: reports when its scene object is destroyed.</summary>
public sealed class FindDestroy : Component
{
    protected override void OnDestroy() => Debug.LogDebug("OnDestroy!");
}
