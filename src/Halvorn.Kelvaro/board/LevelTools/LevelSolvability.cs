using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.LevelTools;

/// <summary>
/// Whether a level's deals can be cleared. The game deals each board afresh (and reshuffles a stuck one),
/// so one deal that cannot be cleared says little; a level is reported only when none of
/// <see cref="DEALS_TRIED"/> deals (seeds s, s+1, ...) can be, and none was left undecided by the budget.
/// </summary>
public static class LevelSolvability
{
    public const int DEALS_TRIED = 8;

    /// <summary>The deal the builder's fill gives with <c>new Random(seed)</c>, solved.</summary>
    /// <exception cref="LevelFormatException">The body cannot be built.</exception>
    public static SolveResult SolveDeal(Level level, int seed, long nodeBudget = BoardSolver.DEFAULT_NODE_BUDGET) =>
        BoardSolver.Solve(SolverBoards.FromLevel(level, new Random(seed)), nodeBudget);

    /// <summary>
    /// The "cannot be cleared" problems of a catalogue's levels. Levels with other problems are left to
    /// those (an odd picture or a body that cannot be built is already reported, and says why).
    /// </summary>
    public static IReadOnlyList<LevelCheckProblem> Check(LevelsInfo catalogue, string fileName, IReadOnlyList<LevelCheckProblem> otherProblems,
        int seed = LevelStats.DEFAULT_SEED, long nodeBudget = BoardSolver.DEFAULT_NODE_BUDGET)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var flawed = new HashSet<int>();
        foreach (var p in otherProblems) flawed.Add(p.LevelIndex);
        var result = new List<LevelCheckProblem>();
        for (int i = 0; i < catalogue.Levels.Count; i++)
        {
            if (flawed.Contains(i)) continue;
            var level = catalogue.Levels[i];
            bool undecided = false, cleared = false;
            for (int d = 0; d < DEALS_TRIED && !cleared; d++)
            {
                var verdict = SolveDeal(level, unchecked(seed + d), nodeBudget).Verdict;
                cleared = verdict == SolveVerdict.Solvable;
                undecided |= verdict == SolveVerdict.Unknown;
            }
            if (cleared || undecided) continue;
            result.Add(new LevelCheckProblem(fileName, i, level.Id, LevelProblemKind.Unclearable,
                $"cannot be cleared: no order of pairs removes every tile in any of {DEALS_TRIED} deals (seeds {seed} to {unchecked(seed + DEALS_TRIED - 1)})",
                PreventsBuild: false));
        }
        return result;
    }
}
