/*
 * Checks the tween engine by stepping a headless host through frames of 0.125 s and comparing
 * values and callback order at known times. Eight frames make one second, so a one-second tween is
 * half-way after four. Value tests tween the _value field through ValueTween or use local
 * variables, and the others move the transforms of real game objects. Tweens and sequences advance
 * only when the host steps, apart from calls such as Complete, Kill and From, which act at once.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Tweens;

/// <summary>
/// A real component with a colour, so that its fade can be killed through the component itself, and
/// would also belong to the game object it sits on.
/// </summary>
public sealed class Fader : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

public class TweenTests : IDisposable
{
    // Powers of two keep the frame clock exact, so fractions of a duration land on exact frames.
    private readonly HeadlessHost _host = new() { FrameTime = 0.125f };
    public void Dispose() => _host.Dispose();

    private float _value;
    /// <summary>
    /// The getter supplies the start value and the setter receives each new one, so a test can
    /// change _value before the tween starts and see which start was taken.
    /// </summary>
    private TweenerCore<float> ValueTween(float end, float duration) => Tween.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// The frame count divided by 8 is the time fraction t. InOutQuad at 6 frames has t = 0.75, and
    /// 1 - 2 * 0.25 * 0.25 gives 0.875. OutBack goes past 1 on its way, and the two rows with 8
    /// frames check that the end is exact.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 2, 0.25f)]
    [InlineData(Ease.Linear, 4, 0.5f)]
    [InlineData(Ease.InQuad, 4, 0.25f)]
    [InlineData(Ease.OutQuad, 4, 0.75f)]
    [InlineData(Ease.InCubic, 4, 0.125f)]
    [InlineData(Ease.OutCubic, 4, 0.875f)]
    [InlineData(Ease.InOutQuad, 2, 0.125f)]
    [InlineData(Ease.InOutQuad, 6, 0.875f)]
    [InlineData(Ease.InOutSine, 4, 0.5f)]
    [InlineData(Ease.OutSine, 4, 0.70710677f)]
    [InlineData(Ease.InSine, 4, 0.29289323f)]
    [InlineData(Ease.OutBack, 4, 1.0876975f)]
    [InlineData(Ease.OutBounce, 4, 0.765625f)]
    [InlineData(Ease.Linear, 8, 1f)]
    [InlineData(Ease.OutElastic, 8, 1f)]
    public void Value_at_a_fraction_of_the_duration_follows_the_ease(Ease ease, int frames, float expectedFraction)
    {
        _value = 10f;
        ValueTween(20f, 1f).SetEase(ease);
        _host.StepFrames(frames);
        // The span from 10 to 20 is 10, so InQuad after 4 frames, with fraction 0.25, must give
        // 12.5.
        Assert.Equal(10f + 10f * expectedFraction, _value, 4);
    }

    /// <summary>
    /// Built from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() { var d = new TheoryData<Ease>(); foreach (var e in Enum.GetValues<Ease>()) d.Add(e); return d; }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just before the end the curve must already be near 1. An ease that reaches 1 only
        // through a special case for t = 1 would jump, and fail here.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    [Fact]
    public void Delay_holds_the_start_then_start_update_complete_and_kill_fire_in_order()
    {
        var calls = new List<string>();
        _value = 0f;
        // The delay lasts 2 frames and the tween itself 4, so everything is over after 6.
        var t = ValueTween(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnStart(() => calls.Add("start:" + _value))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        _value = 0.5f; // the start value is taken when the tween starts, after the delay
        _host.StepFrames(1);
        Assert.Empty(calls);
        // A tween waiting out its delay already counts as playing, though no callback has run.
        Assert.True(t.IsPlaying);
        _host.StepFrames(2); // 0.125 s into the tween
        // OnStart still sees 0.5, so it runs before the tween writes its first value.
        Assert.Equal("start:0.5", calls[0]);
        // A quarter of the way from 0.5 to 1: 0.5 + 0.5 * 0.25 = 0.625. A start value taken at
        // creation would give 0.25.
        Assert.Equal(0.625f, _value, 5);
        _host.StepFrames(3);
        Assert.Equal(1f, _value);
        Assert.Equal(new[] { "start:0.5", "complete", "kill" }, calls);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// One loop is 8 frames. For the endless restart row, 42 frames are 5 full loops and 2 frames,
    /// so the value is 0.25. The row with 40 frames runs well past the end at 24 and must stay at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 12, 0.5f)]   // half-way back
    [InlineData(LoopType.Yoyo, 2, 16, 0f)]    // an even number of yoyo loops ends at the start
    [InlineData(LoopType.Yoyo, 3, 24, 1f)]
    [InlineData(LoopType.Restart, 3, 10, 0.25f)]
    [InlineData(LoopType.Restart, 3, 40, 1f)]
    [InlineData(LoopType.Restart, -1, 42, 0.25f)]
    public void Loops_restart_or_come_back(LoopType type, int loops, int frames, float expected)
    {
        _value = 0f;
        var t = ValueTween(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        _host.StepFrames(frames);
        Assert.Equal(expected, _value, 5);
        // A finite tween is over on the very frame that ends its last loop, hence the strict
        // comparison. A negative loop count never ends.
        Assert.Equal(loops < 0 || frames < loops * 8, t.IsActive);
    }

    [Fact]
    public void Kill_by_target_reaches_the_transform_the_object_and_the_colour_target()
    {
        var go = new GameObject("tile");
        var fader = go.AddComponent<Fader>();
        var other = new GameObject("other");
        var completed = new List<string>();
        var move = go.Transform.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed.Add("move"));
        var scale = go.Transform.DOScale(2f, 1f).OnComplete(() => completed.Add("scale"));
        var fade = fader.DOFade(0f, 1f).OnComplete(() => completed.Add("fade"));
        var keep = other.Transform.DOMoveY(5f, 1f);
        _host.Step();
        Assert.True(Halvorn.Engine.Tweens.IsTweening(go.Transform));
        Assert.True(Halvorn.Engine.Tweens.IsTweening(go));

        // Completing on kill jumps the alpha to 0 and runs the fade's OnComplete. The plain kill
        // below does neither for the move and the scale.
        Assert.Equal(1, Halvorn.Engine.Tweens.Kill(fader, complete: true));
        Assert.Equal(0f, fader.Color.A);
        // Killing by game object also finds tweens made on its transform. The count is 2 because
        // the fade is already gone.
        Assert.Equal(2, Halvorn.Engine.Tweens.Kill(go));
        Assert.Equal(new[] { "fade" }, completed);
        Assert.False(move.IsActive || scale.IsActive || fade.IsActive);
        Assert.False(Halvorn.Engine.Tweens.IsTweening(go));
        // The move has run for one frame, so the position is compared with where the kill left it,
        // not with zero.
        var x = go.Transform.Position.X;
        _host.StepFrames(3);
        Assert.Equal(x, go.Transform.Position.X);
        Assert.True(keep.IsPlaying);
        // Only the tween on the other object is left, which shows that the earlier kills did not
        // reach it.
        Assert.Equal(1, Halvorn.Engine.Tweens.KillAll());
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_are_dropped_without_callbacks()
    {
        var go = new GameObject("gone");
        var called = false;
        // Updates while the object lives leave the flag false. An update after its destruction, or
        // the kill callback, would set it.
        var t = go.Transform.DOLocalMove(Vector3.One, 1f).OnUpdate(() => called = go.IsDestroyed).OnKill(() => called = true);
        _host.Step();
        Object.Destroy(go);
        _host.StepFrames(3);
        Assert.False(t.IsActive);
        Assert.False(called);
        Assert.Equal(0, Halvorn.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_lays_out_append_join_insert_intervals_and_callbacks()
    {
        var go = new GameObject("piece");
        var tr = go.Transform;
        var log = new List<string>();
        // PrependInterval is called last but shifts all that was added before it by 0.5 s,
        // including the tween inserted at 0. The times beside the steps are those after the shift.
        var seq = Halvorn.Engine.Tweens.Sequence()
            .Append(tr.DOMoveX(4f, 1f).SetEase(Ease.Linear))                 // 0.5 .. 1.5 after the prepended interval
            .Join(tr.DOScale(3f, 0.5f).SetEase(Ease.Linear))                 // 0.5 .. 1.0
            .AppendInterval(0.5f)                                            // 1.5 .. 2.0
            .AppendCallback(() => log.Add("mid@" + tr.Position.X))           // 2.0
            .Append(tr.DOMoveX(0f, 1f).SetEase(Ease.Linear))                 // 2.0 .. 3.0, from 4
            .Insert(0f, tr.DOMoveY(1f, 0.5f).SetEase(Ease.Linear))           // 0.5 .. 1.0
            .PrependInterval(0.5f)
            .OnComplete(() => log.Add("done"));
        // The appended steps last 1 + 0.5 + 1 and the prepended interval adds 0.5. The joined and
        // inserted tweens end inside that span and add nothing.
        Assert.Equal(3f, seq.Duration);

        _host.StepFrames(4); // 0.5
        Assert.Equal(0f, tr.Position.X);
        _host.StepFrames(4); // 1.0
        // The X move is half done, 4 * 0.5 = 2, while the joined scale and the inserted Y move,
        // each 0.5 s long, have just ended.
        Assert.Equal(2f, tr.Position.X, 4);
        Assert.Equal(3f, tr.LocalScale.X, 4);
        Assert.Equal(1f, tr.Position.Y, 4);
        _host.StepFrames(4); // 1.5
        Assert.Equal(4f, tr.Position.X, 4);
        Assert.Empty(log);
        _host.StepFrames(4); // 2.0
        Assert.Equal(new[] { "mid@4" }, log);
        _host.StepFrames(4); // 2.5
        // Half-way back from 4 to 0. The second X move must take its start when its turn comes: X
        // was still 0 when the sequence was built.
        Assert.Equal(2f, tr.Position.X, 4);
        _host.StepFrames(4);
        Assert.Equal(0f, tr.Position.X, 4);
        Assert.Equal(new[] { "mid@4", "done" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_big_frame_plays_a_sequence_through_in_order_and_yoyo_sequences_return()
    {
        var order = new List<string>();
        float a = 0, b = 0;
        var seq = new Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 0.25f).OnComplete(() => order.Add("a")))
            .AppendCallback(() => order.Add("cb"))
            .Append(Tween.To(() => b, v => b = v, 1f, 0.25f).OnStart(() => order.Add("b start")).OnComplete(() => order.Add("b")));
        // This frame crosses the end of the first tween at 0.25 s, and the second frame, at 0.6 s,
        // passes the end of the whole at 0.5 s. Steps crossed within one frame must still fire in
        // sequence order.
        _host.Step(0.3f);
        _host.Step(0.3f);
        Assert.Equal(new[] { "a", "cb", "b start", "b" }, order);
        Assert.Equal((1f, 1f), (a, b));

        float c = 0;
        new Sequence().Append(Tween.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // The way out takes 0.5 s, so the value is 0.25 s into an equally long way back: half of
        // it, or 0.5.
        _host.StepFrames(6); // 0.75: a quarter back
        Assert.Equal(0.5f, c, 4);
        _host.StepFrames(2);
        Assert.Equal(0f, c, 4);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_run_while_time_is_stopped()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        bool realCall = false, gameCall = false;
        // Without the argument a delayed call ignores the time scale. The next one opts out of
        // that and waits for game time.
        DOVirtual.DelayedCall(0.5f, () => realCall = true);
        DOVirtual.DelayedCall(0.5f, () => gameCall = true, ignoreTimeScale: false);
        var floats = new List<float>();
        DOVirtual.Float(2f, 4f, 0.25f, floats.Add).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        _host.StepFrames(4);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
        Assert.True(realCall);
        Assert.False(gameCall);
        // 0.25 s is two frames, so the callback gets 3 and then 4. The start value 2 is not
        // reported, and nothing follows after the end.
        Assert.Equal(new[] { 3f, 4f }, floats);
        Time.TimeScale = 1f;
        // Game time only starts to count now, so these 0.5 s bring the scaled tween half-way and
        // the game call due.
        _host.StepFrames(4);
        Assert.True(gameCall);
        Assert.Equal(0.5f, scaled, 5);
    }

    [Fact]
    public void A_tween_made_in_a_callback_starts_next_frame_and_paused_tweens_wait()
    {
        _value = 0f;
        float second = 0f;
        TweenerCore<float>? made = null;
        // This tween lasts exactly one frame, so its callback makes the second tween in the middle
        // of the next step.
        ValueTween(1f, 0.125f).OnComplete(() => made = Tween.To(() => second, v => second = v, 1f, 0.25f).SetEase(Ease.Linear));
        _host.Step();
        Assert.NotNull(made);
        // The new tween must not use up the frame it was made in. It would then be a frame ahead,
        // and finished at the check for 0.5.
        Assert.False(made!.Elapsed > 0f);
        _host.Step();
        Assert.Equal(0.5f, second, 5);

        made.Pause();
        _host.StepFrames(3);
        Assert.Equal(0.5f, second, 5);
        Assert.False(made.IsPlaying);
        made.Play();
        // The pause kept the elapsed 0.125 s, so one more frame completes the 0.25 s.
        _host.Step();
        Assert.Equal(1f, second);
    }

    [Fact]
    public void Complete_relative_rotation_and_from_reach_their_end_values()
    {
        var tr = new GameObject("r").Transform;
        tr.Position = new Vector3(1, 2, 3);
        var t = tr.DOMove(new Vector3(0, 10, 0), 5f).SetRelative();
        // No frame has run, so Complete itself has to take the start value and add the offset: 2 +
        // 10 = 12 in Y.
        t.Complete();
        Assert.Equal(new Vector3(1, 12, 3), tr.Position);
        Assert.False(t.IsActive);

        tr.DORotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        var spin = new GameObject("s").Transform;
        // As an orientation 360 degrees equals 0, so only a mode that keeps the full angle can be
        // at 180 half-way.
        spin.DOLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        _host.StepFrames(4);
        Assert.Equal(45f, tr.EulerAngles.Y, 2);
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 2);
        _host.StepFrames(4);
        Assert.Equal(90f, tr.EulerAngles.Y, 2);

        var q = new GameObject("q").Transform;
        q.DORotateQuaternion(Quat.Euler(90, 0, 0), 1f).Complete();
        // Compared by angle, because a quaternion and its negative stand for the same rotation.
        Assert.True(Quat.Angle(Quat.Euler(90, 0, 0), q.Rotation) < 0.01f);

        _value = 7f;
        ValueTween(10f, 1f).SetEase(Ease.Linear).From(2f);
        // From writes the start value at once, before any frame. Half-way to 10 is then 2 + 8 *
        // 0.5 = 6.
        Assert.Equal(2f, _value);
        _host.StepFrames(4);
        Assert.Equal(6f, _value, 4);
    }

    [Fact]
    public void Frames_without_tweens_and_steady_tweens_allocate_nothing()
    {
        var m = _host.Engine.Module<TweenModule>();
        // Warm-up frames, so that work done only on the first steps is not counted. The counter
        // covers this thread alone, which keeps tests on other threads out of it.
        _host.StepFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var tr = new GameObject("busy").Transform;
        // Both tweens must outlast the 55 frames, about 7 s, because ending one would measure more
        // than steady running.
        tr.DOMove(Vector3.One, 100f);
        Tween.To(() => _value, v => _value = v, 1f, 100f).SetLoops(-1, LoopType.Yoyo);
        _host.StepFrames(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Both are still active, so the zero above was not measured on idle frames.
        Assert.Equal(2, m.ActiveCount);
    }
}
