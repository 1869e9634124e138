/*
 * Checks the geometry of images: how much of a filled image is shown, and where a sprite is drawn
 * inside its rectangle. Square builds a filled 100x100 image on a canvas and Fill reads its
 * polygon back in local units, with the Fills table supplying settings and expected corners. The
 * tests on plain properties create an Image with no canvas, since the clamped amount and the
 * radial angles depend only on the image's own fields.
 */
using System.Numerics;
using Korvalo.Engine;
using Korvalo.TestSupport;

namespace Korvalo.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// NaN needs a case of its own: it compares false with both bounds, so an ordinary clamp would
    /// let it through. It must end up as 0, showing nothing.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var image = new Image { fillAmount = set };
        Assert.Equal(expected, image.fillAmount);
    }

    /// <summary>
    /// GetFillPolygon writes into the caller's buffer and returns how many points it used, so only
    /// that many are kept. Rounding to three decimals lets corners found by trigonometry be
    /// compared exactly.
    /// </summary>
    static Vector2[] Fill(Image image)
    {
        var points = new Vector2[Image.MaxFillPoints];
        int n = image.GetFillPolygon(points);
        return points[..n].Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray();
    }

    /// <summary>
    /// The panel is centred on its pivot, so its corners lie at plus and minus 50, and a horizontal
    /// quarter fill from the left runs from x = -50 to -25.
    /// </summary>
    static Image Square(GameHost host, Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var canvas = Engine.UI.CreateCanvas("canvas");
        var image = UiKit.Panel("fill", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        return image;
    }

    /// <summary>
    /// Point order matters as well as position. Bars start at their bottom-left corner and go
    /// clockwise; partial radial fills start at the centre, then follow the edge in the direction
    /// of the sweep. A full radial fill is the plain rectangle without the centre point, and an
    /// empty one has no points.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, float, bool, Vector2[]> Fills => new()
    {
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.25f, true, [new(-50, -50), new(-50, 50), new(-25, 50), new(-25, -50)] },
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f, true, [new(25, -50), new(25, 50), new(50, 50), new(50, -50)] },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.5f, true, [new(-50, 0), new(-50, 50), new(50, 50), new(50, 0)] },
        // A quarter clockwise from the top: centre, top middle, top-right corner, right middle.
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.25f, true, [new(0, 0), new(0, 50), new(50, 50), new(50, 0)] },
        // Half counter-clockwise from the bottom passes the two right-hand corners.
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.5f, false, [new(0, 0), new(0, -50), new(50, -50), new(50, 50), new(0, 50)] },
        // An eighth from the right, clockwise, ends at the bottom-right corner.
        { Image.FillMethod.Radial360, (int)Image.Origin360.Right, 0.125f, true, [new(0, 0), new(50, 0), new(50, -50)] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, 1f, true, [new(-50, -50), new(-50, 50), new(50, 50), new(50, -50)] },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0f, true, [] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_polygon_outlines_the_shown_part(Image.FillMethod method, int origin, float amount, bool clockwise, Vector2[] expected)
    {
        using var host = new GameHost();
        Assert.Equal(expected, Fill(Square(host, method, origin, amount, clockwise)));
    }

    [Fact]
    public void Radial_fill_reports_its_start_and_signed_sweep()
    {
        var image = new Image { fillMethod = Image.FillMethod.Radial360, fillOrigin = (int)Image.Origin360.Top, fillAmount = 0.25f };
        image.GetRadialFill(out float start, out float sweep);
        // Angles are in degrees, counter-clockwise from the right, so the top is 90. A clockwise
        // sweep is negative: 0.25 * 360 = 90 becomes -90.
        Assert.Equal(90f, start);
        Assert.Equal(-90f, sweep);
        image.fillClockwise = false;
        image.GetRadialFill(out _, out sweep);
        Assert.Equal(90f, sweep);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_by_the_pivot()
    {
        using var host = new GameHost();
        var canvas = Engine.UI.CreateCanvas("canvas");
        var image = UiKit.Panel("icon", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        image.sprite = new Sprite(new Texture2D(50, 50));
        Assert.Equal(new Rect(-100, -50, 200, 100), image.GetDrawRect());

        image.preserveAspect = true;
        // The square sprite may grow by min(200/50, 100/50) = 2, giving 100x100. The spare width
        // is shared by the centred pivot, so x starts at -50 instead of -100.
        Assert.Equal(new Rect(-50, -50, 100, 100), image.GetDrawRect());

        image.SetNativeSize();
        Assert.Equal(new Vector2(50, 50), image.rectTransform.sizeDelta);
    }
}
