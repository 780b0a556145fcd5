namespace Halvorn.Kelvaro;

/// <summary>
/// Keeps objects for reuse: free ones in <see cref="PoolQueue"/>, handed-out ones in <see cref="ActiveQueue"/>.
/// Picking takes the object that has been free longest; a returned object waits behind every object that
/// was already free. Objects are told apart by reference, never by equality.
/// </summary>
public class ObjectPool<T> where T : class
{
    private readonly Func<T>? _factory;

    /// <summary>A pool whose new objects are made by <see cref="createNewItem"/> (override it, or use the factory constructor).</summary>
    public ObjectPool(bool autoIncrease = false, bool useActive = false)
    {
        AutoIncrease = autoIncrease;
        UseActive = useActive;
    }

    public ObjectPool(Func<T> factory, bool autoIncrease = false, bool useActive = false) : this(autoIncrease, useActive)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>The pooled type.</summary>
    public Type ObjectType { get; protected set; } = typeof(T);
    /// <summary>Create a new object when no free one is left.</summary>
    public bool AutoIncrease { get; set; }
    /// <summary>When no free one is left and none may be created, take back the oldest handed-out object.</summary>
    public bool UseActive { get; set; }
    /// <summary>Every object this pool created.</summary>
    public List<T> Pool { get; private set; } = new();
    /// <summary>Free objects: picked from the end, returned ones put at the front.</summary>
    public List<T> PoolQueue { get; private set; } = new();
    /// <summary>Handed-out objects: the newest at the front, the oldest at the end.</summary>
    public List<T> ActiveQueue { get; private set; } = new();

    /// <summary>Starts the pool over with <paramref name="count"/> new free objects, to be picked in creation order.</summary>
    public virtual void FillPool(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Pool = new List<T>(count);
        PoolQueue = new List<T>(count);
        ActiveQueue = new List<T>(count);
        for (int i = 0; i < count; i++) AddToQueue(poolObject());
    }

    /// <summary>A free object, a new one, or (with <see cref="UseActive"/>) the oldest handed-out one; null when none may be had.</summary>
    public virtual T? Pick()
    {
        T item;
        if (PoolQueue.Count > 0)
        {
            item = PoolQueue[^1];
            PoolQueue.RemoveAt(PoolQueue.Count - 1);
        }
        else if (AutoIncrease)
        {
            item = poolObject();
        }
        else if (UseActive && ActiveQueue.Count >= 2)
        {
            // With a single active object this would take back what the caller is still showing.
            item = ActiveQueue[^1];
            ActiveQueue.RemoveAt(ActiveQueue.Count - 1);
        }
        else
        {
            return null;
        }
        markAsActive(item);
        return item;
    }

    /// <summary><paramref name="count"/> results of <see cref="Pick"/>; entries are null once the pool gives nothing.</summary>
    public List<T?> PickCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var result = new List<T?>(count);
        for (int i = 0; i < count; i++) result.Add(Pick());
        return result;
    }

    /// <summary>Takes an object back: it leaves <see cref="ActiveQueue"/> and is free again, behind the other free ones.</summary>
    public virtual void Release(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Returning an object twice must not put it in the free queue twice, or it would be handed to two owners.
        if (!RemoveByReference(ActiveQueue, obj) && IndexOfReference(PoolQueue, obj) >= 0) return;
        AddToQueue(obj);
    }

    /// <summary>Makes one new object.</summary>
    protected virtual T createNewItem()
    {
        if (_factory != null) return _factory();
        return (T)(Activator.CreateInstance(ObjectType, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create a {ObjectType.Name} for the pool."));
    }

    /// <summary>Makes one new object and records it in <see cref="Pool"/>.</summary>
    protected virtual T poolObject()
    {
        var item = createNewItem();
        Pool.Add(item);
        return item;
    }

    /// <summary>Puts a free object at the front of <see cref="PoolQueue"/>, the side picked last.</summary>
    protected virtual void AddToQueue(T obj) => PoolQueue.Insert(0, obj);

    /// <summary>Puts a handed-out object at the front of <see cref="ActiveQueue"/> (the newest).</summary>
    protected virtual void markAsActive(T obj) => ActiveQueue.Insert(0, obj);

    /// <summary>Forgets an object entirely (for pools whose objects can be destroyed from outside).</summary>
    protected void Forget(T obj)
    {
        RemoveByReference(ActiveQueue, obj);
        RemoveByReference(PoolQueue, obj);
        RemoveByReference(Pool, obj);
    }

    protected static int IndexOfReference(List<T> list, T obj)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], obj)) return i;
        return -1;
    }

    private static bool RemoveByReference(List<T> list, T obj)
    {
        int i = IndexOfReference(list, obj);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
