/*
 * Checks how scenery is sized and placed from the camera's view: the environment's scale, a
 * background picture that must cover the view, and the depth order of parallax layers. MainCamera
 * starts an engine with the wanted screen shape and camera, and must run first because the fitting
 * depends on both. Expected sizes come from the visible height at a distance d, which is 2 × d ×
 * tan(fov / 2).
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class EnvironmentFitTests : IDisposable
{
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    private Camera MainCamera(int width, int height, float fov, Vector3 position)
    {
        _host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(1080, 1920, 1.025f, 10f)] // 9:16
    [InlineData(1536, 2048, 1.1f, 12f)]   // 3:4
    [InlineData(1920, 1080, 1.2f, 12f)]   // landscape: the multiplier's upper bound
    public void The_environment_scales_to_the_visible_height_by_the_screen_shape(int w, int h, float multiplier, float divider)
    {
        MainCamera(w, h, 60f, new Vector3(0, 0, -20));
        // A template does not wake its components, so the scale can be set before the controller
        // reads anything; the copy made below is what gets fitted.
        var go = GameObject.CreateTemplate("environment");
        go.Transform.LocalScale = new Vector3(4, 2, 4);
        go.AddComponent<EnvironmentController>();
        // The fit happens when the environment is created in the scene.
        var copy = Halvorn.Engine.Object.Instantiate(go);
        var placed = copy.GetComponent<EnvironmentController>()!;

        Assert.Equal(multiplier, placed.multiplier, 4);
        // The cast matters: 1080 / 1920 in whole numbers would be 0.
        Assert.Equal(divider, EnvironmentController.YDividerFor((float)w / h));
        // Half of 60 degrees is π / 6, so v is about 23.094. For 9:16 the height becomes 23.094 /
        // 10 × 1.025 = 2.367 and the width 4.734. The width divides by 10 in all three rows, the
        // height by the shape's divider.
        float v = 2f * 20f * MathF.Tan(MathF.PI / 6f); // visible height 20 units away
        var s = copy.Transform.LocalScale;
        Assert.Equal(v * 2f / 10f * multiplier, s.X, 3);
        Assert.Equal(v / divider * multiplier, s.Y, 3);
        Assert.Equal(s.X, s.Z);
    }

    /// <summary>
    /// The picture measures 12.8 x 7.2 units, and the larger of the two ratios wins. At 2560x1080
    /// the view is 27.37 x 11.547, giving 2.138 by width against 1.604 by height, so the width
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 60f, 11.547f / 7.2f)]  // portrait: the view is taller than the picture, fill the height
    [InlineData(1280, 720, 30f, 9.5267f / 12.8f)] // landscape, narrow view: fill the width
    [InlineData(2560, 1080, 60f, 27.3706f / 12.8f)] // taller than the picture yet wider in shape: filling the height would leave the sides bare
    public void A_background_fits_the_view_and_stays_fitted(int w, int h, float fov, float scale)
    {
        var cam = MainCamera(w, h, fov, Vector3.Zero);
        var go = new GameObject("background");
        go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(1280, 720));
        var helper = go.AddComponent<EnvironmentPlaceHelper>();
        helper.DistanceToCamera = 10f;
        helper.MainCamera = cam;
        // Several frames are run to show that the scale settles instead of growing with each fit.
        _host!.StepFrames(4);
        Assert.Equal(scale, go.Transform.LocalScale.X, 3);
        Assert.Equal(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);
        Assert.Equal(1f, go.Transform.LocalScale.Z);
    }

    /// <summary>
    /// Depth is StartingZ - Id × DistanceBetweenGroups: 100, 80, 60, so a higher id lies nearer to
    /// the camera. X and Y come from the camera's position.
    /// </summary>
    [Fact]
    public void The_parallax_layers_line_up_in_front_of_the_camera_by_id()
    {
        MainCamera(1280, 720, 60f, new Vector3(5, 1, 0));
        var camera = Camera.Main!.GameObject.AddComponent<CameraController>();
        camera.InitialPosition = new Vector3(5, 1, 0);
        var holder = new GameObject("parallax").AddComponent<ParallaxHolder>();
        holder.CameraController = camera;
        holder.StartingZ = 100f;
        holder.DistanceBetweenGroups = 20f;
        for (int id = 0; id < 3; id++)
        {
            var g = new GameObject("layer " + id).AddComponent<ParallaxGroup>();
            g.Id = id;
            holder.Groups.Add(g);
        }
        holder.Layout();
        Assert.Equal(new[] { 100f, 80f, 60f }, holder.Groups.Select(g => g.Transform.Position.Z));
        Assert.All(holder.Groups, g => Assert.Equal(new Vector3(5, 1, 0), g.Transform.Position with { Z = 0 }));
    }
}
