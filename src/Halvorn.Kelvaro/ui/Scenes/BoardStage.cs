using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>
/// The 3D stage every board scene shares: the main camera (field of view by screen shape, 3D pointer
/// picking), the body root tagged "TilesRoot" with its controller, the scene's input manager, and an
/// overlay canvas for plain text. Game scenes add their mode on top; "kelvaro board" plays a bare level on
/// it. The Nimbrel game's stage takes flicks as quarter turns (its own input manager), keeps its camera
/// where the framing put it, has turning arrows in the lower corners with a swipe strip between them, and
/// keeps the body centred between the arrows and the selection preview's place at the top.
/// </summary>
public sealed class BoardStage
{
    public const float BuildHeight = 15f;
    /// <summary>How far the camera looks down on the body.</summary>
    public const float CameraPitchDegrees = 28f;
    /// <summary>
    /// The share of the view's half-width and half-height the turning body may take: the rest is left to
    /// the heads-up texts along the edges.
    /// </summary>
    public const float FillWidth = 0.86f, FillHeight = 0.8f;
    /// <summary>A flick of this share of the window's width in one frame is a quarter turn in the Nimbrel game.</summary>
    public const float NimbrelSwipeFraction = 0.04f;

    public required Camera Camera { get; init; }
    public required CalculateFOV Fov { get; init; }
    public required TilesGroupController Controller { get; init; }
    public required InputManager InputManager { get; init; }
    public required Canvas Overlay { get; init; }
    /// <summary>The Nimbrel game's camera placing, body centring, turning arrows and swipe strip; null elsewhere.</summary>
    public CameraController? CameraController { get; private init; }
    public CubesCenterFixer? CenterFixer { get; private init; }
    public Button? LeftArrow { get; private init; }
    public Button? RightArrow { get; private init; }
    public SwipeController? Swipe { get; private init; }

    /// <summary>The stage for a game of <paramref name="mode"/>: the Nimbrel game has its own, every other mode the classic one.</summary>
    public static BoardStage Build(BasicGameModeInfo mode)
    {
        var stage = Build(nimbrel: mode is NimbrelGameModeInfo);
        EnvironmentSetup.Create(stage.Camera, mode);
        return stage;
    }

    public static BoardStage Build(bool nimbrel = false)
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

        var canvasGo = GameObject.CreateUI("Overlay");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        ScreenKit.FitBothWays(scaler);
        canvasGo.AddComponent<GraphicRaycaster>();

        var stage = nimbrel
            ? BuildNimbrelParts(cam, fov, controller, canvas)
            : new BoardStage { Camera = cam, Fov = fov, Controller = controller, Overlay = canvas, InputManager = new GameObject("InputManager").AddComponent<InputManager>() };
        stage.FrameBody(6, 6, 6);
        return stage;
    }

    // The Nimbrel screen's layout, in canvas units at 1280x720.
    private const float ArrowSize = 72f, ArrowMargin = 32f, ArrowLift = 64f, PreviewHeight = 96f;

    private static BoardStage BuildNimbrelParts(Camera cam, CalculateFOV fov, TilesGroupController controller, Canvas canvas)
    {
        var input = new GameObject("InputManager").AddComponent<NimbrelInputManager>();
        input.SwipeTreshold = NimbrelSwipeFraction;
        var placing = cam.GameObject.AddComponent<CameraController>();
        placing.Camera = cam;
        placing.PlacingType = CameraPlacingType.Initial;

        var left = AddArrow(canvas, "LeftArrow", "<", new Vector2(0, 0), new Vector2(ArrowMargin, ArrowLift));
        var right = AddArrow(canvas, "RightArrow", ">", new Vector2(1, 0), new Vector2(-ArrowMargin, ArrowLift));
        // A and the left arrow key turn the body forward, D and the right key back: the buttons match them.
        left.OnClick.AddListener(() => input.AddRotation(new Vector2(-1, 0)));
        right.OnClick.AddListener(() => input.AddRotation(new Vector2(1, 0)));
        var preview = GameObject.CreateUI("SelectionPreview", canvas.Transform).RectTransform!;
        preview.AnchorMin = preview.AnchorMax = preview.Pivot = new Vector2(0.5f, 1f);
        // Its middle as far below the top as the arrows' middle is above the bottom: the body's place is the
        // screen's middle, where the first framing shows the body holder.
        preview.AnchoredPosition = new Vector2(0, -(ArrowLift + ArrowSize / 2f - PreviewHeight / 2f));
        preview.SizeDelta = new Vector2(160, PreviewHeight);

        var fixer = controller.GameObject.AddComponent<CubesCenterFixer>();
        fixer.LeftArrow = left.RectTransform;
        fixer.RightArrow = right.RectTransform;
        fixer.Preview = preview;
        fixer.Canvas = canvas;
        fixer.MainCamera = cam;

        var swipe = AddSwipeStrip(canvas);
        // A swipe to the left answers as a flick to the left does: a quarter turn forward.
        swipe.OnSwipeTriggered += side => input.AddRotation(new Vector2(-side, 0));

        return new BoardStage
        {
            Camera = cam, Fov = fov, Controller = controller, InputManager = input, Overlay = canvas,
            CameraController = placing, CenterFixer = fixer, LeftArrow = left, RightArrow = right, Swipe = swipe,
        };
    }

    private static Button AddArrow(Canvas canvas, string name, string caption, Vector2 corner, Vector2 offset)
    {
        var go = GameObject.CreateUI(name, canvas.Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = corner;
        rect.Pivot = new Vector2(corner.X, 0f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vector2(ArrowSize, ArrowSize);
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.93f, 0.89f, 0.78f, 0.9f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var textGo = GameObject.CreateUI("Caption", go.Transform);
        textGo.RectTransform!.Stretch();
        var text = textGo.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.36f, 0.24f, 0.14f);
        return button;
    }

    /// <summary>
    /// A strip along the bottom edge between the arrows, below where the framing lets the body reach (it
    /// would take the presses meant for the tiles under it): a swipe across it turns the body a quarter.
    /// </summary>
    private static SwipeController AddSwipeStrip(Canvas canvas)
    {
        var go = GameObject.CreateUI("SwipeArea", canvas.Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 8);
        rect.SizeDelta = new Vector2(-2f * (ArrowMargin + ArrowSize + 16f), 48f);
        // The strip must catch the pointer to receive drags, yet it shows only a faint band.
        go.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.05f);
        // Silent itself: the quarter turn it asks for plays the controller's rotation sound.
        return go.AddComponent<SwipeController>();
    }

    /// <summary>
    /// Places the camera so a body of this size (in cells, centred on the root) fills the view at any turn,
    /// leaving the edges to the heads-up texts. The camera looks straight at the root, so the root is seen
    /// at the screen's centre: the Nimbrel centring, which runs against this first framing, then leaves the
    /// body holder where it stands whatever the window's size, and saved tile places stay on its grid.
    /// </summary>
    public void FrameBody(int width, int height, int depth)
    {
        // Whatever the turn, the body stays inside the upright cylinder round its footprint's corners.
        float radius = 0.5f * MathF.Sqrt(width * width + depth * depth);
        _rims.Clear();
        _rims.Add((radius, 0.5f * height));
        _rims.Add((radius, -0.5f * height));
        Frame(centrePicture: false);
    }

    /// <summary>
    /// Places the camera so this board's body fills the view at any turn. The tiles may still be in the air
    /// above their places (a build about to drop them): only their spread counts, the body is centred on the root.
    /// </summary>
    public void FrameGroup(TilesGroup group)
    {
        var tiles = group.Tiles;
        if (tiles.Count == 0) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var tile in tiles)
        {
            float y = tile.Transform.LocalPosition.Y;
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        float mid = 0.5f * (minY + maxY);
        _rims.Clear();
        // Turning, each cube sweeps a ring round the vertical axis: its corners' circle at its top and bottom.
        const float HalfDiagonal = 0.7072f;
        foreach (var tile in tiles)
        {
            var p = tile.Transform.LocalPosition;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z) + HalfDiagonal;
            _rims.Add((r, p.Y - mid + 0.5f));
            _rims.Add((r, p.Y - mid - 0.5f));
        }
        Frame(centrePicture: true);
    }

    private readonly List<(float radius, float y)> _rims = new();

    /// <summary>
    /// Places the camera for an upright column round the vertical axis: <paramref name="radius"/> wide, from
    /// <paramref name="bottom"/> to <paramref name="top"/> above the body holder's place (a rising tower and
    /// what waits above it, rather than the body alone).
    /// </summary>
    /// <summary>How far the corners of <paramref name="group"/>'s tiles reach from the vertical axis as the body turns.</summary>
    public static float TurningRadius(TilesGroup group)
    {
        float reach = 0f;
        foreach (var tile in group.Tiles)
        {
            var p = tile.Transform.LocalPosition;
            reach = MathF.Max(reach, MathF.Sqrt(p.X * p.X + p.Z * p.Z) + 0.7072f);
        }
        return reach;
    }

    public void FrameColumn(float radius, float bottom, float top)
    {
        _rims.Clear();
        _rims.Add((radius, bottom));
        _rims.Add((radius, top));
        Frame(centrePicture: true);
    }

    /// <summary>
    /// The nearest camera, at the stage's pitch, that sees every ring of <see cref="_rims"/> inside the share
    /// of the view; with <paramref name="centrePicture"/>, aimed so the body's picture is centred on the
    /// screen (from above, the front of a body reaches lower on the screen than its back rises, so aiming at
    /// its centre would leave it low), else aimed at the root.
    /// </summary>
    private void Frame(bool centrePicture)
    {
        float aspect = Camera.Aspect;
        float tanV = MathF.Tan(Fov.FieldOfViewFor(aspect) * Mathf.Deg2Rad * 0.5f);
        float tanH = tanV * aspect;
        float pitch = CameraPitchDegrees * Mathf.Deg2Rad;
        // Camera axes for a camera behind the body (towards -z) looking down at it by the pitch.
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var aim = Vector3.Zero;
        float distance = 0f;
        for (int pass = 0; centrePicture && pass < 3; pass++)
        {
            distance = FitDistance(aim, up, forward, tanH, tanV);
            // Where the picture's top and bottom fall (as tangents of the view), and the aim that centres them.
            float top = float.MinValue, bottom = float.MaxValue;
            ForEachRimPoint(p =>
            {
                var q = p - aim;
                float v = Vector3.Dot(q, up) / (distance + Vector3.Dot(q, forward));
                top = MathF.Max(top, v);
                bottom = MathF.Min(bottom, v);
            });
            aim += up * (0.5f * (top + bottom) * distance);
        }
        distance = FitDistance(aim, up, forward, tanH, tanV);
        // Relative to wherever the body holder stands (the Nimbrel game centres it on its screen).
        aim += Controller.Transform.Position;
        var position = aim - forward * distance;
        Camera.Transform.Position = position;
        Camera.Transform.LookAt(aim);
        if (CameraController != null) CameraController.InitialPosition = position;
    }

    /// <summary>A point at depth z in front of the camera projects to x / z of the view's half-width: the distance that keeps every rim point inside the share.</summary>
    private float FitDistance(Vector3 aim, Vector3 up, Vector3 forward, float tanH, float tanV)
    {
        float distance = 0f, reach = 0f;
        ForEachRimPoint(p =>
        {
            var q = p - aim;
            reach = MathF.Max(reach, q.Length());
            float along = Vector3.Dot(q, forward);
            distance = MathF.Max(distance, MathF.Abs(q.X) / (tanH * FillWidth) - along);
            distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(q, up)) / (tanV * FillHeight) - along);
        });
        // Never inside the body or its near clipping.
        return MathF.Max(distance, reach + Camera.NearClipPlane + 1f);
    }

    private void ForEachRimPoint(Action<Vector3> visit)
    {
        const int Steps = 24;
        foreach (var (radius, y) in _rims)
            for (int i = 0; i < Steps; i++)
            {
                float a = i * (2f * MathF.PI / Steps);
                visit(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
            }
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
