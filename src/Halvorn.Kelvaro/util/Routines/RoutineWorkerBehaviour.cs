using System.Collections;
using Halvorn.Engine;

namespace Fenwold.Routines;

/// <summary>
/// The hidden worker that carries every routine started through <see cref="Routiner"/>. It keeps no
/// state of its own: the engine's routine facility owns the running routines.
/// </summary>
public sealed class RoutineWorkerBehaviour : Behaviour
{
    /// <summary>Starts the routine on this worker (its first step runs now) and returns the engine's handle.</summary>
    public Coroutine StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Stops every routine running on this worker, whoever started it.</summary>
    public void StopRoutines() => StopAllCoroutines();
}
