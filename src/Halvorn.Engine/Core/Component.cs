namespace Halvorn.Engine;

/// <summary>A part attached to a scene object. Transforms, colliders, renderers and behaviours are components.</summary>
public abstract class Component : Object
{
    [NonSerialized] private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called once right after the component is attached, before any life-cycle call (for engine components).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes (engine components register here).</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the component is finally destroyed (engine components unregister here).</summary>
    internal virtual void OnRemoved() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}

/// <summary>
/// A component with an enabled flag and the life cycle: Awake (once, when the object is first active),
/// OnEnable, Start (before its first Update), Update / LateUpdate / FixedUpdate each frame while enabled
/// and active, OnDisable, OnDestroy. Exceptions thrown by these hooks are logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool Started;
    [NonSerialized] internal bool EnabledCalled;   // OnEnable ran and OnDisable has not
    [NonSerialized] internal bool StartQueued;
    [NonSerialized] internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    [NonSerialized] internal List<Routine>? Routines;
    [NonSerialized] internal HookMask Hooks;
    private bool _enabled = true;

    protected Behaviour() { Hooks = HookMask.For(GetType()); }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObjectAlive) Lifecycle.RefreshEnabled(this);
        }
    }

    private bool _gameObjectAlive => !IsDestroyed && GameObject is { IsTemplate: false, IsDestroyed: false };

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the application gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called when the application is paused or resumed by the system.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called on every active behaviour before the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine: it runs now up to its first wait, then resumes at the wait's point.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Engine.Current.Routines.Stop(routine); }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour after a delay of game time (by name, as the engine's Invoke does).</summary>
    public void Invoke(Action method, float delay) => StartCoroutine(InvokeRoutine(method, delay));

    private static System.Collections.IEnumerator InvokeRoutine(Action method, float delay)
    {
        yield return new WaitForSeconds(delay);
        method();
    }
}

/// <summary>Which life-cycle hooks a behaviour type overrides, so idle behaviours cost nothing per frame.</summary>
internal readonly struct HookMask
{
    public readonly bool Update, LateUpdate, FixedUpdate;
    private HookMask(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }

    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new HookMask(Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.LateUpdate)), Overrides(t, nameof(Behaviour.FixedUpdate)));
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
