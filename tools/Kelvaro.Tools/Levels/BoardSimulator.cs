using Halvorn.Kelvaro.Solver;

namespace Kelvaro.Tools.Levels;

/// <summary>
/// Plays a level the way the game builds it: the reserve of tiles is shuffled (Fisher-Yates from the end),
/// each body cell takes the first reserve tile with its code or else a random one; whether the deal
/// can be cleared is the game's own solver's answer.
/// </summary>
public static class BoardSimulator
{
    public sealed record Cell(int X, int Y, int Z);

    /// <summary>The picture of each cell after the build with the given seed.</summary>
    public static Dictionary<Cell, int> Deal(LevelDesign level, int seed)
    {
        var rng = new Random(seed);
        var reserve = new List<TileEntry>();
        foreach (var e in level.Entries)
            for (int i = 0; i < e.Count; i++) reserve.Add(e with { Count = 1 });
        for (int n = reserve.Count; n >= 2; n--)
        {
            int k = rng.Next(n);
            (reserve[k], reserve[n - 1]) = (reserve[n - 1], reserve[k]);
        }

        var body = level.Body;
        var dealt = new Dictionary<Cell, int>();
        for (int y = 0; y < body.Layers; y++)
        for (int z = 0; z < body.Depth; z++)
        for (int x = 0; x < body.Width; x++)
        {
            char c = body[x, y, z];
            if (c == '0') continue;
            if (reserve.Count == 0) throw new InvalidOperationException($"Level {level.Id}: more cells than tiles.");
            int index = reserve.FindIndex(t => t.Code == c);
            if (index < 0) index = rng.Next(reserve.Count);
            dealt[new Cell(x, y, z)] = reserve[index].Picture;
            reserve.RemoveAt(index);
        }
        return dealt;
    }

    /// <summary>The game's solver board for a deal: one grid unit per cell, every tile a plain picture.</summary>
    public static SolverBoard ToSolverBoard(Dictionary<Cell, int> dealt) =>
        SolverBoard.Create(dealt.Select(d => new SolverTile(d.Key.X, d.Key.Y, d.Key.Z, SolverTileKind.Plain, d.Value)).ToList());

    /// <summary>The game's exact answer for a deal, searching at most <paramref name="budget"/> positions.</summary>
    public static SolveResult Solve(Dictionary<Cell, int> dealt, long budget = BoardSolver.DEFAULT_NODE_BUDGET) =>
        BoardSolver.Solve(ToSolverBoard(dealt), budget);

    /// <summary>Whether the dealt board can be cleared (an unknown answer within the budget counts as not).</summary>
    public static bool CanClear(Dictionary<Cell, int> dealt, long budget = BoardSolver.DEFAULT_NODE_BUDGET) =>
        Solve(dealt, budget).Verdict == SolveVerdict.Solvable;

    /// <summary>The first of a few seeds whose deal can be cleared, or none.</summary>
    public static int? FirstClearableSeed(LevelDesign level, int tries = 25)
    {
        int baseSeed = 1000 * int.Parse(level.Id, System.Globalization.CultureInfo.InvariantCulture);
        for (int s = 0; s < tries; s++)
            if (CanClear(Deal(level, baseSeed + s))) return baseSeed + s;
        return null;
    }
}
