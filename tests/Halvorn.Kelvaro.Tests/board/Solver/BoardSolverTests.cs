using Halvorn.Engine;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Tests.Board.Play;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Solver;

public sealed class BoardSolverTests
{
    /// <summary>
    /// A board from rows front to back (z); "/" separates layers bottom to top, "." is empty. Capitals are
    /// plain pictures (A = 0), t, w, g time, wild and gem tiles, digits golden copies of that picture.
    /// </summary>
    internal static SolverBoard Board(params string[] rows)
    {
        var tiles = new List<SolverTile>();
        for (int z = 0; z < rows.Length; z++)
        {
            var layers = rows[z].Split('/');
            for (int y = 0; y < layers.Length; y++)
            for (int x = 0; x < layers[y].Length; x++)
            {
                char c = layers[y][x];
                if (c == '.') continue;
                var (kind, value) = c switch
                {
                    't' => (SolverTileKind.Time, 0),
                    'w' => (SolverTileKind.Wild, 0),
                    'g' => (SolverTileKind.Gem, 0),
                    >= '0' and <= '9' => (SolverTileKind.Golden, c - '0'),
                    _ => (SolverTileKind.Plain, c - 'A'),
                };
                tiles.Add(new SolverTile(x, y, z, kind, value));
            }
        }
        return SolverBoard.Create(tiles);
    }

    [Theory]
    [InlineData(new[] { "ABBA" }, SolveVerdict.Solvable)]            // the ends match, then the freed middle
    [InlineData(new[] { "AABB" }, SolveVerdict.Unsolvable)]          // free ends A and B never match
    [InlineData(new[] { "A", "B", "B", "A" }, SolveVerdict.Solvable)] // the same along the front-back line
    [InlineData(new[] { "A", "A", "B", "B" }, SolveVerdict.Unsolvable)]
    [InlineData(new[] { "ABA", "B.." }, SolveVerdict.Solvable)]      // a corner with neighbours right and behind is free
    [InlineData(new[] { "ABA/.B." }, SolveVerdict.Solvable)]         // a tile over a blocked one is free: height plays no part
    [InlineData(new[] { "BAB/.A." }, SolveVerdict.Solvable)]
    [InlineData(new[] { "AAA" }, SolveVerdict.Unsolvable)]           // an odd picture always keeps a tile
    [InlineData(new[] { "tAAt" }, SolveVerdict.Solvable)]            // time tiles match each other
    [InlineData(new[] { "tAAw" }, SolveVerdict.Unsolvable)]          // a time tile never matches a wild one
    [InlineData(new[] { "gBBg" }, SolveVerdict.Solvable)]
    [InlineData(new[] { "tBBA" }, SolveVerdict.Unsolvable)]          // nor a plain tile of its value
    [InlineData(new[] { "0BBA" }, SolveVerdict.Solvable)]            // a golden tile matches a plain one of its picture
    [InlineData(new[] { "ACBCAB", "......" }, SolveVerdict.Unsolvable)]
    public void Answers_follow_the_blocking_rule_and_the_matching_rules(string[] rows, SolveVerdict expected)
    {
        var result = BoardSolver.Solve(Board(rows));
        Assert.Equal(expected, result.Verdict);
        if (expected == SolveVerdict.Solvable) Assert.Equal(Board(rows).Count / 2, result.Pairs.Count);
    }

    [Fact]
    public void A_budget_too_small_for_the_answer_is_unknown_not_unsolvable()
    {
        var board = Board("ABCDDCBA", "BADCCDAB");
        var full = BoardSolver.Solve(board);
        Assert.Equal(SolveVerdict.Solvable, full.Verdict);
        var cut = BoardSolver.Solve(board, nodeBudget: 1);
        Assert.Equal(SolveVerdict.Unknown, cut.Verdict);
        Assert.Equal(1, cut.Nodes);
        Assert.Empty(cut.Pairs);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Equal(SolveVerdict.Unknown, BoardSolver.Solve(board, cancel: cancelled.Token).Verdict);
    }

    /// <summary>
    /// The shortcuts (closed classes taken whole, interchangeable loose tiles, dead positions by hash)
    /// must never change an answer: small random boards, several layers, checked against a plain
    /// search of every order of pairs.
    /// </summary>
    [Fact]
    public void Answers_agree_with_an_exhaustive_search_on_small_random_boards()
    {
        var random = new Random(7);
        int solvable = 0, unsolvable = 0;
        for (int round = 0; round < 400; round++)
        {
            var places = new List<(int X, int Y, int Z)>();
            for (int x = 0; x < 4; x++)
            for (int y = 0; y < 2; y++)
            for (int z = 0; z < 3; z++)
                places.Add((x, y, z));
            int count = 2 * random.Next(3, 7);
            places = places.OrderBy(_ => random.Next()).Take(count).ToList();
            int pictures = random.Next(2, 5);
            var tiles = new List<SolverTile>();
            for (int i = 0; i < count; i += 2)
            {
                // Now and then a golden copy or a pair of bonus tiles, so the rules across kinds are searched too.
                int value = random.Next(pictures);
                var kindA = random.Next(8) == 0 ? SolverTileKind.Golden : SolverTileKind.Plain;
                var kindB = random.Next(10) == 0 ? SolverTileKind.Time : SolverTileKind.Plain;
                tiles.Add(new SolverTile(places[i].X, places[i].Y, places[i].Z, kindA, value));
                tiles.Add(new SolverTile(places[i + 1].X, places[i + 1].Y, places[i + 1].Z, kindB, kindB == SolverTileKind.Time ? 0 : value));
            }
            var board = SolverBoard.Create(tiles);
            var result = BoardSolver.Solve(board);
            bool expected = Exhaustive(tiles, new bool[tiles.Count].Select(_ => true).ToArray(), tiles.Count);
            Assert.True(expected == (result.Verdict == SolveVerdict.Solvable), $"round {round}: {string.Join(" ", tiles)}");
            if (expected) { solvable++; AssertReplays(board, result.Pairs); }
            else unsolvable++;
        }
        // Both answers must actually be exercised for the comparison to mean anything.
        Assert.True(solvable > 20 && unsolvable > 20, $"{solvable} solvable, {unsolvable} unsolvable");
    }

    private static bool Exhaustive(List<SolverTile> tiles, bool[] present, int left)
    {
        if (left == 0) return true;
        bool Here(int x, int y, int z) => tiles.FindIndex(t => t.X == x && t.Y == y && t.Z == z) is int j && j >= 0 && present[j];
        bool Free(SolverTile t) => !(Here(t.X - 1, t.Y, t.Z) && Here(t.X + 1, t.Y, t.Z)) && !(Here(t.X, t.Y, t.Z - 1) && Here(t.X, t.Y, t.Z + 1));
        for (int a = 0; a < tiles.Count; a++)
        {
            if (!present[a] || !Free(tiles[a])) continue;
            for (int b = a + 1; b < tiles.Count; b++)
            {
                if (!present[b] || !Free(tiles[b]) || !SolverBoard.Matches(tiles[a].Kind, tiles[a].Value, tiles[b].Kind, tiles[b].Value)) continue;
                present[a] = present[b] = false;
                bool ok = Exhaustive(tiles, present, left - 2);
                present[a] = present[b] = true;
                if (ok) return true;
            }
        }
        return false;
    }

    /// <summary>Each pair in turn is two free matching tiles still on the board, and together they take every tile.</summary>
    private static void AssertReplays(SolverBoard board, IReadOnlyList<(int First, int Second)> pairs)
    {
        var present = Enumerable.Repeat(true, board.Count).ToArray();
        foreach (var (a, b) in pairs)
        {
            Assert.True(present[a] && present[b] && a != b);
            Assert.True(board.IsFree(a, present) && board.IsFree(b, present));
            var (ta, tb) = (board.Tiles[a], board.Tiles[b]);
            Assert.True(SolverBoard.Matches(ta.Kind, ta.Value, tb.Kind, tb.Value));
            present[a] = present[b] = false;
        }
        Assert.DoesNotContain(true, present);
    }
}

/// <summary>The solver on boards the game itself builds and plays.</summary>
public sealed class BoardSolverOnBuiltBoardsTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_pairs_found_on_a_built_level_clear_it_through_the_groups_own_taps()
    {
        var catalogue = LevelsInfo.FromXml(Resources.Load<TextAsset>("Levels/classic")!.Bytes);
        int replayed = 0;
        foreach (var level in catalogue.Levels.Take(6))
        {
            var group = _f.Builder.BuildLevel(0f, level, null);
            _f.Controller.InsertTilesGroup(group);
            _f.Controller.SetInteractionEnabled(true);
            bool emptied = false;
            group.OnTilesEmptyAction += () => emptied = true;
            var tiles = group.Tiles.ToList();
            var board = SolverBoards.FromTiles(tiles);
            Assert.NotNull(board);
            var result = BoardSolver.Solve(board);
            Assert.NotEqual(SolveVerdict.Unknown, result.Verdict);
            if (result.Verdict == SolveVerdict.Solvable)
            {
                foreach (var (a, b) in result.Pairs)
                {
                    group.OnTilePressed(tiles[a]);
                    group.OnTilePressed(tiles[b]);
                    Assert.True(!group.Tiles.Contains(tiles[a]) && !group.Tiles.Contains(tiles[b]), $"level {level.Id}: pair {a}, {b} was refused");
                }
                Assert.True(emptied, $"level {level.Id}");
                replayed++;
            }
            _f.Controller.DestroyGroup();
        }
        Assert.True(replayed > 0, "no deal of the first levels could be cleared");
    }

    [Theory]
    [InlineData("classic")]
    [InlineData("relaxation")]
    [InlineData("origins_meadow")]
    [InlineData("origins_harbor")]
    [InlineData("origins_summit")]
    [InlineData("tutorial")]
    [InlineData("nimbrel")]
    public void Every_shipped_level_has_a_deal_that_can_be_cleared(string catalogue)
    {
        var levels = LevelsInfo.FromXml(Resources.Load<TextAsset>($"Levels/{catalogue}")!.Bytes);
        Assert.NotEmpty(levels.Levels);
        Assert.Empty(Halvorn.Kelvaro.LevelTools.LevelSolvability.Check(levels, catalogue, []));
    }
}
