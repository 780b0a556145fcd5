using System.Collections;

namespace Halvorn.Engine;

/// <summary>Base of the objects a routine may yield to say where it resumes.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume after this many seconds of scaled game time (never in the frame that yielded).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume after this many seconds of real time; runs while the game is paused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume at the end of the current frame, after it has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait defined by a condition that is tested once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resume once the predicate returns true (tested when yielded, then once per frame).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

/// <summary>Resume once the predicate returns false (tested when yielded, then once per frame).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>The handle of a running routine. Yielding it waits until that routine has ended.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Routine r) { Routine = r; }
    internal Routine Routine { get; }
    public bool IsDone => Routine.Done;
}

internal enum WaitKind : byte { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Fixed, Custom, Async, Routine }

internal sealed class Routine
{
    public Behaviour? Owner;
    public readonly List<IEnumerator> Stack = new(2);
    public WaitKind Wait;
    public double ResumeAt;
    public int YieldFrame;
    public object? WaitObject;
    public bool Done;
    public Coroutine Handle = null!;
}

/// <summary>
/// Runs routines: the first step inside the call that starts one, later steps at the point its wait names.
/// Routines waiting for a frame, seconds, a condition, an operation or another routine are resumed after
/// the behaviours' Update; end-of-frame waits after drawing; fixed waits after each physics step.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private List<Routine> _update = new(), _updateNext = new();
    private List<Routine> _fixed = new(), _fixedNext = new();
    private List<Routine> _endOfFrame = new(), _endOfFrameNext = new();

    public RoutineScheduler(Engine engine) { _engine = engine; }

    public int WaitingCount => _update.Count + _updateNext.Count + _fixed.Count + _fixedNext.Count + _endOfFrame.Count + _endOfFrameNext.Count;

    public Coroutine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        r.Handle = new Coroutine(r);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            r.Done = true;
            return r.Handle;
        }
        (owner.Routines ??= new()).Add(r);
        r.Stack.Add(body);
        Step(r);
        return r.Handle;
    }

    public void Stop(Coroutine c) => Finish(c.Routine);

    public void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list == null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].Done = true;
        list.Clear();
    }

    private void Finish(Routine r)
    {
        if (r.Done) return;
        r.Done = true;
        r.Owner?.Routines?.Remove(r);
        r.Stack.Clear();
        r.WaitObject = null;
    }

    /// <summary>Advances a routine until it waits or ends.</summary>
    private void Step(Routine r)
    {
        while (!r.Done)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Engine.Caught(e);
                Finish(r);
                return;
            }
            if (r.Done) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue;
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when the wait is already over and the routine goes on now.</summary>
    private bool Park(Routine r, object? current)
    {
        var time = _engine.Time;
        r.YieldFrame = time.FrameCount;
        r.WaitObject = null;
        switch (current)
        {
            case null:
                r.Wait = WaitKind.NextFrame; _updateNext.Add(r); return true;
            case WaitForSeconds w:
                r.Wait = WaitKind.Seconds; r.ResumeAt = time.TimeD + w.Seconds; _updateNext.Add(r); return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealSeconds; r.ResumeAt = time.RealtimeD + w.Seconds; _updateNext.Add(r); return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame; _endOfFrameNext.Add(r); return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.Fixed; _fixedNext.Add(r); return true;
            case CustomYieldInstruction c:
                if (!c.KeepWaiting) return false;
                r.Wait = WaitKind.Custom; r.WaitObject = c; _updateNext.Add(r); return true;
            case AsyncOperation op:
                if (op.IsDone) return false;
                r.Wait = WaitKind.Async; r.WaitObject = op; _updateNext.Add(r); return true;
            case Coroutine other:
                if (other.IsDone) return false;
                r.Wait = WaitKind.Routine; r.WaitObject = other; _updateNext.Add(r); return true;
            case IEnumerator nested:
                r.Stack.Add(nested); return false;
            default:
                // Anything else (a number, a string) waits one frame, as a plain yield does.
                r.Wait = WaitKind.NextFrame; _updateNext.Add(r); return true;
        }
    }

    private bool Ready(Routine r)
    {
        var time = _engine.Time;
        if (time.FrameCount <= r.YieldFrame && r.Wait is WaitKind.NextFrame or WaitKind.Seconds or WaitKind.RealSeconds) return false;
        return r.Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => time.TimeD >= r.ResumeAt - 1e-9,
            WaitKind.RealSeconds => time.RealtimeD >= r.ResumeAt - 1e-9,
            WaitKind.Custom => !((CustomYieldInstruction)r.WaitObject!).KeepWaiting,
            WaitKind.Async => ((AsyncOperation)r.WaitObject!).IsDone,
            WaitKind.Routine => ((Coroutine)r.WaitObject!).IsDone,
            _ => true,
        };
    }

    public void RunUpdateQueue() => Run(ref _update, ref _updateNext, checkReady: true);
    public void RunFixedQueue() => Run(ref _fixed, ref _fixedNext, checkReady: false);
    public void RunEndOfFrameQueue() => Run(ref _endOfFrame, ref _endOfFrameNext, checkReady: false);

    private void Run(ref List<Routine> current, ref List<Routine> next, bool checkReady)
    {
        (current, next) = (next, current);
        var list = current;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Done) continue;
            if (checkReady)
            {
                bool ready;
                try { ready = Ready(r); }
                catch (Exception e) { Engine.Caught(e); Finish(r); continue; }
                if (!ready) { next.Add(r); continue; }
            }
            r.Wait = WaitKind.None;
            Step(r);
        }
        list.Clear();
    }
}
