/*
 * Checks how a level's text rows become the cells of a tile body. LevelBody.Analyse hands back
 * problems through an out parameter, while Read throws when the body cannot be built. In a cell, X
 * is the character's place in its row, Y the layer and Z the row, and '0' means no tile. The last
 * two theories cover the picture entries: what their url and time yield, and which cell codes they
 * match.
 */
using System.Text.Json.Nodes;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

public sealed class LevelBodyTests
{
    [Fact]
    public void Worked_example_reads_as_six_cells_in_build_order()
    {
        var body = LevelBody.Read(LevelFixtures.WorkedExample());

        Assert.Equal((3, 2, 2, 6), (body.Width, body.Depth, body.Height, body.TileCount));
        // Cells come layer by layer, then row by row, then left to right.
        Assert.Equal(
            [(0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1), (2, 0, 1), (1, 1, 1)],
            body.Cells.Select(c => (c.X, c.Y, c.Z)));
    }

    [Fact]
    public void X_and_y_attributes_win_over_longer_and_more_numerous_rows()
    {
        var level = LevelFixtures.Make("2", "1", [["1111", "1111"], ["12", "99"]], (4, "1", "1"));

        var body = LevelBody.Analyse(level, out var problems);

        Assert.Equal((2, 1, 2), (body.Width, body.Depth, body.Height));
        // With x = 2 and y = 1 only the first two characters of each layer's first row count,
        // giving "11" and "12"; the surplus is cut without being reported.
        Assert.Equal([(0, 0, 0, '1'), (1, 0, 0, '1'), (0, 1, 0, '1'), (1, 1, 0, '2')], body.Cells.Select(c => (c.X, c.Y, c.Z, c.Code)));
        Assert.Empty(problems);
    }

    [Fact]
    public void Json_level_takes_width_and_depth_from_the_first_layer()
    {
        var level = LevelJson.ReadLevel(JsonNode.Parse("""
            { "id": "j", "layers": [ ["11", "1111", "11"], ["000", "01", "10"] ],
              "images": [ { "url": "2", "code": "1", "num": 8 } ] }
            """), 0);

        var body = LevelBody.Read(level);

        // Width is the first row's length (2) although the second row is longer; depth is 3 rows.
        Assert.Equal((2, 3, 2), (body.Width, body.Depth, body.Height));
        // Layer 0 gives 3 x 2 = 6 cells; layer 1, read as "00", "01", "10", gives 2.
        Assert.Equal(8, body.Cells.Count);
        Assert.DoesNotContain(body.Cells, c => c.X >= 2);
    }

    [Fact]
    public void All_zero_rows_add_no_tiles_but_all_zero_layers_still_raise_the_body()
    {
        var level = LevelFixtures.Make([["000", "000"], ["000", "000"], ["010", "000"], ["010", "000"]], (2, "1", "1"));

        var body = LevelBody.Read(level);

        Assert.Equal(4, body.Height);
        // Empty layers keep their height: the tiles stay at Y 2 and 3 instead of sliding down to
        // 0.
        Assert.Equal([(1, 2, 0), (1, 3, 0)], body.Cells.Select(c => (c.X, c.Y, c.Z)));
    }

    [Fact]
    public void A_body_that_cannot_be_built_throws_with_every_blocking_problem_and_nothing_else()
    {
        // Layer 1 lacks a row, layer 0 row 1 is short, and there are odd pictures (which do not stop a build).
        var level = LevelFixtures.Make([["111", "1"], ["111"]], (4, "1", "1"), (3, "2", "1"));
        level.Id = "12";

        var e = Assert.Throws<LevelFormatException>(() => LevelBody.Read(level));

        // The whole message is compared, so a complaint about the pictures would fail here.
        Assert.Equal("level 12 cannot be built: layer 0 row 1 has 1 cell, the body is 3 wide; layer 1 has 1 row, the body is 2 deep", e.Message);
    }

    /// <summary>
    /// A time tile needs both the origins mode and a url in the exact case of "TimeTile-0"; the
    /// time text plays no part. Picture and time are read without regard to the mode, and text that
    /// is not a number gives 0, while "-3" keeps its sign.
    /// </summary>
    [Theory]
    [InlineData("TimeTile-0", "15000", true, true, 0, 15000)]
    [InlineData("TimeTile-0", "15000", false, false, 0, 15000)]
    [InlineData("TimeTile-0", null, true, true, 0, 0)]
    [InlineData("TimeTile-0", "soon", true, true, 0, 0)]
    [InlineData("timetile-0", "15000", true, false, 0, 15000)]
    [InlineData("12", "15000", true, false, 12, 15000)]
    [InlineData("leaf", null, true, false, 0, 0)]
    [InlineData("-3", null, false, false, -3, 0)]
    public void Url_gives_the_picture_and_only_the_origins_mode_makes_time_tiles(
        string url, string? time, bool originsMode, bool isTime, int picture, int ms)
    {
        // The mode is a flag here: the builder asks its mode whether it is the origins mode and passes the answer.
        var entry = new TileInfo { Url = url, Time = time, Count = 2 };

        Assert.Equal(isTime, entry.IsTimeTile(originsMode));
        Assert.Equal(picture, entry.GetPictureValue());
        Assert.Equal(ms, entry.GetTimeMilliseconds());
    }

    [Theory]
    [InlineData("1", '1', true)]
    [InlineData("a", 'A', false)]
    [InlineData("12", '1', false)]
    [InlineData("", '1', false)]
    public void Codes_match_one_exact_character(string code, char cell, bool matches) =>
        Assert.Equal(matches, new TileInfo { Code = code }.MatchesCode(cell));
}
