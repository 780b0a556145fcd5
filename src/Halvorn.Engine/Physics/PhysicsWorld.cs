using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// The physics of one engine: the colliders taking part, their spatial index, rigid bodies and trigger
/// overlaps. Colliders whose placement changed are only flagged; they are re-filed in the index just
/// before the next query or fixed step, so turning a parent of many tiles costs one flag per tile
/// until something asks. Obtain it with <c>Engine.Current.Module&lt;PhysicsWorld&gt;()</c> or use <see cref="Physics"/>.
/// </summary>
public sealed class PhysicsWorld : EngineModule
{
    private readonly ColliderGrid _grid = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _collect = new();
    private readonly List<RaycastHit> _hits = new();
    private Dictionary<long, TriggerPair> _pairs = new();
    private Dictionary<long, TriggerPair> _nextPairs = new();
    private readonly List<TriggerEvent> _events = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Whether overlap queries and rays report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int ColliderCount { get; private set; }
    /// <summary>Rigid bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Trigger pairs overlapping as of the last fixed step.</summary>
    public int TriggerPairCount => _pairs.Count;

    // ---- registration ----

    internal void Add(Collider c)
    {
        c.World = this;
        c.InWorld = true;
        c.Transform.AddListener(c);
        c.UpdateShape();
        c.ShapeDirty = false;
        _grid.Insert(c);
        if (c.IsTrigger) AddTrigger(c);
        ColliderCount++;
        _grid.ReserveCells(ColliderCount);
    }

    internal void Remove(Collider c)
    {
        if (!c.InWorld) return;
        _grid.Remove(c);
        if (c.TriggerSlot >= 0) RemoveTrigger(c);
        c.GameObject.Transform.RemoveListener(c);
        c.InWorld = false;
        ColliderCount--;
        // A queued entry stays in the dirty list and is skipped when flushed.
    }

    internal void QueueDirty(Collider c) => _dirty.Add(c);

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) { if (c.TriggerSlot < 0) AddTrigger(c); }
        else if (c.TriggerSlot >= 0) RemoveTrigger(c);
    }

    private void AddTrigger(Collider c) { c.TriggerSlot = _triggers.Count; _triggers.Add(c); }

    private void RemoveTrigger(Collider c)
    {
        int last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[c.TriggerSlot] = moved;
        moved.TriggerSlot = c.TriggerSlot;
        _triggers.RemoveAt(last);
        c.TriggerSlot = -1;
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.BodySlot >= 0) return;
        b.World = this;
        b.BodySlot = _bodies.Count;
        _bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.BodySlot < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.BodySlot] = moved;
        moved.BodySlot = b.BodySlot;
        _bodies.RemoveAt(last);
        b.BodySlot = -1;
    }

    /// <summary>Re-files every collider whose placement or shape changed since the last query.</summary>
    public void SyncTransforms()
    {
        int n = _dirty.Count;
        if (n == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Queued = false;
            if (!c.InWorld) continue;
            c.EnsureShape();
            _grid.Update(c);
        }
        _dirty.Clear();
        // When most colliders moved (a turning body), also let the query margin shrink again.
        if (n * 4 >= ColliderCount) _grid.RecomputeExtent();
    }

    // ---- fixed step ----

    protected internal override void FixedStep(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Step(dt, g);
        StepTriggers();
    }

    private void StepTriggers()
    {
        // Pairs need a rigid body on one side and a trigger on one side.
        if (_pairs.Count == 0 && (_triggers.Count == 0 || _bodies.Count == 0)) return;
        SyncTransforms();
        var next = _nextPairs;
        next.Clear();
        if (_bodies.Count > 0)
        {
            for (int i = 0; i < _triggers.Count; i++)
            {
                var t = _triggers[i];
                var v = new TriggerVisitor(t, next);
                var b = t.WorldBounds;
                _grid.VisitAabb(b.Min, b.Max, ref v);
            }
        }
        foreach (var kv in next)
            _events.Add(new TriggerEvent(_pairs.ContainsKey(kv.Key) ? TriggerPhase.Stay : TriggerPhase.Enter, kv.Key, kv.Value));
        foreach (var kv in _pairs)
            if (!next.ContainsKey(kv.Key)) _events.Add(new TriggerEvent(TriggerPhase.Exit, kv.Key, kv.Value));
        _nextPairs = _pairs;
        _pairs = next;
        _nextPairs.Clear();

        // Handlers run after detection, so they may enable, move or destroy anything.
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Phase != TriggerPhase.Exit && !(e.Pair.A.InWorld && e.Pair.B.InWorld))
                {
                    // An earlier handler of this step switched one side off. An overlap that had not been
                    // announced yet never began, so it must get no exit either; one that had gets its exit next step.
                    if (e.Phase == TriggerPhase.Enter) _pairs.Remove(e.Key);
                    continue;
                }
                Notify(e.Phase, e.Pair.A, e.Pair.B);
                Notify(e.Phase, e.Pair.B, e.Pair.A);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>
    /// Tells the behaviours of <paramref name="self"/>'s object (and of its rigid body's object) about
    /// <paramref name="other"/>. A side whose object was destroyed or deactivated hears nothing; the
    /// other side still gets its exit, with a collider that may already compare equal to null.
    /// </summary>
    private static void Notify(TriggerPhase phase, Collider self, Collider other)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        if (!go.ActiveInHierarchy) return;
        NotifyObject(go, phase, other);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, go)) NotifyObject(body.GameObject, phase, other);
    }

    private static void NotifyObject(GameObject go, TriggerPhase phase, Collider other)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: if (comp is ITriggerHandler h) h.OnTriggerEnter(other); break;
                    case TriggerPhase.Exit: if (comp is ITriggerHandler x) x.OnTriggerExit(other); break;
                    case TriggerPhase.Stay: if (comp is ITriggerStayHandler s) s.OnTriggerStay(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void Shutdown()
    {
        _grid.Clear();
        _dirty.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _pairs.Clear();
        Physics.Forget(this);
    }

    // ---- queries ----

    private bool Accepts(Collider c, int layerMask) =>
        (QueriesHitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>Every collider that touches or lies inside the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers)
    {
        SyncTransforms();
        var v = new SphereVisitor(this, center, radius, layerMask, null, _collect);
        _grid.VisitAabb(center - new Vector3(radius), center + new Vector3(radius), ref v);
        return TakeCollected();
    }

    /// <summary>Writes up to <c>results.Length</c> colliders touching the sphere into <paramref name="results"/>; returns how many. Allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncTransforms();
        if (results.Length == 0) return 0;
        var v = new SphereVisitor(this, center, radius, layerMask, results, null);
        _grid.VisitAabb(center - new Vector3(radius), center + new Vector3(radius), ref v);
        return v.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers)
    {
        SyncTransforms();
        var v = new SphereVisitor(this, center, radius, layerMask, null, null);
        _grid.VisitAabb(center - new Vector3(radius), center + new Vector3(radius), ref v);
        return v.Count > 0;
    }

    /// <summary>Every collider overlapping the box (half size <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>). Shapes that only share a face with it do not count.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers)
    {
        SyncTransforms();
        var box = new Obb(center, orientation, Vector3.Abs(halfExtents));
        var v = new BoxVisitor(this, box, layerMask, null, _collect);
        var e = box.AabbExtents();
        _grid.VisitAabb(center - e, center + e, ref v);
        return TakeCollected();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncTransforms();
        if (results.Length == 0) return 0;
        var box = new Obb(center, orientation, Vector3.Abs(halfExtents));
        var v = new BoxVisitor(this, box, layerMask, results, null);
        var e = box.AabbExtents();
        _grid.VisitAabb(center - e, center + e, ref v);
        return v.Count;
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers)
    {
        SyncTransforms();
        var box = new Obb(center, orientation, Vector3.Abs(halfExtents));
        var v = new BoxVisitor(this, box, layerMask, null, null);
        var e = box.AabbExtents();
        _grid.VisitAabb(center - e, center + e, ref v);
        return v.Count > 0;
    }

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        SyncTransforms();
        hit = default;
        if (!(maxDistance >= 0)) return false;
        var v = new NearestRayVisitor(this, ray.Origin, ray.Direction, maxDistance, layerMask);
        _grid.VisitRay(ray.Origin, ray.Direction, maxDistance, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit(v.Best, ray.GetPoint(v.Distance), v.Normal, v.Distance);
        return true;
    }

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        CollectHits(ray, maxDistance, layerMask);
        var r = _hits.ToArray();
        _hits.Clear();
        return r;
    }

    /// <summary>Writes the nearest <c>results.Length</c> hits, nearest first; returns how many. Allocates nothing.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(ray, maxDistance, layerMask);
        int n = Math.Min(results.Length, _hits.Count);
        _hits.CopyTo(0, results, 0, n);
        _hits.Clear();
        return n;
    }

    private void CollectHits(Ray ray, float maxDistance, int layerMask)
    {
        SyncTransforms();
        _hits.Clear();
        if (!(maxDistance >= 0)) return;
        var v = new AllRayVisitor(this, ray, maxDistance, layerMask, _hits);
        _grid.VisitRay(ray.Origin, ray.Direction, maxDistance, ref v);
        SortByDistance(_hits);
    }

    // Insertion sort: hit lists are short, and List.Sort with a comparer allocates a delegate per call.
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    private Collider[] TakeCollected()
    {
        var r = _collect.ToArray();
        _collect.Clear();
        return r;
    }

    // ---- visitors (structs, so queries allocate nothing and the calls inline) ----

    private struct SphereVisitor : ICandidateVisitor
    {
        private readonly PhysicsWorld _w;
        private readonly Vector3 _c;
        private readonly float _r;
        private readonly int _mask;
        private readonly Collider[]? _array;
        private readonly List<Collider>? _list;
        public int Count;

        public SphereVisitor(PhysicsWorld w, Vector3 c, float r, int mask, Collider[]? array, List<Collider>? list)
        { _w = w; _c = c; _r = r; _mask = mask; _array = array; _list = list; Count = 0; }

        public bool Visit(Collider c)
        {
            if (!c.SphereTest(_c, _r) || !_w.Accepts(c, _mask)) return true;
            if (_list != null) { _list.Add(c); Count++; return true; }
            if (_array == null) { Count++; return false; } // a yes/no check stops at the first
            _array[Count++] = c;
            return Count < _array.Length;
        }
    }

    private struct BoxVisitor : ICandidateVisitor
    {
        private readonly PhysicsWorld _w;
        private readonly Obb _box;
        private readonly int _mask;
        private readonly Collider[]? _array;
        private readonly List<Collider>? _list;
        public int Count;

        public BoxVisitor(PhysicsWorld w, Obb box, int mask, Collider[]? array, List<Collider>? list)
        { _w = w; _box = box; _mask = mask; _array = array; _list = list; Count = 0; }

        public bool Visit(Collider c)
        {
            if (!c.BoxTest(_box) || !_w.Accepts(c, _mask)) return true;
            if (_list != null) { _list.Add(c); Count++; return true; }
            if (_array == null) { Count++; return false; }
            _array[Count++] = c;
            return Count < _array.Length;
        }
    }

    private struct NearestRayVisitor : IRayVisitor
    {
        private readonly PhysicsWorld _w;
        private readonly Vector3 _o, _d;
        private readonly int _mask;
        public Collider? Best;
        public float Distance;
        public Vector3 Normal;

        public NearestRayVisitor(PhysicsWorld w, Vector3 o, Vector3 d, float max, int mask)
        { _w = w; _o = o; _d = d; _mask = mask; Best = null; Distance = max; Normal = default; }

        public float Visit(Collider c)
        {
            if (c.RayTest(_o, _d, Distance, out var t, out var n) && _w.Accepts(c, _mask)
                && (Best is null || t < Distance))
            {
                Best = c; Distance = t; Normal = n;
            }
            return Distance;
        }
    }

    private readonly struct AllRayVisitor : IRayVisitor
    {
        private readonly PhysicsWorld _w;
        private readonly Ray _ray;
        private readonly float _max;
        private readonly int _mask;
        private readonly List<RaycastHit> _into;

        public AllRayVisitor(PhysicsWorld w, Ray ray, float max, int mask, List<RaycastHit> into)
        { _w = w; _ray = ray; _max = max; _mask = mask; _into = into; }

        public float Visit(Collider c)
        {
            if (c.RayTest(_ray.Origin, _ray.Direction, _max, out var t, out var n) && _w.Accepts(c, _mask))
                _into.Add(new RaycastHit(c, _ray.GetPoint(t), n, t));
            return _max;
        }
    }

    private readonly struct TriggerVisitor : ICandidateVisitor
    {
        private readonly Collider _trigger;
        private readonly Rigidbody? _body;
        private readonly Dictionary<long, TriggerPair> _into;

        public TriggerVisitor(Collider trigger, Dictionary<long, TriggerPair> into)
        { _trigger = trigger; _body = trigger.AttachedRigidbody; _into = into; }

        public bool Visit(Collider c)
        {
            if (ReferenceEquals(c, _trigger)) return true;
            var body = c.AttachedRigidbody;
            // Without a body on either side nothing moves them into each other; parts of one body never pair.
            if (body is null ? _body is null : ReferenceEquals(body, _body)) return true;
            if (!_trigger.Overlaps(c)) return true;
            int a = _trigger.InstanceId, b = c.InstanceId;
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            _into.TryAdd(key, new TriggerPair(_trigger, c));
            return true;
        }
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private readonly record struct TriggerPair(Collider A, Collider B);

    private readonly record struct TriggerEvent(TriggerPhase Phase, long Key, TriggerPair Pair);
}
