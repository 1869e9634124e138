using System.Numerics;
using Korvalo.Desktop.Rendering;
using Korvalo.Engine;

namespace Korvalo.Desktop.Tests.Rendering;

public class ViewMathTests
{
    static Matrix4x4 ViewProjection(Vector3 eye, Quaternion rotation) =>
        ViewMath.View(eye, rotation) * ViewMath.Perspective(60f, 9f / 16f, 0.3f, 100f);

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
        var centre = ViewMath.ToDevice(ahead, vp, out float w);
        Assert.True(w > 0, "a point ahead must be in front of the camera");
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.InRange(centre.Z, -1f, 1f);

        var right = ViewMath.ToDevice(ahead + rotation * Vector3.UnitX, vp, out _);
        var up = ViewMath.ToDevice(ahead + rotation * Vector3.UnitY, vp, out _);
        Assert.True(right.X > 0.05f && MathF.Abs(right.Y) < 1e-3f);
        Assert.True(up.Y > 0.05f && MathF.Abs(up.X) < 1e-3f);

        ViewMath.ToDevice(eye - rotation * new Vector3(0, 0, 10), vp, out float behind);
        Assert.True(behind < 0, "a point behind must not be in front");
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var p = ViewMath.Perspective(60f, 1f, 0.5f, 50f);
        var v = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(-1f, ViewMath.ToDevice(new Vector3(0, 0, 0.5f), v * p, out _).Z, 4);
        Assert.Equal(1f, ViewMath.ToDevice(new Vector3(0, 0, 50f), v * p, out _).Z, 3);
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
        var vp = ViewMath.View(cam.transform.position, cam.transform.rotation) * ViewMath.Perspective(cam.fieldOfView, cam.aspect, 0.3f, 100f);
        var ndc = ViewMath.ToDevice(point, vp, out _);
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * 540f, 1);
        Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * 960f, 1);
    }

    [Fact]
    public void The_shadow_camera_covers_the_field_and_the_casters_above_it()
    {
        var field = new Bounds(new Vector3(0, -0.5f, 0), new Vector3(18, 1, 18));
        var casters = new Bounds(new Vector3(0, 3, 0), new Vector3(18, 8, 18));
        var dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        ShadowFit.Fit(field, casters, dir, 2048, out var view, out var projection);
        var vp = view * projection;
        for (int i = 0; i < 8; i++)
        {
            var corner = field.center + new Vector3((i & 1) == 0 ? -9 : 9, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -9 : 9);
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
    public void A_slightly_moved_field_keeps_the_shadow_texels_in_place()
    {
        var dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var a = new Bounds(Vector3.Zero, new Vector3(18, 1, 18));
        var b = new Bounds(new Vector3(0.013f, 0, -0.007f), new Vector3(17.9f, 1, 17.95f));
        ShadowFit.Fit(a, a, dir, 2048, out var va, out var pa);
        ShadowFit.Fit(b, b, dir, 2048, out var vb, out var pb);
        Assert.Equal(pa.M11, pb.M11);
        // Any world point lands on the map a whole number of texels apart between the two fits.
        var p = new Vector3(1.234f, 0, 2.345f);
        float texels = (ViewMath.ToDevice(p, va * pa, out _).X - ViewMath.ToDevice(p, vb * pb, out _).X) * 0.5f * 2048f;
        Assert.Equal(MathF.Round(texels), texels, 2);
    }
}
