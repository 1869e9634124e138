namespace Velmora.Ads;

/// <summary>
/// One ad unit of one kind. The flags are written by the ad network's event handlers, possibly on the network's
/// own thread, and read on the main thread.
/// </summary>
public abstract class AdContainer
{
    volatile bool isShown;
    volatile bool isLoaded;

    protected AdContainer(string? id) => Id = id ?? "";

    /// <summary>The ad-unit identifier.</summary>
    public string Id { get; }

    public bool IsShown { get => isShown; set => isShown = value; }
    public bool IsLoaded { get => isLoaded; set => isLoaded = value; }

    public virtual void Init() { }
    public virtual void Load() { }
    public virtual void Show() { }

    public override string ToString() => $"{GetType().Name}({Id}) loaded:{IsLoaded} shown:{IsShown}";
}
