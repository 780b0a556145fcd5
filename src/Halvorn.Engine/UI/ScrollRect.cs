/*
 * Moves a content rectangle inside a view by pointer drag, wheel, velocity or a normalised
 * position. The event handlers and setters write the content's anchored position right away, while
 * LateUpdate glides it or springs it back, measures the drag velocity and then reports changes
 * since the frame before. Limits rest on ContentBounds, which gives the content's box in the
 * view's local space, and CalculateOffset, which turns that box into a correction. OnDrag works
 * from positions stored by OnBeginDrag, so it does nothing without it.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with optional
/// inertia and an elastic pull back at the ends) and by the wheel, and clips the content to the viewport
/// (the viewport gets a <see cref="RectMask2D"/>). <see cref="NormalizedPosition"/> is 0..1 per axis,
/// (0, 0) showing the content's lower-left end and (0, 1) its top.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content, _viewport;
    /// <summary>
    /// The first two stay fixed during a drag: the press point in the view's local space and the
    /// content's position at the start. _prevPosition is the position at the end of the last
    /// LateUpdate.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    [NonSerialized] private Rect _prevContentBounds, _prevViewBounds;
    /// <summary>
    /// _hasPrev stays false until LateUpdate has taken its first snapshot, so the initial layout
    /// raises no change event.
    /// </summary>
    [NonSerialized] private bool _dragging, _hasPrev;
    [NonSerialized] private Vector2 _velocity;

    [field: NonSerialized] public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible window; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get => _viewport; set { _viewport = value; EnsureClip(); } }
    /// <summary>
    /// A disabled axis is held still in drag, wheel and LateUpdate; the normalised setters write
    /// the position directly and move it all the same.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic pull back roughly takes.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    /// <summary>Canvas units per wheel step: about one list row, so a wheel notch visibly moves the list (one unit per notch looked dead).</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    protected internal override void Awake() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => EnsureClip();
    protected internal override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    private void EnsureClip()
    {
        // The Viewport setter can run before an engine or a RectTransform exists; OnEnable calls
        // this again later.
        if (!Engine.HasCurrent || IsDestroyed || Transform is not RectTransform) return;
        var view = ViewRect;
        if (view.GetComponent<RectMask2D>() == null) view.GameObject.AddComponent<RectMask2D>();
    }

    // ---- bounds in the viewport's space ----

    private Rect ContentBounds()
    {
        if (_content == null) return default;
        var view = ViewRect;
        Span<Vector3> c = stackalloc Vector3[4];
        _content.GetWorldCorners(c);
        // In the view's local space the corners compare directly with its Rect. All four are
        // needed, because rotation or a negative scale can make another corner the minimum.
        var inv = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var b = Rect.MinMax(x0, y0, x1, y1);
        // Content smaller than the view behaves as if it filled it, anchored by its pivot.
        var vb = ViewRect.Rect;
        var excess = vb.Size - b.Size;
        var pivot = _content.Pivot;
        // Content 60 high in a view 100 high with pivot Y 1 has an excess of 40: the box grows 40
        // downward and its top edge stays in place.
        if (excess.X > 0) { b.X -= excess.X * pivot.X; b.Width = vb.Width; }
        if (excess.Y > 0) { b.Y -= excess.Y * pivot.Y; b.Height = vb.Height; }
        return b;
    }

    /// <summary>How far the content must move (in view units) to be back inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || _content == null) return Vector2.Zero;
        var b = ContentBounds();
        var v = ViewRect.Rect;
        var offset = Vector2.Zero;
        float minX = b.X + delta.X, maxX = b.XMax + delta.X, minY = b.Y + delta.Y, maxY = b.YMax + delta.Y;
        if (Horizontal)
        {
            // With a view of 0 to 100 and content of 0 to 300, a delta of +20 gives an offset of
            // -20. The box is at least as wide as the view, so only one end can show a gap; the
            // tolerance absorbs rounding.
            if (minX > v.X + 0.001f) offset.X = v.X - minX;
            else if (maxX < v.XMax - 0.001f) offset.X = v.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < v.YMax - 0.001f) offset.Y = v.YMax - maxY;
            else if (minY > v.Y + 0.001f) offset.Y = v.Y - minY;
        }
        return offset;
    }

    /// <summary>
    /// Damps the part of a drag beyond the end: the result grows ever slower and stays below the
    /// view size. A stretch of 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Moves the content; along a disabled axis it stays.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var cur = _content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) _content.AnchoredPosition = position;
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        if (_content == null) return 0;
        var b = ContentBounds();
        var v = ViewRect.Rect;
        float contentSize = axis == 0 ? b.Width : b.Height, viewSize = axis == 0 ? v.Width : v.Height;
        float cMin = axis == 0 ? b.X : b.Y, vMin = axis == 0 ? v.X : v.Y;
        // Nothing is hidden here to divide by, so the answer only tells whether the box starts
        // before the view's edge.
        if (contentSize <= viewSize + 0.001f) return vMin > cMin ? 1 : 0;
        // Content of 300 starting at -200 in a view of 0 to 100 gives 200 / 200 = 1. Content
        // pulled past an end gives a value below 0 or above 1.
        return (vMin - cMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content == null) return;
        var b = ContentBounds();
        var v = ViewRect.Rect;
        float contentSize = axis == 0 ? b.Width : b.Height, viewSize = axis == 0 ? v.Width : v.Height;
        float cMin = axis == 0 ? b.X : b.Y, vMin = axis == 0 ? v.X : v.Y;
        float hidden = contentSize - viewSize;
        // Inverts GetNormalized: with 200 hidden, a value of 0.5 puts the content's lower edge 100
        // below the view's. The value is not clamped, and with nothing hidden it has no effect.
        float target = vMin - value * hidden;
        float move = target - cMin;
        if (MathF.Abs(move) < 0.0001f) return;
        var pos = _content.AnchoredPosition;
        // Content units: the view's scale relative to the content's parent is normally 1.
        if (axis == 0) pos.X += move; else pos.Y += move;
        _content.AnchoredPosition = pos;
        // Stops the glide on this axis, which would carry the content away from the place just
        // set.
        _velocity = axis == 0 ? new Vector2(0, _velocity.Y) : new Vector2(_velocity.X, 0);
    }

    // ---- events ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        // From the press point, so the content stays under the finger including the drag threshold's distance.
        _pointerStartLocal = ViewRect.ScreenToLocal(eventData.PressPosition);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        var local = ViewRect.ScreenToLocal(eventData.Position);
        // Worked out from the start of the drag, not added up per event, so the content meets the
        // pointer again after being held back at an end.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var v = ViewRect.Rect;
            // The position now lies on the limit; subtracting the damped offset moves it out
            // again. An offset of -100 in a view of 100 ends about 35.5 past the limit.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, v.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, v.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        var delta = eventData.ScrollDelta;
        // Wheel up (away from the user) shows what is above: the content moves down.
        delta.Y = -delta.Y;
        // With one scroll axis, the stronger wheel axis drives it, so a sideways wheel also
        // scrolls a vertical list: (3, 1) becomes (0, 3).
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        eventData.Use();
    }

    // ---- per frame: inertia, elastic return, change notification ----

    protected internal override void LateUpdate()
    {
        if (_content == null) return;
        float dt = Engine.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The spring takes over the speed left from the drag; speeds under 1 are cut
                    // so that it ends.
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowing independent of the frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before _prevPosition is updated below. The blend evens out irregular
            // pointer events: at 60 frames a second, each frame takes about a sixth of the new
            // velocity.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }

        var cb = ContentBounds();
        var vb = ViewRect.Rect;
        if (!_hasPrev || cb != _prevContentBounds || vb != _prevViewBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The snapshot stored below was measured before this call, so a handler that moves the
            // content is called again next frame.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevContentBounds = cb;
            _prevViewBounds = vb;
            _hasPrev = true;
        }
        _prevPosition = _content.AnchoredPosition;
    }

    /// <summary>Critically damped spring toward a target (the usual game "smooth damp").</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x: with a smooth time of 0.1 and a dt of 0.02, x is 0.4 and
        // the result about 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target, from either side: the value then stops there with
        // zero velocity instead of swinging around it.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
