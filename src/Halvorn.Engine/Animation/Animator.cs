/*
 * Plays the states of a controller on a scene object. AnimatorModule calls Advance in PostUpdate;
 * it moves the state's clock, delivers events, then either continues a cross-fade or tests
 * transitions, and last writes curve values to the transform and colour. Parameter and state calls
 * pass through EnsureBound, which ties the animator to its controller on first use and enters the
 * default state. Each state change raises _serial, which is how Advance notices that an event
 * handler changed the state during delivery. The module's list entries are blanked during its loop
 * and closed up afterwards, with each animator's Slot kept in step.
 */
namespace Halvorn.Engine;

/// <summary>Behaviours on an animated object that want its animation events.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>
    /// Called in the middle of a frame's advance. It may change the animator's state, and an
    /// exception it throws is logged without keeping the event from the other receivers.
    /// </summary>
    void OnAnimationEvent(string name);
}

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops with a time scale of 0.</summary>
    Normal,
    /// <summary>Real time: keeps running during pauses (menus).</summary>
    UnscaledTime,
}

/// <summary>Where an animator is in a state.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Loop = loop; Speed = speed;
    }

    public string Name { get; }
    /// <summary>Time in the state divided by its length; counts on past 1 (2.25 = a quarter into the third loop, or long finished).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    public bool IsName(string name) => Name == name;
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameter values, the current state and
/// its time, transitions (triggers are used up by the transition they fire), animation events and the
/// state curves that drive the object's transform and colour. Advanced once per frame after Update.
/// A non-looping state whose time has run out holds its last frame until a transition leaves it.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Curve values sit in one array indexed by property number: 0 to 2 position, 3 to 5 scale, 6
    /// to 8 rotation, 9 to 12 colour. The masks below use the same numbers as bit positions, and
    /// Sample casts a curve's Property straight to this index, so all of them must change together.
    /// </summary>
    private const int PropertyCount = 13;
    private const int PositionMask = 0b111, ScaleMask = 0b111 << 3, RotationMask = 0b111 << 6, ColorMask = 0b1111 << 9;
    // A huge frame on a very short looping state must not spin for ever delivering events.
    private const int MaxLoopsPerFrame = 1000;

    private AnimatorController? _controller;
    /// <summary>
    /// Scales the time in states and the progress of cross-fades alike. Zero, negative and NaN
    /// values hold the clock still, while transitions are still tested.
    /// </summary>
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep state and parameters through a disable; otherwise re-enabling starts over (pooled objects reset).</summary>
    public bool KeepStateOnDisable;

    /// <summary>Raised for every animation event, after the receivers on the object.</summary>
    public event Action<Animator, string>? EventFired;

    /// <summary>
    /// The controller that the values and states below belong to. Null makes the next EnsureBound
    /// start afresh.
    /// </summary>
    [NonSerialized] private AnimatorController? _bound;
    [NonSerialized] private int _boundVersion;
    /// <summary>
    /// Parameter names in the order of _values, kept so that values can be carried over by name
    /// when the controller's version changes.
    /// </summary>
    [NonSerialized] private string[] _boundNames = Array.Empty<string>();
    [NonSerialized] private ParamValue[] _values = Array.Empty<ParamValue>();
    /// <summary>
    /// A non-null _next means that a cross-fade is running.
    /// </summary>
    [NonSerialized] private AnimatorState? _current, _next;
    /// <summary>
    /// Seconds, not fractions of the length; state times count on past the end of a loop.
    /// </summary>
    [NonSerialized] private float _time, _nextTime, _fadeElapsed, _fadeDuration;
    /// <summary>
    /// Set on entering a state and cleared by its first advance. It lets an event or exit point
    /// lying exactly at the entry time count once.
    /// </summary>
    [NonSerialized] private bool _fresh, _nextFresh;
    /// <summary>
    /// Raised by Enter, BeginFade, Unbind and the end of a fade. A caller that saved the number
    /// before running handlers can tell afterwards whether its state is still the valid one.
    /// </summary>
    [NonSerialized] private int _serial;
    /// <summary>
    /// Scratch space for ApplyCurves; an element means something only where the mask of that pass
    /// has its bit set.
    /// </summary>
    [NonSerialized] private float[]? _curveValues;
    [NonSerialized] private List<IAnimationEventReceiver>? _receivers;
    /// <summary>
    /// Index in AnimatorModule's list, or -1 while not registered; the module keeps it up to date.
    /// </summary>
    [NonSerialized] internal int Slot = -1;

    /// <summary>
    /// The parameter's type decides which field counts; triggers share B with bools.
    /// </summary>
    private struct ParamValue { public float F; public int I; public bool B; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Setting the same controller again keeps the running state; a different one drops it,
            // and binding waits for the next use.
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            Unbind();
        }
    }

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind() { Unbind(); EnsureBound(); }

    protected internal override void OnEnable() => Engine.Current.Module<AnimatorModule>().Register(this);

    protected internal override void OnDisable()
    {
        // The Try forms let the animator be disabled when the engine or the module is no longer
        // there.
        if (Engine.TryGetCurrent(out var e) && e.TryGetModule<AnimatorModule>(out var m)) m.Unregister(this);
        if (!KeepStateOnDisable) Unbind();
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _controller != null && _controller.GetParameterIndex(name) >= 0;

    /// <summary>
    /// The setters bind the animator first if needed. An unknown name or a wrong type logs a
    /// warning and changes nothing.
    /// </summary>
    public void SetBool(string name, bool value) { int i = Index(name, AnimatorControllerParameterType.Bool); if (i >= 0) _values[i].B = value; }
    public void SetInteger(string name, int value) { int i = Index(name, AnimatorControllerParameterType.Int); if (i >= 0) _values[i].I = value; }
    public void SetFloat(string name, float value) { int i = Index(name, AnimatorControllerParameterType.Float); if (i >= 0) _values[i].F = value; }
    public void SetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i].B = true; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i].B = false; }

    /// <summary>
    /// Accepts triggers as well, which IsTriggerSet relies on.
    /// </summary>
    public bool GetBool(string name) { int i = Index(name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger); return i >= 0 && _values[i].B; }
    public int GetInteger(string name) { int i = Index(name, AnimatorControllerParameterType.Int); return i >= 0 ? _values[i].I : 0; }
    public float GetFloat(string name) { int i = Index(name, AnimatorControllerParameterType.Float); return i >= 0 ? _values[i].F : 0f; }
    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => GetBool(name);

    /// <summary>
    /// Gives the parameter's position in the controller's list, which is also its position in
    /// _values, or -1 when there is no controller, no such name or the type does not match. With
    /// alt left null only the one type passes.
    /// </summary>
    private int Index(string name, AnimatorControllerParameterType type, AnimatorControllerParameterType? alt = null)
    {
        if (!EnsureBound()) return -1;
        int i = _controller!.GetParameterIndex(name);
        if (i < 0) { Debug.LogWarning($"Animator on '{GameObject.Name}': parameter '{name}' does not exist."); return -1; }
        var actual = _controller.ParameterList[i].Type;
        if (actual != type && actual != alt) { Debug.LogWarning($"Animator on '{GameObject.Name}': parameter '{name}' is a {actual}, not a {type}."); return -1; }
        return i;
    }

    // ---- states ----

    public string GetCurrentStateName() => EnsureBound() && _current != null ? _current.Name : "";
    public bool IsInState(string name) => GetCurrentStateName() == name;
    /// <summary>True during a cross-fade; the current state is the one being left until it ends.</summary>
    public bool IsInTransition => EnsureBound() && _next != null;

    /// <summary>
    /// Without a current state this is the default struct, whose Name is null.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo() => EnsureBound() && _current != null ? Info(_current, _time) : default;
    public AnimatorStateInfo GetNextAnimatorStateInfo() => EnsureBound() && _next != null ? Info(_next, _nextTime) : default;

    private static AnimatorStateInfo Info(AnimatorState s, float time) => new(s.Name, Normalized(s, time), s.Length, s.Loop, s.Speed);

    /// <summary>Jumps to a state now (ending any cross-fade); events at the start time fire on the next update.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureBound()) return;
        var s = _controller!.FindState(stateName);
        if (s is null) { Debug.LogWarning($"Animator on '{GameObject.Name}': no state '{stateName}'."); return; }
        Enter(s, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        if (!EnsureBound()) return;
        var s = _controller!.FindState(stateName);
        if (s is null) { Debug.LogWarning($"Animator on '{GameObject.Name}': no state '{stateName}'."); return; }
        // Written as a negation so that a NaN duration jumps too. With no state to fade from, the
        // target is also entered directly.
        if (!(seconds > 0f) || _current is null) { Enter(s, normalizedTime); return; }
        BeginFade(s, normalizedTime, seconds);
    }

    /// <summary>
    /// Turns the normalized start into seconds: 0.25 in a state of 2 s starts at 0.5 s. A negative
    /// start becomes 0, and one above 1 is kept, so 2.25 starts at 4.5 s.
    /// </summary>
    private void Enter(AnimatorState s, float normalizedTime)
    {
        _current = s;
        _time = Math.Max(0f, normalizedTime) * Math.Max(0f, s.Length);
        _fresh = true;
        _next = null;
        _serial++;
    }

    /// <summary>
    /// Leaves _current in place; Advance swaps the states when the fade has run its time. A fade
    /// begun during another one replaces its target.
    /// </summary>
    private void BeginFade(AnimatorState s, float normalizedTime, float seconds)
    {
        _next = s;
        _nextTime = Math.Max(0f, normalizedTime) * Math.Max(0f, s.Length);
        _nextFresh = true;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
        _serial++;
    }

    /// <summary>
    /// The old parameter values stay in the array but no longer count, since the next successful
    /// EnsureBound fills new ones from the defaults.
    /// </summary>
    private void Unbind()
    {
        _bound = null;
        _current = _next = null;
        _serial++;
    }

    /// <summary>
    /// Returns false when there is no usable controller. Otherwise it binds a new one with default
    /// values, adapts to a changed version of the bound one, or does nothing further.
    /// </summary>
    private bool EnsureBound()
    {
        var c = _controller;
        // A destroyed controller counts as none, and state left over from it is dropped.
        if (c is null || c.IsDestroyed) { if (_bound != null) Unbind(); return false; }
        c.EnsureCompiled();
        if (!ReferenceEquals(_bound, c))
        {
            _bound = c;
            _boundVersion = c.Version;
            var ps = c.ParameterList;
            _values = new ParamValue[ps.Count];
            _boundNames = new string[ps.Count];
            for (int i = 0; i < ps.Count; i++) { _values[i] = Default(ps[i]); _boundNames[i] = ps[i].Name; }
            _next = null;
            _current = null;
            var d = c.DefaultState;
            if (d != null) Enter(d, 0f);
        }
        else if (_boundVersion != c.Version)
        {
            // Parameters were added after this animator started: keep the values it already has.
            _boundVersion = c.Version;
            var ps = c.ParameterList;
            var values = new ParamValue[ps.Count];
            var names = new string[ps.Count];
            for (int i = 0; i < ps.Count; i++)
            {
                names[i] = ps[i].Name;
                // Looked up by name, not position: if the names A, B become C, A, B, the values of
                // A and B move along and only C gets its default.
                int old = Array.IndexOf(_boundNames, ps[i].Name);
                values[i] = old >= 0 ? _values[old] : Default(ps[i]);
            }
            _values = values; _boundNames = names;
            // Covers a controller that had no default state when it was bound but has one now.
            if (_current is null && c.DefaultState is { } d) Enter(d, 0f);
        }
        return true;
    }

    /// <summary>
    /// A trigger starts unset even if its DefaultBool is true.
    /// </summary>
    private static ParamValue Default(AnimatorControllerParameter p) => new() { F = p.DefaultFloat, I = p.DefaultInt, B = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool };

    // ---- frame ----

    /// <summary>One frame of <paramref name="dt"/> seconds (already chosen by update mode).</summary>
    internal void Advance(float dt)
    {
        if (!EnsureBound() || _current is null) return;
        float adv = dt * Speed;
        // Turns negative and NaN steps into 0, so time never runs backwards here.
        if (!(adv > 0f)) adv = 0f;
        // Saved before any handler runs, for the comparisons after each delivery.
        int serial = _serial;
        var state = _current;
        float t0 = _time;
        bool fresh = _fresh;
        _time += adv * StateSpeed(state);
        // Cleared before the events go out. A handler may enter a state and set the flag for it,
        // and clearing it afterwards would lose that state's events at its start time.
        _fresh = false;
        FireEvents(state, t0, _time, fresh, serial);
        if (serial != _serial || IsDestroyed) return; // a receiver changed the state; the new one starts next frame

        if (_next != null)
        {
            // During a fade both states run on and deliver events, and no transitions are tested
            // until it ends.
            var ns = _next;
            float n0 = _nextTime;
            bool nf = _nextFresh;
            _nextTime += adv * StateSpeed(ns);
            _nextFresh = false;
            FireEvents(ns, n0, _nextTime, nf, serial);
            if (serial != _serial || IsDestroyed) return;
            _fadeElapsed += adv;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = ns;
                // The incoming state keeps the time it gained during the fade, and _fresh stays
                // false because its start events have already been handled.
                _time = _nextTime;
                _next = null;
                _serial++;
            }
        }
        else CheckTransitions(state, t0, _time, fresh);
        // Runs after the transitions, so a state just entered shows its first pose in this same
        // frame although its events wait for the next.
        ApplyCurves();
    }

    /// <summary>
    /// A state with zero or negative speed stands still.
    /// </summary>
    private static float StateSpeed(AnimatorState s) => s.Speed > 0f ? s.Speed : 0f;

    /// <summary>
    /// A state without length counts as finished.
    /// </summary>
    private static float Normalized(AnimatorState s, float time) => s.Length > 0f ? time / s.Length : 1f;

    /// <summary>
    /// At most one transition fires per frame. Any-state transitions go before the state's own, and
    /// within each list the first that can fire wins, so list order is priority.
    /// </summary>
    private void CheckTransitions(AnimatorState state, float t0, float t1, bool fresh)
    {
        var any = _bound!.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this check an any-state transition whose condition stays true would restart
            // its own destination again and again.
            if (ReferenceEquals(t.Destination, state) && !t.CanTransitionToSelf) continue;
            if (CanFire(t, state, t0, t1, fresh)) { Fire(t); return; }
        }
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (CanFire(t, state, t0, t1, fresh)) { Fire(t); return; }
        }
    }

    private bool CanFire(AnimatorStateTransition t, AnimatorState state, float t0, float t1, bool fresh)
    {
        var conditions = t.ConditionList;
        // With an exit time the conditions are optional and time alone can fire the transition;
        // without one, an empty condition list never fires.
        if (t.HasExitTime) { if (!ExitReached(state, t.ExitTime, t0, t1, fresh)) return false; }
        else if (conditions.Count == 0) return false;
        // Conditions are joined by AND.
        for (int i = 0; i < conditions.Count; i++) if (!Holds(conditions[i])) return false;
        return true;
    }

    /// <summary>
    /// Looping states with an exit time below 1 open the transition only in the frame that crosses the
    /// exit point of some loop; otherwise it stays open from the exit point on (a finished one-shot state
    /// waits there for its condition).
    /// </summary>
    private static bool ExitReached(AnimatorState s, float exitTime, float t0, float t1, bool fresh)
    {
        float len = s.Length;
        // A state without length has no exit point to wait for.
        if (len <= 0f) return true;
        float n0 = t0 / len, n1 = t1 / len;
        // In a looping state an exit time of 1 or more counts whole loops: 2 opens the transition
        // after the second loop and leaves it open.
        if (!s.Loop || exitTime >= 1f) return n1 >= exitTime;
        // Finds the latest exit point not after n1. With length 2, exit time 0.75 and a frame from
        // 3.4 s to 3.6 s, n0 is 1.7 and n1 is 1.8, so k is 1 and the point 1.75 was crossed. In
        // the next frame n0 is 1.8 and the same point no longer counts.
        float k = MathF.Floor(n1 - exitTime);
        // The first loop has not reached its exit point yet.
        if (k < 0f) return false;
        float at = k + exitTime;
        return fresh ? at >= n0 : at > n0;
    }

    private bool Holds(AnimatorCondition c)
    {
        int i = c.ParameterIndex;
        // A condition whose parameter has no value here never holds.
        if (i < 0 || i >= _values.Length) return false;
        var p = _bound!.ParameterList[i];
        ref var v = ref _values[i];
        // Everything becomes a float for the shared comparisons, with bools and triggers as 1 or
        // 0, so If on a number means "not zero".
        float value = p.Type switch
        {
            AnimatorControllerParameterType.Float => v.F,
            AnimatorControllerParameterType.Int => v.I,
            _ => v.B ? 1f : 0f,
        };
        // Equality on ints compares whole numbers with the rounded threshold. On other types it
        // allows a tolerance that grows with the threshold: 0.000001 up to a threshold of 1, and
        // 0.001 at 1000.
        return c.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => p.Type == AnimatorControllerParameterType.Int ? v.I == (int)MathF.Round(c.Threshold) : MathF.Abs(value - c.Threshold) <= 1e-6f * MathF.Max(1f, MathF.Abs(c.Threshold)),
            AnimatorConditionMode.NotEqual => p.Type == AnimatorControllerParameterType.Int ? v.I != (int)MathF.Round(c.Threshold) : MathF.Abs(value - c.Threshold) > 1e-6f * MathF.Max(1f, MathF.Abs(c.Threshold)),
            _ => false,
        };
    }

    private void Fire(AnimatorStateTransition t)
    {
        var conditions = t.ConditionList;
        var ps = _bound!.ParameterList;
        // Uses up the triggers named in this transition's conditions and leaves other set triggers
        // waiting. This happens when the transition starts, not when its fade ends.
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = conditions[i].ParameterIndex;
            if (p >= 0 && ps[p].Type == AnimatorControllerParameterType.Trigger) _values[p].B = false;
        }
        if (t.Duration > 0f) BeginFade(t.Destination, t.Offset, t.Duration);
        else Enter(t.Destination, t.Offset);
    }

    /// <summary>Delivers the events whose time lies in (t0, t1] ([t0, t1] right after entering), in time order, each loop again.</summary>
    private void FireEvents(AnimatorState s, float t0, float t1, bool fresh, int serial)
    {
        var events = s.EventList;
        // The loops below stop at the first event later than t1, so they need the event list in
        // ascending time order.
        if (events.Count == 0 || t1 < t0) return;
        float len = s.Length;
        // Time runs through such a state once, so each event is compared with the plain state
        // time.
        if (!s.Loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].Time;
                if (at > t1) break;
                if (at > t0 || (fresh && at >= t0))
                {
                    Deliver(events[i].Name);
                    if (serial != _serial || IsDestroyed) return;
                }
            }
            return;
        }
        // Starts with the loop that contains t0. With length 2, an event at 0.5 and a frame from
        // 1.9 s to 2.6 s, loop 0 gives 0.5, which is past, loop 1 gives 2.5, which is delivered,
        // and loop 2 starts at 4 and ends the search.
        float first = MathF.Floor(t0 / len);
        for (int loop = 0; loop < MaxLoopsPerFrame; loop++)
        {
            float start = (first + loop) * len;
            if (start > t1) return;
            for (int i = 0; i < events.Count; i++)
            {
                float at = start + events[i].Time;
                if (at > t1) return;
                if (at > t0 || (fresh && at >= t0))
                {
                    Deliver(events[i].Name);
                    // The handler changed the state or destroyed the animator, so the remaining
                    // events of the old state are dropped.
                    if (serial != _serial || IsDestroyed) return;
                }
            }
        }
    }

    private void Deliver(string name)
    {
        var receivers = _receivers ??= new List<IAnimationEventReceiver>(2);
        // Collected anew for each event, so components added or removed since the last one are
        // taken into account.
        GameObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            // Caught one by one, so a failing receiver does not keep the event from the next.
            // Receivers also all get this event when one of them changes the state.
            try { receivers[i].OnAnimationEvent(name); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // The list is reused, and emptying it keeps it from holding on to components between
        // events.
        receivers.Clear();
        var handler = EventFired;
        if (handler != null)
        {
            try { handler(this, name); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- curves ----

    private void ApplyCurves()
    {
        var cur = _current!;
        int mask = 0;
        // Without curves nothing is written, which leaves the transform and colour to other code.
        if (cur.CurveList.Count == 0 && (_next is null || _next.CurveList.Count == 0)) return;
        var values = _curveValues ??= new float[PropertyCount];
        // The current state goes in at full weight first, because the incoming state blends over
        // these values.
        mask = Sample(cur, _time, 1f, mask, values);
        if (_next != null)
        {
            // Share of the incoming state: 0.1 s into a fade of 0.4 s gives 0.25.
            float w = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
            mask = Sample(_next, _nextTime, w, mask, values);
        }
        if (mask == 0) return;
        var tr = Transform;
        // Each vector is read, changed only in the driven components and written back, so a curve
        // on X alone leaves Y and Z as they are.
        if ((mask & PositionMask) != 0) tr.LocalPosition = Merge(tr.LocalPosition, mask, 0, values);
        if ((mask & ScaleMask) != 0) tr.LocalScale = Merge(tr.LocalScale, mask, 3, values);
        if ((mask & RotationMask) != 0) tr.LocalEulerAngles = Merge(tr.LocalEulerAngles, mask, 6, values);
        // The colour target is looked up only when a colour curve took part; without one the
        // colour values are ignored.
        if ((mask & ColorMask) != 0 && GetComponent<IColorTarget>() is { } target)
        {
            var c = target.Color;
            if ((mask & (1 << 9)) != 0) c.R = values[9];
            if ((mask & (1 << 10)) != 0) c.G = values[10];
            if ((mask & (1 << 11)) != 0) c.B = values[11];
            if ((mask & (1 << 12)) != 0) c.A = values[12];
            target.Color = c;
        }
    }

    /// <summary>Evaluates a state's curves at its time and blends them in with weight <paramref name="w"/> over what is there.</summary>
    private int Sample(AnimatorState s, float time, float w, int mask, float[] values)
    {
        var curves = s.CurveList;
        if (curves.Count == 0) return mask;
        // Looping time wraps into the length: 5 s in a state of 2 s samples at 1 s. A non-looping
        // state stays at its end.
        float local = s.Length <= 0f ? 0f : s.Loop ? time - MathF.Floor(time / s.Length) * s.Length : MathF.Min(time, s.Length);
        for (int i = 0; i < curves.Count; i++)
        {
            int p = (int)curves[i].Property;
            // The unsigned cast rejects negative numbers and those past the end in one test.
            if ((uint)p >= PropertyCount) continue;
            float v = curves[i].Curve.Evaluate(local);
            int bit = 1 << p;
            if (w < 1f)
            {
                // Blends from what the outgoing state just sampled, or from the object's present
                // value if that state does not drive this property. From 10 towards 20 at weight
                // 0.25 gives 12.5.
                float from = (mask & bit) != 0 ? values[p] : Read(p);
                v = from + (v - from) * w;
            }
            values[p] = v;
            mask |= bit;
        }
        return mask;
    }

    /// <summary>
    /// Reads a property's present value from the object, using the same numbering as ApplyCurves
    /// writes with.
    /// </summary>
    private float Read(int p)
    {
        var tr = Transform;
        switch (p)
        {
            case < 3: { var v = tr.LocalPosition; return p == 0 ? v.X : p == 1 ? v.Y : v.Z; }
            case < 6: { var v = tr.LocalScale; return p == 3 ? v.X : p == 4 ? v.Y : v.Z; }
            case < 9: { var v = tr.LocalEulerAngles; return p == 6 ? v.X : p == 7 ? v.Y : v.Z; }
            default:
            {
                var target = GetComponent<IColorTarget>();
                // The 0 goes nowhere, since ApplyCurves writes colour only when it finds a target.
                if (target is null) return 0f;
                var c = target.Color;
                return p == 9 ? c.R : p == 10 ? c.G : p == 11 ? c.B : c.A;
            }
        }
    }

    /// <summary>
    /// Replaces the components whose bits are set; first is the property number of X, so 3 uses
    /// bits and values 3, 4 and 5.
    /// </summary>
    private static System.Numerics.Vector3 Merge(System.Numerics.Vector3 v, int mask, int first, float[] values)
    {
        if ((mask & (1 << first)) != 0) v.X = values[first];
        if ((mask & (1 << (first + 1))) != 0) v.Y = values[first + 1];
        if ((mask & (1 << (first + 2))) != 0) v.Z = values[first + 2];
        return v;
    }
}

/// <summary>Advances every enabled animator once per frame, after Update and the routines.</summary>
public sealed class AnimatorModule : EngineModule
{
    /// <summary>
    /// A null entry is a hole left by Unregister until the next Compact.
    /// </summary>
    private readonly List<Animator?> _animators = new();
    private int _holes;

    public override int Order => 110;

    public int Count => _animators.Count - _holes;

    internal void Register(Animator a)
    {
        // Registering twice has no effect, so an animator is advanced once per frame.
        if (a.Slot >= 0) return;
        a.Slot = _animators.Count;
        _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (a.Slot < 0) return;
        // Blanked instead of removed, because an event handler may disable animators while
        // PostUpdate walks the list, and removal would shift the ones still to come.
        _animators[a.Slot] = null;
        a.Slot = -1;
        _holes++;
    }

    protected internal override void PostUpdate()
    {
        var time = Engine.Time;
        float scaled = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        // Animators enabled by an event handler this frame start next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            // Logged for each animator, so one that throws does not stop the rest.
            try { a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Only after the loop, since compacting moves entries and changes their slots.
        if (_holes > 0) Compact();
    }

    /// <summary>
    /// Moves the remaining animators forward in their order and renumbers them: A, null, B becomes
    /// A, B, with B's Slot going from 2 to 1. The write index never passes the read index, so no
    /// unread entry is overwritten.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.Slot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
