/*
 * Keeps track of loaded scenes, the active scene and which scene each object belongs to. A load or
 * unload request only checks its argument and creates an operation; the operation's Tick later
 * calls Build or Unload, which change the scene list and raise the events. An object without a
 * parent is listed in its scene's RootList, and every object also stores its scene, so code that
 * moves objects must update both. SceneManager passes static calls on to the current engine's
 * SceneSystem.
 */
namespace Halvorn.Engine;

/// <summary>
/// Single unloads the loaded scenes first, though not the persistent one; Additive keeps them.
/// </summary>
public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    /// <summary>
    /// Shared by all scene systems in the process and raised atomically, so handles differ between
    /// engines too. The first is 1.
    /// </summary>
    private static int _nextHandle;
    /// <summary>
    /// Objects without a parent only; children are reached through their root's transform.
    /// </summary>
    internal readonly List<GameObject> RootList = new();

    internal Scene(string name) { Name = name; Handle = Interlocked.Increment(ref _nextHandle); }

    public string Name { get; }
    public int Handle { get; }
    /// <summary>
    /// Stays false while the builder runs, which keeps a half-built scene from being unloaded or
    /// made active on request.
    /// </summary>
    public bool IsLoaded { get; internal set; }
    public int RootCount => RootList.Count;
    /// <summary>
    /// Returns a copy, so the caller may destroy or move objects while going through it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => RootList.ToArray();
    public void GetRootGameObjects(List<GameObject> into) { into.Clear(); into.AddRange(RootList); }
    public override string ToString() => Name;
}

/// <summary>
/// Scenes of one engine. Scenes are built by code registered under a name; loading and unloading are
/// operations that complete on a later frame. Objects made while a scene is being built go into it;
/// otherwise new objects go into the active scene. Objects marked to survive scene loads live in a
/// separate persistent scene.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>
    /// Names are compared ordinally, so case matters.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    /// <summary>
    /// In load order. The persistent scene is not in it, so it is not counted, found by name or
    /// unloaded.
    /// </summary>
    private readonly List<Scene> _loaded = new();
    /// <summary>
    /// Set only while Build runs a builder; AdoptNewRoot sends new roots here.
    /// </summary>
    private Scene? _constructing;

    internal SceneSystem()
    {
        // The system starts with one empty scene, so ActiveScene is never null.
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        var first = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>Raised after a scene has been built and added.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene { get; private set; }
    internal Scene Persistent { get; }
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];
    /// <summary>
    /// The same name can be loaded more than once additively; the earliest loaded match is
    /// returned.
    /// </summary>
    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Registers the code that builds a scene; a second registration replaces the first.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// An unknown name throws here, in the caller's hands, not on a later frame. The builder itself
    /// is looked up when the scene is built, so one registered in the meantime is used.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been registered.", nameof(name));
        return new SceneLoadOperation(this, name, mode);
    }

    /// <summary>Same as <see cref="LoadSceneAsync"/>: the scene is there from the next frame on.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name));
        return UnloadSceneAsync(s);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        return new SceneUnloadOperation(this, scene);
    }

    public bool SetActiveScene(Scene scene)
    {
        // Turns down scenes that are still being built, unloaded, persistent or from another
        // system.
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, ActiveScene)) return true;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.Transform.Parent != null) throw new ArgumentException("Only root objects can be moved between scenes.");
        // Leaves the old list before joining the new one, so the object is never listed twice.
        // Moving it to its own scene just puts it last.
        go.Scene?.RootList.Remove(go);
        scene.RootList.Add(go);
        SetSceneRecursive(go, scene);
    }

    internal void Build(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy because Unload removes from the list. With replacing set, no
            // substitute active scene is chosen, as the new scene takes that place below; until
            // then ActiveScene still refers to the old one.
            foreach (var s in _loaded.ToArray()) Unload(s, replacing: true);
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        // Saved and restored so that a build started inside another builder hands construction
        // back to the outer scene.
        var previousConstructing = _constructing;
        _constructing = scene;
        // A builder that throws does not cancel the load: the exception is reported, and the scene
        // stays with whatever was made so far and is announced as loaded.
        try { _builders[name](scene); }
        catch (Exception e) { Engine.Caught(e); }
        finally { _constructing = previousConstructing; }
        scene.IsLoaded = true;
        // An additive load leaves the active scene alone unless that scene is no longer loaded.
        // ActiveSceneChanged is raised before SceneLoaded, so load handlers already see the new
        // active scene.
        if (mode == LoadSceneMode.Single || !_loaded.Contains(ActiveScene))
        {
            var old = ActiveScene;
            ActiveScene = scene;
            ActiveSceneChanged?.Invoke(old, scene);
        }
        SceneLoaded?.Invoke(scene, mode);
    }

    internal void Unload(Scene scene, bool replacing = false)
    {
        // A scene that is already gone is ignored, so two pending unloads of one scene destroy it
        // and raise the event once.
        if (!_loaded.Remove(scene)) return;
        // Works on a copy, since destroying objects may change the root list.
        foreach (var root in scene.RootList.ToArray()) Lifecycle.DestroyObject(root);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
        if (ReferenceEquals(ActiveScene, scene) && !replacing)
        {
            if (_loaded.Count == 0)
            {
                // There is always an active scene to put new objects in.
                var empty = new Scene("Untitled") { IsLoaded = true };
                _loaded.Add(empty);
            }
            var old = ActiveScene;
            // The longest-loaded remaining scene takes over: with A, B and C loaded and B active,
            // unloading B activates A.
            ActiveScene = _loaded[0];
            ActiveSceneChanged?.Invoke(old, ActiveScene);
        }
    }

    internal void AdoptNewRoot(GameObject go)
    {
        // A scene under construction comes before the active one, so builders need not say where
        // their objects go.
        var target = _constructing ?? ActiveScene;
        go.Scene = target;
        target.RootList.Add(go);
    }

    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        // No old parent means the object was a root and must leave the root list before it is
        // placed again.
        if (oldParent == null) go.Scene?.RootList.Remove(go);
        if (newParent == null)
        {
            // A detached object stays in the scene it was in; the other choices serve one that has
            // none yet.
            var s = go.Scene ?? _constructing ?? ActiveScene;
            s.RootList.Add(go);
            go.Scene = s;
        }
        else if (!ReferenceEquals(newParent.GameObject.Scene, go.Scene)) SetSceneRecursive(go, newParent.GameObject.Scene!);
    }

    internal void MoveToPersistent(GameObject root)
    {
        // Expects a root, since the object is listed as one. Returning early avoids listing it
        // twice.
        if (ReferenceEquals(root.Scene, Persistent)) return;
        root.Scene?.RootList.Remove(root);
        Persistent.RootList.Add(root);
        SetSceneRecursive(root, Persistent);
    }

    /// <summary>
    /// Updates only the stored scene of the object and all its descendants; the root lists are the
    /// caller's job.
    /// </summary>
    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Root objects of every loaded scene, the persistent one last.</summary>
    internal IEnumerable<GameObject> AllLoadedRoots()
    {
        // The sequence is lazy, so the caller's code runs between items. Indexing lets scenes be
        // added meanwhile without an exception, the copied root list allows changes to it, and the
        // check skips roots destroyed since the copy.
        for (int i = 0; i < _loaded.Count; i++)
            foreach (var r in _loaded[i].RootList.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var r in Persistent.RootList.ToArray()) if (!r.IsDestroyed) yield return r;
    }

    /// <summary>Every object of every loaded scene, depth first.</summary>
    internal IEnumerable<GameObject> AllLoadedObjects()
    {
        foreach (var root in AllLoadedRoots())
            foreach (var go in Walk(root)) yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        // A parent comes before its children, and inactive objects are included; callers filter
        // them.
        yield return go;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            foreach (var c in Walk(children[i].GameObject)) yield return c;
    }

    /// <summary>
    /// Destroys the objects only: no unload events are raised, and the scenes stay in the list.
    /// </summary>
    internal void DestroyAll()
    {
        foreach (var s in _loaded.ToArray()) foreach (var r in s.RootList.ToArray()) Lifecycle.DestroyObject(r);
        foreach (var r in Persistent.RootList.ToArray()) Lifecycle.DestroyObject(r);
    }
}

internal sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneSystem _scenes;
    private readonly string _name;
    private readonly LoadSceneMode _mode;

    public SceneLoadOperation(SceneSystem scenes, string name, LoadSceneMode mode) : base(track: true)
    {
        _scenes = scenes; _name = name; _mode = mode;
    }

    /// <summary>
    /// While false, each Tick leaves the operation at 0.9 and builds nothing; setting it to true
    /// lets the next Tick build the scene.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    protected internal override void Tick()
    {
        Progress = 0.9f;
        if (!AllowSceneActivation) return;
        _scenes.Build(_name, _mode);
        // Completed only after the build, so whoever waits for the operation finds the scene in
        // place.
        Complete();
    }
}

internal sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly SceneSystem _scenes;
    private readonly Scene _scene;

    public SceneUnloadOperation(SceneSystem scenes, Scene scene) : base(track: true) { _scenes = scenes; _scene = scene; }

    protected internal override void Tick()
    {
        // Does nothing if the scene went away since the request, for example through a Single
        // load; the operation still completes.
        _scenes.Unload(_scene);
        Complete();
    }
}

/// <summary>Static view of the current engine's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so calls follow a change of the current engine.
    /// </summary>
    private static SceneSystem S => Engine.Current.Scenes;
    public static Scene ActiveScene => S.ActiveScene;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static int SceneCount => S.SceneCount;
    public static Scene GetSceneAt(int i) => S.GetSceneAt(i);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static void MoveGameObjectToScene(GameObject go, Scene scene) => S.MoveGameObjectToScene(go, scene);
    /// <summary>
    /// Handlers attach to the scene system current at that moment, so they must be removed while
    /// the same engine is current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene>? SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<Scene, Scene>? ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
