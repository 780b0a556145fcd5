/*
 * Checks the components that place things on screen: the field of view, camera placing, centring
 * of the cube body, two small turning scripts and the swipe that pages the help. MainCamera builds
 * a headless engine at a given screen size and puts a tagged camera in it, so a test calls it
 * before making objects. The tests then set fields, run engine frames through _host and compare
 * positions, angles or events.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Stays null until MainCamera runs, hence the null check in Dispose. xUnit makes a new
    /// instance of the class for each case, so no engine is carried from one case to the next.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Call it once per test: a second call would overwrite _host and leave the first engine
    /// undisposed. The screen size goes in through the options because it must be known before the
    /// camera exists.
    /// </summary>
    private Camera MainCamera(int width, int height, Vector3 position)
    {
        _host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The rows follow from 1 - width / height. For 900x1600 that is 1 - 0.5625 = 0.4375, and 11 +
    /// 5 × 0.4375 = 13.1875. No frame is stepped, so the angle has to be set as the component is
    /// added.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 13.1875f)] // 9:16
    [InlineData(900, 1950, 14.846f)]  // 9:19.5: narrower than 1:2, the higher lower bound
    [InlineData(1000, 2000, 13.5f)]   // exactly 1:2 still takes the lower bound 11: 11 + 5 × 0.5
    [InlineData(1920, 1080, 11f)]     // landscape: the factor stops at 0
    public void The_field_of_view_widens_as_the_screen_narrows(int w, int h, float fov)
    {
        var cam = MainCamera(w, h, Vector3.Zero);
        cam.GameObject.AddComponent<CalculateFOV>();
        Assert.Equal(fov, cam.FieldOfView, 2);
    }

    /// <summary>
    /// The camera starts at x = 7, so None shows as an untouched 7 and the other two as a move to
    /// the initial x = 1. Transition then adds the parallax shift of 3 along the camera's right
    /// axis, which gives z = 3.
    /// </summary>
    [Theory]
    [InlineData(CameraPlacingType.None, 7f, 0f)]
    [InlineData(CameraPlacingType.Initial, 1f, 0f)]
    [InlineData(CameraPlacingType.Transition, 1f, 3f)]
    public void The_controller_places_the_camera_after_every_update(CameraPlacingType type, float x, float z)
    {
        var cam = MainCamera(1280, 720, new Vector3(7, 2, 0));
        // Turned a quarter left: its right axis is world +Z, so the parallax shift runs along Z.
        cam.Transform.Rotation = Quat.Euler(0, -90, 0);
        var controller = cam.GameObject.AddComponent<CameraController>();
        controller.InitialPosition = new Vector3(1, 2, 0);
        controller.ParallaxPosition = 3f;
        controller.PlacingType = type;
        _host!.Step();
        var p = cam.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void The_body_is_centred_between_the_arrows_and_the_preview_keeping_its_depth()
    {
        var cam = MainCamera(1080, 1920, new Vector3(0, 0, -10));
        var canvas = GameObject.CreateUI("canvas").AddComponent<Canvas>();
        RectTransform At(float x, float y)
        {
            // With both anchors in the corner (0, 0), AnchoredPosition counts from that corner, so
            // x and y can be read as screen pixels in the final check.
            var rt = GameObject.CreateUI("element", canvas.Transform).RectTransform!;
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.SizeDelta = new Vector2(100, 100);
            rt.AnchoredPosition = new Vector2(x, y);
            return rt;
        }
        var holder = new GameObject("cubes holder");
        var fixer = holder.AddComponent<CubesCenterFixer>();
        fixer.LeftArrow = At(100, 700);
        fixer.RightArrow = At(980, 700);
        fixer.Preview = At(540, 300);
        fixer.MainCamera = cam;
        _host!.Step();

        // Arrows' midpoint at 700, halfway to the preview at 300: the body's centre shows at 500 px.
        var screen = cam.WorldToScreenPoint(holder.Transform.Position);
        Assert.Equal(540f, screen.X, 1);
        Assert.Equal(500f, screen.Y, 1);
        Assert.Equal(0f, holder.Transform.Position.Z);
    }

    [Fact]
    public void Spinner_turns_100_degrees_a_second_and_the_looker_faces_its_point()
    {
        MainCamera(1280, 720, Vector3.Zero);
        var spinner = new GameObject("spinner").AddComponent<Rotate>();
        var looker = new GameObject("looker").AddComponent<LookAtTransform>();
        looker.LootAtPoint = new Vector3(10, 0, 0);
        // 0.9 s at 100 degrees a second is 90 degrees; the comparison rounds to whole degrees,
        // which absorbs small frame errors.
        _host!.StepSeconds(0.9f);
        Assert.Equal(90f, Quat.ToEuler(spinner.Transform.Rotation).Y, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, looker.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// The sign gives the direction: a drag to the left yields 1, to the right -1. A fifth of 1080
    /// is 216 px, so 300 px counts and 200 px does not.
    /// </summary>
    [Theory]
    [InlineData(900, 600, 1)]   // to the left by 300 px of 1080: 0.28 of the width
    [InlineData(600, 900, -1)]
    [InlineData(600, 800, 0)]   // 0.19 of the width: not a swipe
    public void A_swipe_over_the_area_pages_when_it_covers_a_fifth_of_the_width(float from, float to, int expected)
    {
        MainCamera(1080, 1920, Vector3.Zero);
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var area = GameObject.CreateUI("help pages", canvas.Transform);
        area.RectTransform!.Stretch();
        area.AddComponent<Image>();
        var swipe = area.AddComponent<SwipeController>();
        var input = new GameObject("input").AddComponent<InputManager>();
        _host!.Step();
        // Lowered after the first frame, so that start-up work cannot overwrite it. A swipe that
        // counts must raise it again, while a drag that is too short leaves it false.
        input.RotationAllowed = false;
        var pages = new List<int>();
        swipe.OnSwipeTriggered += pages.Add;

        Halvorn.Engine.Input.Script.Drag(new Vector2(from, 960), new Vector2(to, 960), frames: 6);
        _host.StepUntil(() => Halvorn.Engine.Input.Script.IsIdle, 100);
        // One more frame after the script goes idle, so an event raised just after the release is
        // still collected.
        _host.Step();
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, pages);
        Assert.Equal(expected != 0, input.RotationAllowed);
    }
}
