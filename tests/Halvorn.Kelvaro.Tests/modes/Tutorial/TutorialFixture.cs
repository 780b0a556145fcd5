using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Modes.Tutorial;

/// <summary>
/// A game scene (the mode fixture's board, data folder and log) playing the shipped tutorial asset, with a
/// stand-in for the presentation: after each cleared level it asks the mode for the next one, as the
/// tutorial's heads-up part does once its sequence has played.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    public readonly ModeFixture Scene;
    public GameController Game = null!;
    public readonly TutorialGameModeInfo Info;
    public readonly List<string> StartedLevels = new();
    public int LevelsStarted, TutorialEnds, GameEnds;
    public bool ContinueAfterEachLevel = true;

    public TutorialFixture()
    {
        Scene = new ModeFixture(createController: false);
        Info = Assert.IsType<TutorialGameModeInfo>(Resources.Load<BasicGameModeInfo>("Modes/Tutorial"));
        NewScene();
    }

    public HeadlessHost Host => Scene.Host;
    public TilesGroupController Board => Scene.Board;
    public TutorialGameMode Mode => Assert.IsType<TutorialGameMode>(Game.GameMode);

    /// <summary>A fresh game controller for the tutorial (the old one, if any, goes as the scene would end).</summary>
    public void NewScene()
    {
        if (Game != null) Halvorn.Engine.Object.DestroyImmediate(Game.GameObject);
        Game = new GameObject("Game").AddComponent<GameController>();
        Game.GameModeInfo = Info;
        Host.StepFrames(3);
        var hub = Game.EventsBroadcaster;
        hub.OnLevelStarted += () =>
        {
            LevelsStarted++;
            StartedLevels.Add(Mode.GetNextLevel()!.Id);
        };
        hub.OnLevelPassed += () => { if (ContinueAfterEachLevel) Mode.ContinueLoadLevel(); };
        hub.OnGameEnd += () => GameEnds++;
        Mode.SubscribeOnTutorialEndAction(() => TutorialEnds++);
    }

    public void UntilLevelStarted()
    {
        int started = LevelsStarted;
        Assert.True(Host.StepUntil(() => LevelsStarted > started, 3000), "the level never started");
    }

    /// <summary>
    /// Plays like a player at two taps per game second: the first tile of a free equal pair, then its
    /// partner. Stops when <paramref name="done"/> holds or the game seconds run out; returns the seconds played.
    /// </summary>
    public float Autoplay(Func<bool> done, float maxSeconds)
    {
        float played = 0f;
        Tile? pending = null;
        TilesGroup? pendingGroup = null;
        while (!done() && played < maxSeconds)
        {
            Host.StepSeconds(0.5f);
            played += 0.5f;
            var group = Board.TilesGroup;
            if (group == null || group.InteractionBlocked || group.Tiles.Count == 0) { pending = null; continue; }
            if (pending != null && ReferenceEquals(group, pendingGroup) && group.Tiles.Contains(pending))
            {
                group.OnTilePressed(pending);
                pending = null;
                continue;
            }
            if (!group.GetMatchPair(out var a, out var b)) continue;   // the group reshuffles by itself
            group.OnTilePressed(a!);
            pending = b;
            pendingGroup = group;
        }
        return played;
    }

    /// <summary>The number of tile cells of a catalogue level.</summary>
    public static int CellsOf(string id) => LevelBody.Read(LevelInfoParser.GetLevelInfo(id)!).Cells.Count;

    public void Dispose() => Scene.Dispose();
}
