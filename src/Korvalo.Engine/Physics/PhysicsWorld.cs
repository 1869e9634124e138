namespace Korvalo.Engine;

/// <summary>The scene's rigid-body simulation (stepped once per fixed step by the loop).</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Scene scene;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    internal void Step(float dt) { }

    public void Dispose() { }
}
