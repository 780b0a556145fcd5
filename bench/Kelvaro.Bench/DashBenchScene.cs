using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Kelvaro.Bench;

/// <summary>
/// A dash game scene as the game builds it, without a camera or overlay (a headless run draws nothing):
/// the body root with its controller and audio source, the game controller with the shipped dash
/// configuration, and optionally the bot. <see cref="Flat"/> makes a one-level catalogue of a given size.
/// </summary>
internal sealed class DashBenchScene : IDisposable
{
    public readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-bench-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly GameController Game;
    public readonly TilesGroupController Board;
    public readonly AutoPlayer? Bot;
    private bool levelStarted;

    public DashBenchScene(bool autoplay, string? catalogue = null, float? timeLimit = null, int seed = 3)
    {
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDirectory, Seed = seed });
        Host.Engine.Module<InputModule>();
        _ = Halvorn.Engine.UI.EventSystem.Current;
        GameModesController.Instance.Progress = ProgressController.Load();

        var info = Resources.Load<BasicGameModeInfo>("Modes/Dash") as DashGameModeInfo
            ?? throw new InvalidOperationException("Resources/Modes/Dash is missing or not a dash configuration.");
        if (catalogue != null)
        {
            info.LevelsSource = new TextAsset("bench", Encoding.UTF8.GetBytes(catalogue));
            info.LevelsBalance.Clear();
        }
        if (timeLimit is float limit) info.TimeLimit = limit;
        GameModesController.Instance.ModeInfo = info;

        var root = new GameObject("TilesRoot") { Tag = BasicGameMode.TILES_ROOT_TAG };
        root.AddComponent<AudioSource>();
        Board = root.AddComponent<TilesGroupController>();
        var gameGo = new GameObject("GameController");
        Game = gameGo.AddComponent<GameController>();
        Game.GameModeInfo = info;
        if (autoplay)
        {
            Bot = gameGo.AddComponent<AutoPlayer>();
            Bot.Controller = Board;
        }
        Game.EventsBroadcaster.OnInitDone += () => Game.StartGame();
        Game.EventsBroadcaster.OnLevelStarted += () => levelStarted = true;
        Host.StepFrames(2);
    }

    public DashGameMode Mode => (DashGameMode)Game.GameMode!;

    public void UntilLevelStarted()
    {
        if (!Host.StepUntil(() => levelStarted, 5000)) throw new InvalidOperationException("the level never started");
    }

    /// <summary>One level of <paramref name="layers"/> layers of <paramref name="side"/>×<paramref name="side"/> tiles, 20 of each picture.</summary>
    public static string Flat(int side, int layers)
    {
        int tiles = side * side * layers;
        if (tiles % 20 != 0) throw new ArgumentException("the body must hold a multiple of 20 tiles");
        var xml = new StringBuilder("<levels><level id=\"1\" difficulty=\"1\"><TileStructure>");
        for (int l = 0; l < layers; l++)
        {
            xml.Append("<layer>");
            for (int r = 0; r < side; r++) xml.Append("<row>").Append('1', side).Append("</row>");
            xml.Append("</layer>");
        }
        xml.Append("</TileStructure><TileImages>");
        for (int p = 0; p < tiles / 20; p++) xml.Append($"<tile num=\"20\" url=\"{p}\" code=\"1\" />");
        return xml.Append("</TileImages></level></levels>").ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
