namespace Korvalo.Engine;

/// <summary>
/// An object template: a builder that creates a fresh hierarchy and returns its root. Builders run with waking
/// suspended, so every field they set is in place before the first Awake.
/// </summary>
public class Prefab
{
    readonly Func<GameObject> build;

    public string name { get; }

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal GameObject Build() => build();

    public override string ToString() => name;
}

/// <summary>A template whose root carries a component of type T (what a pool or a spawner asks for).</summary>
public sealed class Prefab<T> : Prefab where T : Component
{
    public Prefab(string name, Func<GameObject> build) : base(name, build) { }
}
