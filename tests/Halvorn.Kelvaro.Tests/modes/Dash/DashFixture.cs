using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes.Dash;

/// <summary>
/// A dash game scene in a headless engine: the body root with the real group controller, a game controller
/// with a dash configuration as its default, the code-built style set and a catalogue of <see cref="Levels"/>
/// levels: odd numbers are one pair in a row, even numbers three pairs with gaps between them ("11022033", every tile free). The progress store is loaded
/// from the data folder, as the main menu does, so a second fixture on the same folder continues a game.
/// </summary>
internal sealed class DashFixture : IDisposable
{
    public const int Levels = 14;

    public readonly string DataDirectory;
    public readonly HeadlessHost Host;
    public readonly TilesGroupController Board;
    public readonly GameController Game;
    public readonly DashGameModeInfo Info;
    public readonly List<string> Events = new();
    public readonly List<LogEntry> Log = new();
    public readonly List<(float Seconds, string Reason)> TimeAdded = new();
    private readonly bool keepData;

    public DashFixture(Action<DashGameModeInfo>? configure = null, string? dataDirectory = null)
    {
        keepData = dataDirectory != null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "kelvaro-dash-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDirectory, Seed = 11 });
        Debug.AddSink(Log.Add);
        GameModesController.Instance.Progress = ProgressController.Load();

        var root = new GameObject("TilesRoot") { Tag = BasicGameMode.TILES_ROOT_TAG };
        root.AddComponent<AudioSource>();
        Board = root.AddComponent<TilesGroupController>();

        Info = ScriptableObject.CreateInstance<DashGameModeInfo>();
        Info.Name = "DashTest";
        Info.TimerEnabled = true;
        Info.TimeLimit = 100f;
        Info.StyleSet = ModeFixture.CodeStyleSet();
        Info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(Catalogue()));
        Info.GemTilesReplacingDuration = 8f;
        configure?.Invoke(Info);

        Game = new GameObject("Game").AddComponent<GameController>();
        Game.GameModeInfo = Info;
        var hub = Game.EventsBroadcaster;
        hub.OnLevelLoaded += () => Events.Add("LevelLoaded");
        hub.OnLevelStarted += () => Events.Add("LevelStarted");
        hub.OnLevelPassed += () => Events.Add("LevelPassed");
        hub.OnGameEnd += () => Events.Add("GameEnd");
        Host.StepFrames(3);
        Mode.Timer.OnTimeAddedAction += (s, r) => TimeAdded.Add((s, r));
    }

    private static string Catalogue()
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<levels>\n");
        for (int id = 1; id <= Levels; id++)
        {
            xml.Append($"<level id=\"{id}\" difficulty=\"1\"><TileStructure><layer><row>{(id % 2 == 1 ? "11" : "11022033")}</row></layer></TileStructure><TileImages>");
            xml.Append(id % 2 == 1 ? "<tile num=\"2\" url=\"3\" code=\"1\" />" : "<tile num=\"2\" url=\"5\" code=\"1\" /><tile num=\"2\" url=\"6\" code=\"2\" /><tile num=\"2\" url=\"7\" code=\"3\" />");
            xml.Append("</TileImages></level>\n");
        }
        return xml.Append("</levels>").ToString();
    }

    public DashGameMode Mode => (DashGameMode)Game.GameMode!;
    public TilesGroup Group => Board.TilesGroup!;
    public TileStyleSet StyleSet => Mode.StyleSet!;

    public int Count(string e) => Events.FindAll(x => x == e).Count;

    /// <summary>Steps until one more level is in play (interaction on, clock running).</summary>
    public void UntilLevelStarted()
    {
        int started = Count("LevelStarted");
        Assert.True(Host.StepUntil(() => Count("LevelStarted") > started, 2000), "the level never started");
    }

    /// <summary>Turns one pair of plain tiles into a pair of <paramref name="type"/> and matches it as the player would.</summary>
    public void MatchSpecialPair(TileType type)
    {
        Assert.True(Group.ReplaceToSpecialTiles(StyleSet, type), "no pair could take the special tiles");
        Host.StepFrames(1);
        var special = Group.Tiles.FindAll(t => t.Type == type);
        Assert.Equal(2, special.Count);
        TapPair(special[0], special[1]);
    }

    /// <summary>Two taps, the way a click reaches a tile, then two frames.</summary>
    public void TapPair(Tile a, Tile b)
    {
        taps ??= new GameObject("Taps").AddComponent<AutoPlayer>();
        taps.TapsPerSecond = 0f;
        taps.Tap(a);
        taps.Tap(b);
        Host.StepFrames(2);
    }

    private AutoPlayer? taps;

    /// <summary>Taps away every pair of the board, a pair every two frames.</summary>
    public void ClearBoard()
    {
        for (int guard = 0; guard < 50; guard++)
        {
            var group = Board.TilesGroup;
            if (group == null || group.Tiles.Count == 0) return;
            Assert.True(group.GetMatchPair(out var a, out var b), "the board has no pair to match");
            TapPair(a!, b!);
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(Log.Add);
        Host.Dispose();
        if (keepData) return;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
