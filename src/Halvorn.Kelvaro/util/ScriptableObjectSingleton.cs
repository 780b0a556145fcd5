using Halvorn.Engine;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Base of configuration assets with one process-wide instance. <see cref="Instance"/> is the stored instance,
/// else the resources asset named like the type, else a new empty one. An asset that is enabled while there is
/// no instance, or that has <see cref="ForceSingleton"/> set, makes itself the instance. Derived classes that
/// override OnEnable must call the base.
/// </summary>
public abstract class ScriptableObjectSingleton<T> : ScriptableObject where T : ScriptableObjectSingleton<T>
{
    /// <summary>This asset replaces whatever instance there is when it is enabled.</summary>
    public bool ForceSingleton;

    private static T? _instance;
    // An instance counts only in the engine it was made in; one from an earlier engine is stale.
    private static Engine? _instanceEngine;

    public static T Instance
    {
        get
        {
            if (HasInstance) return _instance!;
            var asset = Engine.HasCurrent ? Resources.Load<T>(typeof(T).Name) : null;
            var instance = asset ?? (T)CreateInstance(typeof(T));
            Store(instance);
            return instance;
        }
    }

    /// <summary>True when a live instance is stored (asking never loads or creates one).</summary>
    public static bool HasInstance => _instance != null && ReferenceEquals(_instanceEngine, CurrentEngine);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (this is T self && (ForceSingleton || !HasInstance)) Store(self);
    }

    private static void Store(T instance)
    {
        _instance = instance;
        _instanceEngine = CurrentEngine;
    }

    private static Engine? CurrentEngine => Engine.TryGetCurrent(out var e) ? e : null;
}
