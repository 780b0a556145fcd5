/*
 * Builds scene objects and answers queries about them. Construction gives an object its transform
 * and, unless it is a template, hands it to the scene manager as an active root. Adding a
 * component first adds what that component requires, then attaches it and passes it to Lifecycle,
 * which decides whether Awake and OnEnable run at once. Activation and destruction also go through
 * Lifecycle, which keeps the cached active state that the child searches and the static finders
 * read. Searches skip components marked destroyed.
 */
namespace Halvorn.Engine;

/// <summary>
/// A scene object: a named node of a scene hierarchy with a transform and components.
/// Created objects join the scene being built (during a scene load) or the active scene.
/// Templates (<see cref="CreateTemplate"/>) belong to no scene, never run, and are copied by Instantiate.
/// </summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The transform is added by the constructor, so it sits at index 0, and EnsureRectTransform
    /// keeps that slot. Entries may be marked destroyed while still listed, which is why lookups
    /// test IsDestroyed.
    /// </summary>
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Own flag combined with those of the ancestors. Lifecycle rewrites it when activation
    /// changes; on a template it stays false because RefreshActive ignores templates.
    /// </summary>
    internal bool ActiveInHierarchyCache;

    public GameObject(string name = "New Game Object") : this(name, template: false) { }

    /// <summary>
    /// The object is already active here, so each component may run Awake and OnEnable before the
    /// next one is added. List components in the order they depend on each other.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, template: false)
    {
        foreach (var t in components) AddComponent(t);
    }

    private GameObject(string name, bool template)
    {
        base.Name = name;
        IsTemplate = template;
        // The transform must exist before the scene adopts the object. The cache can then be set
        // directly, because no behaviour is attached yet and no hook is due.
        Transform = CreateTransform();
        if (!template)
        {
            Engine.Current.Scenes.AdoptNewRoot(this);
            ActiveInHierarchyCache = true;
        }
    }

    internal GameObject(string name, bool template, bool rectTransform)
    {
        base.Name = name;
        IsTemplate = template;
        Transform = rectTransform ? CreateRectTransform() : CreateTransform();
        if (!template)
        {
            Engine.Current.Scenes.AdoptNewRoot(this);
            ActiveInHierarchyCache = true;
        }
    }

    /// <summary>Creates an object with a rectangle transform, for user-interface widgets.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, template: false, rectTransform: true);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates a template: an inert object outside every scene, to be copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) => new(name, template: true, rectTransform);

    private Transform CreateTransform() { var t = new Transform(); t.Attach(this); ComponentList.Add(t); return t; }
    private Transform CreateRectTransform() { var t = new RectTransform(); t.Attach(this); ComponentList.Add(t); return t; }

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public string Tag { get; set; } = "Untagged";
    /// <summary>Render/physics layer, 0..31.</summary>
    public int Layer { get => _layer; set { _layer = value; RenderChanges.Bump(); } }
    private int _layer;
    public bool IsTemplate { get; internal set; }
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && !IsDestroyed;
    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Sets only the flag: no hooks run and the cached hierarchy state stays as it was until
    /// RefreshActive is called.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        // An unchanged flag stops here, so repeated calls do not repeat hooks. Under an inactive
        // parent, SetActive(true) stores the flag but runs no OnEnable, since the hierarchy state
        // stays false.
        if (_activeSelf == value) return;
        _activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>Turns a rectangle-less object into a UI object (keeps parent, children and local position).</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt) return rt;
        var old = Transform;
        rt = new RectTransform();
        rt.Attach(this);
        rt.TakeOver(old);
        // The new transform takes the old one's slot, which keeps the component order and the
        // transform's place at the front. The old one is marked destroyed so that code still
        // holding it can tell it was replaced.
        ComponentList[ComponentList.IndexOf(old)] = rt;
        Transform = rt;
        old.IsDestroyed = true;
        return rt;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        // Rejected because the constructor has already supplied the transform; EnsureRectTransform
        // is the way to change its kind.
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The other AddComponent overloads end here. Requirements are added first by recursion, so
    /// they are attached, and on an active object awake, before this component's own Awake. A
    /// requirement already met by an existing component, including a derived type, is not added
    /// twice.
    /// </summary>
    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        foreach (var req in ComponentRequirements.For(c.GetType()))
            if (GetComponent(req) == null) AddComponent(req);
        c.Attach(this);
        // Listed before the hooks run, so GetComponent called from the component's own Awake can
        // find it. Templates get OnAttached but no life-cycle hooks.
        ComponentList.Add(c);
        c.OnAttached();
        if (!IsTemplate) Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// When the result is false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    /// <summary>
    /// Replaces the contents of the caller's list, so one list can be reused across calls without
    /// allocating an array.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree. Templates are exempt because their cached
        // state is false, and a search in one would otherwise find nothing.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    /// <summary>
    /// Collects in depth-first order: an object's own components come first, then each child's
    /// subtree. Clearing happens once out here, because Collect only appends while it recurses.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy && !go.IsTemplate) return;
            foreach (var c in go.ComponentList) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and climbs to the root. Active state is not considered,
    /// unlike in the child searches.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name; a path "a/b/c" walks children from a root named "a".</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "a/b/c" gives the root name "a" and the child path "b/c". Empty parts are dropped,
            // so "/a" leaves just "a" and the root itself is returned.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            foreach (var root in Engine.Current.Scenes.AllLoadedRoots())
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
                if (parts.Length == 1) return root;
                // A matching root without an active object at the path does not end the search;
                // another root of the same name may have it. Testing the target covers the objects
                // between, since its state includes theirs.
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in Engine.Current.Scenes.AllLoadedObjects())
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Engine.Current.Scenes.AllLoadedObjects())
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>
    /// Returns active objects only, and an empty array when there are none.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var go in Engine.Current.Scenes.AllLoadedObjects())
            if (go.Tag == tag && go.ActiveInHierarchy) r.Add(go);
        return r.ToArray();
    }

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);
}

/// <summary>Declares components that must be present before this one is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) { Type = type; }
    public Type Type { get; }
}

/// <summary>
/// Looks up the required types of a component by reflection once per type and keeps them, empty
/// results included. Requirements declared on base classes count too. The lock lets several threads
/// share the dictionary.
/// </summary>
internal static class ComponentRequirements
{
    private static readonly Dictionary<Type, Type[]> Cache = new();
    public static Type[] For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var r))
            {
                r = t.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>().Select(a => a.Type).ToArray();
                Cache[t] = r;
            }
            return r;
        }
    }
}
