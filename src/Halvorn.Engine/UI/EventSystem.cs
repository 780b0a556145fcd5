using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>
/// Turns the pointer and keyboard into events for scene objects, once per frame before Update: raycasts
/// through every registered raycaster, sends enter/exit, down/up/click, drag and scroll events to the
/// first handler walking up from the hit object, keeps the selected object and moves the selection with
/// Tab / Shift+Tab and the arrow keys, and sends submit (Enter, Space) and cancel (Escape) to it.
/// One per engine: <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : EngineModule
{
    private const float DoubleClickTime = 0.3f;

    private readonly List<BaseRaycaster> _raycasters = new();
    private readonly List<RaycastResult> _results = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _tabOrder = new();
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private BaseEventData _baseData = null!;
    private AxisEventData _axisData = null!;
    private GameObject? _selected;
    private bool _selecting;
    private InputModule _input = null!;

    public override int Order => -400;

    /// <summary>The current engine's event system (created on first use).</summary>
    public static EventSystem Current => Engine.Current.Module<EventSystem>();

    /// <summary>False stops all pointer and keyboard events (the UI still draws).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Tab, arrows, Enter/Space and Escape drive the selection when set.</summary>
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Selected when navigation starts with nothing selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }
    public GameObject? CurrentSelectedGameObject => _selected != null ? _selected : null;
    public bool AlreadySelecting => _selecting;
    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;
    internal List<Selectable> Selectables => _selectables;

    /// <summary>The left button's pointer state (position, hover, press, drag) of the last processed frame.</summary>
    public PointerEventData Pointer => _pointers[0];

    protected internal override void Initialize()
    {
        _input = Engine.Module<InputModule>();
        for (int i = 0; i < 3; i++) _pointers[i] = new PointerEventData(this) { PointerId = -1 - i, Button = (InputButton)i };
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    internal void RegisterRaycaster(BaseRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    internal void UnregisterRaycaster(BaseRaycaster r) => _raycasters.Remove(r);
    internal void RegisterSelectable(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void UnregisterSelectable(Selectable s) => _selectables.Remove(s);

    /// <summary>Every hit under the pointer, best first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (r == null || !r.IsActiveAndEnabled) continue;
            try { r.Raycast(data, results); }
            catch (Exception e) { Debug.LogException(e); }
        }
        for (int i = 0; i < results.Count; i++) { var x = results[i]; x.Index = i; results[i] = x; }
        // Insertion sort: stable, and List.Sort would allocate a comparison delegate every frame.
        var cmp = RaycastResultComparer.Instance;
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(results[j], x) > 0) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
    }

    /// <summary>True when the pointer is over an object found by any raycaster (UI, or 3D objects when a 3D raycaster exists).</summary>
    public bool IsPointerOverGameObject() => _pointers[0].PointerEnter != null;

    /// <summary>True when the pointer is over a user-interface graphic.</summary>
    public bool IsPointerOverUI() => _pointers[0].PointerCurrentRaycast.IsValid && _pointers[0].PointerCurrentRaycast.Module is GraphicRaycaster;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) { Debug.LogError("Selection changed while the selection was changing: " + go?.Name); return; }
        if (go is not null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelectedGameObject, _baseData, ExecuteEvents.DeselectHandler);
            _selected = go;
            _baseData.Reset();
            ExecuteEvents.Execute(go, _baseData, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    protected internal override void PreUpdate()
    {
        if (!Enabled) return;
        if (_selected is not null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy)) _selected = null;
        bool used = SendUpdateSelected();
        if (_input.MousePresent) ProcessMouse();
        // A pointer that left the window hovers nothing: what it hovered gets its exit, so no glow stays behind.
        else if (_pointers[0].PointerEnter is not null || _pointers[0].Hovered.Count > 0) HandlePointerExitAndEnter(_pointers[0], null);
        if (SendNavigationEvents && !used) ProcessKeyboard();
    }

    private bool SendUpdateSelected()
    {
        if (CurrentSelectedGameObject is not { } go) return false;
        _baseData.Reset();
        ExecuteEvents.Execute(go, _baseData, ExecuteEvents.UpdateSelectedHandler);
        return _baseData.Used;
    }

    // ---- pointer ----

    private void ProcessMouse()
    {
        var pos = _input.MousePosition;
        var left = _pointers[0];
        for (int b = 0; b < 3; b++)
        {
            var p = _pointers[b];
            p.Reset();
            p.Delta = pos - p.Position;
            p.Position = pos;
            p.ScrollDelta = b == 0 ? _input.MouseScrollDelta : Vector2.Zero;
        }
        // One raycast serves all three buttons.
        RaycastAll(left, _results);
        var hit = FirstValid();
        for (int b = 0; b < 3; b++) _pointers[b].PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        for (int b = 0; b < 3; b++)
        {
            if (_input.GetMouseButtonDown(b)) ProcessPress(_pointers[b], over);
        }
        HandlePointerExitAndEnter(left, over);
        for (int b = 0; b < 3; b++) ProcessDrag(_pointers[b]);
        for (int b = 0; b < 3; b++)
        {
            if (_input.GetMouseButtonUp(b)) ProcessRelease(_pointers[b], over);
        }

        if (left.IsScrolling && over is not null)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.Execute(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private RaycastResult FirstValid()
    {
        for (int i = 0; i < _results.Count; i++) if (_results[i].IsValid) return _results[i];
        return default;
    }

    private void ProcessPress(PointerEventData p, GameObject? over)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // Pressing somewhere that does not take the selection clears it (clicking outside a text field ends its edit).
        if (p.Button == InputButton.Left)
        {
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Engine.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.PointerPress) && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag is null || !p.IsPointerMoving) return;
        if (!p.Dragging)
        {
            float t = PixelDragThreshold;
            if (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= t * t)
            {
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
                p.Dragging = true;
                // A drag is not a click, even on an object that takes both.
                p.EligibleForClick = false;
            }
        }
        if (!p.Dragging) return;
        // A drag that leaves the pressed object cancels its click.
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private void ProcessRelease(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void HandlePointerExitAndEnter(PointerEventData p, GameObject? target)
    {
        if (target is not null && target.IsDestroyed) target = null;
        var hovered = p.Hovered;
        // Drop destroyed or deactivated objects silently: they cannot take an exit event.
        for (int i = hovered.Count - 1; i >= 0; i--) if (hovered[i] is null || hovered[i].IsDestroyed) hovered.RemoveAt(i);
        if (p.PointerEnter is not null && p.PointerEnter.IsDestroyed) p.PointerEnter = null;

        if (target is null || p.PointerEnter is null)
        {
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], p, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            p.PointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(p.PointerEnter, target)) return;

        var common = CommonRoot(p.PointerEnter, target);
        if (p.PointerEnter is not null)
        {
            for (var t = p.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExitHandler);
                hovered.Remove(t.GameObject);
            }
        }
        p.PointerEnter = target;
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerEnterHandler);
            hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    // ---- keyboard ----

    private void ProcessKeyboard()
    {
        bool shift = _input.GetKey(Key.LeftShift) || _input.GetKey(Key.RightShift);
        if (_input.GetKeyDown(Key.Tab)) { MoveTab(shift ? -1 : 1); return; }

        var dir = MoveDirection.None;
        if (_input.GetKeyDown(Key.LeftArrow)) dir = MoveDirection.Left;
        else if (_input.GetKeyDown(Key.RightArrow)) dir = MoveDirection.Right;
        else if (_input.GetKeyDown(Key.UpArrow)) dir = MoveDirection.Up;
        else if (_input.GetKeyDown(Key.DownArrow)) dir = MoveDirection.Down;
        if (dir != MoveDirection.None)
        {
            if (CurrentSelectedGameObject is null) { SelectFirst(); return; }
            _axisData.Reset();
            _axisData.MoveDir = dir;
            ExecuteEvents.Execute(CurrentSelectedGameObject, _axisData, ExecuteEvents.MoveHandler);
            return;
        }

        var selected = CurrentSelectedGameObject;
        if (selected is null) return;
        if (_input.GetKeyDown(Key.Enter) || _input.GetKeyDown(Key.KeypadEnter) || _input.GetKeyDown(Key.Space))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.SubmitHandler);
        }
        else if (_input.GetKeyDown(Key.Escape))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.CancelHandler);
        }
    }

    private void SelectFirst()
    {
        if (FirstSelectedGameObject is { } first && first.ActiveInHierarchy) { SetSelectedGameObject(first); return; }
        BuildTabOrder();
        if (_tabOrder.Count > 0) SetSelectedGameObject(_tabOrder[0].GameObject);
    }

    /// <summary>Moves to the next (or previous) navigable selectable in reading order: top to bottom, then left to right.</summary>
    private void MoveTab(int step)
    {
        BuildTabOrder();
        if (_tabOrder.Count == 0) return;
        int current = -1;
        var sel = CurrentSelectedGameObject;
        for (int i = 0; i < _tabOrder.Count; i++) if (ReferenceEquals(_tabOrder[i].GameObject, sel)) { current = i; break; }
        int next = current < 0 ? (step > 0 ? 0 : _tabOrder.Count - 1) : (current + step + _tabOrder.Count) % _tabOrder.Count;
        SetSelectedGameObject(_tabOrder[next].GameObject);
    }

    private void BuildTabOrder()
    {
        _tabOrder.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s.IsActiveAndEnabled && s.IsInteractable() && s.Navigation.Mode != NavigationMode.None) _tabOrder.Add(s);
        }
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < _tabOrder.Count; i++)
        {
            var x = _tabOrder[i];
            int j = i - 1;
            while (j >= 0 && ReadingOrder(_tabOrder[j], x) > 0) { _tabOrder[j + 1] = _tabOrder[j]; j--; }
            _tabOrder[j + 1] = x;
        }
    }

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.RectTransform?.ScreenRect ?? default;
        var rb = b.RectTransform?.ScreenRect ?? default;
        // Elements whose vertical extents overlap by their centres are on one row.
        float ya = ra.Center.Y, yb = rb.Center.Y;
        bool sameRow = MathF.Abs(ya - yb) < MathF.Max(1f, MathF.Min(ra.Height, rb.Height) / 2f);
        if (!sameRow) return yb.CompareTo(ya);
        return ra.Center.X.CompareTo(rb.Center.X);
    }
}
