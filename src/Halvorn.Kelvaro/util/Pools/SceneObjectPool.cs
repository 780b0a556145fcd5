using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// A pool of copies of one template (a scene object or a component on one). Copies live under
/// <see cref="PoolRoot"/>, are handed out hidden (the caller places and shows them) and are hidden and put
/// back under the root when they return.
/// </summary>
public class SceneObjectPool : ObjectPool<Object>
{
    public SceneObjectPool(Object template, GameObject poolRoot, bool autoIncrease = false, bool useActive = false)
        : base(autoIncrease, useActive)
    {
        ObjectTemplate = template ?? throw new ArgumentNullException(nameof(template));
        PoolRoot = poolRoot ?? throw new ArgumentNullException(nameof(poolRoot));
        ObjectType = template.GetType();
        Engine = Engine.Current;
    }

    /// <summary>The template every object of this pool is a copy of.</summary>
    public Object ObjectTemplate { get; }
    /// <summary>The parent of free copies.</summary>
    public GameObject PoolRoot { get; }
    /// <summary>The engine the pool's objects live in.</summary>
    internal Engine Engine { get; }

    /// <summary>
    /// False once the root is gone (destroyed, or left behind in an earlier engine): the copies went with it
    /// and the pool can make no more.
    /// </summary>
    internal bool IsAlive => PoolRoot != null && Engine.TryGetCurrent(out var current) && ReferenceEquals(current, Engine);

    /// <summary>The scene object that carries a pooled object (the object itself, or a component's object).</summary>
    public static GameObject SceneObjectOf(Object obj) => obj switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => throw new ArgumentException($"{obj.GetType().Name} is not a scene object or component.", nameof(obj)),
    };

    public override Object? Pick()
    {
        while (true)
        {
            var item = base.Pick();
            if (item is null || Object.IsAlive(item)) return item;
            // A copy destroyed from outside (say, with the scene it was shown in) can never be reused.
            Forget(item);
        }
    }

    public override void Release(Object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj = AsPooled(obj);
        if (!Object.IsAlive(obj)) { Forget(obj); return; }
        base.Release(obj);
        var go = SceneObjectOf(obj);
        go.SetActive(false);
        go.Transform.SetParent(PoolRoot.Transform, false);
    }

    protected override Object createNewItem()
    {
        var copy = Object.Instantiate(ObjectTemplate, PoolRoot.Transform);
        if (copy is GameObject go)
        {
            var timer = go.GetComponent<ReleaseSceneObjectTimer>();
            if (timer != null) timer.Template = ObjectTemplate;
        }
        SceneObjectOf(copy).SetActive(false);
        return copy;
    }

    // Callers such as the release timer hand back the scene object; a pool of components keeps the component.
    private Object AsPooled(Object obj)
    {
        if (ObjectTemplate is Component c && obj is GameObject go && !go.IsDestroyed)
            return go.GetComponent(c.GetType()) ?? obj;
        return obj;
    }
}
