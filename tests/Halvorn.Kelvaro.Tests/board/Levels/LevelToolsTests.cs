/*
 * Tests the level tools from catalogue file to report: LevelCatalogueReader turns bytes into
 * levels, LevelChecker lists what is wrong with them, and LevelStats measures the ones that can be
 * built. Reader tests write real files into a temporary folder owned by the test instance, while
 * checker and stats tests work on levels made in memory by LevelFixtures. Messages are mostly
 * compared word for word, so rewording one in the tools means changing it here too.
 */
using System.Text;
using System.Text.Json;
using Halvorn.Kelvaro.LevelTools;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

public sealed class LevelToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets its own folder and fixed
    /// names such as "bad.txt" cannot collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kelvaro-levels-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Each row holds a label, a level and the problems expected for it, in order. One defect may
    /// lead to several problems: x "three" gives no width, so the body has 0 tile cells and both of
    /// the 2 tiles are left over. Two entries of int.MaxValue add up to 4294967294, which fits only
    /// a sum wider than 32 bits.
    /// </summary>
    public static TheoryData<string, Level, string[]> CheckCases() => new()
    {
        { "row shorter than the width", LevelFixtures.Make([["111", "101"], ["01", "000"]], (6, "4", "1")),
            ["layer 1 row 0 has 2 cells, the body is 3 wide"] },
        { "layer with fewer rows than the depth", LevelFixtures.Make([["11", "11"], ["11"]], (6, "1", "1")),
            ["layer 1 has 1 row, the body is 2 deep"] },
        { "more tile cells than tiles", LevelFixtures.Make([["1111"]], (2, "1", "1")),
            ["the body has 4 tile cells but the pictures give only 2 tiles"] },
        { "fewer tile cells than tiles", LevelFixtures.Make([["11"]], (4, "1", "1")),
            ["the body has 2 tile cells but the pictures give 4 tiles; 2 tiles would stay off the board"] },
        { "odd total of one picture over two entries", LevelFixtures.Make([["111"]], (2, "4", "1"), (1, "4", "2")),
            ["picture 4 has 3 tiles in total, an odd number, so the board cannot be cleared"] },
        { "odd number of time tiles", LevelFixtures.Make([["111"]], (1, "TimeTile-0", "1"), (2, "5", "1")),
            ["the time tiles (TimeTile-0) number 1 in total, an odd number, so the board cannot be cleared"] },
        { "code longer than one character", LevelFixtures.Make([["11"]], (2, "1", "12")),
            ["picture entry 0 (url \"1\") has the code \"12\" of 2 characters; codes are one character, so it matches no cell"] },
        { "unreadable picture number", LevelFixtures.Make([["11"]], (2, "leaf", "1")),
            ["picture entry 0 has the url \"leaf\", which is not a picture number (it shows picture 0)"] },
        { "size attribute that is not a number", LevelFixtures.Make("three", null, [["11"]], (2, "1", "1")),
            ["x \"three\" is not a whole number of columns", "the body has no tile cells", "the body has 0 tile cells but the pictures give 2 tiles; 2 tiles would stay off the board"] },
        { "totals past 32 bits are counted, not wrapped", LevelFixtures.Make([["11"]], (int.MaxValue, "1", "1"), (int.MaxValue, "1", "1")),
            ["the body has 2 tile cells but the pictures give 4294967294 tiles; 4294967292 tiles would stay off the board"] },
        { "body spanning more cells than a level may", LevelFixtures.Make("65536", "2", [["11"]], (2, "1", "1")),
            ["the body is 65536 wide, 2 deep and 1 layer high, 131072 cells; a level may span at most 65536"] },
        { "clean worked example", LevelFixtures.WorkedExample(), [] },
        { "clean time tiles and surplus rows beyond x and y", LevelFixtures.Make("2", "1", [["11111", "11"]], (2, "TimeTile-0", "1")), [] },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Checker_reports_each_malformed_case(string name, Level level, string[] expected)
    {
        // The label only tells the cases apart in the test output; the discard marks it as unused
        // on purpose.
        _ = name;
        // Replaces the fixture's "t", because the expected prefix below says "level 5".
        level.Id = "5";
        var catalogue = new LevelsInfo { Levels = { level } };

        var problems = LevelChecker.Check(catalogue, "pack.xml");

        // Compares whole sequences, so a missing, extra or reordered problem fails the case, and a
        // clean level must give an empty list.
        Assert.Equal(expected.Select(p => $"pack.xml: level 5: {p}"), problems.Select(p => p.ToString()));
    }

    /// <summary>
    /// The cases sit on both sides of the range 0 to 47: each end is accepted, while 48 and -3 are
    /// refused. The refused number must appear in the message just as it was written.
    /// </summary>
    [Theory]
    [InlineData("47", true)]
    [InlineData("0", true)]
    [InlineData("48", false)] // the top face's cell
    [InlineData("60", false)] // wraps round onto picture 4's look
    [InlineData("999", false)]
    [InlineData("-3", false)]
    public void Checker_reports_pictures_the_style_set_cannot_show(string url, bool clean)
    {
        var catalogue = new LevelsInfo { Levels = { LevelFixtures.Make([["11"]], (2, url, "1")) } };

        var problems = LevelChecker.Check(catalogue, "p.xml", TileAtlas.PICTURES);

        if (clean) Assert.Empty(problems);
        else
        {
            // Single also proves that the bad picture is reported once and brings no follow-up
            // problem with it.
            var p = Assert.Single(problems);
            Assert.Equal($"p.xml: level t: picture entry 0 has the picture {url}, but the style set shows only pictures 0 to 47", p.ToString());
            Assert.True(p.PreventsBuild);
        }
        // Without a picture set (a catalogue checked on its own) the number is not judged.
        Assert.Empty(LevelChecker.Check(catalogue, "p.xml"));
    }

    [Fact]
    public void Checker_text_names_levels_without_id_by_index_and_summarises()
    {
        // Four cells against two tiles gives exactly one problem, and this level stands at index 1
        // behind a clean one, so a wrong index or a wrong level count would show.
        var bad = LevelFixtures.Make([["1111"]], (2, "1", "1"));
        bad.Id = "";
        var catalogue = new LevelsInfo { Levels = { LevelFixtures.WorkedExample(), bad } };

        var problems = LevelChecker.Check(catalogue, "p.json");

        // Format ends the line with a line feed, even when there is only one problem.
        Assert.Equal("p.json: level (no id, index 1): the body has 4 tile cells but the pictures give only 2 tiles\n", LevelChecker.Format(problems));
        Assert.True(problems[0].PreventsBuild);
        // The summary counts problems and affected levels separately and uses the singular for one
        // problem; without problems it takes the other form, tested next.
        Assert.Equal("p.json: 1 problem in 1 of 2 levels", LevelChecker.Summary(problems, catalogue, "p.json"));
        Assert.Equal("p.json: 2 levels, no problems", LevelChecker.Summary([], catalogue, "p.json"));
    }

    [Fact]
    public void Reader_tells_xml_from_json_by_content_not_by_name()
    {
        var bom = Encoding.UTF8.GetPreamble();
        // The file names contradict the contents on purpose. The byte order mark in front of the
        // XML must be skipped before the first character can decide the format.
        var xml = Write("levels.json", [.. bom, .. Encoding.UTF8.GetBytes(LevelFixtures.SmallCatalogueXml)]);
        // The raw string keeps one space before '[', so white space has to be skipped as well
        // before the format is judged.
        var json = Write("levels.xml", Encoding.UTF8.GetBytes("""
             [ { "id": "j1", "difficulty": 2, "layers": [["11"]], "images": [{ "url": "3", "code": "1", "num": 2 }] } ]
            """));

        Assert.Equal(["1", "07"], LevelCatalogueReader.Read(xml).Levels.Select(l => l.Id));
        var fromJson = LevelCatalogueReader.Read(json);
        Assert.Equal(("j1", 2), (fromJson.Levels[0].Id, fromJson.Levels[0].Difficulty));
    }

    /// <summary>
    /// Covers failures at each stage: unknown first character, blank content, broken or unexpected
    /// XML, and JSON of the wrong shape. The fragments are parts of the message, so the parser's
    /// own wording may surround them.
    /// </summary>
    [Theory]
    [InlineData("hello levels", "not a level catalogue: it starts with 'h', expected '<' (XML) or '[' (JSON)")]
    [InlineData(" \n\t ", "the file is empty")]
    [InlineData("<levels><level id=\"1\">", "There is an error in XML document")]
    [InlineData("<levels><level rotation=\"ninety\"/></levels>", "ninety")]
    [InlineData("<catalogue/>", "<catalogue xmlns=''> was not expected")]
    [InlineData("[ { \"id\": 1, ", "")]
    [InlineData("[ 1 ]", "level 0 of the JSON array: is 1, not an object")]
    [InlineData("[ { \"layers\": [[\"11\"]], \"images\": [ { \"num\": \"two\" } ] } ]", "level 0 of the JSON array: \"num\" is \"two\", not a 32-bit integer")]
    public void Reader_fails_cleanly_with_the_parsers_message(string content, string fragment)
    {
        var path = Write("bad.txt", Encoding.UTF8.GetBytes(content));

        var e = Assert.Throws<LevelFormatException>(() => LevelCatalogueReader.Read(path));

        // The path comes first so that a message is useful on its own when several files are read.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("folder", "it is a folder, not a level catalogue file")]
    [InlineData("device", "it is empty, or not a regular file (a device or a pipe)")]
    [InlineData("empty", "it is empty")]
    [InlineData("too large", "it has 16777217 bytes, more than the 16777216 a level catalogue may have")]
    public void Reader_refuses_what_is_not_a_catalogue_file_in_one_line(string kind, string why)
    {
        // The last arm only names the file for "too large"; the block below creates it. /dev/zero
        // never reaches an end, so it has to be refused without reading it through.
        var path = kind switch
        {
            "missing" => Path.Combine(dir, "absent.xml"),
            "folder" => Directory.CreateDirectory(Path.Combine(dir, "levels.xml")).FullName,
            "device" => "/dev/zero",
            "empty" => Write("empty.xml", []),
            _ => Path.Combine(dir, "huge.xml"),
        };
        if (kind == "too large")
        {
            using var f = File.Create(path);
            // SetLength gives the file its size without writing 16 MB of data: 16777216 + 1 =
            // 16777217 bytes, the smallest size that is refused. The using closes the file at the
            // end of this block, before the reader opens it.
            f.SetLength(LevelCatalogueReader.MAX_FILE_BYTES + 1);
        }

        var e = Assert.Throws<LevelFormatException>(() => LevelCatalogueReader.Read(path));

        // Only the start is compared, so the reader may add detail after the reason.
        Assert.StartsWith(path + ": cannot read the file: " + why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The UTF-32 mark FF FE 00 00 begins with the UTF-16 mark FF FE, so telling the two apart
    /// takes a look at more than two bytes.
    /// </summary>
    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    public void Reader_reads_catalogues_saved_as_unicode_with_a_byte_order_mark(string encodingName)
    {
        var encoding = Encoding.GetEncoding(encodingName);
        // The declaration must name the encoding the bytes are really in, or the XML would
        // contradict itself. JSON has no declaration, so there the mark is the plain statement of
        // the encoding.
        var xml = LevelFixtures.SmallCatalogueXml.Replace("encoding=\"utf-8\"", $"encoding=\"{encodingName}\"");
        var json = "[ { \"id\": \"j1\", \"layers\": [[\"11\"]], \"images\": [{ \"url\": \"3\", \"code\": \"1\", \"num\": 2 }] } ]";

        // GetBytes does not emit a byte order mark, so the preamble is put in front by hand.
        Assert.Equal(["1", "07"], LevelCatalogueReader.Read(Write("u.xml", [.. encoding.GetPreamble(), .. encoding.GetBytes(xml)])).Levels.Select(l => l.Id));
        Assert.Equal("j1", LevelCatalogueReader.Read(Write("u.json", [.. encoding.GetPreamble(), .. encoding.GetBytes(json)])).Levels[0].Id);
    }

    [Fact]
    public void Stats_of_the_worked_example()
    {
        var s = LevelStats.Compute(LevelFixtures.WorkedExample());

        // Only the bottom front middle tile has both left and right neighbours; the top tile stands alone.
        Assert.Equal(("t", 0, 3, 2, 2, 6, 1, 5), (s.Id, s.Difficulty, s.Width, s.Depth, s.Height, s.Tiles, s.Pictures, s.FreeTiles));
        // Five of the six tiles are free and all show picture 4, so 4 is listed once however many
        // pairs it could form.
        Assert.Equal([4], s.FreePairValues);
    }

    [Fact]
    public void Stats_take_pictures_from_codes_and_leave_a_blocked_tile_out_of_the_pairs()
    {
        // Back row A B C (codes a, b, c) with D in front of B: B keeps both side neighbours and stays blocked.
        var level = LevelFixtures.Make([["0d0", "abc"]], (1, "1", "a"), (1, "2", "b"), (1, "1", "c"), (1, "2", "d"));

        // Each code has exactly one tile, so the draw has no choice and the seed must not change
        // any number.
        for (var seed = 0; seed < 5; seed++)
        {
            var s = LevelStats.Compute(level, seed);
            // A, C and D are free with pictures 1, 1 and 2. The other picture 2 is the blocked B,
            // so only picture 1 makes a free pair.
            Assert.Equal((4, 2, 3), (s.Tiles, s.Pictures, s.FreeTiles));
            Assert.Equal([1], s.FreePairValues);
        }
    }

    /// <summary>
    /// In these shapes a tile is blocked when it has neighbours on two opposite sides, left and
    /// right or front and back. The middle of "111" is blocked although its front and back are
    /// open, whereas the corner of "11", "10" has two neighbours on adjacent sides and stays free.
    /// </summary>
    [Theory]
    [InlineData(new[] { "111" }, 2)]
    [InlineData(new[] { "011" }, 2)]
    [InlineData(new[] { "1", "1", "1" }, 2)]
    [InlineData(new[] { "11", "10" }, 3)]
    [InlineData(new[] { "010", "111", "010" }, 4)]
    [InlineData(new[] { "11", "11" }, 4)]
    public void Free_tiles_follow_the_blocking_rule_on_one_layer(string[] rows, int free)
    {
        // Gives the level exactly as many tiles as it has cells. An odd number, such as 3 for
        // "111", cannot be cleared but can still be built and measured.
        var cells = rows.Sum(r => r.Count(c => c != '0'));
        var s = LevelStats.Compute(LevelFixtures.Make([rows], (cells, "1", "1")));

        Assert.Equal(free, s.FreeTiles);
    }

    [Fact]
    public void A_tile_under_another_and_open_on_two_sides_is_free()
    {
        // Each of the four tiles has one side neighbour, and the lower two also carry a tile. All
        // four count as free, so a tile on top does not block by itself.
        var s = LevelStats.Compute(LevelFixtures.Make([["11"], ["11"]], (4, "1", "1")));

        Assert.Equal(4, s.FreeTiles);
    }

    [Fact]
    public void Stats_of_an_unbuildable_level_are_an_error_and_the_json_keeps_one_element_per_level()
    {
        // The first row sets the width to 2, so the second row with its single cell makes the
        // level unbuildable.
        var broken = LevelFixtures.Make([["11", "1"]], (3, "1", "1"));
        broken.Id = "b";
        var catalogue = new LevelsInfo { Levels = { LevelFixtures.WorkedExample(), broken } };

        var entries = LevelStats.ComputeAll(catalogue);

        Assert.Null(entries[1].Stats);
        Assert.Equal("level b cannot be built: layer 0 row 1 has 1 cell, the body is 2 wide", entries[1].Error);
        // For the same level Compute throws, while ComputeAll stores the message in the entry, so
        // one broken level does not cost the results of the others.
        Assert.Throws<LevelFormatException>(() => LevelStats.Compute(broken));

        using var doc = JsonDocument.Parse(LevelStatsJson.Write(entries));
        var items = doc.RootElement.EnumerateArray().ToArray();
        // The names are compared in sequence, which makes the order of the properties part of the
        // format as well.
        Assert.Equal(
            ["id", "difficulty", "width", "depth", "height", "tiles", "pictures", "freeTiles", "freePairValues", "solvable", "nodes", "rating"],
            items[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(5, items[0].GetProperty("freeTiles").GetInt32());
        Assert.Equal([4], items[0].GetProperty("freePairValues").EnumerateArray().Select(v => v.GetInt32()));
        Assert.Equal(("b", entries[1].Error), (items[1].GetProperty("id").GetString(), items[1].GetProperty("error").GetString()));

        var table = LevelStats.FormatTable(entries);
        Assert.Contains("t\t0\t3 x 2 x 2\t6\t1\t5\t4\tyes\t1.00\t0\n", table);
        Assert.Contains("b\terror: level b cannot be built", table);
    }
}
