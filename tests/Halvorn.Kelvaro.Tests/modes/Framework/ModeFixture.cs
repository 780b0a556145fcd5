using System.Text;
using Halvorn.Advertizement;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Modes.Framework;

/// <summary>The end record of the test mode.</summary>
public sealed class TestGameOverInfo : ScoredGameOverInfo { }

/// <summary>The saved record of the test mode.</summary>
public sealed class TestModeProgress : BasicModeProgress { }

/// <summary>
/// A minimal mode on the real board: plays levels from its start level up to <see cref="TestModeInfo.LastLevel"/>
/// and wins when that one is emptied; on time up it makes the continue offer only when a rewarded
/// advertisement is available, as a timed mode with that offer does.
/// </summary>
public sealed class TestGameMode : BasicGameMode
{
    public TestGameMode(BasicGameModeInfo info) : base(info) { }
    public TestGameMode(BasicModeProgress? progress, BasicGameModeInfo info) : base(progress, info) { }

    public override GameModeType ModeType => ((TestModeInfo)GameInfo).Type;

    public override void OnLevelDone()
    {
        if (CurrentLevel >= ((TestModeInfo)GameInfo).LastLevel) RaiseOnGameOver(true);
        else base.OnLevelDone();
    }

    public override void OnTimeIsUp()
    {
        if (AdvertizementBehaviour.IsRewardedAvailable) RaiseOnGameContinueTimelessPrompt();
        else base.OnTimeIsUp();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new TestGameOverInfo
    {
        IsSuccess = success,
        IsContinueTimeless = Timer.IsContinueTimeless,
        Score = ScoreController.Score,
        BestScore = ScoreController.BestScore,
    };
}

public sealed class TestModeInfo : BasicGameModeInfo
{
    public int LastLevel = 2;
    public GameModeType Type = GameModeType.Dash;

    public override BasicGameMode CreateGameMode() => new TestGameMode(this);
    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress) => new TestGameMode(modeProgress as TestModeProgress, this);
    public override BasicModeProgress CreateModeProgress() => new TestModeProgress();
}

/// <summary>
/// A game scene in a headless engine with its own data folder: the body root with the real group
/// controller, a game controller with the test mode as its default, a code-built style set and a small
/// catalogue (1: one pair; 2: two pairs in a row; 3: one pair of difficulty 7).
/// </summary>
internal sealed class ModeFixture : IDisposable
{
    public const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1" difficulty="1"><TileStructure><layer><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="3" code="1" /></TileImages></level>
          <level id="2" difficulty="2"><TileStructure><layer><row>1221</row></layer></TileStructure>
            <TileImages><tile num="2" url="5" code="1" /><tile num="2" url="6" code="2" /></TileImages></level>
          <level id="3" difficulty="7"><TileStructure><layer><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="8" code="1" /></TileImages></level>
        </levels>
        """;

    public readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-modes-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly TilesGroupController Board;
    public readonly GameController Game;
    public readonly TestModeInfo Info;
    public readonly List<string> Events = new();
    public readonly List<LogEntry> Log = new();

    public ModeFixture(Action<TestModeInfo>? configure = null, bool createController = true)
    {
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDirectory, Seed = 7 });
        Debug.AddSink(Log.Add);
        var root = new GameObject("TilesRoot") { Tag = BasicGameMode.TILES_ROOT_TAG };
        root.AddComponent<AudioSource>();
        Board = root.AddComponent<TilesGroupController>();

        Info = NewInfo("TestMode");
        configure?.Invoke(Info);
        if (!createController) { Game = null!; return; }
        Game = new GameObject("Game").AddComponent<GameController>();
        Game.GameModeInfo = Info;
        var hub = Game.EventsBroadcaster;
        hub.OnInitDone += () => Events.Add("InitDone");
        hub.OnGameStarted += () => Events.Add("GameStarted");
        hub.OnGamePaused += () => Events.Add("GamePaused");
        hub.OnGameResumed += () => Events.Add("GameResumed");
        hub.OnGameEnd += () => Events.Add("GameEnd");
        hub.OnLevelLoaded += () => Events.Add("LevelLoaded");
        hub.OnLevelBuilt += () => Events.Add("LevelBuilt");
        hub.OnLevelStarted += () => Events.Add("LevelStarted");
        hub.OnLevelPassed += () => Events.Add("LevelPassed");
        Host.StepFrames(3);
    }

    public static TestModeInfo NewInfo(string name)
    {
        var info = ScriptableObject.CreateInstance<TestModeInfo>();
        info.Name = name;
        info.StyleSet = CodeStyleSet();
        info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(Catalogue));
        return info;
    }

    public static TileStyleSet CodeStyleSet() => Halvorn.Kelvaro.Tests.Board.Play.BoardFixture.CodeStyleSet();

    public BasicGameMode Mode => Game.GameMode!;
    public ProgressController Progress => GameModesController.Instance.Progress;

    /// <summary>Steps until the current level is in play (interaction on, clock running).</summary>
    public void UntilLevelStarted()
    {
        int started = Events.FindAll(e => e == "LevelStarted").Count;
        Assert.True(Host.StepUntil(() => Events.FindAll(e => e == "LevelStarted").Count > started, 2000), "the level never started");
    }

    /// <summary>Removes every pair of the board with forced matches, as the player's taps would, a pair per few frames.</summary>
    public void ClearBoard()
    {
        for (int guard = 0; guard < 50; guard++)
        {
            var group = Board.TilesGroup;
            if (group == null || group.Tiles.Count == 0) return;
            Assert.True(group.GetMatchPair(out var a, out var b), "the board has no pair to match");
            group.ForceMatchPair(a!, b!, true, 0f);
            Host.StepFrames(2);
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(Log.Add);
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
