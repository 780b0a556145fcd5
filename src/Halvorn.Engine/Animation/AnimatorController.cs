namespace Halvorn.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>What a state's curve drives on the animator's object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalRotationX, LocalRotationY, LocalRotationZ,
    /// <summary>Channels of the object's <see cref="IColorTarget"/>.</summary>
    ColorR, ColorG, ColorB, ColorA,
}

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type) { Name = name; Type = type; }
    public string Name { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>A named moment of a state (seconds from the state's start) reported to the object's receivers.</summary>
public readonly record struct AnimationEvent(string Name, float Time);

/// <summary>One curve of a state and the property it drives; the curve's time is the state's time in seconds.</summary>
public sealed record AnimationCurveBinding(AnimatedProperty Property, AnimationCurve Curve);

public sealed class AnimatorCondition
{
    internal AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold) { Mode = mode; Parameter = parameter; Threshold = threshold; }
    public AnimatorConditionMode Mode { get; }
    public string Parameter { get; }
    public float Threshold { get; }
    /// <summary>Resolved by the controller; -1 when the parameter does not exist (the condition never holds).</summary>
    internal int ParameterIndex = -1;
}

/// <summary>
/// A way out of a state (or out of any state). It fires when its conditions all hold and, with an exit
/// time, when the state's normalised time has reached it: once per loop for looping states with an
/// exit time below 1, from that point on otherwise. A transition with neither conditions nor exit time
/// never fires.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimatorController _controller;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination) { _controller = controller; Destination = destination; }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal List<AnimatorCondition> ConditionList => _conditions;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state (1 = its end).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to (off, so a held bool does not restart it every frame).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        _controller.MarkChanged();
        return this;
    }

    public AnimatorStateTransition When(string boolParameter, bool value) => AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, boolParameter);
    public AnimatorStateTransition WhenTrigger(string trigger) => AddCondition(AnimatorConditionMode.If, trigger);
    public AnimatorStateTransition WhenGreater(string parameter, float value) => AddCondition(AnimatorConditionMode.Greater, parameter, value);
    public AnimatorStateTransition WhenLess(string parameter, float value) => AddCondition(AnimatorConditionMode.Less, parameter, value);
    public AnimatorStateTransition WhenEquals(string parameter, float value) => AddCondition(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorStateTransition WhenNotEqual(string parameter, float value) => AddCondition(AnimatorConditionMode.NotEqual, parameter, value);
    public AnimatorStateTransition WithExitTime(float normalizedExitTime) { HasExitTime = true; ExitTime = normalizedExitTime; return this; }
    public AnimatorStateTransition WithDuration(float seconds) { Duration = seconds; return this; }
    public AnimatorStateTransition WithOffset(float normalizedOffset) { Offset = normalizedOffset; return this; }
}

/// <summary>A state: a clip length, speed and loop flag, timed events, curves and transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<AnimationCurveBinding> _curves = new();
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly AnimatorController _controller;

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop, float speed)
    {
        _controller = controller; Name = name; Length = length; Loop = loop; Speed = speed;
    }

    public string Name { get; }
    /// <summary>Clip length in seconds.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Multiplies the animator's speed for this state; negative counts as 0.</summary>
    public float Speed { get; set; }
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    internal List<AnimationEvent> EventList => _events;
    internal List<AnimationCurveBinding> CurveList => _curves;
    internal List<AnimatorStateTransition> TransitionList => _transitions;

    /// <summary>Adds an event at <paramref name="time"/> seconds (kept in time order; equal times keep insertion order).</summary>
    public AnimatorState AddEvent(string name, float time)
    {
        int i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new AnimationEvent(name, time));
        return this;
    }

    public AnimatorState AddCurve(AnimatedProperty property, AnimationCurve curve)
    {
        _curves.Add(new AnimationCurveBinding(property, curve));
        return this;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(_controller, destination);
        _transitions.Add(t);
        _controller.MarkChanged();
        return t;
    }

    public AnimatorStateTransition AddTransition(string destinationName) => AddTransition(_controller.FindState(destinationName) ?? throw new ArgumentException($"No state '{destinationName}'.", nameof(destinationName)));

    public override string ToString() => Name;
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters with defaults, states with events and
/// curves, transitions (from a state or from any state) and the default state. Built in code or by a
/// loader; several animators may share one controller (each keeps its own parameter values and time).
/// </summary>
public sealed class AnimatorController : ScriptableObject
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyState = new();
    [NonSerialized] private Dictionary<string, int>? _parameterIndex;
    [NonSerialized] private bool _dirty = true;
    private AnimatorState? _defaultState;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;
    internal List<AnimatorControllerParameter> ParameterList => _parameters;
    internal List<AnimatorStateTransition> AnyStateList => _anyState;

    /// <summary>Where an animator starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set => _defaultState = value;
    }

    /// <summary>Bumped whenever parameters or conditions change, so animators re-read them.</summary>
    internal int Version { get; private set; }

    public static AnimatorController Create(string name)
    {
        var c = CreateInstance<AnimatorController>();
        c.Name = name;
        return c;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        foreach (var p in _parameters) if (p.Name == name) throw new ArgumentException($"Parameter '{name}' already exists.", nameof(name));
        var param = new AnimatorControllerParameter(name, type);
        _parameters.Add(param);
        MarkChanged();
        return param;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorControllerParameterType.Bool).DefaultBool = defaultValue; return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorControllerParameterType.Int).DefaultInt = defaultValue; return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0f) { AddParameter(name, AnimatorControllerParameterType.Float).DefaultFloat = defaultValue; return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorControllerParameterType.Trigger); return this; }

    public AnimatorState AddState(string name, float length, bool loop = false, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var s = new AnimatorState(this, name, length, loop, speed);
        _states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, destination);
        _anyState.Add(t);
        MarkChanged();
        return t;
    }

    public int GetParameterIndex(string name)
    {
        EnsureCompiled();
        return name != null && _parameterIndex!.TryGetValue(name, out int i) ? i : -1;
    }

    internal void MarkChanged() { _dirty = true; Version++; }

    /// <summary>Resolves parameter names of conditions to indices once, so a running animator never looks names up.</summary>
    internal void EnsureCompiled()
    {
        if (!_dirty) return;
        _dirty = false;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _parameters.Count; i++) index[_parameters[i].Name] = i;
        _parameterIndex = index;
        foreach (var t in _anyState) Resolve(t, "any state");
        foreach (var s in _states) foreach (var t in s.TransitionList) Resolve(t, s.Name);

        void Resolve(AnimatorStateTransition t, string from)
        {
            foreach (var c in t.ConditionList)
            {
                c.ParameterIndex = index.TryGetValue(c.Parameter, out int i) ? i : -1;
                if (c.ParameterIndex < 0) Debug.LogWarning($"Animator controller '{Name}': the transition from {from} to {t.Destination.Name} tests unknown parameter '{c.Parameter}'.");
            }
        }
    }
}
