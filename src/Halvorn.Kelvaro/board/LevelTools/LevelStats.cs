using System.Text;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.LevelTools;

/// <summary>Figures of one level as it would be built.</summary>
public sealed record LevelStatsResult(
    string Id,
    int Difficulty,
    int Width,
    int Depth,
    int Height,
    int Tiles,
    int Pictures,
    int FreeTiles,
    IReadOnlyList<int> FreePairValues,
    SolveVerdict Verdict,
    long Nodes,
    BoardRatingResult Rating)
{
    /// <summary>True or false when the solver decided the deal, null when its budget ran out.</summary>
    public bool? Solvable => Verdict switch { SolveVerdict.Solvable => true, SolveVerdict.Unsolvable => false, _ => null };
}

/// <summary>The figures of one level of a catalogue, or why it has none.</summary>
public sealed record LevelStatsEntry(int Index, string Id, LevelStatsResult? Stats, string? Error);

/// <summary>
/// Level figures for tuning catalogues.
/// <list type="bullet">
/// <item><c>Tiles</c>: the tile cells of the body (the tiles on the built board).</item>
/// <item><c>Pictures</c>: distinct picture values among the entries that give tiles (an unreadable url
/// and "TimeTile-0" both read as value 0, as on the board, where time tiles from a level carry value 0).</item>
/// <item><c>FreeTiles</c>: tiles free by the blocking rule on the full board: a tile is blocked when both
/// its left and right neighbours, or both its front and back neighbours, are on the same layer.
/// Tiles above or below do not count. This does not depend on which pictures land where.</item>
/// <item><c>FreePairValues</c>: picture values with two or more free tiles. Which picture lands on a cell
/// follows the builder's rule (shuffled reserve, a coded cell takes the first tile of its code, any
/// other cell a random tile; see <see cref="LevelFill"/>), drawn with one <see cref="Random"/> seeded
/// with <c>seed</c> (0 unless given). Where codes leave a choice, the result is therefore one
/// reproducible sample of the fill, not a property of every build; where each code belongs to one
/// picture it is exact.</item>
/// <item><c>Solvable</c>: whether that same deal can be cleared (the exact solver; null when its node
/// budget runs out), with the positions it searched.</item>
/// <item><c>Rating</c>: <see cref="BoardRatingResult"/> of that deal: the share of random legal play-outs
/// that clear it (1 is a board no choice can spoil, near 0 one that needs planning) and the dead ends the
/// exact search met.</item>
/// </list>
/// </summary>
public static class LevelStats
{
    public const int DEFAULT_SEED = 0;

    /// <exception cref="LevelFormatException">The body cannot be built (short rows or layers, more tile cells than tiles, ...).</exception>
    public static LevelStatsResult Compute(Level level, int seed = DEFAULT_SEED, long nodeBudget = BoardSolver.DEFAULT_NODE_BUDGET)
    {
        var body = LevelBody.Read(level);

        var entries = level.TileImages.Tile;
        var pictures = new HashSet<int>();
        foreach (var entry in entries)
            if (entry.Count > 0) pictures.Add(entry.GetPictureValue());

        var taken = LevelFill.Draw(body, entries, new Random(seed));

        var occupied = new HashSet<(int, int, int)>();
        foreach (var c in body.Cells) occupied.Add((c.X, c.Y, c.Z));

        var freeByValue = new SortedDictionary<int, int>();
        var free = 0;
        for (var i = 0; i < body.Cells.Count; i++)
        {
            if (IsBlocked(body.Cells[i], occupied)) continue;
            free++;
            var value = entries[taken[i]].GetPictureValue();
            freeByValue[value] = freeByValue.GetValueOrDefault(value) + 1;
        }

        var pairs = new List<int>();
        foreach (var (value, count) in freeByValue)
            if (count >= 2) pairs.Add(value);

        var board = SolverBoards.FromLevel(level, new Random(seed));
        var solved = BoardSolver.Solve(board, nodeBudget);
        var rating = BoardRating.Rate(board, solved.DeadEnds, new Random(seed));
        return new LevelStatsResult(level.Id, level.Difficulty, body.Width, body.Depth, body.Height,
            body.Cells.Count, pictures.Count, free, pairs, solved.Verdict, solved.Nodes, rating);
    }

    /// <summary>Figures for every level; a level that cannot be built gets its error instead.</summary>
    public static IReadOnlyList<LevelStatsEntry> ComputeAll(LevelsInfo catalogue, int seed = DEFAULT_SEED, long nodeBudget = BoardSolver.DEFAULT_NODE_BUDGET)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var result = new List<LevelStatsEntry>(catalogue.Levels.Count);
        for (var i = 0; i < catalogue.Levels.Count; i++)
        {
            var level = catalogue.Levels[i];
            try
            {
                result.Add(new LevelStatsEntry(i, level.Id, Compute(level, seed, nodeBudget), null));
            }
            catch (LevelFormatException e)
            {
                result.Add(new LevelStatsEntry(i, level.Id, null, e.Message));
            }
        }
        return result;
    }

    /// <summary>
    /// The blocking rule on the unit grid: the side neighbours within reach are exactly the four cells
    /// next to it on its own layer; diagonal, upper and lower tiles are outside the counting cones.
    /// </summary>
    internal static bool IsBlocked(BodyCell cell, HashSet<(int, int, int)> occupied)
    {
        var leftRight = occupied.Contains((cell.X - 1, cell.Y, cell.Z)) && occupied.Contains((cell.X + 1, cell.Y, cell.Z));
        var frontBack = occupied.Contains((cell.X, cell.Y, cell.Z - 1)) && occupied.Contains((cell.X, cell.Y, cell.Z + 1));
        return leftRight || frontBack;
    }

    /// <summary>A plain text table, one line per level, errors in place of the figures.</summary>
    public static string FormatTable(IReadOnlyList<LevelStatsEntry> entries, int seed = DEFAULT_SEED)
    {
        var text = new StringBuilder();
        text.Append("id\tdifficulty\tsize (w x d x h)\ttiles\tpictures\tfree\tfree pairs\tclearable\tclear share\tdead ends\n");
        foreach (var e in entries)
        {
            var id = LevelChecker.Label(e.Id, e.Index);
            if (e.Stats is not { } s)
            {
                text.Append(id).Append("\terror: ").Append(e.Error).Append('\n');
                continue;
            }
            text.Append(id).Append('\t').Append(s.Difficulty).Append('\t')
                .Append(s.Width).Append(" x ").Append(s.Depth).Append(" x ").Append(s.Height).Append('\t')
                .Append(s.Tiles).Append('\t').Append(s.Pictures).Append('\t').Append(s.FreeTiles).Append('\t')
                .Append(s.FreePairValues.Count == 0 ? "none" : string.Join(",", s.FreePairValues)).Append('\t')
                .Append(s.Solvable switch { true => "yes", false => "no", null => "unknown" }).Append('\t')
                .Append(s.Rating.ClearShare.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append('\t')
                .Append(s.Rating.DeadEnds).Append('\n');
        }
        text.Append("free pairs, clearable and rating: where codes leave the choice open, from one fill with seed ").Append(seed).Append('\n');
        return text.ToString();
    }
}
