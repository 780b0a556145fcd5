/*
 * Checks how frame time turns into fixed steps and clocks, and how scenes are loaded and unloaded.
 * The time tests count FixedUpdate calls for frames of chosen length. The scene test requests
 * loads, steps the host so that they take effect, and compares the collected events with the
 * expected order.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

/// <summary>
/// FixedStepTests counts with this type as well, so a change here affects both classes.
/// </summary>
public sealed class FixedCounter : Behaviour
{
    public int Fixed;
    protected internal override void FixedUpdate() => Fixed++;
}

public class SceneAndTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Fixed_steps_accumulate_from_scaled_frame_time()
    {
        var c = new GameObject("f").AddComponent<FixedCounter>();
        _host.Step(0.05f); // 2 steps, 0.01 left over
        Assert.Equal(2, c.Fixed);
        _host.Step(0.01f); // 0.02 accumulated: one more
        Assert.Equal(3, c.Fixed);
        _host.Engine.Time.TimeScale = 0.5f;
        // Half speed turns 0.04 s into 0.02 s, which is one step. The scaled clock then stands at
        // 0.05 + 0.01 + 0.02 = 0.08, the unscaled one at 0.10.
        _host.Step(0.04f);
        Assert.Equal(4, c.Fixed);
        var t = _host.Engine.Time;
        Assert.Equal(0.02f, t.FrameDeltaTime, 5);
        Assert.Equal(0.04f, t.UnscaledDeltaTime, 5);
        Assert.Equal(3, t.FrameCount);
        Assert.Equal(0.08f, t.Time, 4);
        Assert.Equal(0.10f, t.UnscaledTime, 4);
    }

    [Fact]
    public void Frame_time_is_clamped_so_a_stall_does_not_flood_fixed_steps()
    {
        var c = new GameObject("f").AddComponent<FixedCounter>();
        _host.Step(5f);
        // Without a clamp, 5 s would run 250 steps of 0.02 s.
        Assert.True(c.Fixed <= 17);
    }

    [Fact]
    public void Single_and_additive_loads_complete_on_a_later_frame_and_notify()
    {
        var scenes = _host.Engine.Scenes;
        var events = new List<string>();
        scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        scenes.ActiveSceneChanged += (a, b) => events.Add($"active {a.Name}->{b.Name}");
        scenes.Register("menu", s => new GameObject("menu-root"));
        scenes.Register("overlay", s => new GameObject("overlay-root"));
        var keeper = new GameObject("keeper");
        // Keeps this object through the single load, which destroys "doomed" along with the old
        // scene.
        Object.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("doomed");

        var op = scenes.LoadSceneAsync("menu");
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("menu-root"));
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("menu-root"));
        Assert.True(doomed == null);
        Assert.NotNull(GameObject.Find("keeper"));

        scenes.LoadSceneAsync("overlay", LoadSceneMode.Additive);
        _host.Step();
        Assert.Equal("menu", scenes.ActiveScene.Name);
        // Objects made by a scene's callback belong to that scene, even while another one is
        // active.
        Assert.Equal("overlay", GameObject.Find("overlay-root")!.Scene!.Name);
        scenes.UnloadSceneAsync("overlay");
        _host.Step();
        Assert.Null(GameObject.Find("overlay-root"));
        // In a single load the old scene is unloaded first, then the active scene changes, and the
        // loaded event comes last. An additive load leaves the active scene alone.
        Assert.Equal(new[] { "unloaded Untitled", "active Untitled->menu", "loaded menu Single", "loaded overlay Additive", "unloaded overlay" }, events);
        // An unregistered name fails at the call itself, not on a later frame.
        Assert.Throws<ArgumentException>(() => scenes.LoadSceneAsync("nowhere"));
    }
}
