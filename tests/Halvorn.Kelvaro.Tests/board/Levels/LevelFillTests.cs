using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

public sealed class LevelFillTests
{
    private static int[] Fill(Level level, int seed) =>
        LevelFill.Draw(LevelBody.Read(level), level.TileImages.Tile, new Random(seed));

    [Fact]
    public void Every_tile_is_taken_once_when_cells_and_tiles_are_equal()
    {
        // Uncoded cells ("z" is nobody's code) draw from what is left; with no surplus every tile lands.
        var level = LevelFixtures.Make([["zzzzzz"]], (1, "1", "a"), (2, "2", "b"), (3, "3", "c"));
        for (var seed = 0; seed < 50; seed++)
            Assert.Equal([0, 1, 1, 2, 2, 2], Fill(level, seed).Order());
    }

    [Fact]
    public void Coded_cells_take_their_code_until_it_runs_out_then_any_tile()
    {
        // Three '1' cells but two code-1 tiles: the third falls back to the code-2 entry.
        var level = LevelFixtures.Make([["1112"]], (2, "7", "1"), (2, "8", "2"));
        for (var seed = 0; seed < 20; seed++)
            Assert.Equal([0, 0, 1, 1], Fill(level, seed));
    }

    [Fact]
    public void Uncoded_draws_follow_the_remaining_counts()
    {
        // One tile of entry 0 against three of entry 1: a quarter of the fills take entry 0.
        var level = LevelFixtures.Make([["z"]], (1, "1", "a"), (3, "2", "b"));
        var first = Enumerable.Range(0, 4000).Count(seed => Fill(level, seed)[0] == 0);
        Assert.InRange(first, 890, 1110);
    }

    [Fact]
    public void Huge_counts_are_drawn_from_without_listing_them()
    {
        var level = LevelFixtures.Make([["zz"]], (int.MaxValue, "1", "a"), (int.MaxValue, "2", "b"), (0, "3", "z"), (-5, "4", "z"));
        var fill = Fill(level, 3);
        Assert.All(fill, e => Assert.InRange(e, 0, 1));
    }
}
