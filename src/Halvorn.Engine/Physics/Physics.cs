using System.Numerics;

namespace Halvorn.Engine;

/// <summary>Receives trigger overlaps of a collider on this object (or on a child of this object's rigid body).</summary>
public interface ITriggerHandler
{
    /// <summary>The first fixed step in which <paramref name="other"/> overlaps.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>The first fixed step in which <paramref name="other"/> no longer overlaps, was switched off or destroyed (then it compares equal to null).</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>Receives every fixed step in which an overlap that already began goes on.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>What a ray hit: the collider, the entry point and surface normal, and the distance from the ray's origin.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>The hit collider's transform (null for an empty hit record).</summary>
    public Transform Transform => Collider?.Transform!;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public override string ToString() => $"{Collider?.Name} at {Point} (distance {Distance})";
}

/// <summary>A set of layers (bit n stands for <see cref="GameObject.Layer"/> n).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) { Value = value; }

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the given layers (each 0..31).</summary>
    public static int GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "A layer is a number from 0 to 31.");
            m |= 1 << l;
        }
        return m;
    }

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;
    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>Physics queries and settings of the current engine (its <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    // Queries run many times a frame; remembering the current engine's world saves the module lookup.
    private static Engine? _engine;
    private static PhysicsWorld? _world;

    public static PhysicsWorld World
    {
        get
        {
            var e = Engine.Current;
            if (!ReferenceEquals(e, _engine) || _world is null)
            {
                _world = e.Module<PhysicsWorld>();
                _engine = e;
            }
            return _world;
        }
    }

    internal static void Forget(PhysicsWorld w)
    {
        if (!ReferenceEquals(w, _world)) return;
        _world = null;
        _engine = null;
    }

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>Re-files moved colliders now (queries and fixed steps do it by themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World.OverlapSphere(center, radius, layerMask);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World.CheckSphere(center, radius, layerMask);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => World.OverlapBox(center, halfExtents, Quaternion.Identity);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        World.CheckBox(center, halfExtents, orientation, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.RaycastAll(ray, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.RaycastNonAlloc(ray, results, maxDistance, layerMask);
}
