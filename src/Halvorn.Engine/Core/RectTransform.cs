using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors (fractions of the parent
/// rectangle), a pivot, an anchored position and a size delta. Units are canvas pixels, Y up.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Relayout(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Relayout(); } }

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

    /// <summary>Size of the parent rectangle; a root element (or one under a plain transform) uses the canvas size.</summary>
    internal Vector2 ParentSize => Parent is RectTransform p ? p.Size : RootCanvasSize;

    /// <summary>Size a root rectangle takes; the canvas sets it from the screen and its scaler.</summary>
    internal Vector2 RootCanvasSize { get; set; } = new(1280, 720);

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    internal override void OnParentChanged() => Relayout();

    /// <summary>Places the pivot in the parent's space from the anchors and lays children out again.</summary>
    internal void Relayout()
    {
        var ps = ParentSize;
        var parentRect = Parent is RectTransform p ? p.Rect : new Rect(-ps.X / 2f, -ps.Y / 2f, ps.X, ps.Y);
        var aMin = parentRect.Min + _anchorMin * ps;
        var aMax = parentRect.Min + _anchorMax * ps;
        var reference = aMin + (aMax - aMin) * _pivot;
        var lp = LocalPosition;
        var target = new Vector3(reference + _anchoredPosition, lp.Z);
        if (target != lp) LocalPosition = target;
        foreach (var c in ChildList) if (c is RectTransform rc) rc.Relayout();
    }
}
