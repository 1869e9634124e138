using Korvalo.Engine;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// The renderers, trails and particle systems drawn under a canvas in one frame (the UI's 3D objects), which the
/// world pass then leaves out. Kept here rather than on the components: it is the host's drawing state.
/// </summary>
internal sealed class CanvasObjects
{
    readonly HashSet<Component> members = new(ReferenceEqualityComparer.Instance);
    int frame = -1;

    /// <summary>Starts the marks of <paramref name="frameCount"/>; those of an earlier frame are dropped.</summary>
    public void Begin(int frameCount)
    {
        if (frameCount == frame) return;
        members.Clear();
        frame = frameCount;
    }

    public void Add(Component c) => members.Add(c);

    /// <summary>Whether <paramref name="c"/> was marked in frame <paramref name="frameCount"/>.</summary>
    public bool Contains(Component c, int frameCount) => frameCount == frame && members.Count != 0 && members.Contains(c);
}
