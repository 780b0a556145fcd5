/*
 * Checks the game clock: counting up or down, the warnings of the last seconds, added time, the
 * ways to hold it, and the sub timers that run on it. Nearly every test drives the clock by
 * passing frame times to Update, so the expected values follow from simple sums; one test lets
 * engine frames drive it instead. A clock must be started before it moves, and the Running helper
 * does that. The last test covers the separate system through which registered modifiers can
 * change whether a mode has a timer.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Modes.Timer;

public sealed class GameTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A start value of 0 uses the constructor with the limit alone; any other value is the play
    /// time with which a continued game begins.
    /// </summary>
    private static GameTimer Running(float limit, float since = 0)
    {
        var timer = since == 0 ? new GameTimer(limit) : new GameTimer(limit, since);
        timer.StartTimer();
        return timer;
    }

    private static void Frames(GameTimer timer, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) timer.Update(dt);
    }

    [Fact]
    public void A_new_clock_is_stopped_and_does_not_move_until_started()
    {
        var timer = new GameTimer(60);
        Assert.True(timer.Stopped);
        Assert.True(timer.IsLimited);
        timer.Update(1);
        Assert.Equal(0, timer.TimeSinceStart);
        timer.StartTimer();
        timer.Update(1);
        Assert.Equal(1, timer.TimeSinceStart);
        Assert.Equal(59, timer.GetTimeToShow());
    }

    /// <summary>
    /// The 130 frames of 0.1 s make 13 s against a limit of 12. Zero is reported as well, which
    /// gives eleven entries, and the clock stops itself when time is up, so the frames left over
    /// raise nothing more.
    /// </summary>
    [Fact]
    public void Countdown_reports_each_of_the_last_ten_seconds_once_then_time_is_up_once()
    {
        var timer = Running(12);
        var seconds = new List<int>();
        int ups = 0;
        timer.OnCountdownAction += seconds.Add;
        timer.OnTimeIsUpAction += () => ups++;

        Frames(timer, 13 * 10, 0.1f); // well past the limit

        Assert.Equal(new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 }, seconds);
        Assert.Equal(1, ups);
        Assert.True(timer.Stopped);
        Assert.Equal(0, timer.GetTimeToShow());
    }

    /// <summary>
    /// The number reported is the time left rounded down: 10.25 gives 10, 10.05 gives 10 again and
    /// is not repeated, 9.95 gives 9.
    /// </summary>
    [Fact]
    public void With_ten_and_a_half_seconds_left_ten_comes_first_and_nine_only_below_ten()
    {
        var timer = Running(10.5f);
        var seconds = new List<int>();
        timer.OnCountdownAction += seconds.Add;
        timer.Update(0.25f); // 10.25 left
        timer.Update(0.2f);  // 10.05 left
        Assert.Equal(new[] { 10 }, seconds);
        timer.Update(0.1f);  // 9.95 left
        Assert.Equal(new[] { 10, 9 }, seconds);
    }

    [Fact]
    public void Added_time_lifts_the_clock_out_of_the_warning_and_the_warnings_restart_when_it_returns()
    {
        var timer = Running(20);
        var seconds = new List<int>();
        var added = new List<(float, string)>();
        timer.OnCountdownAction += seconds.Add;
        timer.OnTimeAddedAction += (s, r) => added.Add((s, r));

        // One large step from 20 to 5 left reports only 5; the seconds jumped over are not made up
        // for.
        timer.Update(15);                                   // 5 left
        timer.AddTime(30, GameTimer.TIME_ADD_REASON_AD);
        Assert.Equal(35, timer.GetTimeToShow(), 3);         // above the limit is allowed
        Assert.Equal(15, timer.TotalTime, 3);               // added time is not play time
        Assert.Equal(new[] { (30f, "ads_show_time") }, added);

        timer.Update(1);                                    // 34 left: silent
        Assert.Equal(new[] { 5 }, seconds);
        // From 34 left, 25 steps of 1 s reach 9. Ten is reported here for the first time, and the
        // 5 reported earlier does not hold back the higher numbers.
        Frames(timer, 25, 1);                               // back down to 9
        Assert.Equal(new[] { 5, 10, 9 }, seconds);

        // 9 - 20 leaves less than nothing, but it is the next Update that notices and stops the
        // clock.
        timer.AddTime(-20, "");                             // time taken away ends the game at once
        timer.Update(0.01f);
        Assert.True(timer.Stopped);
    }

    [Fact]
    public void An_unlimited_clock_counts_up_and_never_warns_or_expires()
    {
        var timer = Running(0);
        bool warned = false, up = false;
        timer.OnCountdownAction += _ => warned = true;
        timer.OnTimeIsUpAction += () => up = true;
        Frames(timer, 100, 1);
        Assert.False(timer.IsLimited);
        Assert.False(warned || up);
        // With no limit there is no time left to show, so the time played is shown instead.
        Assert.Equal(100, timer.GetTimeToShow(), 3);
    }

    [Fact]
    public void A_continued_game_past_its_limit_is_up_in_its_first_running_frame()
    {
        // The game resumes 15 s past its limit, yet time is up only once the clock runs, so
        // listeners can subscribe before the start.
        var timer = new GameTimer(60, 75);
        int ups = 0;
        timer.OnTimeIsUpAction += () => ups++;
        timer.Update(0.016f);
        Assert.Equal(0, ups); // not started yet
        timer.StartTimer();
        timer.Update(0.016f);
        Assert.Equal(1, ups);
    }

    /// <summary>
    /// Pause and stop are two separate holds, and the clock moves only when neither is set.
    /// ResumeTimer lifts the pause alone and StartTimer the stop. Starting again keeps the progress
    /// of the sub timer: 0.5 s before the hold and 0.6 s after it pass its 1 s.
    /// </summary>
    [Fact]
    public void Pause_and_stop_hold_the_clock_and_every_sub_timer_and_need_undoing_separately()
    {
        var timer = Running(60);
        int fired = 0;
        var sub = timer.AddSubTimer(1, () => fired++);

        timer.Update(0.5f);
        timer.PauseTimer();
        timer.StopTimer();
        Frames(timer, 10, 1);
        Assert.Equal(0.5f, timer.TimeSinceStart, 3);
        Assert.Equal(0.5f, sub.Time, 3);

        timer.ResumeTimer();
        timer.Update(1);
        Assert.Equal(0, fired); // still stopped
        timer.StartTimer();
        timer.Update(0.6f);
        Assert.Equal(1, fired);
        Assert.False(sub.Active);
        Assert.Empty(timer.SubTimers);
    }

    /// <summary>
    /// In the timeless state the clock stays at 9.5 of 10 s, so time never runs out, while a sub
    /// timer of 2 s still fires. Setting it also lifts the stop.
    /// </summary>
    [Fact]
    public void Continue_timeless_runs_sub_timers_but_not_the_clock_until_reset()
    {
        var timer = Running(10);
        timer.Update(9.5f);
        timer.StopTimer();
        timer.SetContinueTimeless();
        Assert.False(timer.Stopped);

        int fired = 0, ups = 0;
        timer.OnTimeIsUpAction += () => ups++;
        timer.AddSubTimer(2, () => fired++);
        Frames(timer, 30, 1);
        Assert.Equal(1, fired);
        Assert.Equal(0, ups);
        Assert.Equal(9.5f, timer.TimeSinceStart, 3);

        // The reset ends the timeless state and clears both times, and the clock then runs on
        // without another StartTimer.
        timer.ResetTimer();
        Assert.False(timer.IsContinueTimeless);
        Assert.Equal(0, timer.TimeSinceStart);
        Assert.Equal(0, timer.TotalTime);
        timer.Update(1);
        Assert.Equal(1, timer.TimeSinceStart, 3);
    }

    [Fact]
    public void Sub_timers_fire_once_and_ones_added_by_a_call_back_start_counting_next_frame()
    {
        var timer = Running(0);
        var order = new List<string>();
        GameTimer.SubTimer? late = null;
        timer.AddSubTimer(1, () =>
        {
            order.Add("first");
            late = timer.AddSubTimer(0.5f, () => order.Add("late"));
        });

        timer.Update(1);
        Assert.Equal(new[] { "first" }, order);
        // Time on a sub timer is what is left, so the full 0.5 means that the frame of 1 s which
        // ran the call back took nothing from it.
        Assert.Equal(0.5f, late!.Time, 3); // untouched in the frame it was added
        timer.Update(0.5f);
        Assert.Equal(new[] { "first", "late" }, order);
        Frames(timer, 5, 1);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void A_sub_timer_made_inactive_by_its_owner_leaves_without_calling_back()
    {
        var timer = Running(0);
        bool called = false;
        var sub = timer.AddSubTimer(0.1f, () => called = true);
        // Clearing the flag is enough to cancel: the next Update drops the sub timer without a
        // call, although its 0.1 s are over.
        sub.Active = false; // its owner went away
        timer.Update(1);
        Assert.False(called);
        Assert.Empty(timer.SubTimers);

        var removed = timer.AddSubTimer(0.1f, () => called = true);
        // Removal takes effect at once, with no Update needed, and also clears the call back so
        // that it no longer holds on to its owner.
        timer.RemoveSubTimer(removed);
        Assert.Null(removed.OnTime);
        Assert.False(removed.Active);
        timer.RemoveSubTimer(removed); // not in the list any more: nothing happens
        Assert.Empty(timer.SubTimers);
    }

    [Fact]
    public void A_call_back_removing_another_sub_timer_mid_update_and_one_that_throws_do_not_break_the_frame()
    {
        var timer = Running(0);
        bool otherCalled = false;
        // The sub timer to be removed is added first, so the list changes during the very pass in
        // which the other two fire.
        var other = timer.AddSubTimer(5, () => otherCalled = true);
        timer.AddSubTimer(0.5f, () => throw new InvalidOperationException("owner failed"));
        timer.AddSubTimer(0.5f, () => timer.RemoveSubTimer(other));

        var errors = new List<LogEntry>();
        // The exception goes to the log instead of leaving Update, so a sink is the way to see it.
        // Both uses of errors.Add make equal delegates, and the finally block takes the sink out
        // again even if Update throws.
        Debug.AddSink(errors.Add);
        try { timer.Update(1); }
        finally { Debug.RemoveSink(errors.Add); }

        Assert.Contains(errors, e => e.Type == LogType.Exception && e.Message == "owner failed");
        Assert.Empty(timer.SubTimers);
        Assert.Equal(1, timer.TimeSinceStart, 3);
        // 10 s go past the 5 s of the removed sub timer, so a call back that was still registered
        // would show up here.
        timer.Update(10);
        Assert.False(otherCalled);
    }

    [Fact]
    public void Update_uses_the_engines_scaled_frame_time()
    {
        var timer = Running(0);
        var driver = new GameObject("driver").AddComponent<ClockDriver>();
        driver.Timer = timer;
        _host.StepFrames(60);
        // 60 engine frames make about 1 s. With a time scale of 0 the next 60 add nothing, which
        // shows that the scaled frame time is used.
        Assert.Equal(1f, timer.TimeSinceStart, 2);

        Time.TimeScale = 0;
        _host.StepFrames(60);
        Assert.Equal(1f, timer.TimeSinceStart, 2);
    }

    /// <summary>
    /// Passes each engine frame on to the Update without arguments, which takes the frame time from
    /// the engine. The timer is assigned after the component is added, hence the null check.
    /// </summary>
    private sealed class ClockDriver : Behaviour
    {
        public GameTimer? Timer;
        protected override void Update() => Timer?.Update();
    }

    private sealed class ForcedOff : ITimerEnabledModifier
    {
        /// <summary>
        /// The modifier overwrites the value handed along by reference, whatever the info says.
        /// </summary>
        public void CheckOnModify(IGameTimerInfo info, ref bool newValue) => newValue = false;
    }

    private sealed class Info(bool enabled) : IGameTimerInfo
    {
        public bool TimerEnabled { get; } = enabled;
    }

    [Fact]
    public void Timer_enabled_is_the_configured_flag_until_a_registered_modifier_changes_it()
    {
        var modifier = new ForcedOff();
        Assert.True(GameTimerEnabledModifySystem.ModifiedTimerEnabled(new Info(true)));
        GameTimerEnabledModifySystem.AddModifierSubscription(modifier);
        // The subscription is held by a static system and would outlive the test, so it is removed
        // even when the check fails.
        try
        {
            Assert.False(GameTimerEnabledModifySystem.ModifiedTimerEnabled(new Info(true)));
        }
        finally { GameTimerEnabledModifySystem.RemoveModifierSubscription(modifier); }
        Assert.True(GameTimerEnabledModifySystem.ModifiedTimerEnabled(new Info(true)));
        Assert.False(GameTimerEnabledModifySystem.ModifiedTimerEnabled(new Info(false)));
    }
}
