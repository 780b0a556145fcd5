/*
 * Checks the camera's conversions between world, screen, viewport and rays, its clip depth range,
 * its aspect ratio and the choice of the main camera. Most tests place a camera with MakeCamera
 * and compare points through Near, either against hand-worked numbers or by going there and back.
 * The screen is fixed at 1280 by 720, and the expected pixels depend on that size.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tags the camera as a main camera, so a test that needs another kind must change the tag
    /// afterwards. Without a viewport the camera keeps its own default rectangle.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool ortho = false, Rect? viewport = null)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        if (viewport is { } r) cam.Rect = r;
        return cam;
    }

    /// <summary>
    /// Compares by distance because a projection and its inverse in single precision do not return
    /// the exact point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both projections run with the full screen and with a partial rectangle. A width and height
    /// of 0.5 give a pixel rectangle of 640 by 360, so code that ignores the rectangle fails the
    /// last two rows.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0.6f, 0.3f, 0.4f)]
    public void World_screen_round_trip(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = MakeCamera(new Vector3(3, 4, -8), new Vector3(0, 0.5f, 1), ortho, new Rect(rx, ry, rw, rh));
        foreach (var p in new[] { Vector3.Zero, new Vector3(1.5f, -2, 3), new Vector3(-4, 1, 7) })
        {
            // The Z of the result carries the depth. Without it the way back could not tell which
            // point along the line of sight was meant.
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s));
            var v = cam.WorldToViewportPoint(p);
            Near(p, cam.ViewportToWorldPoint(v));
            // Screen and viewport agree through the camera's pixel rectangle.
            var pr = cam.PixelRect;
            Assert.Equal(pr.X + v.X * pr.Width, s.X, 2);
            Assert.Equal(pr.Y + v.Y * pr.Height, s.Y, 2);
        }
    }

    [Fact]
    public void Screen_axes_follow_the_left_handed_world()
    {
        // Looking along +Z: +X is to the right, +Y up (screen origin at the lower left), z is the depth.
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 640);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY).Y > 360);
        Assert.Equal(11, cam.WorldToScreenPoint(Vector3.UnitZ).Z, 3);
        // The top edge of the view is half the vertical field of view above the axis.
        float top = 10 * MathF.Tan(30 * Mathf.Deg2Rad);
        // At distance 10 and half an angle of 60 degrees the top edge is about 5.77 units up,
        // which must land on pixel row 720. The next check widens that by 16:9 to about 10.26
        // units, the right edge.
        Assert.Equal(720, cam.WorldToScreenPoint(new Vector3(0, top, 0)).Y, 1);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(top * 1280f / 720f, 0, 0)).X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ray_through_the_screen_centre_runs_along_the_view(bool ortho)
    {
        var cam = MakeCamera(new Vector3(2, 5, -6), new Vector3(0, 1, 0), ortho);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(cam.Transform.Forward, ray.Direction);
        // Rays start on the near plane, not at the camera's position, in both projections.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, ray.Origin);

        // Any screen ray passes through the world point that projects there.
        var target = new Vector3(1, 0.5f, 2);
        var s = cam.WorldToScreenPoint(target);
        var r = cam.ScreenPointToRay(s);
        var toTarget = target - r.Origin;
        // Taking away the part of toTarget that lies along the ray leaves the offset at right
        // angles to it, which is zero only when the ray's line passes through the target. This
        // needs a direction of unit length.
        Near(Vector3.Zero, toTarget - r.Direction * Vector3.Dot(toTarget, r.Direction));
        Near(cam.ViewportPointToRay(cam.WorldToViewportPoint(target)).Direction, r.Direction);
    }

    [Fact]
    public void Projection_maps_near_and_far_planes_to_the_clip_depth_range()
    {
        // From the origin along +Z, a point's world Z equals its depth, so the clip distances can
        // be used directly as coordinates.
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.NearClipPlane = 0.5f; cam.FarClipPlane = 50f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        // Swapping the factors would give a different transform.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, 50f, 1), vp);
        // Depth is read after dividing by W and runs from -1 to 1, not from 0 to 1.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Aspect_follows_the_screen_unless_set_and_main_is_the_first_enabled_tagged_camera()
    {
        // Creation order counts: both tagged cameras qualify, and the earlier one must win.
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var second = MakeCamera(Vector3.One, Vector3.UnitZ);
        var untagged = MakeCamera(Vector3.One, Vector3.UnitZ);
        untagged.Tag = "Untagged";
        Assert.Same(first, Camera.Main);
        Assert.Equal(1280f / 720f, first.Aspect, 4);
        // The aspect is worked out from the current screen size, so 800 by 800 gives 1 at once. A
        // value set by hand holds until ResetAspect.
        _host.Engine.ScreenWidth = 800; _host.Engine.ScreenHeight = 800;
        Assert.Equal(1f, first.Aspect, 4);
        first.Aspect = 2f;
        Assert.Equal(2f, first.Aspect);
        first.ResetAspect();
        Assert.Equal(1f, first.Aspect, 4);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        // The first camera is disabled, the second sits on an inactive object and the third lacks
        // the tag, so no candidate is left and the result is null.
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // The list leaves out the second camera, still inactive, but includes the untagged one.
        Assert.Equal(2, Camera.AllCameras.Count);
    }
}
