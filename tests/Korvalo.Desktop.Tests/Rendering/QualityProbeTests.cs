using Korvalo.Desktop.Rendering;
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests.Rendering;

public class QualityProbeTests
{
    [Theory]
    // Measured at High: a title frame that leaves room for a heavier match keeps High.
    [InlineData(9.0, RenderQuality.High, RenderQuality.High)]
    [InlineData(14.0, RenderQuality.High, RenderQuality.Middle)]
    [InlineData(25.0, RenderQuality.High, RenderQuality.Middle)]
    [InlineData(40.0, RenderQuality.High, RenderQuality.Low)]
    // Measured at a lower level, the frame is scaled up to what High would cost.
    [InlineData(4.0, RenderQuality.Middle, RenderQuality.High)]
    [InlineData(10.0, RenderQuality.Middle, RenderQuality.Middle)]
    [InlineData(20.0, RenderQuality.Low, RenderQuality.Low)]
    public void The_pick_is_the_highest_level_expected_to_hold_60_fps_in_a_match(double titleMs, RenderQuality measuredAt, RenderQuality expected) =>
        Assert.Equal(expected, QualityProbe.Pick(titleMs, measuredAt));
}
