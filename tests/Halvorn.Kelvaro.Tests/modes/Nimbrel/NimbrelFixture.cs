using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Bonuses;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes.Nimbrel;

/// <summary>
/// The mode framework's fixture with a multi-cube game as the scene's game: by default three rounds on
/// the boosts fixture's 2×2×2 bodies (every tile free, so a golden tile and a time pair always find room),
/// or the shipped configuration and catalogue.
/// </summary>
internal sealed class NimbrelFixture : IDisposable
{
    public readonly ModeFixture Base;
    public readonly NimbrelGameModeInfo Info;
    public readonly List<GameOverInfo> Ends = new();
    public readonly List<string> Events = new();
    public readonly List<(float Seconds, string Reason)> TimeAdded = new();
    public GameController Game = null!;
    public int Prompts;
    /// <summary>The decline call of the latest continue offer.</summary>
    public Action? Decline;

    public NimbrelFixture(Action<NimbrelGameModeInfo>? configure = null, bool shipped = false, Func<NimbrelGameModeInfo>? makeInfo = null)
    {
        Base = new ModeFixture(createController: false);
        if (shipped)
        {
            Info = Resources.Load<BasicGameModeInfo>("Modes/Nimbrel") as NimbrelGameModeInfo
                ?? throw new InvalidOperationException("Modes/Nimbrel is not a multi-cube configuration");
        }
        else
        {
            Info = makeInfo?.Invoke() ?? ScriptableObject.CreateInstance<NimbrelGameModeInfo>();
            Info.Name = "NimbrelTest";
            Info.TimerEnabled = true;
            Info.TimeLimit = 100f;
            Info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(BoostsFixture.Catalogue));
            Info.LevelsBalance = new List<LevelDifficulty> { new(), new(), new() };
        }
        configure?.Invoke(Info);
        NewGame();
    }

    public HeadlessHost Host => Base.Host;
    public TilesGroupController Board => Base.Board;
    public NimbrelGameMode Mode => (NimbrelGameMode)Game.GameMode!;

    /// <summary>Replaces the scene's game controller with a new one: a new mode made from the same info.</summary>
    public void NewGame()
    {
        var existing = GameController.Instance;
        if (existing != null) Halvorn.Engine.Object.DestroyImmediate(existing.GameObject);
        if (Info.StyleSetPath == null) Info.StyleSet = ModeFixture.CodeStyleSet();
        Game = new GameObject("Game").AddComponent<GameController>();
        Game.GameModeInfo = Info;
        var hub = Game.EventsBroadcaster;
        hub.OnLevelStarted += () => Events.Add("LevelStarted");
        hub.OnShowLevelPassed += () => Events.Add("ShowLevelPassed");
        hub.OnGameEnd += () => Events.Add("GameEnd");
        Host.StepFrames(3);
        Assert.NotNull(Game.GameMode);
        Mode.OnGameOverAction += Ends.Add;
        Mode.OnGameContinueTimelessAction += decline => { Prompts++; Decline = decline; };
        Mode.Timer.OnTimeAddedAction += (s, r) => TimeAdded.Add((s, r));
    }

    public int Count(string e) => Events.FindAll(x => x == e).Count;

    public void UntilLevelStarted()
    {
        int started = Count("LevelStarted");
        Assert.True(Host.StepUntil(() => Count("LevelStarted") > started, 2000), "the round never started");
    }

    public int CountOnBoard(TileType type) => Board.TilesGroup!.Tiles.FindAll(t => t != null && t.Type == type).Count;

    /// <summary>Starts the game and clears every round, calling <paramref name="atRoundStart"/> as each one starts.</summary>
    public NimbrelGameOverInfo PlayAllRounds(Action<int>? atRoundStart = null)
    {
        Game.StartGame();
        for (int round = 1; round <= Info.LevelsBalance.Count; round++)
        {
            UntilLevelStarted();
            Assert.Equal(round, Mode.CurrentLevel);
            atRoundStart?.Invoke(round);
            Base.ClearBoard();
        }
        Host.StepFrames(5);
        return (NimbrelGameOverInfo)Assert.Single(Ends);
    }

    public void Dispose() => Base.Dispose();
}
