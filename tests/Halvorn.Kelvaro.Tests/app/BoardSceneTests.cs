using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;
using Kelvaro.App.Cli;
using Kelvaro.App.Scenes;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>A headless engine in a window of a given size, with input and the event system, over a data folder of its own.</summary>
internal sealed class AppHost : IDisposable
{
    private readonly string _dir;
    public readonly HeadlessHost Host;

    public AppHost(string prefix, int seed, int width = 1280, int height = 720)
    {
        _dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, ScreenWidth = width, ScreenHeight = height, Seed = seed });
        Host.Engine.Module<InputModule>();
        _ = Halvorn.Engine.UI.EventSystem.Current;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dir, true);
    }
}

public class BoardSceneTests : IDisposable
{
    private readonly AppHost _app = new("kelvaro-board-", seed: 7);
    private HeadlessHost _host => _app.Host;

    public void Dispose() => _app.Dispose();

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
    public void Keys_and_wheel_turn_the_body_by_quarters_and_a_drag_turns_it()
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

/// <summary>
/// The bare board at a given window size, played with the scripted mouse through the event system and the
/// input manager into the body's controller, as a player's mouse reaches it.
/// </summary>
public sealed class BoardPointerTests : IDisposable
{
    private AppHost? _app;

    public void Dispose() => _app?.Dispose();

    private HeadlessHost Host => _app!.Host;

    private BoardScene Open(int width, int height, Level level)
    {
        _app = new AppHost("kelvaro-pointer-", seed: 7, width, height);
        var scene = BoardScene.Create(level);
        Assert.True(Host.StepUntil(() => scene.Built, 2000));
        Host.StepFrames(40);
        return scene;
    }

    private static Level Flat(int w, int d)
    {
        var rows = Enumerable.Repeat(new string('1', w), d).ToList();
        return new Level
        {
            Id = "flat",
            TileStructure = new TileStructure { Layers = { new LayerInfo { Rows = rows } } },
            TileImages = new TileImages { Tile = Enumerable.Range(0, w * d / 2).Select(p => new TileInfo { Count = 2, Url = p.ToString(), Code = "1" }).ToList() },
        };
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 ScreenOfTop(Tile tile) => ScreenOf(tile.Transform.Position + new Vector3(0, 0.45f, 0));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    public void A_drag_across_half_the_window_turns_the_body_about_half_round(int width, int height)
    {
        var scene = Open(width, height, Flat(4, 4));
        float start = scene.Controller.Rotation;
        // Along the bottom edge, clear of the body: half the window's width to the right in half a second.
        var from = new Vector2(width * 0.25f, height * 0.08f);
        Input.Script.Drag(from, from + new Vector2(width * 0.5f, 0), frames: 30).Wait(2);
        Host.StepFrames(90);

        float turned = scene.Controller.Rotation - start;
        // A move to the right turns the body back; the few pixels before the drag threshold do not count.
        Assert.InRange(turned, -185f, -170f);
        // The body itself got there, not only its target angle.
        Assert.True(Quat.Angle(scene.Controller.Transform.Rotation, Quat.Euler(0, scene.Controller.Rotation, 0)) < 0.5f);
    }

    [Fact]
    public void A_fast_sweep_turns_at_most_20_degrees_a_frame()
    {
        var scene = Open(1280, 720, Flat(4, 4));
        float start = scene.Controller.Rotation;
        // 200 px in one frame is 56 degrees unclamped, yet slower over the body's plane than a flick.
        Input.Script.MoveMouse(300, 60).MouseDown().MoveMouse(320, 60).MoveMouse(520, 60).Wait().MouseUp().Wait();
        Host.StepFrames(10);
        Assert.Equal(-(20f * 0.3f * 1200f / 1280f) - 20f, scene.Controller.Rotation - start, 2);
    }

    public static TheoryData<string, Vector2[], bool> Presses => new()
    {
        { "a tap that wobbles 3 px", new[] { new Vector2(3, 0) }, true },
        { "a drag of 60 px", new[] { new Vector2(20, 0), new Vector2(40, 0), new Vector2(60, 0) }, false },
        { "a drag out and back to the press", new[] { new Vector2(30, 0), new Vector2(60, 0), new Vector2(30, 0), Vector2.Zero }, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Only_a_tap_on_a_tile_selects_it(string _, Vector2[] moves, bool selects)
    {
        var scene = Open(1280, 720, Flat(4, 4));
        var group = scene.Group!;
        var tile = group.Tiles.First(t => !TilesBlockerProcessor.IsTileBlocked(t));
        var at = ScreenOfTop(tile);
        var script = Input.Script.MoveMouse(at).MouseDown();
        foreach (var m in moves) script.MoveMouse(at + m);
        script.MouseUp().Wait(2);
        Host.StepFrames(10);
        Assert.Equal(selects ? tile : null, group.SelectedTile);
    }

    [Fact]
    public void A_pressed_blocked_tile_shakes_clearly_and_comes_back_square()
    {
        var scene = Open(1280, 720, Flat(4, 1));
        var blocked = scene.Group!.Tiles.First(t => TilesBlockerProcessor.IsTileBlocked(t));
        Input.Script.Click(ScreenOfTop(blocked));
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            widest = MathF.Max(widest, Quat.Angle(blocked.Transform.LocalRotation, System.Numerics.Quaternion.Identity));
        }
        Assert.Null(scene.Group.SelectedTile);
        Assert.True(widest > 12f, $"the shake turned the tile {widest} degrees at most");
        // Back in line with its neighbours, not a few degrees askew.
        Assert.True(Quat.Angle(blocked.Transform.LocalRotation, System.Numerics.Quaternion.Identity) < 0.01f);
    }

    /// <summary>The scripted mouse, with a switch for the pointer leaving the window as the window reports it.</summary>
    private sealed class WindowPointer : IInputSource
    {
        public readonly ScriptedInputSource Script = new();
        public bool InWindow = true;
        public void Poll(InputFrame frame)
        {
            Script.Poll(frame);
            frame.MousePresent = InWindow;
        }
    }

    private static Color PictureColor(Tile tile) => tile.Renderer!.SharedMaterials[1]!.Color;

    [Fact]
    public void Hover_and_selection_look_different_and_neither_stays_behind()
    {
        var pointer = new WindowPointer();
        var scene = Open(1280, 720, Flat(4, 4));
        Host.Engine.SetService<IInputSource>(pointer);
        var group = scene.Group!;
        Assert.True(group.GetMatchPair(out var a, out var b));
        var rest = PictureColor(a!);

        pointer.Script.Click(ScreenOfTop(a!)).Wait(2).MoveMouse(ScreenOfTop(b!)).Wait(2);
        Host.StepFrames(6);
        Assert.Same(a, group.SelectedTile);
        Assert.Equal((Tile.GLOW_SELECTED, Tile.GLOW_HOVER), (a!.CurrentEmission, b!.CurrentEmission));
        // Not only brighter: the selected tile takes a warm tint the hovered one does not.
        Assert.NotEqual(rest, PictureColor(a));
        Assert.Equal(rest, PictureColor(b));

        // The pointer leaves the window: the hover glow goes, the selection stays.
        pointer.InWindow = false;
        Host.StepFrames(2);
        Assert.Equal(0f, b.CurrentEmission);
        Assert.Same(a, group.SelectedTile);

        // Matched, the pair goes back to the pool looking like any other tile.
        pointer.InWindow = true;
        pointer.Script.Click(ScreenOfTop(b)).Wait(2);
        Host.StepFrames(60);
        Assert.DoesNotContain(a, group.Tiles);
        Assert.Equal(rest, PictureColor(a));
        Assert.False(a.ShowsSelectedTint);
    }

    private static string Classic => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "Resources", "Levels", "classic.xml");

    /// <summary>The screen rectangle the body's tiles cover (their cubes' corners), at the body's present turn.</summary>
    private static Rect ScreenBounds(IEnumerable<Tile> tiles)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var tile in tiles)
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = ScreenOf(tile.Transform.TransformPoint(corner));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    [Theory]
    [InlineData("60", 1280, 720)]
    [InlineData("60", 800, 900)]
    [InlineData("1", 1280, 720)]
    public void A_board_fills_the_view_and_stays_clear_of_the_edges_at_every_turn(string id, int width, int height)
    {
        var level = Halvorn.Kelvaro.LevelTools.LevelCatalogueReader.Read(Classic).GetLevel(id)!;
        var scene = Open(width, height, level);
        for (int quarter = 0; quarter < 4; quarter++)
        {
            var box = ScreenBounds(scene.Group!.Tiles);
            // Most of the view in one direction at least...
            Assert.True(box.Width > 0.6f * width || box.Height > 0.6f * height, $"level {id} covers {box} of {width}x{height}");
            // ...and the edges, where the texts are, left free.
            Assert.True(box.X > 0.03f * width && box.X + box.Width < 0.97f * width, $"level {id} reaches the side edges: {box}");
            Assert.True(box.Y > 0.05f * height && box.Y + box.Height < 0.95f * height, $"level {id} reaches the top or bottom: {box}");
            Input.Script.Tap(Key.D).Wait(2);
            Host.StepFrames(40);
        }
    }
}

/// <summary>Which input manager, camera placing and screen parts each game's stage gets, and that the Nimbrel game's parts act.</summary>
public sealed class GameStageTests : IDisposable
{
    private readonly AppHost _app = new("kelvaro-stage-", seed: 5);
    private HeadlessHost _host => _app.Host;

    public void Dispose() => _app.Dispose();

    private GameplayScene Start(string mode)
    {
        var scene = GameplayScene.Build(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/" + mode)!);
        // A first Nimbrel game waits for its help to be closed.
        Halvorn.Engine.Object.FindObjectOfType<Halvorn.Kelvaro.UI.HelpView>()?.OnContinue();
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 2000));
        _host.StepFrames(40);
        return scene;
    }

    private static Vector2 Centre(Halvorn.Engine.UI.Selectable element) => element.RectTransform!.ScreenRect.Center;

    [Fact]
    public void A_classic_game_has_the_plain_input_manager_and_no_nimbrel_parts()
    {
        var stage = Start("Dash").Stage;
        Assert.IsNotType<NimbrelInputManager>(stage.InputManager);
        Assert.Same(stage.InputManager, InputManager.Instance);
        Assert.Null(stage.CameraController);
        Assert.Null(stage.CenterFixer);
        Assert.Null(stage.Swipe);
        Assert.Empty(Halvorn.Engine.Object.FindObjectsOfType<SwipeController>());
    }

    [Fact]
    public void The_nimbrel_game_turns_by_its_arrows_and_its_swipe_strip_and_keeps_its_camera_placed()
    {
        var stage = Start("Nimbrel").Stage;
        Assert.IsType<NimbrelInputManager>(stage.InputManager);
        Assert.Same(stage.InputManager, InputManager.Instance);
        Assert.Equal(CameraPlacingType.Initial, stage.CameraController!.PlacingType);
        Assert.Equal(stage.CameraController.InitialPosition, stage.Camera.Transform.Position);
        // The body is centred between the arrows and the preview's place, which leaves its holder where the
        // saved tile places expect it.
        Assert.NotNull(stage.CenterFixer);
        Assert.True(stage.Controller.Transform.Position.Length() < 1e-3f, "the body holder moved to " + stage.Controller.Transform.Position);
        var controller = stage.Controller;
        float start = controller.Rotation;

        // The right arrow answers as the D key: a quarter back; the left one a quarter forward.
        Input.Script.Click(Centre(stage.RightArrow!)).Wait(2);
        _host.StepFrames(5);
        Assert.Equal(start - 90f, controller.Rotation, 3);
        Input.Script.Click(Centre(stage.LeftArrow!)).Wait(2);
        _host.StepFrames(5);
        Assert.Equal(start, controller.Rotation, 3);

        // A slow swipe to the left along the strip: one quarter forward, and no drag of the body on the way.
        var strip = stage.Swipe!.GameObject.RectTransform!.ScreenRect;
        Input.Script.Drag(new Vector2(strip.X + strip.Width * 0.7f, strip.Center.Y), new Vector2(strip.X + strip.Width * 0.3f, strip.Center.Y), frames: 40).Wait(2);
        _host.StepFrames(45);
        Assert.Equal(start + 90f, controller.Rotation, 3);

        // Something that moved the camera is put back where the framing placed it.
        stage.Camera.Transform.Position += new Vector3(3, 0, 0);
        _host.Step();
        Assert.Equal(stage.CameraController.InitialPosition, stage.Camera.Transform.Position);
    }
}
