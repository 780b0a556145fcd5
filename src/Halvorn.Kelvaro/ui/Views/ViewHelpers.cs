/*
 * Holds small independent helpers for the views: sprite swapping for a dialog header, two stored
 * flags, a rectangle that follows its text, and a backdrop scaled to the camera's screen. The text
 * sizer works by polling: each update compares text and size with what it last applied and
 * measures again only on a difference or a requested refresh. The backdrop records its starting
 * scale and base aspect ratios when it awakes, and every later rescale is computed from those
 * recorded values.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>A dialog's header picture with its normal, highlighted and pressed looks.</summary>
public class DialogHeader : Behaviour
{
    public Sprite? Normal, Highlighted, Pressed;

    private Image? Image => GameObject.GetComponent<Image>();

    public void Highlight(bool enable) { if (Image is { } i) i.Sprite = enable ? Highlighted : Normal; }
    /// <summary>
    /// Press and highlight are not tracked together: the last call decides the sprite, so releasing
    /// a press shows Normal even if the header was highlighted before.
    /// </summary>
    public void Press(bool enable) { if (Image is { } i) i.Sprite = enable ? Pressed : Normal; }
}

/// <summary>Two facts of this installation kept in the stored preferences.</summary>
public static class AppStateHelper
{
    public const string ShowTutorialKey = "ShowTutorial";
    /// <summary>
    /// Only the presence of this key counts; the value stored under it is not read here.
    /// </summary>
    public const string FirstStartKey = "FirstStart";

    /// <summary>True when the help is to be shown as a game starts (the help screen's switch).</summary>
    public static bool WasHelpShown() => PlayerPrefs.HasKey(ShowTutorialKey) && PlayerPrefs.GetInt(ShowTutorialKey) != 0;

    /// <summary>True exactly once per installation, for its first caller; saved at once so a crash does not repeat it.</summary>
    public static bool IsFistAppStart()
    {
        if (PlayerPrefs.HasKey(FirstStartKey)) return false;
        PlayerPrefs.SetString(FirstStartKey, FirstStartKey);
        PlayerPrefs.Save();
        return true;
    }
}

/// <summary>Sizes its rectangle to the preferred size of its text, within bounds, on the axes it controls.</summary>
public class TextSizer : Behaviour
{
    [Flags]
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Both = 3 }

    public Text? text;
    public Vector2 padding;
    public Vector2 maxSize = new(1000f, float.PositiveInfinity);
    public Vector2 minSize;
    public Mode controlAxes = Mode.Both;

    /// <summary>
    /// Text and size as of the last pass; a difference from either triggers a new measurement.
    /// </summary>
    protected string? lastText;
    protected Vector2 lastSize;
    protected bool forceRefresh;

    private RectTransform Rect => GameObject.EnsureRectTransform();
    private bool Controls(Mode axis) => (controlAxes & axis) != 0;

    /// <summary>
    /// On an axis that is not controlled, minimum and maximum both equal the current size less
    /// padding, so wrapped text is measured at the width the rectangle already has.
    /// </summary>
    public virtual float MinX => Controls(Mode.Horizontal) ? minSize.X : Rect.Size.X - padding.X;
    public virtual float MaxX => Controls(Mode.Horizontal) ? maxSize.X : Rect.Size.X - padding.X;
    public virtual float MinY => Controls(Mode.Vertical) ? minSize.Y : Rect.Size.Y - padding.Y;
    public virtual float MaxY => Controls(Mode.Vertical) ? maxSize.Y : Rect.Size.Y - padding.Y;

    protected override void Update()
    {
        if (text == null) return;
        // Changes to font size, padding or bounds are not noticed here; call Refresh after making
        // them.
        if (text.Value == lastText && Rect.Size == lastSize && !forceRefresh) return;
        lastText = text.Value;
        float maxX = MaxX, maxY = MaxY;
        var preferred = Text.MeasureWrapped(text.Value, text.FontSize, text.Wrap ? maxX : float.PositiveInfinity);
        // The bounds apply to the text and padding is added afterwards: a preferred width of 1200
        // with a maximum of 1000 and padding of 20 gives 1020. The inner Max keeps Math.Clamp from
        // throwing when the minimum exceeds the maximum, in which case the minimum wins.
        float w = Math.Clamp(preferred.X, MinX, Math.Max(MinX, maxX)) + padding.X;
        float h = Math.Clamp(preferred.Y, MinY, Math.Max(MinY, maxY)) + padding.Y;
        if (Controls(Mode.Horizontal)) Rect.SetSizeWithCurrentAnchors(0, w);
        if (Controls(Mode.Vertical)) Rect.SetSizeWithCurrentAnchors(1, h);
        // Read back after resizing, so the sizer's own change does not count as a new difference
        // on the next update.
        lastSize = Rect.Size;
        forceRefresh = false;
    }

    /// <summary>
    /// Only sets a flag; the measuring happens in the next Update that has a text component.
    /// </summary>
    public virtual void Refresh() => forceRefresh = true;
}

/// <summary>Where on the screen a <see cref="SpriteScreenPlaceHolder"/> is placed, in viewport units.</summary>
public struct SpriteAnchor
{
    public float X, Y;
}

/// <summary>Keeps a world-space backdrop filling the screen: it widens (never shrinks) when the screen is wider than its base.</summary>
public class SpriteScreenPlaceHolder : Behaviour
{
    public Vector2 BaseScreenSize = new(1024f, 576f);
    public bool KeepAspect;
    public SpriteAnchor Anchor;
    public Camera? TargetCamera;
    public bool ChangeInUpdate;
    public bool ReScale = true;
    public bool ChangePosition = true;

    protected SpriteRenderer? spriteRenderer;
    protected float distanceToCamera;
    protected Vector2 baseScreenAspects;
    protected Vector2 baseScale;

    protected override void Awake()
    {
        TargetCamera ??= Camera.Main;
        spriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        baseScreenAspects = new Vector2(BaseScreenSize.X / BaseScreenSize.Y, BaseScreenSize.Y / BaseScreenSize.X);
        var s = GameObject.Transform.LocalScale;
        // Must be taken before the first rescale below, or the stretched scale would become the
        // base.
        baseScale = new Vector2(s.X, s.Y);
        distanceToCamera = TargetCamera != null ? Vector3.Distance(TargetCamera.Transform.Position, GameObject.Transform.Position) : 0f;
        if (ReScale) RecalculateScale();
    }

    protected override void Update()
    {
        if (ChangeInUpdate && ReScale) RecalculateScale();
    }

    public void Recalculate()
    {
        if (ReScale) RecalculateScale();
    }

    public void RecalculatePosition()
    {
        if (TargetCamera == null || spriteRenderer == null) return;
        spriteRenderer.GameObject.Transform.Position = TargetCamera.ViewportToWorldPoint(new Vector3(Anchor.X, Anchor.Y, distanceToCamera));
    }

    public void CopyParameters(SpriteScreenPlaceHolder source)
    {
        BaseScreenSize = source.BaseScreenSize;
        KeepAspect = source.KeepAspect;
        Anchor = source.Anchor;
        TargetCamera = source.TargetCamera;
        ChangeInUpdate = source.ChangeInUpdate;
        ReScale = source.ReScale;
        ChangePosition = source.ChangePosition;
        baseScale = source.baseScale;
    }

    private void RecalculateScale()
    {
        // A camera without pixels would cause a division by zero, so the present scale is kept.
        if (TargetCamera == null || TargetCamera.PixelHeight <= 0 || TargetCamera.PixelWidth <= 0) return;
        float w = TargetCamera.PixelWidth, h = TargetCamera.PixelHeight;
        // Screen aspect relative to the base aspect: with a 1024x576 base, a 2048x576 screen gives
        // 2 and a 1024x1152 screen gives 0.5.
        float r = w / h / baseScreenAspects.X;
        var t = GameObject.Transform;
        float z = t.LocalScale.Z;
        if (KeepAspect)
        {
            // Both axes grow by the same factor on a wider screen; on a taller one the factor
            // stays 1.
            float s = Math.Max(1f, r);
            t.LocalScale = new Vector3(s * baseScale.X, s * baseScale.Y, z);
        }
        else
        {
            // Each axis stretches on its own: 2048x576 doubles only X, 1024x1152 doubles only Y.
            t.LocalScale = new Vector3(baseScale.X * Math.Max(1f, r), baseScale.Y * Math.Max(1f, h / w / baseScreenAspects.Y), z);
        }
    }
}
