/*
 * Checks how a canvas turns window pixels into canvas units and back. Canvases from CreateCanvas
 * are measured through their scale factor, size and point conversions, a scaler added by hand is
 * asked directly through ComputeScaleFactor, and a bare Canvas shows the unscaled case. Each test
 * opens its own GameHost before it touches Engine.UI, and the using declaration closes it again.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // The default fits the whole 1080x1920 reference into any window.
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)]   // landscape: room on the sides
    [InlineData(1080, 2400, 1f, 1080, 2400)]             // taller than 9:16: room at top and bottom
    [InlineData(800, 1920, 0.7407407f, 1080, 2592)]      // narrow: the width decides
    public void Default_scaler_keeps_the_portrait_reference_whole(int w, int h, float scale, float canvasW, float canvasH)
    {
        using var host = new GameHost(screenWidth: w, screenHeight: h);
        var canvas = Engine.UI.CreateCanvas("canvas");

        // The factor is the smaller of width/1080 and height/1920, and the canvas size is the
        // window divided by it. For 800x1920 that is min(0.7407, 1) = 0.7407, so the canvas is
        // 1080 by 1920 / 0.7407 = 2592.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(canvasW, canvas.size.X, 0.01f);
        Assert.Equal(canvasH, canvas.size.Y, 0.01f);
        Assert.Equal(new Rect(0, 0, canvas.size.X, canvas.size.Y), canvas.rectTransform.rect);
        Assert.True(canvas.size.X >= 1080 - 0.01f && canvas.size.Y >= 1920 - 0.01f);
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1.7777778f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]   // geometric mean
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 0.5625f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 1.7777778f)]
    public void Match_modes_on_a_landscape_window(CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        using var host = new GameHost();
        var scaler = Engine.UI.Create("c").gameObject.AddComponent<CanvasScaler>();
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // The ratios here are 1920/1080 = 1.7778 for width and 1080/1920 = 0.5625 for height.
        // Match 0 takes the first, 1 the second, and 0.5 gives sqrt(1.7778 * 0.5625) = 1; Expand
        // takes the smaller and Shrink the larger.
        Assert.Equal(expected, scaler.ComputeScaleFactor(1920, 1080), 4);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_and_through_a_camera()
    {
        using var host = new GameHost(screenWidth: 1920, screenHeight: 1080);
        var canvas = Engine.UI.CreateCanvas("canvas");

        Assert.Equal(new Vector2(1920, 1080) / 0.5625f, canvas.ScreenToCanvasPoint(new Vector2(1920, 1080)));
        Assert.Equal(new Vector2(960, 540), canvas.CanvasToScreenPoint(canvas.ScreenToCanvasPoint(new Vector2(960, 540))));

        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera is left at the origin, so a point at +z is ahead of it and lands in the
        // middle of the canvas, while one at -z has no canvas point and the call returns false.
        Assert.True(canvas.WorldToCanvasPoint(cam, new Vector3(0, 0, 10), out var ahead));
        Assert.Equal(canvas.size / 2, ahead);
        Assert.False(canvas.WorldToCanvasPoint(cam, new Vector3(0, 0, -10), out _));
    }

    [Fact]
    public void A_canvas_without_a_scaler_uses_screen_pixels()
    {
        using var host = new GameHost(screenWidth: 800, screenHeight: 600);
        var canvas = Engine.UI.Create("c").gameObject.AddComponent<Canvas>();
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Vector2(800, 600), canvas.rectTransform.rect.size);
    }
}
