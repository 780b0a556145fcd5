using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// The registry of scene-object pools; a template (compared by reference) identifies its pool. When two
/// pools share a template, look-ups use the one registered first.
/// </summary>
public static class ObjectPooler
{
    internal static readonly List<SceneObjectPool> sceneObjectPools = new();

    /// <summary>
    /// Creates, fills and registers a pool for <paramref name="template"/>; its root, named
    /// "PoolRoot (" + template name + ")", survives scene changes.
    /// </summary>
    public static SceneObjectPool CreatePoolFromTemplate(Object template, int startCount, bool autoIncrease, bool useActive)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new GameObject("PoolRoot (" + template.Name + ")");
        Object.DontDestroyOnLoad(root);
        var pool = new SceneObjectPool(template, root, autoIncrease, useActive);
        pool.FillPool(startCount);
        RegisterSceneObjectPool(pool);
        return pool;
    }

    public static void RegisterSceneObjectPool(SceneObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        sceneObjectPools.Add(pool);
    }

    public static bool HasSceneObjectPool(Object? template) => FindPool(template) != null;

    /// <summary>The pool of <paramref name="template"/>, or null.</summary>
    public static SceneObjectPool? GetPool(Object? template) => FindPool(template);

    /// <summary>A hidden scene object from the template's pool (a pooled component's object); null without a pool or when it gives nothing.</summary>
    public static GameObject? GetSceneObjectFromPool(Object? template)
    {
        var item = FindPool(template)?.Pick();
        return item is null ? null : SceneObjectPool.SceneObjectOf(item);
    }

    /// <summary>Returns <paramref name="obj"/> to the template's pool; without a pool the object is destroyed.</summary>
    public static void ReleaseSceneObject(Object? template, Object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var pool = FindPool(template);
        if (pool != null) { pool.Release(obj); return; }
        if (Object.IsAlive(obj)) Object.Destroy(obj is Component c ? c.GameObject : obj);
    }

    /// <summary>Unregisters every pool of the template; their roots and objects stay as they are.</summary>
    public static void DestroyPool(Object? template)
    {
        for (int i = sceneObjectPools.Count - 1; i >= 0; i--)
            if (ReferenceEquals(sceneObjectPools[i].ObjectTemplate, template)) sceneObjectPools.RemoveAt(i);
    }

    private static SceneObjectPool? FindPool(Object? template)
    {
        if (template is null) return null;
        SceneObjectPool? found = null;
        // Index loop backwards so pools whose root is gone (an earlier engine, a destroyed root) can be dropped
        // on the way; the last match seen going backwards is the first registered.
        for (int i = sceneObjectPools.Count - 1; i >= 0; i--)
        {
            var pool = sceneObjectPools[i];
            if (!pool.IsAlive) { sceneObjectPools.RemoveAt(i); continue; }
            if (ReferenceEquals(pool.ObjectTemplate, template)) found = pool;
        }
        return found;
    }
}
