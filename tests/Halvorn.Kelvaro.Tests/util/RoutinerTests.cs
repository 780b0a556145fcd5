/*
 * Checks the static Routiner, which runs delayed, repeated and awaited calls as routines on one
 * worker object in the engine. The worker is made by the first call that needs it, survives scene
 * loads, and is replaced when it was destroyed or belongs to another engine. Each test schedules
 * something, steps the host by frames or seconds, and counts the calls, since scheduled actions
 * advance only while the host steps. CancelAll stops whatever runs on the worker.
 */
using System.Collections;
using Fenwold.Routines;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Util;

public sealed class RoutinerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs the phases of a frame so that a scheduled call can be placed among them. The entry is
    /// added before OnUpdate runs, so a count of 1 inside it means the first update.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public readonly List<string> Log = new();
        public Action? OnUpdate;
        protected override void Update() { Log.Add("update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Worker_is_one_persistent_object_named_Routiner_and_CancelAll_alone_creates_it()
    {
        // Reading Worker does not create it, so it is still null here.
        Assert.Null(Routiner.Worker);
        Routiner.CancelAll();
        var worker = Routiner.Worker;
        Assert.NotNull(worker);
        Assert.Equal("Routiner", worker!.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", worker.GameObject.Scene!.Name);

        int calls = 0;
        Routiner.InvokeDelayed(() => calls++, 0f);
        Routiner.InvokeNextFrame(() => calls++);
        Assert.Same(worker, Routiner.Worker);
        // A delay of zero and a next-frame call are both due within this single step.
        _host.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_worker_destroyed_from_outside_is_replaced_by_the_next_call()
    {
        Routiner.CancelAll();
        var old = Routiner.Worker!;
        Object.Destroy(old.GameObject);
        // The destruction is complete after this step, so the next call finds no live worker and
        // makes a new one under the same name.
        _host.Step();

        int calls = 0;
        Routiner.InvokeDelayed(() => calls++, 0.1f);
        var fresh = Routiner.Worker;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal("Routiner", fresh!.GameObject.Name);
        _host.StepSeconds(0.2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_worker_of_an_earlier_engine_counts_as_absent()
    {
        Routiner.CancelAll();
        var old = Routiner.Worker!;
        using var second = new HeadlessHost();
        Assert.Null(Routiner.Worker);

        int calls = 0;
        // Both hosts exist at this point. The call must be scheduled on the second engine, since
        // only that one is stepped below.
        Routiner.InvokeDelayed(() => calls++, 0f);
        Assert.NotSame(old, Routiner.Worker);
        second.Step();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void InvokeDelayed_calls_once_after_the_delay_of_game_time_and_never_inside_the_call(float delay)
    {
        int calls = 0;
        Routiner.InvokeDelayed(() => calls++, delay);
        Assert.Equal(0, calls);
        _host.Engine.Time.TimeScale = 0f; // game time stands still, so the delay does not run out
        _host.StepFrames(40);
        // A zero delay needs no game time and has already run during the 40 frames; a delay of 0.5
        // is still waiting.
        Assert.Equal(delay == 0f ? 1 : 0, calls);
        _host.Engine.Time.TimeScale = 1f;
        _host.StepSeconds(delay + 0.05f);
        // Extra frames after the delay has run out would expose a second call.
        _host.StepFrames(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void InvokeNextFrame_runs_at_the_end_of_the_frame_it_was_scheduled_in()
    {
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        probe.OnUpdate = () =>
        {
            // Schedules in the first update only. Without the check, each later frame would add
            // another call to the log.
            if (probe.Log.Count == 1) Routiner.InvokeNextFrame(() => probe.Log.Add("call"));
        };
        _host.Step();
        Assert.Equal(new[] { "update", "late", "call" }, probe.Log);
        _host.Step();
        Assert.Equal(new[] { "update", "late", "call", "update", "late" }, probe.Log);
    }

    [Fact]
    public void InvokeOnFixedUpdate_waits_for_the_next_fixed_step()
    {
        int calls = 0;
        Routiner.InvokeOnFixedUpdate(() => calls++);
        _host.Step(0.01f); // not enough time for a fixed step
        Assert.Equal(0, calls);
        // Two steps of 0.01 add up to enough time for one fixed step. The further 0.02 below
        // brings another, in which the action must not run again.
        _host.Step(0.01f);
        Assert.Equal(1, calls);
        _host.Step(0.02f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void InvokeEveryFrame_without_a_predicate_repeats_every_frame_until_CancelAll()
    {
        int calls = 0;
        Routiner.InvokeEveryFrame(() => calls++);
        Assert.Equal(0, calls);
        _host.StepFrames(5);
        Assert.Equal(5, calls);
        Routiner.CancelAll();
        _host.StepFrames(5);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void Repeating_calls_stop_as_soon_as_the_condition_to_continue_fails()
    {
        int everyFrame = 0, withDelay = 0;
        // The condition is tested again after each call: at 1 and 2 it still holds, at 3 it fails
        // and the routine ends. The delayed variant stops at 2 in the same way.
        Routiner.InvokeEveryFrame(() => everyFrame++, () => everyFrame < 3);
        Routiner.InvokeContinuousWithDelays(() => withDelay++, 0.1f, () => withDelay < 2);
        _host.StepFrames(60);
        Assert.Equal(3, everyFrame);
        Assert.Equal(2, withDelay);
    }

    [Fact]
    public void A_condition_false_when_scheduled_means_the_action_never_runs()
    {
        int calls = 0, tests = 0;
        Routiner.InvokeEveryFrame(() => calls++, () => { tests++; return false; });
        Routiner.InvokeContinuousWithDelays(() => calls++, 0.05f, () => { tests++; return false; });
        // One test for each of the two calls. Both routines end there, so the count is still 2
        // after 30 frames.
        Assert.Equal(2, tests); // tested inside the scheduling call
        _host.StepFrames(30);
        Assert.Equal(0, calls);
        Assert.Equal(2, tests);
    }

    [Fact]
    public void InvokeContinuousWithDelays_calls_once_per_interval_of_game_time()
    {
        var times = new List<double>();
        Routiner.InvokeContinuousWithDelays(() => times.Add(_host.Engine.Time.TimeAsDouble), 0.1f);
        Assert.Empty(times);
        // Twenty steps of 0.05 make one second, which holds ten intervals of 0.1. The calls are
        // expected at 0.1, 0.2 and so on up to 1.0.
        for (int i = 0; i < 20; i++) _host.Step(0.05f);
        Assert.Equal(10, times.Count);
        for (int i = 0; i < times.Count; i++) Assert.Equal(0.1 * (i + 1), times[i], 3);
    }

    [Fact]
    public void AwaitAsyncOperation_runs_the_callback_once_when_the_operation_is_done()
    {
        var done = AsyncOperation.Done();
        AsyncOperation? seenDone = null;
        Routiner.AwaitAsyncOperation(op => seenDone = op, done);
        Assert.Same(done, seenDone); // already complete: called before the call returned

        // Stays pending until Finish is called, so the test decides when the callback becomes due.
        // The three frames before it must pass without a call.
        var pending = new ManualAsyncOperation();
        var seen = new List<ManualAsyncOperation>();
        Routiner.AwaitAsyncOperation(op => seen.Add(op), pending);
        _host.StepFrames(3);
        Assert.Empty(seen);
        pending.Finish();
        _host.StepFrames(3);
        Assert.Equal(new[] { pending }, seen);
    }

    [Fact]
    public void CancelAll_also_stops_routines_other_code_started_on_the_worker()
    {
        int ticks = 0, delayed = 0;
        // An endless routine that counts its own steps; only being stopped from outside can end
        // it.
        IEnumerator Counting() { while (true) { ticks++; yield return null; } }
        var handle = Routiner.StartCouroutine(Counting());
        Routiner.InvokeDelayed(() => delayed++, 0.5f);
        Assert.Equal(1, ticks); // the first step ran inside the call
        _host.StepFrames(2);
        // One step ran inside the starting call and one in each of the two frames.
        Assert.Equal(3, ticks);
        Routiner.CancelAll();
        _host.StepSeconds(1f);
        Assert.Equal(3, ticks);
        Assert.Equal(0, delayed);
        // A cancelled routine also reports itself as done, so code waiting on the handle is not
        // left hanging.
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Scheduled_routines_keep_running_across_a_scene_load()
    {
        _host.Engine.Scenes.Register("other", s => new GameObject("in other"));
        int frames = 0, delayed = 0;
        Routiner.InvokeEveryFrame(() => frames++);
        Routiner.InvokeDelayed(() => delayed++, 0.5f);
        SceneManager.LoadScene("other");
        // The scene change happens while these frames run, with both routines already under way.
        _host.StepFrames(2);
        Assert.Equal("other", SceneManager.ActiveScene.Name);
        _host.StepSeconds(0.6f);
        Assert.Equal(1, delayed);
        // The exact number depends on the frame length, so only a lower bound is checked. It is
        // far above the two frames around the load, which shows that the routine went on
        // afterwards.
        Assert.True(frames >= 30);
        Assert.NotNull(Routiner.Worker);
    }
}
