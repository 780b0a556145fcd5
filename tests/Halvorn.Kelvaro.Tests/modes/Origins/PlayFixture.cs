using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes;

/// <summary>
/// A game scene of <see cref="ModeFixture"/> playing a real mode: the info is made once the engine runs,
/// selected in <see cref="GameModesController"/> and picked up by a new game controller. Includes a bot
/// that plays the board the way a steady player would: a tap every half game second, on the pair the
/// game's own pair search offers.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public const float TAP_INTERVAL = 0.5f;

    public readonly ModeFixture Scene;
    public readonly BasicGameModeInfo Info;
    public readonly GameController Game;
    public readonly List<string> Events = new();
    public GameOverInfo? End;

    public PlayFixture(Func<BasicGameModeInfo> makeInfo)
    {
        Scene = new ModeFixture(createController: false);
        Info = makeInfo();
        GameModesController.Instance.ModeInfo = Info;
        Game = new GameObject("Game").AddComponent<GameController>();
        var hub = Game.EventsBroadcaster;
        hub.OnLevelStarted += () => Events.Add("LevelStarted");
        hub.OnLevelPassed += () => Events.Add("LevelPassed");
        hub.OnGameEnd += () => Events.Add("GameEnd");
        Host.StepFrames(3);
        Assert.NotNull(Game.GameMode);
        Game.GameMode!.OnGameOverAction += info => End = info;
    }

    public HeadlessHost Host => Scene.Host;
    public BasicGameMode Mode => Game.GameMode!;
    public TilesGroupController Board => Scene.Board;
    public ProgressController Progress => GameModesController.Instance.Progress;
    public int LevelsStarted => Events.FindAll(e => e == "LevelStarted").Count;

    /// <summary>A code-built info on the given catalogue, as <see cref="ModeFixture.NewInfo"/> makes the test mode's.</summary>
    public static T NewInfo<T>(string name, string catalogue, Action<T>? configure = null) where T : BasicGameModeInfo, new()
    {
        var info = ScriptableObject.CreateInstance<T>();
        info.Name = name;
        info.StyleSet = ModeFixture.CodeStyleSet();
        info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(catalogue));
        configure?.Invoke(info);
        return info;
    }

    /// <summary>A catalogue of <paramref name="count"/> levels with ids 1..count, each a single pair.</summary>
    public static string OnePairLevels(int count)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<levels>\n");
        for (int i = 1; i <= count; i++)
            text.Append($"<level id=\"{i}\"><TileStructure><layer><row>11</row></layer></TileStructure><TileImages><tile num=\"2\" url=\"{i % 40 + 1}\" code=\"1\" /></TileImages></level>\n");
        return text.Append("</levels>\n").ToString();
    }

    public void UntilLevelStarted()
    {
        int started = LevelsStarted;
        Assert.True(Host.StepUntil(() => LevelsStarted > started, 3000), "the level never started");
    }

    /// <summary>Empties the board with the player's kind of matches, a pair every few frames.</summary>
    public void ClearBoard()
    {
        for (int guard = 0; guard < 200; guard++)
        {
            var group = Board.TilesGroup;
            if (group == null || group.Tiles.Count == 0) return;
            Assert.True(group.GetMatchPair(out var a, out var b), "the board has no pair to match");
            group.ForceMatchPair(a!, b!, true, 0f);
            Host.StepFrames(2);
        }
    }

    /// <summary>
    /// Plays until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time have passed:
    /// every <see cref="TAP_INTERVAL"/> seconds one tap, the first and then the second tile of the pair the
    /// game's pair search offers. A board with no pair is left to its reshuffle. Returns the taps made.
    /// </summary>
    public int Autoplay(Func<bool> done, float maxSeconds)
    {
        Tile? second = null;
        int taps = 0;
        for (float t = 0; t < maxSeconds && !done(); t += TAP_INTERVAL)
        {
            Host.StepSeconds(TAP_INTERVAL);
            if (done()) break;
            var group = Board.TilesGroup;
            if (group == null || group.InteractionBlocked || group.Tiles.Count == 0) { second = null; continue; }
            if (second != null && group.Tiles.Contains(second) && group.SelectedTile != null)
            {
                group.OnTilePressed(second);
                second = null;
                taps++;
                continue;
            }
            second = null;
            if (!group.GetMatchPair(out var a, out var b)) continue;
            group.OnTilePressed(a!);
            second = b;
            taps++;
        }
        return taps;
    }

    public void Dispose() => Scene.Dispose();
}
