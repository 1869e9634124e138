/*
 * Checks the renderer's camera, shadow and culling maths, plus the outline of a rounded UI panel,
 * by feeding in known points and asserting where they land. Camera tests multiply a view by a
 * projection and pass the product to ViewMath.ToDevice or Frustum. Shadow tests drive ShadowFit in
 * a fixed order: Begin with the light, the field and the view's corners, Catches for the casters,
 * then Finish for the two matrices. Corners and the two static fields supply shared input that no
 * test changes.
 */
using System.Numerics;
using Korvalo.Desktop.Rendering;
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests.Rendering;

public class ViewMathTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes first and the
    /// projection second; swapped, the product would project before moving the point into camera
    /// space.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 eye, Quaternion rotation) =>
        ViewMath.View(eye, rotation) * ViewMath.Perspective(60f, 9f / 16f, 0.3f, 100f);

    /// <summary>
    /// Each row is a camera position and its Euler angles in degrees. The first is the untouched
    /// pose, the second looks down on the origin, and the third turns about all three axes at once,
    /// so an error in sign or order cannot hide behind a zero angle.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0, 21, -19), new Vector3(47, 0, 0) },
        { new Vector3(5, 2, 3), new Vector3(-20, 130, 10) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_cameras_right_is_the_screens_right_and_its_up_the_screens_up(Vector3 eye, Vector3 euler)
    {
        var rotation = Quaternion.Euler(euler);
        var vp = ViewProjection(eye, rotation);
        var ahead = eye + rotation * new Vector3(0, 0, 10);
        // The point lies 10 units along the camera's own forward axis, so it must land in the
        // centre of the screen whatever the pose.
        var centre = ViewMath.ToDevice(ahead, vp, out float w);
        Assert.True(w > 0, "a point ahead must be in front of the camera");
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.InRange(centre.Z, -1f, 1f);

        var right = ViewMath.ToDevice(ahead + rotation * Vector3.UnitX, vp, out _);
        var up = ViewMath.ToDevice(ahead + rotation * Vector3.UnitY, vp, out _);
        // With a 60 degree vertical field of view, half the picture is about 5.77 units high and
        // 3.25 wide at distance 10. One unit therefore moves the point by about 0.31 in X or 0.17
        // in Y, well over 0.05, while the other axis stays at zero. A mirrored axis would give a
        // negative value.
        Assert.True(right.X > 0.05f && MathF.Abs(right.Y) < 1e-3f);
        Assert.True(up.Y > 0.05f && MathF.Abs(up.X) < 1e-3f);

        // After the division by w, a point behind the camera can still land within -1 to 1, so the
        // sign of w is what tells it from one ahead.
        ViewMath.ToDevice(eye - rotation * new Vector3(0, 0, 10), vp, out float behind);
        Assert.True(behind < 0, "a point behind must not be in front");
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        // Depth follows the OpenGL range of -1 to 1, not the 0 to 1 that System.Numerics' own
        // projections give.
        var p = ViewMath.Perspective(60f, 1f, 0.5f, 50f);
        var v = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(-1f, ViewMath.ToDevice(new Vector3(0, 0, 0.5f), v * p, out _).Z, 4);
        Assert.Equal(1f, ViewMath.ToDevice(new Vector3(0, 0, 50f), v * p, out _).Z, 3);
        // The first two arguments are half sizes: x = 2 and y = 3 are already the edges, so the
        // far corner lands exactly on (1, 1, 1).
        var o = ViewMath.Orthographic(2f, 3f, 1f, 11f);
        var corner = ViewMath.ToDevice(new Vector3(2f, 3f, 11f), v * o, out _);
        Assert.Equal(new Vector3(1f, 1f, 1f), corner);
    }

    [Fact]
    public void The_engines_projection_and_the_renderers_agree_on_where_a_point_lands()
    {
        using var host = new Korvalo.TestSupport.GameHost(screenWidth: 540, screenHeight: 960);
        var cam = new GameObject("cam").AddComponent<Korvalo.Engine.Camera>();
        cam.transform.position = new Vector3(0, 21, -19);
        cam.transform.rotation = Quaternion.Euler(47, 0, 0);
        var point = new Vector3(3, 0, 2);
        var screen = cam.WorldToScreenPoint(point);
        // Field of view and aspect come from the engine camera. The near and far distances only
        // affect depth, which is not compared here.
        var vp = ViewMath.View(cam.transform.position, cam.transform.rotation) * ViewMath.Perspective(cam.fieldOfView, cam.aspect, 0.3f, 100f);
        var ndc = ViewMath.ToDevice(point, vp, out _);
        // Device coordinates run from -1 to 1, so adding 1 and halving gives the share of the
        // screen: 0 becomes pixel 270 of 540. Y is not flipped, so screen Y counts up from the
        // bottom.
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * 540f, 1);
        Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * 960f, 1);
    }

    static Vector3[] Corners(Bounds b)
    {
        // The three low bits of i choose the sign on X, Y and Z, which gives each corner once: i =
        // 5 (binary 101) is +X, -Y, +Z.
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = b.center + new Vector3((i & 1) == 0 ? -b.extents.X : b.extents.X, (i & 2) == 0 ? -b.extents.Y : b.extents.Y, (i & 4) == 0 ? -b.extents.Z : b.extents.Z);
        return c;
    }

    static readonly Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    /// <summary>
    /// A view reaching 500 units each way from the origin, for tests in which what the camera sees
    /// must not limit the shadow map.
    /// </summary>
    static readonly Vector3[] everywhere = Corners(new Bounds(Vector3.Zero, new Vector3(1000, 1000, 1000)));

    [Fact]
    public void The_shadow_camera_covers_the_field_and_the_casters_above_it()
    {
        var field = new Bounds(new Vector3(0, -0.5f, 0), new Vector3(18, 1, 18));
        Assert.True(ShadowFit.Begin(sunDirection, field, everywhere, out var fit));
        // This caster spans y from -1 to 7, which is why the point at height 7 must still fall
        // within the map's depth below.
        Assert.True(fit.Catches(new Bounds(new Vector3(0, 3, 0), new Vector3(18, 8, 18))));
        Assert.True(fit.Finish(2048, out var view, out var projection));
        var vp = view * projection;
        foreach (var corner in Corners(field))
        {
            var d = ViewMath.ToDevice(corner, vp, out _);
            Assert.InRange(d.X, -1f, 1f);
            Assert.InRange(d.Y, -1f, 1f);
            Assert.InRange(d.Z, -1f, 1f);
        }
        var top = ViewMath.ToDevice(new Vector3(0, 7, 0), vp, out _);
        Assert.InRange(top.Z, -1f, 1f);
        // Nearer the sun is nearer the shadow camera.
        Assert.True(top.Z < ViewMath.ToDevice(Vector3.Zero, vp, out _).Z);
    }

    [Fact]
    public void Only_casters_whose_shadow_can_show_are_caught_and_a_far_backdrop_does_not_widen_the_map()
    {
        var field = new Bounds(Vector3.Zero, new Vector3(30, 1, 30));
        var withSky = field;
        // The backdrop stretches the field to 500 units either side, while the view and the caster
        // stay as they were.
        withSky.Encapsulate(new Bounds(new Vector3(0, 60, 160), new Vector3(1000, 420, 0)));
        var view = Corners(new Bounds(new Vector3(0, 5, 0), new Vector3(40, 20, 40)));
        var character = new Bounds(new Vector3(2, 1, 0), new Vector3(1, 2, 1));

        Assert.True(ShadowFit.Begin(sunDirection, field, view, out var alone));
        Assert.True(alone.Catches(character));
        Assert.False(alone.Catches(new Bounds(new Vector3(500, 1, 500), new Vector3(2, 2, 2))));
        Assert.True(alone.Finish(1024, out _, out var aloneProjection));

        Assert.True(ShadowFit.Begin(sunDirection, withSky, view, out var sky));
        Assert.True(sky.Catches(character));
        Assert.True(sky.Finish(1024, out _, out var skyProjection));
        // M11 of an orthographic projection is 1 divided by the half width. Equal values mean that
        // the backdrop cost no shadow resolution, and the next line limits the half width to 2
        // units for a character 1 unit wide.
        Assert.Equal(aloneProjection.M11, skyProjection.M11);
        Assert.True(1f / skyProjection.M11 <= 2f, $"half size {1f / skyProjection.M11} for one character");

        // Begin succeeds here, but with nothing caught Finish returns false, so a caller has to
        // check both results.
        Assert.True(ShadowFit.Begin(sunDirection, field, view, out var none));
        Assert.False(none.Finish(1024, out _, out _));
        // The field ends 15 units from the origin and this view starts at 295, so no shadow on the
        // field could be seen and Begin itself returns false.
        var elsewhere = Corners(new Bounds(new Vector3(300, 0, 300), new Vector3(10, 10, 10)));
        Assert.False(ShadowFit.Begin(sunDirection, field, elsewhere, out _));
    }

    [Fact]
    public void A_slightly_moved_caster_keeps_the_shadow_texels_in_place()
    {
        var field = new Bounds(Vector3.Zero, new Vector3(18, 1, 18));
        Matrix4x4 Fit(Bounds caster)
        {
            Assert.True(ShadowFit.Begin(sunDirection, field, everywhere, out var fit));
            Assert.True(fit.Catches(caster));
            Assert.True(fit.Finish(2048, out var v, out var p));
            return v * p;
        }
        var a = Fit(new Bounds(new Vector3(0, 1, 0), new Vector3(12, 2, 12)));
        var b = Fit(new Bounds(new Vector3(0.013f, 1, -0.007f), new Vector3(11.9f, 2, 11.95f)));
        Assert.Equal(a.M11, b.M11, 5);
        // Any world point lands on the map a whole number of texels apart between the two fits.
        var p = new Vector3(1.234f, 0, 2.345f);
        // Device X spans 2 units over 2048 texels, hence the factor: a difference of 1/1024 is one
        // texel. A fractional result would make shadow edges shimmer as the caster moves.
        float texels = (ViewMath.ToDevice(p, a, out _).X - ViewMath.ToDevice(p, b, out _).X) * 0.5f * 2048f;
        Assert.Equal(MathF.Round(texels), texels, 2);
    }

    [Fact]
    public void The_view_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_aside()
    {
        var rotation = Quaternion.Euler(30, 0, 0);
        var frustum = new Frustum(ViewMath.View(Vector3.Zero, rotation) * ViewMath.Perspective(60f, 0.5625f, 0.3f, 100f));
        // Places a unit box given in camera space; the camera sits at the origin, so rotating the
        // offset is enough.
        Bounds At(Vector3 local) => new(rotation * local, Vector3.One);
        Assert.True(frustum.Intersects(At(new Vector3(0, 0, 10))));
        // The side of the view is about 3.25 units out at this distance, so the box's centre is
        // outside while its near part, from 2.8, is inside.
        Assert.True(frustum.Intersects(At(new Vector3(3.3f, 0, 10))), "a box straddling the side stays");
        Assert.False(frustum.Intersects(At(new Vector3(0, 0, -5))));
        Assert.False(frustum.Intersects(At(new Vector3(8, 0, 10))));
        Assert.False(frustum.Intersects(At(new Vector3(0, 0, 150))));
        // None of the floor's corners is inside the frustum: the front ones are about 216 units
        // ahead, past the far plane at 100, and the others are behind. A test that only looked for
        // a corner inside would drop the floor.
        Assert.True(frustum.Intersects(new Bounds(Vector3.Zero, new Vector3(500, 1, 500))), "a huge floor under the camera stays");
    }
}

/// <summary>
/// Checks UiRenderer.RoundedOutline with a radius that fits and one that does not: on a panel 40
/// high, 500 is cut to 20, half the height, and the number of points stays 28. The range checks
/// catch points outside the rectangle, and the collected extremes catch an outline that is too
/// small.
/// </summary>
public class RoundedOutlineTests
{
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(500f, 20f)]
    public void A_rounded_panel_stays_inside_its_rectangle_and_touches_each_side(float radius, float expectedRadius)
    {
        var rect = new Rect(10f, 20f, 200f, 40f);
        var points = new Vector2[64];
        int n = UiRenderer.RoundedOutline(rect, radius, points);
        Assert.Equal(28, n);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Assert.InRange(p.X, rect.xMin - 1e-3f, rect.xMax + 1e-3f);
            Assert.InRange(p.Y, rect.yMin - 1e-3f, rect.yMax + 1e-3f);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Assert.Equal(rect.xMin, minX, 3);
        Assert.Equal(rect.xMax, maxX, 3);
        Assert.Equal(rect.yMin, minY, 3);
        Assert.Equal(rect.yMax, maxY, 3);
        // The first arc starts on the left side, one radius above the bottom (a too large radius is clamped).
        Assert.Equal(new Vector2(rect.xMin, rect.yMin + expectedRadius), points[0]);
    }
}
