/*
 * Runs the level tools (check, stats, board and board --solve) on small level files written to a
 * temporary folder, and checks exit codes, messages and JSON. Commands run inside the test process
 * with string writers as output, so the text can be compared directly. The exit codes seen here
 * are 0 for success, 1 for a problem in a level, 2 for wrong arguments or an unreadable file, and
 * 3 for a search that ran out of budget.
 */
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

public class LevelsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-levels-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = KelvaroCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Returns the full path because the commands start their messages with the path they were
    /// given, and the tests compare against it.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// One layer of two by two tiles, all with code 1, which stands for picture 3: four tiles, an
    /// even number, so nothing to report.
    /// </summary>
    private const string Good = "<levels><level id=\"1\" rotation=\"0\" difficulty=\"1\"><TileStructure><layer><row>11</row><row>11</row></layer></TileStructure><TileImages><tile num=\"4\" url=\"3\" code=\"1\"/></TileImages></level></levels>";

    [Fact]
    public void Check_exit_codes_tell_clean_problem_and_unreadable_files_apart()
    {
        var good = Write("good.xml", Good);
        // A row of three tiles that all carry picture 2, so one is left without a partner. The
        // JSON form also shows that check reads more than XML.
        var odd = Write("odd.json", "[{\"id\":\"7\",\"layers\":[[\"111\"]],\"images\":[{\"url\":\"2\",\"code\":\"1\",\"num\":3}]}]");
        // Cut off inside an attribute, so the parser itself fails before any level exists.
        var bad = Write("bad.xml", "<levels><level id=");

        Assert.Equal(0, Run("levels", "check", good).code);

        // One sound file beside a faulty one: the fault decides the exit code for the whole run.
        var (code, stdout, _) = Run("levels", "check", good, odd);
        Assert.Equal(1, code);
        Assert.Contains($"{odd}: level 7: picture 2 has 3 tiles", stdout);

        var (badCode, _, err) = Run("levels", "check", bad);
        Assert.Equal(2, badCode);
        Assert.StartsWith(bad + ":", err);
        Assert.DoesNotContain("   at ", err); // a parser message, not a stack trace
    }

    [Fact]
    public void Stats_json_has_one_object_per_level()
    {
        var (code, stdout, _) = Run("levels", "stats", Write("good.xml", Good), "--json");
        Assert.Equal(0, code);
        using var doc = System.Text.Json.JsonDocument.Parse(stdout);
        var level = doc.RootElement[0];
        Assert.Equal("1", level.GetProperty("id").GetString());
        Assert.Equal(4, level.GetProperty("tiles").GetInt32());
        // Every tile of a two by two layer is at a corner with nothing on top, so all four are
        // free.
        Assert.Equal(4, level.GetProperty("freeTiles").GetInt32());
        // The pair value is the picture (url 3), not the tile code 1.
        Assert.Equal(3, level.GetProperty("freePairValues")[0].GetInt32());
    }

    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--frames", "0")]
    [InlineData("--nonsense")]
    [InlineData("levels", "check")]
    public void Wrong_arguments_give_one_line_and_usage_with_exit_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first line names the mistake and the second gives the usage, so the order is part of
        // what is checked.
        Assert.StartsWith("kelvaro: ", lines[0]);
        Assert.Contains("Usage:", lines[1]);
    }

    [Fact]
    public void Board_refuses_every_level_the_checker_reports_and_names_the_problem()
    {
        // 48 is the atlas's top face and 60 wraps round onto picture 4: both build a board that cannot be cleared.
        var path = Write("pictures.xml", "<levels>"
            + "<level id=\"a\"><TileStructure><layer><row>1111</row></layer></TileStructure><TileImages><tile num=\"2\" url=\"48\" code=\"1\"/><tile num=\"2\" url=\"4\" code=\"1\"/></TileImages></level>"
            + "<level id=\"b\"><TileStructure><layer><row>11</row></layer></TileStructure><TileImages><tile num=\"2\" url=\"60\" code=\"1\"/></TileImages></level>"
            + "<level id=\"c\"><TileStructure><layer><row>111</row></layer></TileStructure><TileImages><tile num=\"3\" url=\"5\" code=\"1\"/></TileImages></level>"
            + "</levels>");

        var (code, stdout, _) = Run("levels", "check", path);
        Assert.Equal(1, code);
        Assert.Contains($"{path}: level a: picture entry 0 has the picture 48, but the style set shows only pictures 0 to 47", stdout);
        Assert.Contains($"{path}: level b: picture entry 0 has the picture 60", stdout);

        foreach (var (id, problem) in new[] { ("a", "the picture 48"), ("b", "the picture 60"), ("c", "picture 5 has 3 tiles in total, an odd number") })
        {
            // The same file is used for each id, so board must judge the chosen level only: asking
            // for c has to name the odd count of picture 5, not the bad picture of a, which comes
            // first.
            var (boardCode, _, err) = Run("board", path, "--id", id, "--headless", "--frames", "1");
            Assert.Equal(1, boardCode);
            Assert.Contains($"{path}: level {id}: ", err);
            Assert.Contains(problem, err);
        }
    }

    [Fact]
    public void A_folder_or_a_device_given_as_a_level_file_is_one_line_and_exit_2()
    {
        // A folder cannot be opened as a file, and /dev/zero never ends, so a plain read to the
        // end would not return.
        foreach (var path in new[] { _dir, "/dev/zero" })
        {
            foreach (var args in new[] { new[] { "levels", "check", path }, ["levels", "stats", path], ["board", path, "--id", "1", "--headless"] })
            {
                var (code, _, err) = Run(args);
                Assert.Equal(2, code);
                // Exactly one line: unlike wrong arguments, an unreadable file brings no usage
                // text.
                var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"{path}: cannot read the file: ", line);
            }
        }
    }

    // "1122" deals pictures 3 3 5 5 in a row, whatever the seed: only the ends are free and they never match.
    private static string Row(string id, string row) =>
        $"<level id=\"{id}\"><TileStructure><layer><row>{row}</row></layer></TileStructure><TileImages><tile num=\"2\" url=\"3\" code=\"1\"/><tile num=\"2\" url=\"5\" code=\"2\"/></TileImages></level>";

    [Theory]
    [InlineData("1221", new string[0], 0, "can be cleared")]
    [InlineData("1122", new string[0], 1, "cannot be cleared")]
    [InlineData("1221", new[] { "--node-budget", "1" }, 3, "undecided")]
    public void Board_solve_answers_with_its_exit_code_and_lists_the_pairs(string row, string[] extra, int exit, string answer)
    {
        var path = Write("row.xml", "<levels>" + Row("r", row) + "</levels>");
        var (code, stdout, _) = Run(new[] { "board", path, "--id", "r", "--solve" }.Concat(extra).ToArray());
        // 0 means a way to clear the board was found, 1 that there is none, and 3 that the node
        // budget ended the search before either was known.
        Assert.Equal(exit, code);
        Assert.Contains($"level r (4 tiles, seed 0): {answer}", stdout);
        if (exit == 0)
        {
            // The ends first (the middle pair is blocked until then), given on the body grid.
            Assert.Contains("1. (0, 0, 0) + (3, 0, 0)  picture 3", stdout);
            // In "1221" the digits are tile codes: code 1 at x 0 and 3 is picture 3, code 2 at x 1
            // and 2 is picture 5.
            Assert.Contains("2. (1, 0, 0) + (2, 0, 0)  picture 5", stdout);
        }
    }

    [Fact]
    public void Check_reports_a_level_no_deal_can_clear_and_stats_give_solvable_and_rating()
    {
        var path = Write("rows.xml", "<levels>" + Row("open", "1221") + Row("shut", "1122") + "</levels>");
        var (code, stdout, _) = Run("levels", "check", path);
        Assert.Equal(1, code);
        // Compares the whole output, so it also proves that the level "open" is not mentioned.
        Assert.Equal($"{path}: level shut: cannot be cleared: no order of pairs removes every tile in any of 8 deals (seeds 0 to 7)\n", stdout);

        var (statsCode, json, _) = Run("levels", "stats", path, "--json");
        Assert.Equal(0, statsCode);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var (open, shut) = (doc.RootElement[0], doc.RootElement[1]);
        Assert.True(open.GetProperty("solvable").GetBoolean());
        Assert.False(shut.GetProperty("solvable").GetBoolean());
        // Every play-out of the open row clears it; none of the shut one does.
        Assert.Equal(1.0, open.GetProperty("rating").GetProperty("clearShare").GetDouble());
        Assert.Equal(0.0, shut.GetProperty("rating").GetProperty("clearShare").GetDouble());

        var (_, undecided, _) = Run("levels", "stats", path, "--json", "--node-budget", "1");
        using var cut = System.Text.Json.JsonDocument.Parse(undecided);
        // With a budget of one node even the open row stays undecided, and that is written as null
        // so that it cannot be mistaken for false, which means proven unsolvable.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cut.RootElement[0].GetProperty("solvable").ValueKind);
    }
}
