using Halvorn.Kelvaro.Solver;

namespace Kelvaro.Tools.Levels;

/// <summary>
/// The game's solver on the generated catalogues: every level must have a deal it can clear, and the
/// rating of that deal (the share of random play-outs that clear it, then the dead ends the exact search
/// met) orders levels easier first.
/// </summary>
public static class LevelRatings
{
    private const int RatingDeals = 25;

    /// <summary>
    /// The rating of the first clearable deal among seeds 0, 1, ...: seeds that do not depend on the id, so
    /// renumbering a level keeps its rating. A level without such a deal stops the run.
    /// </summary>
    public static BoardRatingResult Rate(LevelDesign level)
    {
        var (seed, dealt, result) = FirstClearableDeal(level)
            ?? throw new InvalidOperationException($"Level {level.Id} ({level.Name}): none of {RatingDeals} deals can be cleared.");
        return BoardRating.Rate(BoardSimulator.ToSolverBoard(dealt), result.DeadEnds, new Random(seed));
    }

    /// <summary>Stops the run at the first level of a catalogue that no deal tried can clear.</summary>
    public static void RequireClearable(IEnumerable<LevelDesign> levels, string catalogue)
    {
        foreach (var level in levels)
            if (FirstClearableDeal(level) == null)
                throw new InvalidOperationException($"{catalogue}: level {level.Id} ({level.Name}): none of {RatingDeals} deals can be cleared.");
    }

    private static (int Seed, Dictionary<BoardSimulator.Cell, int> Dealt, SolveResult Result)? FirstClearableDeal(LevelDesign level)
    {
        for (int seed = 0; seed < RatingDeals; seed++)
        {
            var dealt = BoardSimulator.Deal(level, seed);
            var result = BoardSimulator.Solve(dealt);
            if (result.Verdict == SolveVerdict.Solvable) return (seed, dealt, result);
        }
        return null;
    }

    /// <summary>The levels easier first; equal ratings keep their order.</summary>
    public static List<LevelDesign> EasierFirst(IEnumerable<LevelDesign> levels)
    {
        var rated = levels.Select((l, i) => (Level: l, Index: i, Rating: Rate(l))).ToList();
        rated.Sort((a, b) =>
        {
            int c = BoardRatingResult.CompareEasierFirst(a.Rating, b.Rating);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return rated.Select(r => r.Level).ToList();
    }
}
