/*
 * Keeps a tree of placements in which the local position, rotation and scale are the stored truth
 * and the world matrix and rotation are caches. Writes to local values mark the transform and its
 * whole subtree dirty and notify listeners; the next world read goes through Refresh, which
 * recomputes from the nearest clean ancestor down. World setters convert into the parent's space
 * and then write local values, so they share the same path. Parent links and child lists must
 * change together, which SetParent, AttachAsChildOfTemplate and TakeOver each do.
 */
using System.Numerics;

namespace Halvorn.Engine;

public enum Space { World, Self }

/// <summary>Something that wants to hear when a transform's world placement changes (colliders, renderers).</summary>
internal interface ITransformListener { void OnTransformChanged(Transform t); }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world values derived
/// and cached. Conventions: Y up, +Z forward, +X right; Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// The order here is the sibling order, and each entry's _parent must point back to this
    /// transform.
    /// </summary>
    [NonSerialized] internal readonly List<Transform> ChildList = new();
    [NonSerialized] private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [NonSerialized] private Matrix4x4 _world = Matrix4x4.Identity;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first world read computes the caches. A clean transform implies clean
    /// ancestors, because Refresh updates parents first and MarkDirty reaches all descendants.
    /// </summary>
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] internal List<ITransformListener>? Listeners;

    /// <summary>Set whenever the world placement changes; game code may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        // Keeps the world placement, so the local values are rewritten; call SetParent with false
        // to keep the local values instead.
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    /// <summary>
    /// Normalizing stops rounding errors from building up when small rotations are multiplied in
    /// repeatedly.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Invalidate(); } }
    public Vector3 LocalEulerAngles { get => Quat.ToEuler(_localRotation); set => LocalRotation = Quat.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        // With a parent at (10,0,0) and scale 2, setting world (14,0,0) stores local (2,0,0).
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the local part is the inverse of the parent's
        // world rotation times the wanted value. The order of the factors matters.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Quat.ToEuler(Rotation); set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring any shear that rotated, non-uniformly scaled parents cause.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies component by component up the chain: local scale 3 under a parent of
            // scale 2 gives 6. It reads no cache, so it needs no Refresh.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitX, value) ; }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitY, value); }
    /// <summary>
    /// The setter replaces the whole rotation and takes world Y as up, so any earlier roll is lost.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Quat.LookRotation(value, Vector3.UnitY); }

    /// <summary>Local-to-world matrix in row-vector form (p_world = p_local * M).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }
    /// <summary>
    /// Inverted again on each read, not cached; keep the result in a local when converting many
    /// points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); Matrix4x4.Invert(_world, out var inv); return inv; } }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. At position (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) { Refresh(); return Vector3.Transform(p, _world); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, _world); }
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); Invalidate(); }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // In Self space the delta is turned by the world rotation but not scaled, so its length is
        // in world units.
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the right turns about the transform's own axes; multiplying on the left,
        // as below, turns about the world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Swings the offset from the pivot, then turns the object by the same amount. Around the
        // origin on the Y axis, 90 degrees takes (0,0,1) to (1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // IsChildOf also counts the transform itself, so parenting to itself is refused too. A
        // cycle would make the walks up the parents endless.
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // The world values must be read before the links change, since afterwards they would be
        // derived from the new parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldParent = _parent;
        oldParent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (!GameObject.IsTemplate) Engine.Current.Scenes.OnParentChanged(GameObject, oldParent, parent);
        else if (parent != null && !parent.GameObject.IsTemplate) throw new InvalidOperationException("A template cannot be put into a scene; instantiate it.");
        if (worldPositionStays)
        {
            var pr = parent?.Rotation ?? Quaternion.Identity;
            // Writes the fields directly so that the single Invalidate below notifies once, not
            // once per property.
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Invalidate();
        OnParentChanged();
        if (!GameObject.IsTemplate) Lifecycle.RefreshActive(GameObject);
    }

    /// <summary>
    /// Undoes the parent's scale: world 6 under parent 2 gives local 3. A parent component near
    /// zero cannot be divided out, so the world value is kept.
    /// </summary>
    private static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Hook for derived transforms (rectangles re-lay out when the parent changes).</summary>
    internal virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// A root has no parent list, so its index comes from its scene's root list, or is 0 without a
    /// scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? (GameObject.Scene?.RootList.IndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList;
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after the removal, so with three siblings int.MaxValue becomes
        // 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Runs backwards because each SetParent removes the entry from this list.
        for (int i = ChildList.Count - 1; i >= 0; i--) ChildList[i].SetParent(null, true);
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Each part is matched against direct children only, and the first match in sibling
            // order wins. "Arm/Hand" needs a child Arm that has a child Hand; there is no
            // backtracking to a second Arm.
            foreach (var c in t.ChildList) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Links a copy under a parent while the copy is still inert (no scene bookkeeping, no life cycle).</summary>
    internal void AttachAsChildOfTemplate(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        Invalidate();
    }

    internal void AddListener(ITransformListener l) => (Listeners ??= new()).Add(l);
    internal void RemoveListener(ITransformListener l) => Listeners?.Remove(l);

    /// <summary>Copies the placement of another transform (used when an object swaps its transform kind).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        // Takes the old transform's slot, so the sibling order is unchanged.
        if (_parent != null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        // Relinks directly, without SetParent, so the children keep their local values and order
        // and no scene or life cycle calls run.
        foreach (var c in old.ChildList) { c._parent = this; ChildList.Add(c); }
        old.ChildList.Clear();
        Listeners = old.Listeners;
        Invalidate();
    }

    private void Invalidate()
    {
        if (_dirty && !HasChanged) { /* still notify: a cached clean child may exist below */ }
        MarkDirty(this);
    }

    private static void MarkDirty(Transform t)
    {
        // Does not stop at a transform that is already dirty: listeners below must hear of each
        // change, and a HasChanged flag that game code cleared must be set again. The cost
        // therefore grows with the subtree.
        t._dirty = true;
        t.HasChanged = true;
        if (t.Listeners != null) for (int i = 0; i < t.Listeners.Count; i++) t.Listeners[i].OnTransformChanged(t);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDirty(children[i]);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the factors from left to right: scale, rotation, translation, then the
        // parent's world matrix. With scale 2 and position (5,0,0), local (1,0,0) lands at 7 on X.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _parent.Refresh();
            _world = local * _parent._world;
            // Rotation is cached apart from the matrix, so scale and shear do not affect it.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        // Clears only the cache flag; HasChanged stays set until game code clears it.
        _dirty = false;
    }
}
