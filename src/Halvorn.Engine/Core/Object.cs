namespace Halvorn.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object compares
/// equal to null, so code that keeps a reference can test it the way it tests for "absent".
/// </summary>
public abstract class Object
{
    private static int _nextId;

    protected Object() { InstanceId = Interlocked.Increment(ref _nextId); }

    public int InstanceId { get; }
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get => _destroyed; internal set { _destroyed = value; RenderChanges.Bump(); } }
    private bool _destroyed;

    public static bool IsAlive(Object? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.IsDestroyed, bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public static implicit operator bool(Object? o) => IsAlive(o);
    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (after a delay in game seconds if given).</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame call-backs.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow() { IsDestroyed = true; }

    /// <summary>Keeps a root scene object (or the root of a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        Engine.Current.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object
    {
        return original switch
        {
            GameObject go => (T)(Object)GameObjectCloner.Clone(go, parent, worldPositionStays, null, null),
            Component c => (T)(Object)GameObjectCloner.CloneFor(c, parent, worldPositionStays, null, null),
            ScriptableObject so => (T)(Object)so.CloneAsset(),
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}.", nameof(original)),
        };
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Object
    {
        return original switch
        {
            GameObject go => (T)(Object)GameObjectCloner.Clone(go, parent, false, position, rotation),
            Component c => (T)(Object)GameObjectCloner.CloneFor(c, parent, false, position, rotation),
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name} at a position.", nameof(original)),
        };
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in Engine.Current.Scenes.AllLoadedObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var go in Engine.Current.Scenes.AllLoadedObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) result.Add(t);
        }
        return result;
    }
}

