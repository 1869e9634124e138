namespace Korvalo.Engine;

public sealed partial class Scene
{
    /// <summary>The scene's tweens (count for soak checks, kill all).</summary>
    public TweenRunner Tweens => tweens;
}
