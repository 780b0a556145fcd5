using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes.Bonuses;

/// <summary>A multi-round mode that applies the switched-on boosts at each round start, as the multi-cube game does.</summary>
public sealed class BoostsTestMode : BasicGameMode
{
    public BoostsTestMode(BasicGameModeInfo info) : base(info) { }

    public RoundStartBoosts? Boosts;

    public override GameModeType ModeType => GameModeType.Nimbrel;

    public override void StartGame()
    {
        Boosts = new RoundStartBoosts();
        base.StartGame();
    }

    public override void OnLevelStarted()
    {
        base.OnLevelStarted();
        Boosts!.OnRoundStarted(Controller, StyleSet);
    }

    public override void OnLevelDone()
    {
        if (CurrentLevel >= ((BoostsTestModeInfo)GameInfo).Rounds) RaiseOnGameOver(true);
        else base.OnLevelDone();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new TestGameOverInfo { IsSuccess = success, Score = ScoreController.Score };
}

public sealed class BoostsTestModeInfo : BasicGameModeInfo
{
    public int Rounds = 3;
    public override BasicGameMode CreateGameMode() => new BoostsTestMode(this);
    public override BasicModeProgress CreateModeProgress() => new TestModeProgress();
}

/// <summary>
/// The mode framework's fixture with the boosts mode as the scene's game: three rounds on 2×2×2 bodies of
/// four pictures, so a golden tile and a time pair always find room.
/// </summary>
internal sealed class BoostsFixture : IDisposable
{
    public const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1" difficulty="1"><TileStructure><layer><row>11</row><row>11</row></layer><layer><row>11</row><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="3" code="1" /><tile num="2" url="4" code="1" /><tile num="2" url="5" code="1" /><tile num="2" url="6" code="1" /></TileImages></level>
          <level id="2" difficulty="1"><TileStructure><layer><row>11</row><row>11</row></layer><layer><row>11</row><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="7" code="1" /><tile num="2" url="8" code="1" /><tile num="2" url="9" code="1" /><tile num="2" url="10" code="1" /></TileImages></level>
          <level id="3" difficulty="1"><TileStructure><layer><row>11</row><row>11</row></layer><layer><row>11</row><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="11" code="1" /><tile num="2" url="12" code="1" /><tile num="2" url="13" code="1" /><tile num="2" url="14" code="1" /></TileImages></level>
        </levels>
        """;

    public readonly ModeFixture Base;
    public readonly GameController Game;
    public readonly BoostsTestModeInfo Info;
    public readonly List<GameOverInfo> Ends = new();
    private int levelsStarted;

    /// <summary><paramref name="beforeGame"/> runs in the new engine before the game controller makes its mode.</summary>
    public BoostsFixture(Action<BoostsTestModeInfo>? configure = null, Action? beforeGame = null)
    {
        Base = new ModeFixture(createController: false);
        beforeGame?.Invoke();
        Info = ScriptableObject.CreateInstance<BoostsTestModeInfo>();
        Info.Name = "BoostsTest";
        Info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(Catalogue));
        configure?.Invoke(Info);
        Game = NewGame();
    }

    public HeadlessHost Host => Base.Host;
    public TilesGroupController Board => Base.Board;
    public BoostsTestMode Mode => (BoostsTestMode)Game.GameMode!;
    public int LevelsStarted => levelsStarted;

    /// <summary>Replaces the scene's game controller with a new one (a new mode made from the same info).</summary>
    public GameController NewGame()
    {
        var existing = GameController.Instance;
        if (existing != null) Halvorn.Engine.Object.DestroyImmediate(existing.GameObject);
        Info.StyleSet = ModeFixture.CodeStyleSet();   // each mode made takes the info's style set and clears it
        var game = new GameObject("Game").AddComponent<GameController>();
        game.GameModeInfo = Info;
        game.EventsBroadcaster.OnLevelStarted += () => levelsStarted++;
        Host.StepFrames(3);
        Assert.NotNull(game.GameMode);
        game.GameMode!.OnGameOverAction += Ends.Add;
        return game;
    }

    public void UntilLevelStarted()
    {
        int started = levelsStarted;
        Assert.True(Host.StepUntil(() => levelsStarted > started, 2000), "the round never started");
    }

    public int CountOnBoard(TileType type)
    {
        int n = 0;
        foreach (var tile in Board.TilesGroup!.Tiles)
            if (tile != null && tile.Type == type) n++;
        return n;
    }

    public void Dispose() => Base.Dispose();
}
