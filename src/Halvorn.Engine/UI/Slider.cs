/*
 * Maps a number in a range to the anchors of a fill and a handle, and pointer or arrow input back
 * to the number. Each change of the value goes through Set, which clamps it, redraws through
 * UpdateVisuals and raises OnValueChanged if asked to. A drag starts in OnPointerDown, which
 * stores the grab offset that UpdateDrag subtracts on the drag events that follow. Selection, tint
 * and navigation come from the base class.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging the handle or clicking
/// the track. The fill rectangle stretches from the start to the value and the handle sits at the value
/// (both by anchors inside their parents); a filled image as fill gets its fill amount instead.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect, _handleRect;
    [NonSerialized] private Vector2 _offset;

    [field: NonSerialized] public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>
    /// A new range applies to the current value at once: with a value of 5, setting the maximum to
    /// 3 gives 3 and raises the event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }
    public float NormalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, Value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // The two ends may be given in either order. MathF.Round takes halves to the even number,
        // so 2.5 becomes 2.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // The range may have changed though the value did not, so the visuals are refreshed here
        // too.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect != null)
        {
            var image = _fillRect.GetComponent<Image>();
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = n;
            else
            {
                var aMin = Vector2.Zero; var aMax = Vector2.One;
                // For n = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
                if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
                else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
                _fillRect.SetAnchors(aMin, aMax);
            }
        }
        if (_handleRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float at = Reversed ? 1 - n : n;
            if (axis == 0) { aMin.X = at; aMax.X = at; } else { aMin.Y = at; aMax.Y = at; }
            _handleRect.SetAnchors(aMin, aMax);
        }
    }

    /// <summary>The rectangle the value maps across: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform? Track =>
        _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track == null) return;
        var local = track.ScreenToLocal(eventData.Position) - _offset;
        var r = track.Rect;
        int axis = Axis;
        float length = axis == 0 ? r.Width : r.Height;
        // A track without length gives nothing to divide by, so the value stays.
        if (length <= 0) return;
        // A track from -50 to 50 and a local point of 25 give 0.75; reversed, the normalised value
        // becomes 0.25.
        float t = axis == 0 ? (local.X - r.X) / length : (local.Y - r.Y) / length;
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Pressing on the handle keeps the grab point under the pointer; elsewhere the value jumps there.
        if (_handleRect != null && _handleRect.ContainsScreenPoint(eventData.Position))
        {
            var track = Track!;
            var handleCenter = track.ScreenToLocal(_handleRect.ScreenRect.Center);
            // Pressed at 43 on a handle centred at 40, the offset is 3; UpdateDrag subtracts it,
            // so the value does not jump as the drag begins.
            _offset = track.ScreenToLocal(eventData.Position) - handleCenter;
            if (Axis == 0) _offset.Y = 0; else _offset.X = 0;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, small drags move the handle as well.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        // A tenth of the range, or 1 for whole numbers. When reversed, the sign makes the handle
        // move the way the arrow points.
        float step = _wholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        int axis = Axis;
        float sign = Reversed ? -1 : 1;
        switch (eventData.MoveDir)
        {
            // Use is called even when the value is already at its end, so the arrow does not move
            // the selection away. Arrows across the axis, and all arrows in Explicit mode, go to
            // the base class for navigation.
            case MoveDirection.Left when axis == 0 && Navigation.Mode != NavigationMode.Explicit: Value -= step * sign; eventData.Use(); break;
            case MoveDirection.Right when axis == 0 && Navigation.Mode != NavigationMode.Explicit: Value += step * sign; eventData.Use(); break;
            case MoveDirection.Down when axis == 1 && Navigation.Mode != NavigationMode.Explicit: Value -= step * sign; eventData.Use(); break;
            case MoveDirection.Up when axis == 1 && Navigation.Mode != NavigationMode.Explicit: Value += step * sign; eventData.Use(); break;
            default: base.OnMove(eventData); break;
        }
    }
}
