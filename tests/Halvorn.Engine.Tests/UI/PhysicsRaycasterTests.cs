/*
 * Checks that 3D objects with colliders get pointer events through a PhysicsRaycaster on the main
 * camera, and that UI, masks and clip planes limit this. The constructor makes the camera and
 * raycaster, Cube adds targets that record to the shared _log, and ScreenOf turns a world point
 * into a pointer position. Tests then queue input on Script and run it with Play, or ask the event
 * system for its raycast results directly.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

/// <summary>Cubes in front of a camera at (0, 0, -10) looking along +Z, on the 800x600 test screen.</summary>
public class PhysicsRaycasterTests : UITestBase
{
    private readonly List<string> _log = new();
    private readonly Camera _camera;
    private readonly PhysicsRaycaster _raycaster;

    public PhysicsRaycasterTests()
    {
        // Tagged as the main camera before the components are added.
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        _camera = go.AddComponent<Camera>();
        _raycaster = go.AddComponent<PhysicsRaycaster>();
    }

    private EventRecorder Cube(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        var r = go.AddComponent<EventRecorder>();
        r.Log = _log;
        return r;
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        // Aiming through the camera's own projection keeps the tests free of fixed pixel positions
        // for cubes off the centre.
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_cube_gets_hover_press_and_click_and_loses_hover_when_the_pointer_leaves()
    {
        var cube = Cube("cube", new Vector3(2, 1, 0));
        var at = ScreenOf(new Vector3(2, 1, 0));
        Script.Click(at).MoveMouse(5, 5);
        Play();
        Assert.Equal(new[] { "cube:Down", "cube:Enter", "cube:Up", "cube:Click", "cube:Exit" }, _log);
        Assert.Equal(cube.GameObject, cube.LastPressRaycastObject);
    }

    [Fact]
    public void Hover_alone_enters_without_a_press()
    {
        Cube("cube", Vector3.Zero);
        Script.MoveMouse(ScreenOf(Vector3.Zero));
        Play();
        // Just one entry: hovering must not be taken for a press.
        Assert.Equal(new[] { "cube:Enter" }, _log);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
        Assert.False(EventSystem.Current.IsPointerOverUI());
    }

    [Fact]
    public void The_nearer_of_two_cubes_takes_the_click_and_reports_its_distance()
    {
        // The far one is made first, so only the distance can put the near one first.
        Cube("far", new Vector3(0, 0, 3));
        Cube("near", new Vector3(0, 0, 0));
        var results = new List<RaycastResult>();
        // The middle of the 800x600 screen, so the ray runs along the Z axis through both cubes.
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(400, 300) };
        EventSystem.Current.RaycastAll(data, results);
        Assert.Equal(new[] { "near", "far" }, results.Select(r => r.GameObject!.Name));
        // The ray starts on the near plane (0.3): the near cube's face at z = -0.5 is 9.2 along it.
        Assert.Equal(9.2f, results[0].Distance, 3);
        Assert.Same(_raycaster, results[0].Module);

        Script.Click(400, 300);
        Play();
        Assert.Contains("near:Click", _log);
        Assert.DoesNotContain("far:Click", _log);
        // The covered cube gets no hover either, although the raycast lists it as a hit.
        Assert.DoesNotContain("far:Enter", _log);
    }

    [Fact]
    public void A_button_over_the_cube_takes_the_click()
    {
        Cube("cube", Vector3.Zero);
        // Covers 390 to 410 by 290 to 310, right over the middle of the cube.
        var button = Widget<Button>("button", Canvas.Transform, 390, 290, 20, 20);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Script.Click(400, 300);
        Play();
        Assert.Equal(1, clicks);
        // The button takes the whole pointer, so the cube behind it sees no Enter.
        Assert.Empty(_log);

        // Beside the button the cube still answers.
        Script.Click(ScreenOf(new Vector3(0.4f, 0.4f, -0.5f)));
        Play();
        Assert.Contains("cube:Click", _log);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 5 admits only layer 5, its complement all but that,
    /// and -1 all of them. In the last row the cube's front face is 9.5 from the camera, past the
    /// far plane at 9.
    /// </summary>
    [Theory]
    [InlineData(5, 1 << 5, 1000f, true)]    // layer in the event mask
    [InlineData(5, ~(1 << 5), 1000f, false)] // layer masked out
    [InlineData(0, -1, 9f, false)]          // beyond the far plane
    public void Mask_and_far_plane_limit_what_the_ray_reaches(int layer, int mask, float far, bool hit)
    {
        Cube("cube", Vector3.Zero, layer);
        _raycaster.EventMask = mask;
        _camera.FarClipPlane = far;
        Script.Click(400, 300);
        Play();
        Assert.Equal(hit, _log.Contains("cube:Click"));
    }

    [Fact]
    public void A_layer_the_camera_does_not_draw_takes_no_pointer()
    {
        Cube("cube", Vector3.Zero, layer: 3);
        // The event mask is left alone, so it is the camera's culling mask that keeps the ray off
        // layer 3.
        _camera.CullingMask = ~(1 << 3);
        Script.Click(400, 300);
        Play();
        Assert.Empty(_log);
    }
}
