using Halvorn.Engine;
namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// One per scene: turns the Escape and Tab keys into events for the screens. The newest manager becomes
/// <see cref="Current"/>. Escape goes to the most recently subscribed handler only, so the screen or dialog
/// opened last answers the back key; Tab goes to every handler. Both events are shared by all managers, so a
/// screen may subscribe before its scene's manager wakes; a manager that goes drops the Escape handlers,
/// which belonged to the screens of its scene.
/// </summary>
public abstract class BaseInputManager : Behaviour
{
    private static BaseInputManager? _current;
    // A manager of an earlier engine is not alive in this one, even when nothing destroyed it.
    private static Engine? _currentEngine;

    // Subscription order matters for Escape, so the handlers are kept in a list rather than a delegate.
    private static readonly List<Action> _escHandlers = new();
    private static readonly Action Nothing = static () => { };
    private static Action _tabHandlers = Nothing;

    /// <summary>The input manager of the current scene, or null.</summary>
    public static BaseInputManager? Current =>
        _current != null && Engine.TryGetCurrent(out var e) && ReferenceEquals(e, _currentEngine) ? _current : null;

    /// <summary>Back key: only the handler added last is called.</summary>
    public static event Action OnEscCliced
    {
        add { if (value != null) _escHandlers.Add(value); }
        remove
        {
            if (value == null) return;
            // The latest matching subscription goes, as with a multicast delegate.
            int i = _escHandlers.LastIndexOf(value);
            if (i >= 0) _escHandlers.RemoveAt(i);
        }
    }

    /// <summary>Tab key: every handler is called.</summary>
    public static event Action OnTabCliced
    {
        add => _tabHandlers += value;
        remove => _tabHandlers = (Action?)Delegate.Remove(_tabHandlers, value) ?? Nothing;
    }

    protected override void Awake()
    {
        _current = this;
        _currentEngine = Engine.Current;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) RaiseEsc();
        if (Input.GetKeyDown(Key.Tab)) _tabHandlers();
    }

    protected override void OnDestroy()
    {
        _escHandlers.Clear();
        if (ReferenceEquals(_current, this)) { _current = null; _currentEngine = null; }
    }

    private static void RaiseEsc()
    {
        if (_escHandlers.Count > 0) _escHandlers[^1]();
    }
}

/// <summary>A scene's input manager typed as its own kind: <see cref="Instance"/> is the current manager when it is a <typeparamref name="T"/>, else null.</summary>
public abstract class BaseInputManager<T> : BaseInputManager where T : BaseInputManager<T>
{
    public static T? Instance => Current as T;
}

/// <summary>The menu scene's manager: Escape and Tab only.</summary>
public class MainMenuInputManager : BaseInputManager<MainMenuInputManager>
{
}
