using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

using Object = Halvorn.Engine.Object;

/// <summary>
/// A scroll view that tells its owner about drags after its own handling, so a menu can stop an automatic
/// scroll the moment the player takes hold of the content.
/// </summary>
public class ControlledScrollRect : ScrollRect
{
    public event Action<PointerEventData>? OnBeginDragAction;
    public event Action<PointerEventData>? OnDragAction;
    public event Action<PointerEventData>? OnEndDragAction;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        OnBeginDragAction?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        OnDragAction?.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        OnEndDragAction?.Invoke(eventData);
    }
}

/// <summary>
/// A vertical scroll view that keeps the selected control inside it visible: a control the keyboard moves to
/// beyond the visible part is brought in with a margin of <see cref="SCROLL_MARGIN"/> of its own height.
/// </summary>
public class EventSensitiveScrollRect : ScrollRect
{
    public const float SCROLL_MARGIN = 0.3f;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (EventSystem.Current.CurrentSelectedGameObject is { } selected && Content != null && selected.Transform.IsChildOf(Content))
            OnUpdateSelected(selected);
    }

    /// <summary>
    /// Moves the content so <paramref name="selected"/> is wholly inside the view with the margin. A control
    /// that is only partly cut off is brought in too: keyboard focus on a half-hidden button reads as lost.
    /// </summary>
    public void OnUpdateSelected(GameObject selected)
    {
        if (Content == null || selected.RectTransform is not { } rect) return;
        var view = ViewRect;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var inv = view.WorldToLocalMatrix;
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float y = Vector3.Transform(c[i], inv).Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        var v = view.Rect;
        float margin = SCROLL_MARGIN * (top - bottom);
        float move = 0;
        // Taller than the view: its top edge shows, where its caption is.
        if (top > v.YMax || top - bottom + 2 * margin > v.Height) move = v.YMax - margin - top;
        else if (bottom < v.Y) move = v.Y + margin - bottom;
        if (MathF.Abs(move) < 0.01f) return;
        var before = VerticalNormalizedPosition;
        var pos = Content.AnchoredPosition;
        pos.Y += move;
        Content.AnchoredPosition = pos;
        // Never past the ends: the margin must not open a gap above the first control or below the last.
        float after = VerticalNormalizedPosition;
        if (after < 0 || after > 1) VerticalNormalizedPosition = Math.Clamp(after, 0, 1);
        if (before == VerticalNormalizedPosition) Velocity = Vector2.Zero;
    }
}

/// <summary>Tells its listeners when its control takes the keyboard selection; its listeners go with it.</summary>
public class SelectionItem : Behaviour, ISelectHandler
{
    public event Action<GameObject>? OnItemSelect;

    public void OnSelect(BaseEventData eventData) => OnItemSelect?.Invoke(GameObject);

    protected override void OnDestroy() => OnItemSelect = null;
}

/// <summary>
/// A block of controls that the Tab key reaches as one stop (a mode card, the tutorial panel). The controls
/// are those among its children, inactive ones included, as they are when the group starts.
/// </summary>
public class SelectableGroup : Behaviour
{
    [NonSerialized] private readonly List<Selectable> _selectables = new();
    [NonSerialized] private bool _collected;

    public IReadOnlyList<Selectable> Selectables { get { Collect(); return _selectables; } }

    protected override void Start() => Collect();

    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        GameObject.GetComponentsInChildren(_selectables, includeInactive: true);
    }

    /// <summary>The control Tab lands on: the first that can take the selection now.</summary>
    public Selectable? FirstSelectable
    {
        get
        {
            var list = Selectables;
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && !list[i].IsDestroyed && list[i].IsActiveAndEnabled && list[i].IsInteractable()) return list[i];
            return null;
        }
    }

    /// <summary>True when <paramref name="go"/> is this group's or lies under it.</summary>
    public bool Holds(GameObject go) => go.Transform.IsChildOf(Transform);

    /// <summary>Gives the keyboard selection to the group's first available control.</summary>
    public void Select()
    {
        if (FirstSelectable is { } first) EventSystem.Current.SetSelectedGameObject(first.GameObject);
    }
}

/// <summary>
/// A horizontally scrolling menu. It scrolls smoothly to a child on request, moves the camera sideways with
/// the scroll position (parallax, within the camera controller's <see cref="CameraController.Limit"/>) and
/// lets Tab step through its <see cref="SelectableGroup"/>s. An automatic scroll gives way to the player: any
/// wheel movement, a drag start or <see cref="StopAutoScroll"/> stops it where it is.
/// </summary>
public class ScrollableMenu : Behaviour
{
    /// <summary>Part of each step an automatic scroll covers, per frame.</summary>
    public const float SMOOTH_FACTOR = 0.1f;
    /// <summary>Closer than this to the target, the scroll snaps and stops.</summary>
    public const float SNAP_DISTANCE = 0.0001f;
    /// <summary>Room left of a child scrolled to, so the card before it still peeks in.</summary>
    public const float CHILD_LEFT_MARGIN = 120f;

    public CameraController? CameraController;

    [NonSerialized] private ScrollRect? _mainScroll;
    [NonSerialized] private Image? _viewportImage;
    [NonSerialized] protected readonly List<SelectableGroup> selectableGroups = new();
    [NonSerialized] protected SelectableGroup? selectedGroup;
    [NonSerialized] protected bool smoothScroll;
    [NonSerialized] protected float targetScrollValue;
    [NonSerialized] private Action? _onTab;
    [NonSerialized] private Action<Vector2>? _onScrolled;
    [NonSerialized] private Action<PointerEventData>? _onDragStart;
    [NonSerialized] private Action<GameObject>? _onItemSelect;
    [NonSerialized] private bool _started;

    /// <summary>The first scroll view among the menu's children.</summary>
    public ScrollRect? MainScroll => _mainScroll;
    public Image? ViewportImage => _viewportImage;
    public IReadOnlyList<SelectableGroup> SelectableGroups => selectableGroups;
    public SelectableGroup? SelectedGroup => selectedGroup;
    public bool IsSmoothScrolling => smoothScroll;
    public float TargetScrollValue => targetScrollValue;

    protected override void Awake()
    {
        _mainScroll = GameObject.GetComponentInChildren<ScrollRect>(includeInactive: true);
        _viewportImage = _mainScroll?.ViewRect.GameObject.GetComponent<Image>();
    }

    protected override void Start()
    {
        _started = true;
        CameraController ??= Object.FindObjectOfType<CameraController>();
        CollectGroups();
        _onTab = OnTabCliced;
        BaseInputManager.OnTabCliced += _onTab;
        if (_mainScroll != null)
        {
            _onScrolled = v => UpdateParallaxPosition(v.X, v.Y);
            _mainScroll.OnValueChanged.AddListener(_onScrolled);
            if (_mainScroll is ControlledScrollRect controlled)
            {
                _onDragStart = _ => StopAutoScroll();
                controlled.OnBeginDragAction += _onDragStart;
            }
        }
        UpdateParallaxPosition(0, 0);
    }

    /// <summary>
    /// Collects the groups among the children again (a derived menu that adds cards later calls this). Every
    /// control of a group reports its selection, so arrows that move into another card scroll to it.
    /// </summary>
    protected void CollectGroups()
    {
        selectableGroups.Clear();
        GameObject.GetComponentsInChildren(selectableGroups, includeInactive: true);
        _onItemSelect ??= OnItemSelected;
        foreach (var group in selectableGroups)
        {
            foreach (var s in group.Selectables)
            {
                var item = s.GetComponent<SelectionItem>() ?? s.GameObject.AddComponent<SelectionItem>();
                item.OnItemSelect -= _onItemSelect;
                item.OnItemSelect += _onItemSelect;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_onTab != null) BaseInputManager.OnTabCliced -= _onTab;
        if (_mainScroll != null && _onScrolled != null) _mainScroll.OnValueChanged.RemoveListener(_onScrolled);
        if (_mainScroll is ControlledScrollRect controlled && _onDragStart != null) controlled.OnBeginDragAction -= _onDragStart;
    }

    protected override void Update()
    {
        if (!smoothScroll || _mainScroll == null) return;
        if (Input.MouseScrollDelta != Vector2.Zero) { StopAutoScroll(); return; }
        float current = _mainScroll.HorizontalNormalizedPosition;
        float next = current + (targetScrollValue - current) * SMOOTH_FACTOR;
        if (MathF.Abs(targetScrollValue - next) < SNAP_DISTANCE)
        {
            next = targetScrollValue;
            smoothScroll = false;
        }
        _mainScroll.HorizontalNormalizedPosition = next;
    }

    /// <summary>Moves the camera sideways with the scroll: from −Limit at the left end to +Limit at the right end.</summary>
    public void UpdateParallaxPosition(float x, float y)
    {
        if (CameraController == null) return;
        float limit = CameraController.Limit;
        CameraController.ParallaxPosition = Math.Clamp(x * 2 * limit, 0, 2 * limit) - limit;
    }

    /// <summary>Scrolls to <paramref name="value"/> (0 left end, 1 right end), at once or smoothly.</summary>
    public void ScrollToPosition(float value, bool smooth)
    {
        value = Math.Clamp(value, 0, 1);
        if (smooth)
        {
            targetScrollValue = value;
            smoothScroll = true;
            return;
        }
        smoothScroll = false;
        targetScrollValue = value;
        if (_mainScroll != null)
        {
            _mainScroll.Velocity = Vector2.Zero;
            _mainScroll.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>Scrolls so <paramref name="target"/> (a child of the content) starts <see cref="CHILD_LEFT_MARGIN"/> right of the view's left edge.</summary>
    public void ScrollToChildTransform(RectTransform target, bool smooth) => ScrollToPosition(ChildScrollValue(target), smooth);

    /// <summary>
    /// The scroll value that shows <paramref name="target"/>: its centre's distance from the content's left
    /// edge (the anchored x of a card anchored there), less half its width and the margin, over the hidden
    /// width. Content no wider than the view does not scroll.
    /// </summary>
    public float ChildScrollValue(RectTransform target)
    {
        if (_mainScroll?.Content is not { } content) return 0;
        float hidden = content.Rect.Width - _mainScroll.ViewRect.Rect.Width;
        if (hidden <= 0.001f) return 0;
        var centre = content.InverseTransformPoint(target.TransformPoint(new Vector3(target.Rect.Center, 0)));
        float x = centre.X - content.Rect.X;
        return (x - target.Rect.Width / 2 - CHILD_LEFT_MARGIN) / hidden;
    }

    /// <summary>Stops an automatic scroll where it is.</summary>
    public void StopAutoScroll() => smoothScroll = false;

    /// <summary>Tab: the next group takes the selection and the menu scrolls smoothly to it (Shift+Tab: the previous one).</summary>
    public virtual void OnTabCliced()
    {
        if (!_started || !IsActiveAndEnabled) return;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var group = NextGroup(back ? -1 : 1);
        if (group == null) return;
        SelectGroup(group, smooth: true);
    }

    /// <summary>
    /// The group Tab goes to: with none selected the first available one; otherwise the next available one in
    /// the list, wrapping around, or the current one when no other is available.
    /// </summary>
    public SelectableGroup? NextGroup(int step = 1)
    {
        int count = selectableGroups.Count;
        if (count == 0) return null;
        int current = selectedGroup != null ? selectableGroups.IndexOf(selectedGroup) : -1;
        int start = current >= 0 ? current : (step > 0 ? -1 : 0);
        for (int k = 1; k <= count; k++)
        {
            int i = ((start + k * step) % count + count) % count;
            var g = selectableGroups[i];
            if (g == null || g.IsDestroyed || !g.GameObject.ActiveInHierarchy) continue;
            return g;
        }
        return null;
    }

    /// <summary>Makes <paramref name="group"/> the selected group: its first control takes the selection and the menu scrolls to it.</summary>
    public void SelectGroup(SelectableGroup group, bool smooth)
    {
        selectedGroup = group;
        group.Select();
        ScrollToGroup(group, smooth);
    }

    private void ScrollToGroup(SelectableGroup group, bool smooth)
    {
        if (group.GameObject.RectTransform is { } rect && _mainScroll?.Content is { } content && group.Transform.IsChildOf(content))
            ScrollToChildTransform(rect, smooth);
    }

    private void OnItemSelected(GameObject item)
    {
        // Tab is the menu's own step: the event system's move in reading order has already landed somewhere,
        // and following it here would make the menu's step skip a group.
        if (Input.GetKeyDown(Key.Tab)) return;
        for (int i = 0; i < selectableGroups.Count; i++)
        {
            var g = selectableGroups[i];
            if (g == null || g.IsDestroyed || !g.Holds(item)) continue;
            if (ReferenceEquals(g, selectedGroup)) return;
            selectedGroup = g;
            ScrollToGroup(g, smooth: true);
            return;
        }
    }

    /// <summary>Tints the viewport; the alpha stays at least 1/255 so the viewport still catches the pointer for drags.</summary>
    public void SetColor(Color color)
    {
        if (_viewportImage == null) return;
        color.A = MathF.Max(color.A, 0.003921569f);
        _viewportImage.Color = color;
    }
}
