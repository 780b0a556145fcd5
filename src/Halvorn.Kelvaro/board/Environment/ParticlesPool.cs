using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// The one spawner of effect objects (the flash where a matched tile vanishes), created on first use as the
/// scene object "ParticlesPool" that survives scene changes. Effects come from object pools, one per
/// template, that start with one object and grow on demand; the effect returns itself to its pool (for
/// example with a <see cref="ReleaseSceneObjectTimer"/>).
/// </summary>
public class ParticlesPool : Behaviour
{
    public const string ObjectName = "ParticlesPool";

    private static ParticlesPool? _instance;
    private static Engine? _instanceEngine;

    public static ParticlesPool Instance
    {
        get
        {
            if (_instance != null && Engine.TryGetCurrent(out var e) && ReferenceEquals(e, _instanceEngine)) return _instance;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<ParticlesPool>();
            _instanceEngine = Engine.Current;
            return _instance;
        }
    }

    /// <summary>
    /// One frame from now, shows a pooled copy of <paramref name="template"/> under the spawner at
    /// <paramref name="position"/>. The wait lets the vanishing tile's own frame finish first.
    /// <paramref name="selfDestroy"/> is not used: pooled effects return to their pool instead.
    /// </summary>
    public void SpawnParticlesObject(GameObject template, Vector3 position, bool selfDestroy = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        StartCoroutine(SpawnNextFrame(template, position));
    }

    private IEnumerator SpawnNextFrame(GameObject template, Vector3 position)
    {
        yield return null;
        if (!ObjectPooler.HasSceneObjectPool(template))
            ObjectPooler.CreatePoolFromTemplate(template, startCount: 1, autoIncrease: true, useActive: false);
        var go = ObjectPooler.GetSceneObjectFromPool(template);
        if (go == null) { Debug.LogWarning("ParticlesPool: the pool of " + template.Name + " gave no object"); yield break; }
        go.SetActive(true);
        go.Transform.SetParent(Transform, true);
        go.Transform.Position = position;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) { _instance = null; _instanceEngine = null; }
    }
}
