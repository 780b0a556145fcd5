using System.Numerics;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// Turning copies of the selected tile (top) and of a highlighted partner (bottom), so the player sees the
/// picture they are matching while the body turns. Copies live on <see cref="UiLayer"/>, which the board's
/// camera leaves out: a copy drawn by it would float among the tiles.
/// </summary>
public class SelectionPreviewComponent : UIComponent
{
    public const int UiLayer = 5;
    public const float DegreesPerSecond = 50f;

    public float SizeMultiplier = 45f;

    protected Transform? _holderTop, _holderBottom;
    protected Tile? _topTile, _bottomTile;
    protected GameObject? _topCopy, _bottomCopy;
    protected Quaternion StartRotation = Quaternion.Identity;
    private float _angle;
    private BasicGameMode? _mode;
    private TilesGroup? _group;
    private GameEventsBroadcaster? _hub;

    public Tile? TopTile => _topTile;
    public Tile? BottomTile => _bottomTile;
    public GameObject? TopCopy => _topCopy;
    public GameObject? BottomCopy => _bottomCopy;

    protected override void Awake()
    {
        base.Awake();
        _holderTop = GameObject.Transform.Find("HolderTop");
        _holderBottom = GameObject.Transform.Find("HolderBottom");
    }

    /// <summary>Follows each board of <paramref name="mode"/> from its load on.</summary>
    public void Init(BasicGameMode mode)
    {
        Release();
        _mode = mode;
        _hub = mode.EventsBroadcaster;
        _hub.OnLevelLoaded += OnLevelLoaded;
        if (mode.Controller.TilesGroup is { } group) Follow(group);
        Enable();
        EnsurePreviewCamera();
    }

    public const string PreviewCameraName = "PreviewCamera";
    private Camera? _previewCamera;

    /// <summary>
    /// The copies sit in the canvas's world space, which for a screen canvas is screen pixels: an orthographic
    /// camera one pixel per unit over the screen draws them where their holders are, over the board. The
    /// board's camera leaves their layer out.
    /// </summary>
    private void EnsurePreviewCamera()
    {
        if (Camera.Main is { } main) main.CullingMask &= ~(1 << UiLayer);
        var go = GameObject.Find(PreviewCameraName) ?? new GameObject(PreviewCameraName);
        _previewCamera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        _previewCamera.Orthographic = true;
        _previewCamera.CullingMask = 1 << UiLayer;
        _previewCamera.ClearFlags = CameraClearFlags.Depth;
        _previewCamera.Depth = 10f;
        _previewCamera.NearClipPlane = 1f;
        _previewCamera.FarClipPlane = 4000f;
        FitPreviewCamera();
    }

    private void FitPreviewCamera()
    {
        if (_previewCamera == null) return;
        float w = Screen.Width, h = Screen.Height;
        _previewCamera.OrthographicSize = h / 2f;
        _previewCamera.Transform.Position = new Vector3(w / 2f, h / 2f, -2000f);
        _previewCamera.Transform.Rotation = Quaternion.Identity;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_hub != null) _hub.OnLevelLoaded -= OnLevelLoaded;
        _hub = null;
        Unfollow();
    }

    private void OnLevelLoaded()
    {
        if (_mode?.Controller.TilesGroup is { } group) Follow(group);
    }

    /// <summary>Whether this preview answers highlighting as well as selection.</summary>
    protected virtual bool FollowsHighlighting => true;

    private void Follow(TilesGroup group)
    {
        if (ReferenceEquals(group, _group)) return;
        Unfollow();
        _group = group;
        group.OnSelectionChanged += OnSelectionChanged;
        if (FollowsHighlighting) group.OnHighlightingChanged += OnHighlightingChanged;
    }

    private void Unfollow()
    {
        if (_group != null)
        {
            _group.OnSelectionChanged -= OnSelectionChanged;
            _group.OnHighlightingChanged -= OnHighlightingChanged;
        }
        _group = null;
        ClearTop();
        ClearBottom();
    }

    public virtual void OnSelectionChanged(Tile? tile)
    {
        ClearBottom();
        if (tile == null) { ClearTop(); return; }
        PlaceTop(tile);
    }

    public void OnHighlightingChanged(Tile tile, bool on)
    {
        if (!on) { Forget(tile); return; }
        if (_topTile == null) PlaceTop(tile);
        else if (!ReferenceEquals(_topTile, tile)) PlaceBottom(tile);
    }

    protected void PlaceTop(Tile tile)
    {
        ClearTop();
        _topCopy = Place(tile, _holderTop);
        _topTile = _topCopy != null ? tile : null;
    }

    protected void PlaceBottom(Tile tile)
    {
        ClearBottom();
        _bottomCopy = Place(tile, _holderBottom);
        _bottomTile = _bottomCopy != null ? tile : null;
    }

    protected void ClearTop()
    {
        if (_topTile != null) _topTile.OnDestroyEvent -= Forget;
        if (_topCopy != null && Object.IsAlive(_topCopy)) Destroy(_topCopy);
        _topTile = null;
        _topCopy = null;
    }

    protected void ClearBottom()
    {
        if (_bottomTile != null) _bottomTile.OnDestroyEvent -= Forget;
        if (_bottomCopy != null && Object.IsAlive(_bottomCopy)) Destroy(_bottomCopy);
        _bottomTile = null;
        _bottomCopy = null;
    }

    /// <summary>A copied tile left the board or lost its highlight: the holder showing it empties.</summary>
    private void Forget(Tile tile)
    {
        if (ReferenceEquals(tile, _topTile)) ClearTop();
        if (ReferenceEquals(tile, _bottomTile)) ClearBottom();
    }

    private GameObject? Place(Tile tile, Transform? holder)
    {
        if (holder == null || !Object.IsAlive(tile)) return null;
        var copy = Instantiate(tile.GameObject, holder, worldPositionStays: false);
        // Only the look is wanted: a copy that kept its tile behaviour would answer taps and join pools.
        copy.GetComponent<Tile>()?.PrepareToPreview();
        if (copy.GetComponent<Tile>() is { } behaviour) DestroyImmediate(behaviour);
        if (copy.GetComponent<Animator>() is { } animator) DestroyImmediate(animator);
        copy.Transform.LocalScale = new Vector3(SizeMultiplier);
        copy.Transform.LocalRotation = StartRotation;
        copy.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        SetLayer(copy.Transform, UiLayer);
        tile.OnDestroyEvent += Forget;
        return copy;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    protected override void LateUpdate() => FitPreviewCamera();

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        var rotation = Quaternion.CreateFromYawPitchRoll(_angle * Mathf.Deg2Rad, 5f * Mathf.Deg2Rad, 5f * Mathf.Deg2Rad);
        if (_topCopy != null) _topCopy.Transform.LocalRotation = rotation;
        if (_bottomCopy != null) _bottomCopy.Transform.LocalRotation = rotation;
    }
}

/// <summary>
/// The Nimbrel preview: only the selection, bigger copies on narrow screens, each copy turning on its own, and
/// the partner of a selected tile (same picture, other tile) below it.
/// </summary>
public class NimbrelSelectionPreviewComponent : SelectionPreviewComponent
{
    public float rotationSpeed = 60f;

    protected override bool FollowsHighlighting => false;

    protected override void Awake()
    {
        base.Awake();
        StartRotation = Quaternion.CreateFromYawPitchRoll(45f * Mathf.Deg2Rad, -15f * Mathf.Deg2Rad, -15f * Mathf.Deg2Rad);
        SizeMultiplier = SizeFor(Screen.Width, Screen.Height);
    }

    /// <summary>90 on a square screen, growing towards 120 as the screen gets narrower than it is tall.</summary>
    public static float SizeFor(int width, int height)
    {
        float t = height > 0 ? 1f - (float)width / height : 0f;
        return MathF.Truncate(90f + (120f - 90f) * Math.Clamp(t, 0f, 1f));
    }

    public override void OnSelectionChanged(Tile? tile)
    {
        if (_bottomCopy != null) { ClearBottom(); ClearTop(); }
        if (tile == null) { ClearTop(); return; }
        if (_topTile != null && !ReferenceEquals(_topTile, tile) && _topTile.Value == tile.Value) PlaceBottom(tile);
        else PlaceTop(tile);
    }

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Mathf.Deg2Rad * Time.DeltaTime);
        if (_topCopy != null) _topCopy.Transform.LocalRotation = turn * _topCopy.Transform.LocalRotation;
        if (_bottomCopy != null) _bottomCopy.Transform.LocalRotation = turn * _bottomCopy.Transform.LocalRotation;
    }
}
