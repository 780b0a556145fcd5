using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;
using Kelvaro.App.Cli;
using Kelvaro.App.Scenes;

namespace Halvorn.Kelvaro.Tests.App;

public class BoardSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-board-").FullName;
    private readonly HeadlessHost _host;

    public BoardSceneTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, Seed = 7 });
        _host.Engine.Module<InputModule>();
        _ = Halvorn.Engine.UI.EventSystem.Current;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private static Level Flat(string id, int w, int d, int pictures)
    {
        var rows = Enumerable.Repeat(new string('1', w), d).ToList();
        int tiles = w * d, each = tiles / pictures;
        return new Level
        {
            Id = id,
            TileStructure = new TileStructure { Layers = { new LayerInfo { Rows = rows } } },
            TileImages = new TileImages { Tile = Enumerable.Range(0, pictures).Select(p => new TileInfo { Count = each, Url = p.ToString(), Code = "1" }).ToList() },
        };
    }

    private BoardScene BuildAndSettle(Level level)
    {
        var scene = BoardScene.Create(level);
        Assert.True(_host.StepUntil(() => scene.Built, 2000));
        _host.StepFrames(40); // the body finishes turning to its start angle
        return scene;
    }

    private Vector2 ScreenOfTop(Tile tile)
    {
        var p = Camera.Main!.WorldToScreenPoint(tile.Transform.Position + new Vector3(0, 0.45f, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Clicking_two_free_equal_tiles_with_the_mouse_removes_them()
    {
        var scene = BuildAndSettle(Flat("flat", 4, 4, 4));
        var group = scene.Group!;
        Assert.True(group.GetMatchPair(out var a, out var b));
        int before = group.Tiles.Count;

        Input.Script.Click(ScreenOfTop(a!)).Wait(3).Click(ScreenOfTop(b!)).Wait(3);
        _host.StepFrames(20);

        Assert.Equal(before - 2, group.Tiles.Count);
        Assert.DoesNotContain(a!, group.Tiles);
        Assert.DoesNotContain(b!, group.Tiles);
    }

    [Fact]
    public void Keys_and_wheel_turn_the_body_by_quarters_and_a_drag_turns_it_a_little()
    {
        var scene = BuildAndSettle(Flat("flat", 4, 4, 4));
        Assert.Equal(45f, scene.Controller.Rotation, 3);
        Input.Script.Tap(Key.D).Wait(2);
        _host.StepFrames(5);
        Assert.Equal(-45f, scene.Controller.Rotation, 3);
        Input.Script.Tap(Key.LeftArrow).Wait(2);
        _host.StepFrames(5);
        Assert.Equal(45f, scene.Controller.Rotation, 3);
        Input.Script.Scroll(0, 1).Wait(2);
        _host.StepFrames(5);
        Assert.Equal(-45f, scene.Controller.Rotation, 3);

        float start = scene.Controller.Rotation;
        Input.Script.Drag(new Vector2(300, 600), new Vector2(700, 600), 20).Wait(3);
        _host.StepFrames(30);
        Assert.NotEqual(start, scene.Controller.Rotation);
    }

    [Fact]
    public void A_malformed_body_builds_no_tile_at_all()
    {
        var level = Flat("broken", 3, 2, 1);
        level.TileStructure.Layers[0].Rows[1] = "11"; // shorter than the body's width
        var e = Assert.Throws<LevelFormatException>(() => BoardScene.Create(level));
        Assert.Contains("broken", e.Message);
        Assert.Empty(Halvorn.Engine.Object.FindObjectsOfType<Tile>(includeInactive: true));
    }
}

public class BoardCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-boardcmd-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private (int code, string err) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        return (KelvaroCli.Run(args, o, e), e.ToString());
    }

    private static string Classic => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Resources", "Levels", "classic.xml");

    [Fact]
    public void Headless_run_dumps_the_built_board()
    {
        var dump = Path.Combine(_dir, "state.json");
        var (code, err) = Run("board", Classic, "--id", "12", "--headless", "--frames", "400", "--dump-state", dump, "--data-dir", _dir, "--seed", "3");
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("built").GetBoolean());
        Assert.Equal(45f, root.GetProperty("currentRotation").GetSingle() % 90f, 3);
        var tiles = root.GetProperty("tiles");
        Assert.Equal(root.GetProperty("tilesLeft").GetInt32(), tiles.GetArrayLength());
        var first = tiles[0];
        Assert.Equal("Simple", first.GetProperty("type").GetString());
        Assert.Equal("Normal", first.GetProperty("state").GetString());
        // Places at rest are on the half-unit grid around the root.
        float x = first.GetProperty("position").GetProperty("x").GetSingle();
        Assert.Equal(0f, (x * 2f) % 1f, 3);
    }

    [Fact]
    public void Unknown_levels_and_malformed_bodies_are_reported_without_a_board()
    {
        var (code, err) = Run("board", Classic, "--id", "nope", "--headless", "--frames", "2", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("no level with id 'nope'", err);

        var bad = Path.Combine(_dir, "bad.xml");
        File.WriteAllText(bad, "<levels><level id=\"9\"><TileStructure x=\"3\"><layer><row>111</row><row>11</row></layer></TileStructure><TileImages><tile num=\"5\" url=\"1\" code=\"1\"/></TileImages></level></levels>");
        (code, err) = Run("board", bad, "--id", "9", "--headless", "--frames", "2", "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Contains("9", err);
        Assert.Contains("wide", err);
    }
}
