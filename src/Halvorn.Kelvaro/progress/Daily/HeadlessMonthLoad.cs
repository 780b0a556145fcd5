using System.Collections;
using Fenwold.Routines;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Loading a month outside any scene (the command line, benchmarks): the real routine, stepped by a headless engine.</summary>
public static class HeadlessMonthLoad
{
    /// <summary>Frames a load may take; the downloads themselves are bounded by their own timeout.</summary>
    public const int MaxFrames = 600;

    /// <summary>Runs <see cref="MonthChallengesInfo.LoadMonthChallenges"/> for <paramref name="month"/> to its end; false when it did not end in time.</summary>
    public static bool Run(HeadlessHost host, DateTime month)
    {
        bool done = false;
        IEnumerator Load() { yield return MonthChallengesInfo.Instance.LoadMonthChallenges(month); done = true; }
        Routiner.StartCouroutine(Load());
        return host.StepUntilSettled(() => done, MaxFrames);
    }
}
