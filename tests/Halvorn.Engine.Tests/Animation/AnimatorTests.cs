/*
 * Checks the animator's state machine, events, curves and timing by stepping a headless host in
 * simulated time rather than waiting on a clock. A test builds a controller, attaches it to a new
 * game object through NewAnimator, sets parameters, steps frames and then asserts state, logged
 * events or driven values. Parameters take effect on state only when the host steps, so the number
 * of steps before an assertion is part of what is tested. EventLog and Tint are the components
 * that record what the animator sends out.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Animation;

/// <summary>
/// Sits on the same game object as the animator and keeps names in the order received, so a test
/// can assert order and repeats as well as presence.
/// </summary>
public sealed class EventLog : Behaviour, IAnimationEventReceiver
{
    public readonly List<string> Names = new();
    public void OnAnimationEvent(string name) => Names.Add(name);
}

/// <summary>
/// Starts white, so a channel that no curve drives still reads 1; the curve test relies on this for
/// red.
/// </summary>
public sealed class Tint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so every case steps its own
/// host and disposes it afterwards.
/// </summary>
public class AnimatorTests : IDisposable
{
    /// <summary>
    /// A Step without an argument advances 0.1 s; the frame counts below are worked out from this
    /// value, so changing it shifts nearly all expected states.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Closed is added first and is therefore the state an animator starts in. Speed starts at 1,
    /// which keeps the direct route from Closed to Open shut until a test lowers it below 0.5.
    /// </summary>
    private static AnimatorController DoorController()
    {
        var c = AnimatorController.Create("door").AddBool("Open").AddTrigger("Slam").AddInt("Stage").AddFloat("Speed", 1f);
        var closed = c.AddState("Closed", 1f, loop: true);
        var opening = c.AddState("Opening", 0.5f);
        var open = c.AddState("Open", 1f, loop: true);
        var slammed = c.AddState("Slammed", 0.3f);
        closed.AddTransition(opening).When("Open", true);
        opening.AddTransition(open).WithExitTime(1f);
        open.AddTransition(closed).When("Open", false);
        c.AddAnyStateTransition(slammed).WhenTrigger("Slam");
        slammed.AddTransition(closed).WithExitTime(1f);
        closed.AddTransition(open).WhenGreater("Stage", 2).WhenLess("Speed", 0.5f);
        return c;
    }

    /// <summary>
    /// The log is returned through the out parameter because event tests need it; the others
    /// discard it.
    /// </summary>
    private static Animator NewAnimator(AnimatorController c, out EventLog log)
    {
        var go = new GameObject("animated");
        log = go.AddComponent<EventLog>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Bool_exit_time_and_trigger_transitions_move_through_the_states()
    {
        var a = NewAnimator(DoorController(), out _);
        Assert.Equal("Closed", a.GetCurrentStateName());
        _host.StepFrames(3);
        Assert.True(a.IsInState("Closed"));

        a.SetBool("Open", true);
        _host.Step();
        Assert.Equal("Opening", a.GetCurrentStateName());
        // The step that entered Opening added no time to it, so four frames give 0.4 s of 0.5 s, a
        // normalized time of 0.8, still short of exit time 1.
        _host.StepFrames(4);
        Assert.Equal("Opening", a.GetCurrentStateName());
        _host.Step(); // 0.5 s: exit time 1 reached
        Assert.Equal("Open", a.GetCurrentStateName());

        a.SetTrigger("Slam");
        Assert.True(a.IsTriggerSet("Slam"));
        _host.Step();
        Assert.Equal("Slammed", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Slam")); // used up by the transition it fired
        // Slammed lasts 0.3 s, so three frames reach its exit. Closed is then seen for a whole
        // frame although Open is still true, because one step did not chain both transitions.
        _host.StepFrames(3);
        Assert.Equal("Closed", a.GetCurrentStateName());
        _host.Step(); // Open is still true
        Assert.Equal("Opening", a.GetCurrentStateName());
    }

    /// <summary>
    /// Both limits are strict: 2 is not greater than 2 and 0.5 is not less than 0.5, so the last
    /// two rows stay in Closed. Open is left false, which keeps the transition to Opening from
    /// competing.
    /// </summary>
    [Theory]
    [InlineData(3, 0.4f, "Open")]
    [InlineData(2, 0.4f, "Closed")]
    [InlineData(3, 0.5f, "Closed")]
    public void Int_and_float_conditions_must_all_hold(int stage, float speed, string expected)
    {
        var a = NewAnimator(DoorController(), out _);
        a.SetInteger("Stage", stage);
        a.SetFloat("Speed", speed);
        _host.Step();
        Assert.Equal(expected, a.GetCurrentStateName());
        Assert.Equal(stage, a.GetInteger("Stage"));
        Assert.Equal(speed, a.GetFloat("Speed"));
    }

    [Fact]
    public void A_trigger_nothing_uses_stays_set_until_reset_and_unknown_names_are_harmless()
    {
        var c = AnimatorController.Create("c").AddTrigger("Go");
        var idle = c.AddState("Idle", 1f, loop: true);
        var run = c.AddState("Run", 1f, loop: true);
        idle.AddTransition(run).WhenTrigger("Go").WithExitTime(0.5f);
        var a = NewAnimator(c, out _);
        _host.StepFrames(6); // past the exit point of the first loop
        a.SetTrigger("Go");
        _host.StepFrames(3);
        Assert.Equal("Idle", a.GetCurrentStateName()); // waits for the next loop's exit point
        // The trigger was set at 0.6, past the first exit point at 0.5, so the next chance is 1.5.
        // Nine frames in total reach 0.9, and seven more reach 1.6, clear of that point.
        _host.StepFrames(7); // 1.6
        Assert.Equal("Run", a.GetCurrentStateName());

        a.SetTrigger("Go");
        a.ResetTrigger("Go");
        Assert.False(a.IsTriggerSet("Go"));
        a.SetBool("Missing", true);
        Assert.False(a.GetBool("Missing"));
        Assert.False(a.HasParameter("Missing"));
        Assert.True(a.HasParameter("Go"));
        // An unknown state name leaves the current state alone, just as setting an unknown bool
        // neither throws nor creates the parameter.
        a.Play("NoSuchState");
        Assert.Equal("Run", a.GetCurrentStateName());
    }

    [Fact]
    public void Events_fire_once_each_in_order_even_when_a_frame_jumps_over_several()
    {
        var c = AnimatorController.Create("c");
        // Added out of time order on purpose: the expected order is by time, and b and b2, which
        // share 0.25, keep the order they were added in.
        c.AddState("Once", 1f).AddEvent("c", 0.9f).AddEvent("a", 0f).AddEvent("b", 0.25f).AddEvent("b2", 0.25f);
        var a = NewAnimator(c, out var log);
        var viaEvent = new List<string>();
        a.EventFired += (anim, name) => { Assert.Same(a, anim); viaEvent.Add(name); };
        _host.MaxDeltaAllowingStep(5f);
        _host.Step(5f); // one huge frame
        // More frames after the end show that a finished state without looping does not fire its
        // events again.
        _host.StepFrames(10);
        Assert.Equal(new[] { "a", "b", "b2", "c" }, log.Names);
        Assert.Equal(log.Names, viaEvent);
        // A finished one-shot state stays on its last frame.
        Assert.Equal("Once", a.GetCurrentStateName());
        Assert.True(a.GetCurrentAnimatorStateInfo().NormalizedTime >= 1f);
    }

    [Fact]
    public void Looping_states_fire_their_events_again_each_loop()
    {
        var c = AnimatorController.Create("c");
        // Event times are seconds within the loop, not fractions of it: with a length of 0.5,
        // "end" at 0.5 fires just as the loop completes.
        c.AddState("Spin", 0.5f, loop: true).AddEvent("tick", 0.2f).AddEvent("end", 0.5f);
        var a = NewAnimator(c, out var log);
        _host.StepFrames(4); // 0.4 s
        Assert.Equal(new[] { "tick" }, log.Names);
        _host.Step(); // 0.5
        Assert.Equal(new[] { "tick", "end" }, log.Names);
        _host.MaxDeltaAllowingStep(2f);
        // From 0.5 s to 1.75 s the events fall at 0.7, 1.0, 1.2, 1.5 and 1.7, hence five more
        // names. Normalized time counts whole loops too: 1.75 / 0.5 = 3.5.
        _host.Step(1.25f); // 1.75 s: loops 2 and 3 and into the 4th
        Assert.Equal(new[] { "tick", "end", "tick", "end", "tick", "end", "tick" }, log.Names);
        var info = a.GetCurrentAnimatorStateInfo();
        Assert.Equal(3.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        Assert.Equal(0.5f, info.Length);
    }

    [Fact]
    public void Curves_drive_the_transform_and_colour_and_hold_the_last_frame()
    {
        var c = AnimatorController.Create("c");
        c.AddState("Pop", 1f)
            .AddCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .AddCurve(AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .AddCurve(AnimatedProperty.LocalPositionY, AnimationCurve.Polyline(0f, 0f, 0.5f, 1f, 1f, 0f))
            .AddCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var a = NewAnimator(c, out _);
        var tint = a.GameObject.AddComponent<Tint>();
        // At 0.5 s the scale curves give 1, the position polyline is at its peak of 1, and alpha
        // has fallen from 1 to 0.5.
        _host.StepFrames(5);
        Near(new Vector3(1f, 1f, 1f), a.Transform.LocalScale);
        Assert.Equal(1f, a.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.5f, tint.Color.A, 4);
        // This runs to 1.5 s, past the 1 s length, so the values must hold at the curves' ends;
        // scale Z and red have no curve and keep 1.
        _host.StepFrames(10);
        Near(new Vector3(2f, 2f, 1f), a.Transform.LocalScale);
        Assert.Equal(0f, tint.Color.A, 4);
        Assert.Equal(1f, tint.Color.R);
    }

    [Fact]
    public void Cross_fade_keeps_the_old_state_current_until_it_ends_and_blends_curves()
    {
        var c = AnimatorController.Create("c").AddBool("Big");
        var small = c.AddState("Small", 1f, loop: true).AddCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 1f, 1f));
        var big = c.AddState("Big", 1f, loop: true).AddCurve(AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 1f, 3f));
        small.AddTransition(big).When("Big", true).WithDuration(0.4f);
        var a = NewAnimator(c, out _);
        a.SetBool("Big", true);
        // This step only starts the fade. The two after it make 0.2 s of 0.4 s, a weight of one
        // half, so scale X is 1 + (3 - 1) * 0.5 = 2.
        _host.Step();
        _host.StepFrames(2);
        Assert.True(a.IsInTransition);
        Assert.Equal("Small", a.GetCurrentStateName());
        Assert.Equal("Big", a.GetNextAnimatorStateInfo().Name);
        Assert.Equal(2f, a.Transform.LocalScale.X, 3); // half-way through the fade
        _host.StepFrames(2);
        Assert.False(a.IsInTransition);
        Assert.Equal("Big", a.GetCurrentStateName());
        Assert.Equal(3f, a.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Play_jumps_and_unscaled_animators_run_while_time_is_stopped()
    {
        var a = NewAnimator(DoorController(), out _);
        var b = NewAnimator(DoorController(), out _);
        b.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Open must be true in both, or the Open state's transition back to Closed could fire and
        // spoil the time comparison.
        a.SetBool("Open", true);
        b.SetBool("Open", true);
        a.Play("Open", 0.5f);
        b.Play("Open", 0.5f);
        Assert.Equal("Open", a.GetCurrentStateName());
        Time.TimeScale = 0f;
        // Three frames add 0.3 s of unscaled time to a 1 s state, taking b from 0.5 to 0.8 while a
        // stays at 0.5.
        _host.StepFrames(3);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
        Assert.Equal(0.8f, b.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Re_enabling_starts_over_unless_told_to_keep_state()
    {
        var a = NewAnimator(DoorController(), out _);
        var keep = NewAnimator(DoorController(), out _);
        keep.KeepStateOnDisable = true;
        foreach (var x in new[] { a, keep }) { x.SetBool("Open", true); }
        _host.StepFrames(2);
        // No step follows the toggle, so the assertions see what re-enabling itself does: a is
        // back in its first state with parameters at their defaults, while keep stays in Opening.
        foreach (var x in new[] { a, keep }) { x.GameObject.SetActive(false); x.GameObject.SetActive(true); }
        Assert.Equal("Closed", a.GetCurrentStateName());
        Assert.False(a.GetBool("Open"));
        Assert.Equal("Opening", keep.GetCurrentStateName());
    }

    [Fact]
    public void An_event_receiver_that_throws_or_changes_state_does_not_break_the_frame()
    {
        var c = AnimatorController.Create("c");
        c.AddState("A", 1f).AddEvent("first", 0.1f).AddEvent("second", 0.2f);
        c.AddState("B", 1f).AddEvent("b", 0f);
        var a = NewAnimator(c, out var log);
        var errors = 0;
        Action<LogEntry> sink = e => { if (e.Type == LogType.Exception) errors++; };
        Debug.AddSink(sink);
        try
        {
            a.EventFired += (anim, name) => { if (name == "first") { anim.Play("B"); throw new InvalidOperationException("boom"); } };
            // This one step passes both 0.1 and 0.2, so "second" is already due when the handler
            // for "first" moves to B and throws.
            _host.Step(0.3f);
            _host.Step();
        }
        finally { Debug.RemoveSink(sink); }
        Assert.Equal(1, errors);
        Assert.Equal(new[] { "first", "b" }, log.Names); // "second" belonged to the state that was left
    }

    [Fact]
    public void A_steady_animator_allocates_nothing_per_frame()
    {
        var c = AnimatorController.Create("c").AddBool("Never");
        var loop = c.AddState("Loop", 0.3f, loop: true)
            .AddEvent("tick", 0.1f)
            .AddCurve(AnimatedProperty.LocalRotationY, AnimationCurve.Linear(0f, 0f, 0.3f, 90f))
            .AddCurve(AnimatedProperty.ColorG, AnimationCurve.Linear(0f, 0f, 0.3f, 1f));
        loop.AddTransition(c.AddState("Other", 1f)).When("Never", true);
        var a = NewAnimator(c, out var log);
        a.GameObject.AddComponent<Tint>();
        // Warm-up frames let one-time allocations happen before measuring.
        _host.StepFrames(20);
        // Room for 1000 names keeps the log's own list from growing, which would be counted as an
        // allocation.
        log.Names.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // 120 frames are 12 s, about 40 loops of 0.3 s, so this proves that events really fired
        // while nothing was allocated.
        Assert.True(log.Names.Count > 30);
    }
}

/// <summary>
/// Call it before a Step longer than the clamp, or the step would be cut short; the raised limit
/// stays in force for that host's later frames.
/// </summary>
internal static class HostExtensions
{
    /// <summary>Lets one test frame be longer than the engine's stall clamp.</summary>
    public static void MaxDeltaAllowingStep(this HeadlessHost host, float seconds) => host.Engine.Time.MaximumDeltaTime = seconds;
}
