/*
 * Checks the order of life cycle hooks, how active and enabled states hold them back, when
 * destruction happens, and how objects are looked up. Recorder writes each hook to a shared static
 * list, prefixed with its Id, and the tests step the host and compare that list with the expected
 * sequence. Since the list outlives a test, the constructor of the test class empties it first.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that several recorders interleave in one list and entries remain readable after
    /// their object is destroyed.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Id = "r";
    protected internal override void Awake() => Log.Add(Id + ":Awake");
    protected internal override void OnEnable() => Log.Add(Id + ":OnEnable");
    protected internal override void Start() => Log.Add(Id + ":Start");
    protected internal override void Update() => Log.Add(Id + ":Update");
    protected internal override void LateUpdate() => Log.Add(Id + ":LateUpdate");
    protected internal override void OnDisable() => Log.Add(Id + ":OnDisable");
    protected internal override void OnDestroy() => Log.Add(Id + ":OnDestroy");
}

public sealed class Thrower : Behaviour
{
    public int Updates;
    /// <summary>
    /// Counted before the throw, so the count shows that the hook is still called on the frame
    /// after a failure.
    /// </summary>
    protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public LifecycleTests() => Recorder.Log.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Log);
        _host.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        _host.Engine.Module<DestroyInUpdate>().Target = go;
        _host.Step();
        // Update still ran in the frame Destroy was called; teardown happened at its end.
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Log);
        // The variable still holds a reference; the engine's equality operator reports a destroyed
        // object as equal to null.
        Assert.True(go == null);
        Assert.True(r.IsDestroyed);
    }

    private sealed class DestroyInUpdate : EngineModule
    {
        public GameObject? Target;
        /// <summary>
        /// The pattern test checks the bare reference and so bypasses the engine's equality
        /// operator. Clearing Target makes the request happen once, not on each later frame.
        /// </summary>
        protected internal override void PreUpdate() { if (Target is not null) Object.Destroy(Target); Target = null; }
    }

    [Fact]
    public void Inactive_objects_defer_awake_and_deactivation_disables_the_subtree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // Setting Id after AddComponent is early enough only because the parent is inactive and
        // Awake has not run. On an active object Awake would already have been logged with the
        // default "r".
        child.AddComponent<Recorder>().Id = "c";
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays true; ActiveInHierarchy also depends on
        // the parents.
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Log);
        _host.Step();
        parent.SetActive(false);
        Assert.Contains("c:OnDisable", Recorder.Log);
        Recorder.Log.Clear();
        _host.Step();
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_starts_when_first_enabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable already ran in AddComponent, so disabling here holds back only Start
        // and the per-frame hooks.
        r.Enabled = false;
        _host.Step();
        Assert.DoesNotContain("r:Start", Recorder.Log);
        r.Enabled = true;
        _host.Step();
        Assert.Contains("r:Start", Recorder.Log);
        Assert.Contains("r:Update", Recorder.Log);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<LogEntry>();
        void Sink(LogEntry e) { if (e.Type == LogType.Exception) errors.Add(e); }
        Debug.AddSink(Sink);
        try
        {
            var t = new GameObject("t").AddComponent<Thrower>();
            new GameObject("a").AddComponent<Recorder>();
            // Two frames with one failing Update each give two logged exceptions, while the other
            // object still gets both of its updates.
            _host.StepFrames(2);
            Assert.Equal(2, t.Updates);
            Assert.Equal(2, Recorder.Log.Count(l => l == "r:Update"));
            Assert.Equal(2, errors.Count);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Fact]
    public void Lookups_by_type_name_and_tag()
    {
        var root = new GameObject("root");
        var child = new GameObject("child") { Tag = "Player" };
        child.Transform.SetParent(root.Transform);
        var rec = child.AddComponent<Recorder>();
        Assert.Same(child, GameObject.Find("child"));
        Assert.Same(child, GameObject.Find("root/child"));
        Assert.Same(child, GameObject.FindWithTag("Player"));
        Assert.Same(rec, Object.FindObjectOfType<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, child.GetComponentInParent<Recorder>());
        child.SetActive(false);
        // Name and type lookups skip inactive objects unless includeInactive asks for them.
        Assert.Null(GameObject.Find("child"));
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.Same(rec, Object.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
