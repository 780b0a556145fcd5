using System.Numerics;

namespace Halvorn.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a user interface drawn over the screen. Its rectangle covers the screen in canvas units
/// (screen pixels divided by <see cref="ScaleFactor"/>), so children anchored to it follow the screen
/// size. Canvases draw in ascending <see cref="SortingOrder"/> (ties in hierarchy order); inside one
/// canvas, graphics draw in hierarchy order, later on top. A canvas under another canvas is part of it.
/// </summary>
public class Canvas : Behaviour
{
    private int _sortingOrder;
    private float _scaleFactor = 1f;
    [NonSerialized] private int _appliedWidth = -1, _appliedHeight = -1;
    [NonSerialized] private float _appliedScale = -1f;
    [NonSerialized] internal int RenderOrder;
    [NonSerialized] internal bool Registered;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Screen pixels per canvas unit. Set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            _scaleFactor = value;
            ApplyScreen();
        }
    }

    /// <summary>Sprite pixels per canvas unit at scale 1 (sliced borders use it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform => GameObject.EnsureRectTransform();

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    protected internal override void OnEnable()
    {
        UIModule.Get().Register(this);
        ApplyScreen(force: true);
    }

    protected internal override void OnDisable()
    {
        if (Engine.TryGetCurrent(out var e) && e.TryGetModule<UIModule>(out var m)) m.Unregister(this);
        if (GameObject.RectTransform is { } rt) rt.DrivenByCanvas = false;
    }

    /// <summary>Re-applies the scaler and the screen size to the root rectangle (called each frame; cheap when nothing changed).</summary>
    internal void ApplyScreen(bool force = false)
    {
        if (!IsActiveAndEnabled) return;
        var rt = RectTransform;
        if (!IsRootCanvas) { rt.DrivenByCanvas = false; return; }
        var scaler = GetComponent<CanvasScaler>();
        int w = Math.Max(1, Engine.Current.ScreenWidth), h = Math.Max(1, Engine.Current.ScreenHeight);
        if (scaler != null && scaler.Enabled) _scaleFactor = scaler.ComputeScaleFactor(w, h);
        if (!force && w == _appliedWidth && h == _appliedHeight && _scaleFactor == _appliedScale && rt.DrivenByCanvas) return;
        _appliedWidth = w; _appliedHeight = h; _appliedScale = _scaleFactor;
        float s = _scaleFactor;
        rt.DrivenByCanvas = true;
        var size = new Vector2(w / s, h / s);
        // The canvas covers the screen whatever its parent: world space of a screen canvas is screen pixels.
        var parent = rt.Parent;
        var center = new Vector3(w / 2f, h / 2f, 0);
        if (parent == null)
        {
            rt.LocalRotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(s, s, 1);
            rt.LocalPosition = center;
        }
        else
        {
            rt.Rotation = Quaternion.Identity;
            var ps = parent.LossyScale;
            rt.LocalScale = new Vector3(s / NonZero(ps.X), s / NonZero(ps.Y), 1f / NonZero(ps.Z));
            rt.Position = center;
        }
        rt.RootCanvasSize = size;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        else rt.Relayout();
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>Lays out and rebuilds every canvas now instead of after LateUpdate.</summary>
    public static void ForceUpdateCanvases() => UIModule.Get().UpdateAll();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets its canvas's scale factor from the screen size: a constant factor, or the ratio of the screen to a
/// reference resolution, matching the width (0), the height (1) or a log-space blend of both.
/// </summary>
public class CanvasScaler : Behaviour
{
    private float _matchWidthOrHeight;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1f;
        float sx = screenWidth / r.X, sy = screenHeight / r.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
    }

    protected internal override void OnEnable() => GetComponent<Canvas>()?.ApplyScreen(force: true);
    protected internal override void OnDisable() { if (Engine.HasCurrent) GetComponent<Canvas>()?.ApplyScreen(force: true); }
}

/// <summary>
/// Fades and blocks a subtree: <see cref="Alpha"/> multiplies the alpha of every graphic below,
/// <see cref="Interactable"/> false disables the selectables below, <see cref="BlocksRaycasts"/> false
/// lets the pointer pass through. Nested groups combine unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups at and above an object allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the graphics below it to its rectangle, for drawing and for the pointer.</summary>
public class RectMask2D : Behaviour
{
}
