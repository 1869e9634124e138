namespace Korvalo.Engine;

/// <summary>Routes the primary pointer to the widgets under it, in reverse draw order.</summary>
internal sealed class PointerEvents
{
    public void Process() { }
}
