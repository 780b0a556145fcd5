/*
 * Checks when coroutines run, wait, resume and end. Mark logs a line before and after a single
 * wait, so a test can tell from the log whether the wait is over. Each test starts routines on one
 * runner, steps the host frame by frame, at 1/60 s unless a step says otherwise, and inspects the
 * log in between.
 */
using System.Collections;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

public sealed class Runner : Behaviour { }

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run in the order written, so the host must stay above this line: the new
    /// GameObject names no engine and relies on one already being there.
    /// </summary>
    private readonly Runner _runner = new GameObject("runner").AddComponent<Runner>();
    public void Dispose() => _host.Dispose();

    private static IEnumerator Mark(List<string> log, object? wait, string label)
    {
        log.Add(label + ":begin");
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void Runs_synchronously_to_the_first_wait_then_resumes_next_frame()
    {
        var log = new List<string>();
        _runner.StartCoroutine(Mark(log, null, "a"));
        Assert.Equal(new[] { "a:begin" }, log);
        _host.Step();
        Assert.Equal(new[] { "a:begin", "a:end" }, log);
    }

    [Fact]
    public void Wait_for_seconds_resumes_on_the_first_frame_past_the_delay_and_stops_while_time_is_paused()
    {
        var log = new List<string>();
        _runner.StartCoroutine(Mark(log, new WaitForSeconds(0.5f), "w"));
        _host.StepFrames(29); // 29/60 s < 0.5 s
        Assert.DoesNotContain("w:end", log);
        _host.Engine.Time.TimeScale = 0f;
        // The paused frames add nothing to the wait, which stands at 29/60 s. The single frame
        // after time resumes brings it to 30/60 s, the full delay.
        _host.StepFrames(100);
        Assert.DoesNotContain("w:end", log);
        _host.Engine.Time.TimeScale = 1f;
        _host.Step();
        Assert.Contains("w:end", log);
    }

    [Fact]
    public void Realtime_wait_runs_while_paused()
    {
        var log = new List<string>();
        _host.Engine.Time.TimeScale = 0f;
        _runner.StartCoroutine(Mark(log, new WaitForSecondsRealtime(0.1f), "r"));
        // Six frames of 1/60 s make up the 0.1 s, although scaled time stands still.
        _host.StepFrames(6);
        Assert.Contains("r:end", log);
    }

    [Fact]
    public void Destroyed_or_deactivated_owner_ends_its_routines()
    {
        var log = new List<string>();
        _runner.StartCoroutine(Mark(log, null, "a"));
        _runner.GameObject.SetActive(false);
        _host.Step();
        Assert.DoesNotContain("a:end", log);

        var other = new GameObject("o").AddComponent<Runner>();
        var c = other.StartCoroutine(Mark(log, null, "b"));
        Object.DestroyImmediate(other.GameObject);
        _host.Step();
        Assert.DoesNotContain("b:end", log);
        // IsDone means that the routine has ended, not that it ran to its last line.
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Nested_routines_predicates_operations_and_stop()
    {
        var log = new List<string>();
        bool flag = false;
        var op = new ManualAsyncOperation();
        // Walks through each kind of wait in turn. Once a wait is over, the routine runs on to the
        // next one within the same frame.
        IEnumerator Outer()
        {
            yield return Mark(log, null, "inner");
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("after-until");
            yield return op;
            log.Add("after-op");
            yield return WaitForEndOfFrame.Instance;
            log.Add("after-eof");
            yield return WaitForFixedUpdate.Instance;
            log.Add("after-fixed");
        }
        var handle = _runner.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner:begin" }, log);
        // The inner routine finishes and the outer one continues at once, so nesting costs no
        // extra frame.
        _host.Step();
        Assert.Equal(new[] { "inner:begin", "inner:end", "after-inner" }, log);
        _host.Step();
        Assert.DoesNotContain("after-until", log);
        flag = true;
        _host.Step();
        Assert.Contains("after-until", log);
        op.Finish();
        _host.Step();
        Assert.Contains("after-eof", log); // operation done, then end of that same frame
        // A frame of 0.02 s is one full fixed step, so at least one runs whatever was left over
        // from earlier frames.
        _host.Step(0.02f);
        Assert.Contains("after-fixed", log);
        Assert.True(handle.IsDone);

        var log2 = new List<string>();
        var h2 = _runner.StartCoroutine(Mark(log2, null, "s"));
        _runner.StopCoroutine(h2);
        _host.Step();
        Assert.DoesNotContain("s:end", log2);
    }

    [Fact]
    public void Waiting_for_another_routine()
    {
        var log = new List<string>();
        var first = _runner.StartCoroutine(Mark(log, new WaitForSeconds(0.1f), "first"));
        IEnumerator Second() { yield return first; log.Add("second"); }
        _runner.StartCoroutine(Second());
        // Three frames are 0.05 s, half of the first routine's wait; five more bring the total to
        // about 0.13 s, enough for it to end and release the second.
        _host.StepFrames(3);
        Assert.DoesNotContain("second", log);
        _host.StepFrames(5);
        Assert.Equal("second", log[^1]);
    }
}
