using Korvalo.Desktop.Rendering;
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests.Rendering;

public class CanvasObjectsTests
{
    [Fact]
    public void A_mark_leaves_an_object_out_of_the_world_in_its_own_frame_only()
    {
        using var scene = Scene.Boot(1);
        var marked = new GameObject("marked").transform;
        var other = new GameObject("other").transform;
        var marks = new CanvasObjects();
        Assert.False(marks.Contains(marked, -1));

        marks.Begin(5);
        marks.Add(marked);
        Assert.True(marks.Contains(marked, 5));
        Assert.False(marks.Contains(other, 5));
        // A frame the UI did not prepare draws everything in the world.
        Assert.False(marks.Contains(marked, 6));

        // Preparing again in the same frame adds to the marks; a new frame starts empty.
        marks.Begin(5);
        marks.Add(other);
        Assert.True(marks.Contains(marked, 5) && marks.Contains(other, 5));
        marks.Begin(6);
        Assert.False(marks.Contains(marked, 6) || marks.Contains(other, 6));
    }
}
