using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.App.Scenes;

/// <summary>
/// The 3D stage every board scene shares: the main camera (field of view by screen shape, 3D pointer
/// picking), the body root tagged "TilesRoot" with its controller, the input manager, and an overlay
/// canvas for plain text. Game scenes add their mode on top; "kelvaro board" plays a bare level on it.
/// </summary>
public sealed class BoardStage
{
    public const float BuildHeight = 15f;
    /// <summary>How far the camera looks down on the body.</summary>
    public const float CameraPitchDegrees = 28f;

    public required Camera Camera { get; init; }
    public required CalculateFOV Fov { get; init; }
    public required TilesGroupController Controller { get; init; }
    public required InputManager InputManager { get; init; }
    public required Canvas Overlay { get; init; }

    public static BoardStage Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.12f, 0.14f, 0.2f);
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 500f;
        var fov = camGo.AddComponent<CalculateFOV>();
        fov.Cam = cam;
        camGo.AddComponent<PhysicsRaycaster>();

        var root = new GameObject("TilesRoot") { Tag = "TilesRoot" };
        root.AddComponent<AudioSource>();
        var controller = root.AddComponent<TilesGroupController>();

        var input = new GameObject("InputManager").AddComponent<InputManager>();

        var canvasGo = GameObject.CreateUI("Overlay");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<GraphicRaycaster>();

        var stage = new BoardStage { Camera = cam, Fov = fov, Controller = controller, InputManager = input, Overlay = canvas };
        stage.FrameBody(6, 6, 6);
        return stage;
    }

    /// <summary>Places the camera so a body of this size (in cells) fills most of the view at any turn.</summary>
    public void FrameBody(int width, int height, int depth)
    {
        // The body turns about Y, so its footprint is a circle; its height stands on top of that.
        float horizontal = 0.5f * MathF.Sqrt(width * width + depth * depth);
        float radius = MathF.Sqrt(horizontal * horizontal + 0.25f * height * height) + 0.5f;
        float vfov = Fov.FieldOfViewFor(Camera.Aspect) * Mathf.Deg2Rad;
        float hfov = 2f * MathF.Atan(MathF.Tan(vfov / 2f) * Camera.Aspect);
        float fit = MathF.Min(vfov, hfov) * 0.5f;
        float distance = radius / MathF.Sin(fit) * 1.08f;
        float pitch = CameraPitchDegrees * Mathf.Deg2Rad;
        Camera.Transform.Position = new Vector3(0, MathF.Sin(pitch) * distance, -MathF.Cos(pitch) * distance);
        Camera.Transform.LookAt(Vector3.Zero);
    }

    /// <summary>A text label anchored to a corner of the overlay.</summary>
    public Text AddLabel(string name, Vector2 anchor, Vector2 offset, float fontSize = 22, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var go = GameObject.CreateUI(name, Overlay.Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vector2(620, 120);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = new Color(0.95f, 0.93f, 0.86f);
        return text;
    }

    /// <summary>Reserved materials of every style of the set, keyed by style class, made once as a game does.</summary>
    public static Dictionary<Type, List<Material>> ReserveMaterials(TileStyleSet set) => set.ReserveAllMaterials();

    /// <summary>Size of a level's body in cells (width, height, depth), from its first layer.</summary>
    public static (int w, int h, int d) BodySize(Level level)
    {
        var body = LevelBody.Read(level);
        return (body.Width, body.Height, body.Depth);
    }
}
