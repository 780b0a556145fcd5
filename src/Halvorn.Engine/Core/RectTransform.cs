using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors (fractions of the parent
/// rectangle), a pivot, an anchored position and a size delta. Units are canvas pixels, Y up.
/// Placement is recomputed eagerly whenever one of these values, the parent or the parent's size
/// changes, so rectangles can be read right after they are set.
/// </summary>
public class RectTransform : Transform
{
    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Relayout(); } }
    /// <summary>Position of the pivot relative to the anchor reference point (the anchors lerped by the pivot).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Relayout(); } }

    /// <summary>Sets both anchors at once (one re-layout instead of two).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min; _anchorMax = max;
        Relayout();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Relayout();
        }
    }

    /// <summary>Fills the parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Relayout();
    }

    /// <summary>The rectangle in this element's own space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units, from the anchors and the parent's size.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentSize;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    /// <summary>Sets the size along an axis keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        SizeDelta = d;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    /// <summary>Anchors to one edge of the parent and places the element <paramref name="inset"/> units inside it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { aMin.X = anchor; aMax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = anchor; aMax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = ap;
        Relayout();
    }

    /// <summary>Size of the parent rectangle; a root element (or one under a plain transform) uses the canvas size.</summary>
    internal Vector2 ParentSize => Parent is RectTransform p ? p.Size : RootCanvasSize;

    /// <summary>Size a root rectangle takes; the canvas sets it from the screen and its scaler.</summary>
    internal Vector2 RootCanvasSize { get; set; } = new(1280, 720);

    /// <summary>
    /// Set by a screen-space canvas on its own rectangle: the canvas places itself over the screen, so
    /// the anchors must not move it; its children are still laid out normally.
    /// </summary>
    [NonSerialized] internal bool DrivenByCanvas;

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>
    /// The rectangle on the screen in pixels (origin lower-left), for elements of a screen-space canvas,
    /// whose world space is the screen. A rotated element gives its unrotated rectangle about its centre.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var center = (c[0] + c[2]) * 0.5f;
            float w = Vector3.Distance(c[0], c[3]), h = Vector3.Distance(c[0], c[1]);
            return new Rect(center.X - w / 2f, center.Y - h / 2f, w, h);
        }
    }

    /// <summary>Rotation about the screen normal in degrees (counter-clockwise), in (-180, 180].</summary>
    public float ScreenRotation
    {
        get
        {
            var q = Rotation;
            if (q.X == 0 && q.Y == 0 && q.Z == 0) return 0f;
            float z = Quat.ToEuler(q).Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>True when a screen point falls inside the element (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>A screen point in this element's own space (pivot origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(local.X, local.Y);
    }

    internal override void OnParentChanged() => Relayout();

    // Instantiated copies are linked under their parent without a parent-change call; placing them when
    // they come alive keeps them right for a parent of a different size. Children get their own call.
    internal override void OnActiveChanged(bool active)
    {
        if (active) PlaceSelf();
    }

    /// <summary>Places the pivot in the parent's space from the anchors and lays children out again.</summary>
    internal void Relayout()
    {
        PlaceSelf();
        var children = ChildList;
        for (int i = 0; i < children.Count; i++) if (children[i] is RectTransform rc) rc.Relayout();
    }

    private void PlaceSelf()
    {
        if (DrivenByCanvas) return;
        var ps = ParentSize;
        var parentRect = Parent is RectTransform p ? p.Rect : new Rect(-ps.X / 2f, -ps.Y / 2f, ps.X, ps.Y);
        var aMin = parentRect.Min + _anchorMin * ps;
        var aMax = parentRect.Min + _anchorMax * ps;
        var reference = aMin + (aMax - aMin) * _pivot;
        var lp = LocalPosition;
        var target = new Vector3(reference + _anchoredPosition, lp.Z);
        if (target != lp) LocalPosition = target;
    }
}

/// <summary>Screen-point helpers for rectangles of screen-space canvases.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = rect.ScreenToLocal(screenPoint);
        return true;
    }
}
