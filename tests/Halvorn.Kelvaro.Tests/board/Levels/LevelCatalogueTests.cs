/*
 * Checks that level catalogues load from XML and JSON into the same model and that levels are
 * found by id or by difficulty. LevelsInfo does the conversions, and LevelInfoParser keeps the
 * last loaded catalogue in static state for its lookups, which need a load first. Because that
 * state outlives a test, it is reset before and after each one. The two loaders differ on failure:
 * a failed XML load leaves the old catalogue in place, while a failed JSON load has already
 * replaced it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

public sealed class LevelCatalogueTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<LogEntry> log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogEntry> sink;

    public LevelCatalogueTests()
    {
        LevelInfoParser.Reset();
        sink = log.Add;
        Debug.AddSink(sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        LevelInfoParser.Reset();
        host.Dispose();
    }

    private static TextAsset Asset(string xml) => new("levels", Encoding.UTF8.GetBytes(xml));

    /// <summary>
    /// Turns a whole object graph into text so that two can be compared as strings. The serializer
    /// skips public fields unless told otherwise, and a difference in a skipped field would go
    /// unseen. A root declared as object is written by its runtime type.
    /// </summary>
    private static string Dump(object o) => JsonSerializer.Serialize(o, new JsonSerializerOptions { IncludeFields = true });

    [Fact]
    public void Xml_form_maps_every_element_and_attribute_and_survives_a_round_trip()
    {
        var info = LevelsInfo.FromXml(Encoding.UTF8.GetBytes(LevelFixtures.SmallCatalogueXml));

        Assert.Equal(2, info.Levels.Count);
        var first = info.Levels[0];
        Assert.Equal(("1", 90, 3, "First", "1.5"), (first.Id, first.Rotation, first.Difficulty, first.Name, first.NScale));
        Assert.Equal(("3", "2", "2"), (first.TileStructure.X, first.TileStructure.Y, first.TileStructure.Z));
        Assert.Equal(["bottom", "top"], first.TileStructure.Layers.Select(l => l.Id));
        Assert.Equal(["000", "010"], first.TileStructure.Layers[1].Rows);
        var time = first.TileImages.Tile[1];
        // An attribute that is present but empty reads as "", unlike the absent ones below, which
        // read as null.
        Assert.Equal((2, "time", "TimeTile-0", "", "clock", "1", "15000"),
            (time.Count, time.Type, time.Url, time.Value, time.Name, time.Code, time.Time));
        // Absent optional attributes stay absent rather than becoming empty text.
        Assert.Null(info.Levels[1].TileStructure.X);
        Assert.Null(info.Levels[1].NScale);

        var written = info.ToXml();
        Assert.Contains("<levels>", written);
        Assert.Contains("<tile num=\"2\" type=\"time\" url=\"TimeTile-0\"", written);
        // Null and empty text dump differently, so the round trip must keep that difference too.
        Assert.Equal(Dump(info), Dump(LevelsInfo.FromXml(Encoding.UTF8.GetBytes(written))));
    }

    [Fact]
    public void Json_form_reads_keys_and_defaults_absent_scalars()
    {
        var array = JsonNode.Parse("""
            [ { "id": "d1", "rotation": 30, "difficulty": 2, "name": "n",
                "layers": [ ["11111", "1"], ["1"] ],
                "images": [ { "url": "3", "code": "1", "num": 4, "value": "x" } ] },
              { "layers": [], "images": [ { "num": 2 } ] } ]
            """)!.AsArray();

        var info = LevelsInfo.FromJson(array);

        var a = info.Levels[0];
        Assert.Equal(("d1", 30, 2, "n"), (a.Id, a.Rotation, a.Difficulty, a.Name));
        Assert.Null(a.TileStructure.X);
        Assert.Equal(["11111", "1"], a.TileStructure.Layers[0].Rows);
        Assert.Equal((4, "3", "1", "x"), (a.TileImages.Tile[0].Count, a.TileImages.Tile[0].Url, a.TileImages.Tile[0].Code, a.TileImages.Tile[0].Value));
        var b = info.Levels[1];
        // A missing id or name reads as empty text and a missing number as 0, where the XML form
        // leaves an absent optional attribute null.
        Assert.Equal(("", 0, 0, ""), (b.Id, b.Rotation, b.Difficulty, b.Name));
        Assert.Equal(("", ""), (b.TileImages.Tile[0].Url, b.TileImages.Tile[0].Code));

        // Written back in the JSON form it reads the same.
        var again = LevelsInfo.FromJson(new JsonArray(LevelJson.WriteLevel(a)));
        Assert.Equal(Dump(a), Dump(again.Levels[0]));
    }

    [Fact]
    public void Lookups_before_any_load_fail_with_the_fixed_text()
    {
        Assert.Null(LevelInfoParser.Infos);
        // Throwing here lets a caller tell a missing catalogue from a missing level, for which the
        // lookups return null.
        var e = Assert.Throws<NullReferenceException>(() => LevelInfoParser.GetLevelInfo(1));
        Assert.Equal("Levels info wasn't loaded...", e.Message);
        Assert.Throws<NullReferenceException>(() => LevelInfoParser.GetLevelInfo("1"));
        Assert.Throws<NullReferenceException>(() => LevelInfoParser.GetLevelByDifficulty(1));
    }

    [Fact]
    public void Ids_are_exact_text_and_an_integer_id_is_its_decimal_text()
    {
        LevelInfoParser.LoadLevelsInfoJSON(JsonNode.Parse("""
            [ { "id": "3", "layers": [], "images": [] },
              { "id": "7", "layers": [], "images": [] },
              { "id": "7", "name": "second seven", "layers": [], "images": [] } ]
            """)!.AsArray());

        var byInt = LevelInfoParser.GetLevelInfo(7);
        Assert.NotNull(byInt);
        Assert.Same(byInt, LevelInfoParser.GetLevelInfo("7"));
        // Two levels share the id "7"; the first in catalogue order wins, for the integer and the
        // text alike.
        Assert.Same(LevelInfoParser.Infos!.Levels[1], byInt);
        Assert.Null(LevelInfoParser.GetLevelInfo("07"));
        Assert.Null(LevelInfoParser.GetLevelInfo(8));

        // With a level named "07" the text finds it and the integer still finds "7".
        LevelInfoParser.LoadLevelsInfo(Asset(LevelFixtures.SmallCatalogueXml));
        Assert.Equal("07", LevelInfoParser.GetLevelInfo("07")!.Id);
        // The load replaced the whole catalogue, so the earlier sevens are gone, and 7 becomes
        // "7", which does not equal "07".
        Assert.Null(LevelInfoParser.GetLevelInfo(7));
    }

    [Fact]
    public void Difficulty_choice_stays_in_the_exact_class_and_logs_the_catalogue_index()
    {
        LevelInfoParser.LoadLevelsInfoJSON(JsonNode.Parse("""
            [ { "id": "a", "difficulty": 3, "layers": [], "images": [] },
              { "id": "b", "difficulty": 4, "layers": [], "images": [] },
              { "id": "c", "difficulty": 3, "layers": [], "images": [] } ]
            """)!.AsArray());

        var chosen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            var level = LevelInfoParser.GetLevelByDifficulty(3)!;
            Assert.Contains(level.Id, new[] { "a", "c" });
            var line = log[^1];
            Assert.Equal(LogType.Warning, line.Type);
            // The logged number is the place in the whole catalogue: "c" is second in its class
            // but logs 2, not 1.
            Assert.Equal(level.Id == "a" ? "0" : "2", line.Message);
        }
        // Both members of the class are reachable (seeded draws so the test does not depend on the clock).
        var info = LevelInfoParser.Infos!;
        for (var seed = 0; seed < 20; seed++) chosen.Add(info.GetLevelByDifficulty(3, new Random(seed))!.Id);
        Assert.Equal(["a", "c"], chosen.Order());

        // No lower-bound reading: nothing of difficulty 5, and 4 gives only "b".
        var before = log.Count;
        Assert.Null(LevelInfoParser.GetLevelByDifficulty(5));
        // A miss returns null and logs nothing, so the index line goes with a real pick.
        Assert.Equal(before, log.Count);
        Assert.Equal("b", LevelInfoParser.GetLevelByDifficulty(4)!.Id);
    }

    [Fact]
    public void A_failed_xml_load_keeps_the_previous_catalogue()
    {
        LevelInfoParser.LoadLevelsInfo(Asset(LevelFixtures.SmallCatalogueXml));
        var previous = LevelInfoParser.Infos;

        // One text fails on a rotation that is no integer, the other on the wrong root element.
        // The new catalogue is stored only once parsing succeeds, so the old object survives both.
        Assert.Throws<InvalidOperationException>(() => LevelInfoParser.LoadLevelsInfo(Asset("<levels><level rotation=\"ninety\"/></levels>")));
        Assert.Throws<InvalidOperationException>(() => LevelInfoParser.LoadLevelsInfo(Asset("<catalogue/>")));

        Assert.Same(previous, LevelInfoParser.Infos);
    }

    [Fact]
    public void A_bad_json_element_leaves_the_new_catalogue_with_the_levels_before_it()
    {
        LevelInfoParser.LoadLevelsInfo(Asset(LevelFixtures.SmallCatalogueXml));

        var e = Assert.Throws<LevelFormatException>(() => LevelInfoParser.LoadLevelsInfoJSON(JsonNode.Parse("""
            [ { "id": "ok", "layers": [["1"]], "images": [] },
              { "id": "bad", "images": [] },
              { "id": "never", "layers": [], "images": [] } ]
            """)!.AsArray()));

        Assert.Contains("level 1", e.Message);
        Assert.Contains("\"layers\"", e.Message);
        // The new catalogue is already in place while its elements are read: "ok" was added,
        // element 1 (counted from 0) threw for want of "layers", and the third was not reached.
        // The XML levels loaded first are gone.
        Assert.Equal(["ok"], LevelInfoParser.Infos!.Levels.Select(l => l.Id));
    }
}
