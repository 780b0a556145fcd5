/*
 * Gives UI widgets hover, press and selection state, a tint that follows it and arrow-key
 * navigation, and builds buttons and toggles on top. Event handlers set flags and call UpdateTint,
 * which derives the state anew through CurrentSelectionState and fades the graphic; Update repeats
 * this per frame. Widgets are registered with the event system while enabled, and navigation
 * searches that list, so an override of OnEnable or OnDisable must call the base. A toggle and its
 * group call each other: Toggle.Set tells the group, whose NotifyToggleOn sets the other toggles.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>The tint of each selection state; the target graphic's colour is multiplied by it.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds of unscaled time a change of tint takes (0 is instant).</summary>
    public float FadeDuration;

    /// <summary>
    /// Start from this rather than from a plain new ColorBlock, whose ColorMultiplier of 0 would
    /// wipe out the tint.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Where the arrow keys lead from a selectable.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;
    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of widgets the user operates: knows whether it is interactable (itself and every canvas group
/// above it), hovered, pressed and selected, tints its target graphic accordingly, and moves the
/// selection with the arrow keys (automatically by screen position, or explicitly).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    [NonSerialized] private bool _pointerInside, _pointerDown, _hasSelection;
    [NonSerialized] private Color _fadeFrom, _fadeTo;
    [NonSerialized] private float _fadeStart;
    /// <summary>
    /// _tintInitialised makes the first tint apply at once, as there is no earlier tint to fade
    /// from.
    /// </summary>
    [NonSerialized] private bool _fading, _tintInitialised;

    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Navigation Navigation { get; set; } = Navigation.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection, so that a widget that can no longer be used does not keep
            // it; without a running engine there is no event system to ask.
            if (!value && _hasSelection && Engine.HasCurrent && ReferenceEquals(EventSystem.Current.CurrentSelectedGameObject, GameObject))
                EventSystem.Current.SetSelectedGameObject(null);
            UpdateTint(instant: false);
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;
    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>
    /// The first match wins, so a selected widget under the pointer reads Selected, not
    /// Highlighted, and a press reads Pressed until the release, even when the pointer has left.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        GameObject.EnsureRectTransform();
        if (TargetGraphic == null) TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        EventSystem.Current.RegisterSelectable(this);
        // Instant, so a widget that appears does not fade over from an outdated tint.
        UpdateTint(instant: true);
    }

    protected internal override void OnDisable()
    {
        // The engine or its event system may already be gone when this runs, hence the Try forms.
        // The AlreadySelecting test keeps this from starting one selection change inside another.
        if (Engine.TryGetCurrent(out var e) && e.TryGetModule<EventSystem>(out var es))
        {
            es.UnregisterSelectable(this);
            if (_hasSelection && ReferenceEquals(es.CurrentSelectedGameObject, GameObject) && !es.AlreadySelecting) es.SetSelectedGameObject(null);
        }
        _pointerInside = _pointerDown = _hasSelection = false;
        _fading = false;
        // White leaves the graphic's own colour unchanged when multiplied.
        if (TargetGraphic != null && Transition == Transition.ColorTint) TargetGraphic.TintColor = Color.White;
    }

    /// <summary>
    /// Runs each frame to advance a fade and to notice a canvas group change, for which no method
    /// here is called.
    /// </summary>
    protected internal override void Update() => UpdateTint(instant: false);

    private Color TargetTint()
    {
        var c = Colors;
        var col = CurrentSelectionState switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        return col * c.ColorMultiplier;
    }

    private void UpdateTint(bool instant)
    {
        var g = TargetGraphic ??= GetComponent<Graphic>();
        if (g == null || Transition != Transition.ColorTint || !Engine.HasCurrent) return;
        var target = TargetTint();
        float now = Engine.Current.Time.UnscaledTime;
        if (!_tintInitialised || instant || Colors.FadeDuration <= 0f)
        {
            _tintInitialised = true;
            _fading = false;
            _fadeTo = target;
            g.TintColor = target;
            return;
        }
        // Compared with the fade's goal, not with the tint on show, or a running fade would
        // restart every frame. A new fade starts from the present tint, so a change halfway
        // through causes no jump.
        if (target != _fadeTo)
        {
            _fadeFrom = g.TintColor;
            _fadeTo = target;
            _fadeStart = now;
            _fading = true;
        }
        if (!_fading) return;
        float t = (now - _fadeStart) / Colors.FadeDuration;
        if (t >= 1f) { g.TintColor = _fadeTo; _fading = false; }
        else g.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    /// <summary>Selects this object (when it is active).</summary>
    public void Select()
    {
        if (!IsActiveAndEnabled) return;
        var es = EventSystem.Current;
        if (es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // A navigation mode of None also keeps a press from selecting the widget. The press is
        // recorded even when the widget is not interactable, since Disabled outranks it in
        // CurrentSelectionState.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None) eventData.EventSystem.SetSelectedGameObject(GameObject);
        _pointerDown = true;
        UpdateTint(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        UpdateTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; UpdateTint(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; UpdateTint(false); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; UpdateTint(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; UpdateTint(false); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // Without a usable target the event stays unused and the selection stays where it is.
        if (next != null && next.IsActiveAndEnabled)
        {
            eventData.Use();
            eventData.EventSystem.SetSelectedGameObject(next.GameObject);
        }
    }

    public Selectable? FindSelectableOnLeft() => Find(NavigationMode.Horizontal, Navigation.SelectOnLeft, new Vector2(-1, 0));
    public Selectable? FindSelectableOnRight() => Find(NavigationMode.Horizontal, Navigation.SelectOnRight, new Vector2(1, 0));
    public Selectable? FindSelectableOnUp() => Find(NavigationMode.Vertical, Navigation.SelectOnUp, new Vector2(0, 1));
    public Selectable? FindSelectableOnDown() => Find(NavigationMode.Vertical, Navigation.SelectOnDown, new Vector2(0, -1));

    /// <summary>
    /// Explicit returns its stored target, even when that is null, without a search. Horizontal and
    /// Vertical search only along their own axis: with Horizontal, up and down give null.
    /// </summary>
    private Selectable? Find(NavigationMode axisMode, Selectable? explicitTarget, Vector2 dir)
    {
        var mode = Navigation.Mode;
        if (mode == NavigationMode.Explicit) return explicitTarget;
        if (mode == NavigationMode.Automatic || mode == axisMode) return FindSelectable(dir);
        return null;
    }

    /// <summary>
    /// The best selectable in a screen direction: starting from the edge of this rectangle, the one whose
    /// centre lies ahead with the best ratio of alignment to distance.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var rt = RectTransform;
        if (rt == null) return null;
        // A zero direction turns into NaN here; no score then beats the start value and the result
        // is null.
        dir = Vector2.Normalize(dir);
        var r = rt.ScreenRect;
        // Scales the larger component to 1, so that from lands on the rectangle's edge: for (1, 0)
        // and a rectangle from 0 to 100, x is 50 + 100 * 0.5 = 100. An exact diagonal lands on a
        // corner.
        var edge = dir / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var from = r.Center + r.Size * edge * 0.5f;
        float best = float.NegativeInfinity;
        Selectable? bestSel = null;
        var all = EventSystem.Current.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None || s.RectTransform is not { } srt) continue;
            var v = srt.ScreenRect.Center - from;
            float dot = Vector2.Dot(dir, v);
            if (dot <= 0) continue;
            // This is the cosine of the angle divided by the distance. Going right, a centre at
            // (50, 0) scores 0.02, one at (100, 0) 0.01 and one at (100, 100) 0.005; on a tie the
            // earlier in the list wins.
            float score = dot / v.LengthSquared();
            if (score > best) { best = score; bestSel = s; }
        }
        return bestSel;
    }
}

/// <summary>A push button: <see cref="OnClick"/> fires on a click (press and release on it) or on submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [field: NonSerialized] public UIEvent OnClick { get; } = new();

    private void Press()
    {
        // Click and submit both end here, so neither raises OnClick while the button is inactive
        // or blocked by a canvas group.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one (or exactly one) is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    [field: NonSerialized] public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }
    private Graphic? _graphic;

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            if (_group != null) _group.UnregisterToggle(this);
            _group = value;
            // An inactive toggle joins the group later, in OnEnable. One that is already on takes
            // over the group, and the others go off with events.
            if (_group != null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            // Turns the others off without events. If two toggles of an active group start on, the
            // one enabled last stays on.
            if (_isOn && _group.IsActiveAndEnabled) _group.NotifyToggleOn(this, false);
        }
        ShowState();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    /// <summary>
    /// Stores the value, lets an active group apply its rule, then shows and reports the result.
    /// With the group or the toggle inactive the rule is skipped. When B goes on in place of A, A
    /// reports false before B reports true, because NotifyToggleOn runs A's own Set first.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // _isOn already holds the new value, so AnyTogglesOn returns false here if this was
            // the last toggle on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                bool refused = !value; // the last toggle of a group that must keep one on stays on
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
                // The toggle is on as before, so no event is raised.
                if (refused) { ShowState(); return; }
            }
        }
        ShowState();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowState()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// Kept in order of registration; FirstActiveToggle and EnsureValidState favour the earliest.
    /// </summary>
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>
    /// The check prevents a double entry, as a toggle can register from both the Group setter and
    /// OnEnable.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    protected internal override void Start() => EnsureValidState();

    /// <summary>
    /// The given toggle must already read as on: without AllowSwitchOff, the last of the others
    /// would otherwise refuse to go off, since no toggle would be left on.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    public void ActiveToggles(List<Toggle> into)
    {
        into.Clear();
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) into.Add(_toggles[i]);
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, as the last toggle on would otherwise refuse. Afterwards the group
        // can have none on even without AllowSwitchOff, until a toggle is turned on or
        // EnsureValidState runs.
        AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (notify) _toggles[i].IsOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    /// <summary>Without switch-off, turns the first toggle on when none is; always leaves at most one on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        var first = FirstActiveToggle();
        // If several are on, the one registered first stays and the rest go off with events.
        if (first != null) NotifyToggleOn(first);
    }
}
