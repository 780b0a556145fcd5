/*
 * Works out how large UI elements want to be, and places children in rows and columns.
 * LayoutUtility asks the components on an object for their sizes; a group answers by gathering its
 * children and asking LayoutUtility about them, so nested groups resolve recursively. Groups and
 * fitters register with UIModule while enabled, and their SetLayout handles one axis per call: a
 * group computes its totals and then places children from them, while a ContentSizeFitter resizes
 * its own rectangle. Axis 0 is width and axis 1 is height throughout.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>Sizes an element offers to layout groups. A negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Padding in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an element offers to layout groups (values below 0 are not overridden).</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// The -1 defaults make LayoutUtility pass over a value and look at the object's other sources;
    /// 0 is a real override.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Reads the combined layout sizes of an element.</summary>
public static class LayoutUtility
{
    private enum Property { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Property.Min);
    /// <summary>
    /// Never less than the minimum, so an element with minimum 50 and preferred 30 reports 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, Property.Min), Get(rt, axis, Property.Preferred));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Property.Flexible);
    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>True when an enabled layout element tells groups to leave this child alone.</summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        var list = rt.GameObject.ComponentList;
        // A disabled element has no say, so switching it off returns the child to its group.
        for (int i = 0; i < list.Count; i++) if (list[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }

    // A layout element's own value wins; otherwise the largest opinion of the element's other sources
    // (text, image, layout group); with no opinion at all, 0.
    private static float Get(RectTransform rt, int axis, Property p)
    {
        var list = rt.GameObject.ComponentList;
        float best = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is LayoutElement le && le.IsActiveAndEnabled)
            {
                float v = Read(le, axis, p);
                // The first enabled element in component order with a value of 0 or more decides,
                // even if the text or image beside it asks for more.
                if (v >= 0) return v;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Layout elements had their turn in the first loop. Destroyed components and disabled
            // behaviours must not hold space open.
            if (c is LayoutElement || c is not ILayoutElement e || c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            best = MathF.Max(best, Read(e, axis, p));
        }
        return MathF.Max(0, best);
    }

    /// <summary>
    /// Reading a size from a LayoutGroup is not a plain field read: its getters gather the children
    /// and recompute, which leads back here for each child.
    /// </summary>
    private static float Read(ILayoutElement e, int axis, Property p) => (axis, p) switch
    {
        (0, Property.Min) => e.MinWidth,
        (0, Property.Preferred) => e.PreferredWidth,
        (0, _) => e.FlexibleWidth,
        (_, Property.Min) => e.MinHeight,
        (_, Property.Preferred) => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };
}

/// <summary>Lays layouts out now instead of after LateUpdate.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// The argument is not used; the call runs the module's layout whatever rectangle is passed.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? _ = null) => UIModule.Get().RunLayout();
}

/// <summary>
/// Base of controllers that place their children. Layout runs after LateUpdate every frame: widths of
/// every group top-down, then heights; a child is only written to when its place changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Scratch list refilled by GatherChildren, both in SetLayout and when a size is read. Derived
    /// classes should use it only within the current pass.
    /// </summary>
    [NonSerialized] protected readonly List<RectTransform> Children = new();
    /// <summary>
    /// Indexed by axis. The placing step relies on the values CalculateAlongAxis stored just before
    /// it.
    /// </summary>
    [NonSerialized] private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GameObject.EnsureRectTransform();

    int ILayoutController.LayoutPriority => 1;

    protected internal override void OnEnable() => UIModule.Get().RegisterLayout(this);
    /// <summary>
    /// Looks the engine and module up without demanding them, so disabling does nothing when either
    /// is already gone.
    /// </summary>
    protected internal override void OnDisable() { if (Engine.TryGetCurrent(out var e) && e.TryGetModule<UIModule>(out var m)) m.UnregisterLayout(this); }

    /// <summary>
    /// Each size getter recomputes its axis, so the answer follows the children's current state at
    /// the cost of walking them on every read.
    /// </summary>
    public float MinWidth { get { Calculate(0); return _totalMin[0]; } }
    public float PreferredWidth { get { Calculate(0); return _totalPreferred[0]; } }
    public float FlexibleWidth { get { Calculate(0); return _totalFlexible[0]; } }
    public float MinHeight { get { Calculate(1); return _totalMin[1]; } }
    public float PreferredHeight { get { Calculate(1); return _totalPreferred[1]; } }
    public float FlexibleHeight { get { Calculate(1); return _totalFlexible[1]; } }

    protected void GatherChildren()
    {
        Children.Clear();
        var list = Transform.ChildList;
        for (int i = 0; i < list.Count; i++)
        {
            // Inactive children take no space and leave no gap. ActiveSelf looks at the child's
            // own switch, not at its ancestors.
            if (list[i] is not RectTransform rt || !rt.GameObject.ActiveSelf || rt.GameObject.IsDestroyed) continue;
            if (LayoutUtility.IgnoresLayout(rt)) continue;
            Children.Add(rt);
        }
    }

    private void Calculate(int axis)
    {
        GatherChildren();
        CalculateAlongAxis(axis);
    }

    protected abstract void CalculateAlongAxis(int axis);
    protected abstract void SetChildrenAlongAxis(int axis);

    /// <summary>
    /// Totals come before placement because SetChildrenAlongAxis divides the space according to
    /// them. Children are gathered anew on each axis, so a change between the two passes is picked
    /// up.
    /// </summary>
    void ILayoutController.SetLayout(int axis)
    {
        GatherChildren();
        CalculateAlongAxis(axis);
        SetChildrenAlongAxis(axis);
    }

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _totalMin[axis] = min; _totalPreferred[axis] = preferred; _totalFlexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _totalMin[axis];
    protected float TotalPreferred(int axis) => _totalPreferred[axis];
    protected float TotalFlexible(int axis) => _totalFlexible[axis];

    /// <summary>0 for left/top, 0.5 centre, 1 right/bottom.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor values running row by row, three to a row. Value 5 gives 5 % 3 = 2,
        // so 1 (right), and 5 / 3 = 1, so 0.5 (middle).
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Returns where content of the given length starts, measured from the left or top edge. With
    /// width 200, padding 10 on both sides and content 100, the surplus is 80, so centred content
    /// starts at 10 + 40 = 50. If the content is too long the surplus is negative, and centred or
    /// right-aligned content starts before the padding.
    /// </summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        // Picks the size by multiplication: axis 0 leaves only X, axis 1 only Y.
        float available = RectTransform.Size.Y * axis + RectTransform.Size.X * (1 - axis);
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the parent's top-left corner: <paramref name="pos"/> down/right, <paramref name="size"/> long.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Copies all four values and changes one axis of each, so the height pass leaves the
        // widths set earlier alone.
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        // Both anchors go to the same edge, which makes SizeDelta the actual length. The position
        // refers to the pivot, hence the added share of the size. Vertically the axis points up:
        // pos 10, size 40 and pivot 0.5 give -10 - 20 = -30.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; sd.X = size; ap.X = pos + size * child.Pivot.X; }
        else { aMin.Y = 1; aMax.Y = 1; sd.Y = size; ap.Y = -pos - size * (1f - child.Pivot.Y); }
        child.SetAnchors(aMin, aMax);
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        SetChildAlongAxis(child, axis, pos, size);
    }
}

/// <summary>Places children in a column (vertical) or a row, with spacing, alignment, size control and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Children get at least a share of spare space in width (when their width is controlled) or their cell does.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>The group sets children's widths from their layout sizes; otherwise their widths stay.</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// An uncontrolled child reports its current length as both minimum and preferred, so it is
    /// never squeezed or stretched. Expansion still raises its flexible share to at least 1; that
    /// widens its cell, and the child is then aligned inside it.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected override void CalculateAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis runs across the stacking direction: width for a column, height for a
        // row. Across it the largest child counts; along it the children add up.
        bool alongOther = IsVertical ^ (axis == 1);
        for (int i = 0; i < Children.Count; i++)
        {
            ChildSizes(Children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, but the last has none. Children of 30 and 50 with
        // spacing 5 and total padding 20 give 20 + 35 + 55 - 5 = 105.
        if (!alongOther && Children.Count > 0) { totalMin -= Spacing; totalPreferred -= Spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetTotals(axis, totalMin, totalPreferred, totalFlexible);
    }

    /// <summary>
    /// Across the stacking direction each child is fitted on its own. Along it, children share the
    /// space: sizes slide from minimum to preferred while space is short, and anything beyond the
    /// preferred total goes to flexible children or, without any, to alignment.
    /// </summary>
    protected override void SetChildrenAlongAxis(int axis)
    {
        var size = RectTransform.Size;
        float available = axis == 0 ? size.X : size.Y;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        if (alongOther)
        {
            float inner = available - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < Children.Count; i++)
            {
                var child = Children[i];
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // neither goes below its minimum. With inner 180, minimum 50 and preferred 100,
                // the result is 100, or 180 if flexible; with inner 30 it is 50 and the child
                // overflows.
                float required = Mathf.Clamp(inner, min, flexible > 0 ? available : MathF.Max(min, preferred));
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The group leaves the child's length alone and only shifts it within its
                    // cell, by the same alignment as the group's content.
                    SetChildPositionAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // The stored totals already include padding, so they are compared with the full length.
        float surplus = available - TotalPreferred(axis);
        if (surplus > 0)
        {
            // StartOffset adds the padding itself, so it is taken off here to avoid counting it
            // twice.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        float minMaxLerp = 0;
        // The test avoids dividing by zero when the totals are equal. With minimum 100, preferred
        // 200 and 150 available the factor is 0.5, so each child lies halfway between its two
        // sizes. Below the minimum it stays 0 and the content overflows.
        if (TotalMin(axis) != TotalPreferred(axis)) minMaxLerp = Mathf.Clamp01((available - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)));
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildPositionAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the cell, not by the child's own length, so an uncontrolled child still
            // keeps its share of the space.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Stacks children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lines children up left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout size (a scroll view's content fitting its list).</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    /// <summary>
    /// Unconstrained is the enum's first value and so the default: a new fitter changes nothing
    /// until a mode is chosen.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    int ILayoutController.LayoutPriority => 0;

    protected internal override void OnEnable() => UIModule.Get().RegisterLayout(this);
    protected internal override void OnDisable() { if (Engine.TryGetCurrent(out var e) && e.TryGetModule<UIModule>(out var m)) m.UnregisterLayout(this); }

    void ILayoutController.SetLayout(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        // Sizes come from the components on this same object, so a layout group beside the fitter
        // supplies the length of its children plus padding.
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Differences up to 0.0001 are ignored, so rounding noise does not rewrite the rectangle
        // on each pass.
        if (MathF.Abs((axis == 0 ? rt.Size.X : rt.Size.Y) - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
