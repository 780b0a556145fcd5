using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// A shape that physics queries, rays and trigger volumes see. Only an enabled collider on an object
/// that is active in the hierarchy takes part; switching either off removes it from every query at once.
/// The world shape follows the transform (position, rotation and lossy scale) and the transforms above it.
/// </summary>
public abstract class Collider : Component, ITransformListener
{
    private bool _enabled = true;
    private bool _isTrigger;

    [NonSerialized] private bool _attached;
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool InWorld;
    /// <summary>Waiting in the world's list of colliders to re-insert before the next query.</summary>
    [NonSerialized] internal bool Queued;
    /// <summary>The cached world shape no longer matches the transform.</summary>
    [NonSerialized] internal bool ShapeDirty = true;
    [NonSerialized] internal Bounds WorldBounds;
    [NonSerialized] internal ColliderGrid.Cell? GridCell;
    [NonSerialized] internal int GridSlot = -1;
    [NonSerialized] internal int BigSlot = -1;
    [NonSerialized] internal int TriggerSlot = -1;
    /// <summary>Marks the ray walk that last tested this collider, so a walk tests each one once.</summary>
    [NonSerialized] internal int Stamp;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!TakesPartWhenEnabled) return;
            if (value) Join(); else Leave();
        }
    }

    /// <summary>A trigger is found by queries (see <see cref="Physics.QueriesHitTriggers"/>) and reports overlaps instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (InWorld) World!.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>The world axis-aligned box around the shape.</summary>
    public Bounds Bounds { get { EnsureShape(); return WorldBounds; } }

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => IsDestroyed || !_attached ? null : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The point of the shape nearest to <paramref name="position"/>; a point inside is returned as is.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureShape();
        return ClosestPointOnShape(position);
    }

    /// <summary>Casts a ray against this collider only, ignoring layers and whether it is a trigger.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureShape();
        if (RayTest(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    // ---- shape, implemented per kind; the cached world shape is valid after EnsureShape ----

    internal abstract void UpdateShape();
    internal abstract Vector3 ClosestPointOnShape(Vector3 p);
    internal abstract bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);
    internal abstract bool SphereTest(Vector3 center, float radius);
    internal abstract bool BoxTest(in Obb box);
    internal abstract bool Overlaps(Collider other);

    internal void EnsureShape()
    {
        if (!InWorld) { UpdateShape(); return; } // no listener outside the world, so nothing tells us it is stale
        if (!ShapeDirty) return;
        UpdateShape();
        ShapeDirty = false;
    }

    /// <summary>Shape settings or placement changed: refresh lazily before the next query or step.</summary>
    internal void MarkDirty()
    {
        ShapeDirty = true;
        if (InWorld && !Queued)
        {
            Queued = true;
            World!.QueueDirty(this);
        }
    }

    void ITransformListener.OnTransformChanged(Transform t) => MarkDirty();

    // ---- life cycle ----

    private bool TakesPartWhenEnabled => _attached && !IsDestroyed && !GameObject.IsTemplate && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => _attached = true;

    internal override void OnActiveChanged(bool active)
    {
        if (active) { if (_enabled) Join(); }
        else Leave();
    }

    internal override void OnRemoved() => Leave();

    private void Join()
    {
        if (InWorld) return;
        Engine.Current.Module<PhysicsWorld>().Add(this);
    }

    private void Leave()
    {
        if (!InWorld) return;
        World!.Remove(this);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    [NonSerialized] internal Obb Box;

    public Vector3 Center { get => _center; set { _center = value; MarkDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkDirty(); } }

    internal override void UpdateShape()
    {
        var t = Transform;
        var c = Vector3.Transform(_center, t.LocalToWorldMatrix);
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        Box = new Obb(c, t.Rotation, half);
        WorldBounds = new Bounds(c, Box.AabbExtents() * 2f);
    }

    internal override Vector3 ClosestPointOnShape(Vector3 p) => ShapeMath.ClosestPointOnBox(Box, p);

    internal override bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayBox(Box, origin, direction, maxDistance, out distance, out normal);

    internal override bool SphereTest(Vector3 center, float radius) => ShapeMath.BoxSphere(Box, center, radius);

    internal override bool BoxTest(in Obb box) => ShapeMath.BoxBox(Box, box);

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => ShapeMath.BoxBox(Box, b.Box),
        SphereCollider s => ShapeMath.BoxSphere(Box, s.WorldCenter, s.WorldRadius),
        _ => false,
    };
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the lossy scale.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    [NonSerialized] internal Vector3 WorldCenter;
    [NonSerialized] internal float WorldRadius;

    public Vector3 Center { get => _center; set { _center = value; MarkDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkDirty(); } }

    internal override void UpdateShape()
    {
        var t = Transform;
        WorldCenter = Vector3.Transform(_center, t.LocalToWorldMatrix);
        var s = Vector3.Abs(t.LossyScale);
        WorldRadius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        WorldBounds = new Bounds(WorldCenter, new Vector3(WorldRadius * 2f));
    }

    internal override Vector3 ClosestPointOnShape(Vector3 p)
    {
        var d = p - WorldCenter;
        float len = d.Length();
        return len <= WorldRadius ? p : WorldCenter + d * (WorldRadius / len);
    }

    internal override bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RaySphere(WorldCenter, WorldRadius, origin, direction, maxDistance, out distance, out normal);

    internal override bool SphereTest(Vector3 center, float radius)
    {
        float r = radius + WorldRadius;
        return Vector3.DistanceSquared(center, WorldCenter) <= r * r;
    }

    internal override bool BoxTest(in Obb box) => ShapeMath.BoxSphere(box, WorldCenter, WorldRadius);

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => ShapeMath.BoxSphere(b.Box, WorldCenter, WorldRadius),
        SphereCollider s => SphereTest(s.WorldCenter, s.WorldRadius),
        _ => false,
    };
}
