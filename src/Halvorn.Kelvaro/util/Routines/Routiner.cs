using System.Collections;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Fenwold.Routines;

/// <summary>
/// Runs routines and delayed calls for code that has no scene object of its own. Everything runs on one
/// worker object that survives scene changes; it is created on first use and again after something else
/// destroyed it.
/// </summary>
public static class Routiner
{
    internal const string instanceName = "Routiner";

    private static RoutineWorkerBehaviour? _instance;
    // The engine the worker was made in: a worker left over from an earlier engine is not alive in this one,
    // even though nothing destroyed it.
    private static Engine? _instanceEngine;

    /// <summary>The current worker, or null when there is none (for diagnostics and tests).</summary>
    internal static RoutineWorkerBehaviour? Worker => IsLive ? _instance : null;

    private static bool IsLive => _instance != null && Engine.TryGetCurrent(out var current) && ReferenceEquals(current, _instanceEngine);

    /// <summary>Makes sure a live worker exists.</summary>
    public static void CreateInstanceIfNeeded()
    {
        if (IsLive) return;
        var go = new GameObject(instanceName);
        _instance = go.AddComponent<RoutineWorkerBehaviour>();
        _instanceEngine = Engine.Current;
        Object.DontDestroyOnLoad(go);
    }

    /// <summary>Starts the caller's own routine on the worker and returns its handle.</summary>
    public static Coroutine StartCouroutine(IEnumerator routine)
    {
        CreateInstanceIfNeeded();
        return _instance!.StartRoutine(routine);
    }

    /// <summary>Calls <paramref name="method"/> once, <paramref name="delay"/> seconds of game time from now (never at once, even for 0).</summary>
    public static void InvokeDelayed(Action method, float delay)
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(DelayedRoutine(method, delay));
    }

    /// <summary>Calls <paramref name="method"/> once at the end of the current frame, after it has been drawn.</summary>
    public static void InvokeNextFrame(Action method)
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(OnceAfter(method, WaitForEndOfFrame.Instance));
    }

    /// <summary>Calls <paramref name="method"/> once after the next fixed-rate physics step.</summary>
    public static void InvokeOnFixedUpdate(Action method)
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(OnceAfter(method, WaitForFixedUpdate.Instance));
    }

    /// <summary>
    /// Calls <paramref name="method"/> at the end of every frame while <paramref name="exitCondition"/> holds
    /// (tested before the first call and after each one); without a predicate it repeats until <see cref="CancelAll"/>.
    /// </summary>
    public static void InvokeEveryFrame(Action method, Func<bool>? exitCondition = null)
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(RepeatingRoutine(method, exitCondition, delay: null));
    }

    /// <summary>
    /// Calls <paramref name="method"/> every <paramref name="delay"/> seconds of game time while
    /// <paramref name="exitCondition"/> holds; each interval starts when the previous call resumed.
    /// </summary>
    public static void InvokeContinuousWithDelays(Action method, float delay, Func<bool>? exitCondition = null)
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(RepeatingRoutine(method, exitCondition, delay));
    }

    /// <summary>
    /// Polls <paramref name="operation"/> once a frame and calls <paramref name="operationCallback"/> once when it
    /// is done; an operation that is already done gets its call-back before this returns.
    /// </summary>
    public static void AwaitAsyncOperation<T>(Action<T> operationCallback, T operation) where T : AsyncOperation
    {
        CreateInstanceIfNeeded();
        _instance!.StartRoutine(AwaitRoutine(operationCallback, operation));
    }

    /// <summary>Stops every routine on the worker, including those other code started with <see cref="StartCouroutine"/>.</summary>
    public static void CancelAll()
    {
        CreateInstanceIfNeeded();
        _instance!.StopRoutines();
    }

    // The routines are iterator objects: they carry their arguments and their step, and refuse Reset with
    // NotSupportedException, since a half-run scheduled call cannot be replayed from its start.

    private static IEnumerator DelayedRoutine(Action method, float delay)
    {
        yield return new WaitForSeconds(delay);
        method();
    }

    private static IEnumerator OnceAfter(Action method, YieldInstruction wait)
    {
        yield return wait;
        method();
    }

    private static IEnumerator RepeatingRoutine(Action method, Func<bool>? exitCondition, float? delay)
    {
        // One wait object for the routine's whole life, so a long repetition does not allocate per call.
        YieldInstruction wait = delay is float d ? new WaitForSeconds(d) : WaitForEndOfFrame.Instance;
        if (exitCondition != null && !exitCondition()) yield break;
        while (true)
        {
            yield return wait;
            method();
            if (exitCondition != null && !exitCondition()) yield break;
        }
    }

    private static IEnumerator AwaitRoutine<T>(Action<T> operationCallback, T operation) where T : AsyncOperation
    {
        while (!operation.IsDone) yield return null;
        operationCallback(operation);
    }
}
