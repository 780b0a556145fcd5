/*
 * Duplicates a scene object tree in two passes: CopyStructure builds an inert template tree and
 * records each original with its copy in a map, then CopyFields uses that map to fill in the
 * values. Only then is the root parented and placed, after which Materialize and
 * Lifecycle.RefreshActive bring the tree to life. CloneFor takes the same path and uses the map to
 * find the copy of one component. Field lists found by reflection are cached per type in Plans,
 * which all calls share.
 */
using System.Collections;
using System.Reflection;

namespace Halvorn.Engine;

/// <summary>
/// Copies a scene object hierarchy (from a template or a live object). Components are created fresh
/// (so their field initialisers and event handlers start clean) and then take the original's field
/// values; references to objects inside the copied hierarchy are pointed at the copies. Fields marked
/// [NonSerialized] and events are not copied; lists, arrays, dictionaries and sets get their own copy.
/// </summary>
internal static class GameObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
        => Clone(original, parent, worldPositionStays, position, rotation, out _);

    public static Component CloneFor(Component c, Transform? parent, bool worldPositionStays, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        Clone(c.GameObject, parent, worldPositionStays, position, rotation, out var map);
        // CopyStructure leaves destroyed components out of the map, so this lookup throws if c
        // itself is destroyed.
        return (Component)map[c];
    }

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, out Dictionary<Object, Object> map)
    {
        if (original.IsDestroyed) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(original, map);
        copy.Name = original.Name + "(Clone)";
        // Waits until the whole tree exists, because a field may point at an object that
        // CopyStructure reaches later, such as a parent's reference to its child.
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);

        var t = copy.Transform;
        if (parent != null)
        {
            // Read while the copy has no parent, so these local values can serve as its world
            // pose. With worldPositionStays they are restored after attaching; otherwise the same
            // numbers count relative to the new parent.
            var wp = t.LocalPosition; var wr = t.LocalRotation;
            t.AttachAsChildOfTemplate(parent);
            if (worldPositionStays) { t.Position = wp; t.Rotation = wr; }
        }
        if (position.HasValue) t.Position = position.Value;
        if (rotation.HasValue) t.Rotation = rotation.Value;
        Materialize(copy, parent);
        // Comes last, so that anything activation sets off finds the fields, pose and scene in
        // place.
        Lifecycle.RefreshActive(copy);
        return copy;
    }

    private static GameObject CopyStructure(GameObject src, Dictionary<Object, Object> map)
    {
        var dst = GameObject.CreateTemplate(src.Name, src.Transform is RectTransform);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        foreach (var c in src.ComponentList)
        {
            // CreateTemplate has already made the copy's transform, which is mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            // The constructor sets up what CopyFields skips, such as a behaviour's Hooks and its
            // update slots of -1. A type without a parameterless constructor throws here.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyStructure(child.GameObject, map);
            cc.Transform.AttachAsChildOfTemplate(dst.Transform);
        }
        return dst;
    }

    /// <summary>Turns the inert copy into a live scene object (root of the active scene until parented).</summary>
    private static void Materialize(GameObject copy, Transform? parent)
    {
        SetLive(copy);
        if (parent == null) Engine.Current.Scenes.AdoptNewRoot(copy);
        // With no parent, the scene is read from the copy itself, so AdoptNewRoot has to run
        // before this.
        SceneSystem.SetSceneRecursive(copy, parent?.GameObject.Scene ?? copy.Scene!);
        static void SetLive(GameObject go)
        {
            go.IsTemplate = false;
            foreach (var c in go.Transform.ChildList) SetLive(c.GameObject);
        }
    }

    private sealed class Plan
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    private static readonly Dictionary<Type, Plan> Plans = new();

    private static Plan PlanFor(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var p)) return p;
            var fields = new List<FieldInfo>();
            // Reflection on a derived type does not return private fields of its bases, so each
            // level is asked for its own, which is how Behaviour's _enabled is found. The walk
            // stops before the engine's Object, whose state stays the copy's own.
            for (var cur = t; cur != null && cur != typeof(Object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
#pragma warning disable SYSLIB0050 // [NonSerialized] is our marker for runtime-only state, not for formatters
                    // Component's _gameObject is one such field: copying it would tie the new
                    // component to the original's object.
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
#pragma warning restore SYSLIB0050
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            p = new Plan { Fields = fields.ToArray() };
            Plans[t] = p;
            return p;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (var f in PlanFor(from.GetType()).Fields)
        {
            var v = f.GetValue(from);
            f.SetValue(to, CopyValue(v, f.FieldType, map));
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<Object, Object> map)
    {
        switch (v)
        {
            case null: return null;
            // When A is cloned with its child B, a reference to B becomes B's copy, while one to
            // an object outside A's tree has no map entry and is kept.
            case Object o: return map.TryGetValue(o, out var m) ? m : o;
            case string: return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (typeof(Object).IsAssignableFrom(arr.GetType().GetElementType()))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), typeof(Object), map), i);
                return copy;
            }
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                // The count picks the capacity constructor: a list of 3 starts empty with room for
                // 3.
                var list = (IList)Activator.CreateInstance(type, ((ICollection)v).Count)!;
                bool remap = typeof(Object).IsAssignableFrom(type.GetGenericArguments()[0]);
                foreach (var item in (IList)v) list.Add(remap ? CopyValue(item, typeof(Object), map) : item);
                return list;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>))
                return Activator.CreateInstance(type, v);
        }
        // Instances of other classes are shared, so a change made through the copy also shows in
        // the original.
        return v;
    }
}
