using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Base of scene components with one process-wide instance. <see cref="Instance"/> is the stored instance,
/// else one found in the loaded scenes, else a new one on a new object "Singleton object (full type name)".
/// A new component becomes the instance when <see cref="forceSingleton"/> is set or there is none, and
/// otherwise disables itself and destroys its object. Derived classes that override Awake or OnDestroy must
/// call the base.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>This component replaces the current instance when it wakes.</summary>
    public bool forceSingleton;
    /// <summary>The instance survives scene changes.</summary>
    public bool DontDestroy;

    private static T? _instance;
    // Scene objects of an earlier engine are not alive in this one even when nothing destroyed them.
    private static Engine? _instanceEngine;

    public static T Instance
    {
        get
        {
            if (HasInstance) return _instance!;
            var found = Object.FindObjectOfType<T>();
            if (found != null)
            {
                Store(found);
                return found;
            }
            var go = new GameObject(string.Format("Singleton object ({0})", typeof(T).FullName));
            var created = (T)go.AddComponent(typeof(T));
            // Awake has made it the instance unless a derived Awake skipped the base.
            if (!HasInstance) Store(created);
            return _instance!;
        }
    }

    /// <summary>True when a live instance is stored (asking never finds or creates one).</summary>
    public static bool HasInstance => _instance != null && Engine.TryGetCurrent(out var e) && ReferenceEquals(_instanceEngine, e);

    protected override void Awake()
    {
        if (this is T self && (forceSingleton || !HasInstance))
        {
            Store(self);
            if (DontDestroy) DontDestroyOnLoad(GameObject);
            return;
        }
        // Disabled first: destruction waits for the end of the frame, and a duplicate must not start or
        // update before then.
        Enabled = false;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) { _instance = null; _instanceEngine = null; }
    }

    private static void Store(T instance)
    {
        _instance = instance;
        _instanceEngine = Engine.Current;
    }
}
